using System.Numerics;

namespace Marvoon.Engine.Rendering;

/// <summary>
/// A font: a glyph atlas with metrics at its native pixel size, scaled to any text size. A font
/// without an atlas (<see cref="Fallback"/>) measures with fixed proportions and is drawn by the
/// host's own font, so texts work before (or without) the generated atlas.
/// </summary>
public sealed class Font
{
    private readonly Dictionary<int, Glyph> _glyphs;

    public Font(string name, Texture? atlas, float size, float lineHeight, float ascent, Dictionary<int, Glyph> glyphs)
    {
        this.name = name;
        Atlas = atlas;
        Size = size > 0 ? size : 32;
        LineHeight = lineHeight > 0 ? lineHeight : Size * 1.2f;
        Ascent = ascent;
        _glyphs = glyphs;
    }

    /// <summary>A font with no atlas: advance 0.55 em per character, line height 1.2 em.</summary>
    public static Font Fallback { get; } = new("fallback", null, 32, 38.4f, 28, new Dictionary<int, Glyph>());

    public string name { get; }

    /// <summary>Id in the <see cref="FontRegistry"/> (0 before registration).</summary>
    public int Id { get; internal set; }

    public Texture? Atlas { get; }

    /// <summary>The pixel size the atlas was rendered at.</summary>
    public float Size { get; }

    public float LineHeight { get; }

    public float Ascent { get; }

    public int GlyphCount => _glyphs.Count;

    public bool HasGlyph(int codepoint) => _glyphs.ContainsKey(codepoint);

    public bool TryGetGlyph(int codepoint, out Glyph glyph)
    {
        if (_glyphs.TryGetValue(codepoint, out glyph)) return true;
        // An unknown character takes the atlas' "?" rather than vanishing (its width still counts).
        return _glyphs.TryGetValue('?', out glyph);
    }

    /// <summary>Pen advance of one character at <paramref name="fontSize"/> pixels.</summary>
    public float Advance(int codepoint, float fontSize)
    {
        if (Atlas is null) return codepoint == ' ' ? fontSize * 0.3f : fontSize * 0.55f;
        return TryGetGlyph(codepoint, out var g) ? g.Advance * fontSize / Size : fontSize * 0.5f;
    }

    public float LineHeightAt(float fontSize) => LineHeight * fontSize / Size;

    /// <summary>Width of one line (no line breaks inside) including letter spacing.</summary>
    public float MeasureLine(ReadOnlySpan<char> line, float fontSize, float spacing)
    {
        float w = 0;
        var n = 0;
        for (var i = 0; i < line.Length; i++)
        {
            var cp = ReadCodepoint(line, ref i);
            w += Advance(cp, fontSize);
            n++;
        }
        return n > 1 ? w + spacing * (n - 1) : w;
    }

    /// <summary>Width of the widest line and the total height of all lines ("\n" separates lines).</summary>
    public Vector2 Measure(string? text, float fontSize, float spacing = 0)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, LineHeightAt(fontSize));
        float widest = 0;
        var lines = 0;
        var span = text.AsSpan();
        while (true)
        {
            lines++;
            var nl = span.IndexOf('\n');
            var line = nl < 0 ? span : span[..nl];
            widest = MathF.Max(widest, MeasureLine(line, fontSize, spacing));
            if (nl < 0) break;
            span = span[(nl + 1)..];
        }
        return new Vector2(widest, lines * LineHeightAt(fontSize));
    }

    /// <summary>The codepoint at <paramref name="i"/>, moving <paramref name="i"/> past a surrogate pair.</summary>
    public static int ReadCodepoint(ReadOnlySpan<char> s, ref int i)
    {
        var c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            var cp = char.ConvertToUtf32(c, s[i + 1]);
            i++;
            return cp;
        }
        return c;
    }
}
