namespace Marvoon.Engine.Rendering;

/// <summary>
/// One character of a glyph atlas, in atlas pixels at the atlas' size: its rectangle in the atlas,
/// where its top-left corner goes relative to the pen (x right, y down from the line top) and how
/// far the pen then advances.
/// </summary>
public readonly record struct Glyph(int X, int Y, int Width, int Height, float OffsetX, float OffsetY, float Advance);
