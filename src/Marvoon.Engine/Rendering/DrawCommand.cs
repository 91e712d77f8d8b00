using System.Numerics;

namespace Marvoon.Engine.Rendering;

/// <summary>
/// One drawing step in screen pixels of the game viewport: origin at its top-left corner, y down.
/// A plain struct so the list of a frame is one reused array.
/// </summary>
public struct DrawCommand
{
    public DrawCommandKind Kind;

    /// <summary>Quad: the registered texture (<see cref="TextureRegistry"/>); 0 draws the colour alone.</summary>
    public int TextureId;

    /// <summary>Quad corners in screen pixels, in the order top-left, top-right, bottom-right, bottom-left of the picture.
    /// Text: <see cref="P0"/> is the top-left corner of the first line.</summary>
    public Vector2 P0, P1, P2, P3;

    /// <summary>Quad: texture coordinates of the four corners in texture pixels (origin top-left, y down).</summary>
    public Vector2 Uv0, Uv1, Uv2, Uv3;

    /// <summary>Tint, alpha already multiplied by every enclosing canvas group.</summary>
    public Color Color;

    /// <summary>ClipBegin: the scissor rectangle in screen pixels (x, y of its top-left corner).</summary>
    public Rect Clip;

    /// <summary>Text: the text (referenced, not copied), its pixel size and extra spacing between letters.</summary>
    public string? Text;
    public float FontSize;
    public float Spacing;
}
