namespace Marvoon.Engine.Rendering;

public enum DrawCommandKind : byte
{
    /// <summary>A textured (or, with texture id 0, solid) quadrilateral with per-corner texture coordinates.</summary>
    Quad,

    /// <summary>Start clipping to <see cref="DrawCommand.Clip"/> (already intersected with any enclosing clip).</summary>
    ClipBegin,

    /// <summary>Stop clipping. When clips nest, the engine re-emits the outer ClipBegin right after.</summary>
    ClipEnd,

    /// <summary>
    /// A text in the host's own font: only emitted when no glyph atlas font is loaded, so text stays
    /// readable; with an atlas every glyph arrives as a Quad.
    /// </summary>
    Text,
}
