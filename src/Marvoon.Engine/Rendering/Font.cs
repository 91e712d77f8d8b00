using System.Numerics;

namespace Marvoon.Engine.Rendering;

/// <summary>
/// A font: one or more glyph atlases of the same face at different native sizes. A text of size P
/// uses the smallest atlas whose size is at least P (the largest when none is), scaled by P / size.
/// </summary>
public sealed class Font
{
    private readonly FontFace[] _faces;

    public Font(string name, params FontFace[] faces)
    {
        this.name = name;
        _faces = faces.Length == 0 ? [FontFace.Fallback] : [.. faces.OrderBy(f => f.Size)];
    }

    /// <summary>The font when no atlas could be loaded: fixed proportions, drawn by the host.</summary>
    public static Font Fallback { get; } = new("fallback");

    public string name { get; }

    /// <summary>Id in the <see cref="FontRegistry"/> (0 is the fallback).</summary>
    public int Id { get; internal set; }

    public ReadOnlySpan<FontFace> Faces => _faces;

    public bool HasAtlas => _faces[0].Atlas is not null;

    public FontFace FaceFor(float fontSize)
    {
        foreach (var f in _faces)
            if (f.Size >= fontSize) return f;
        return _faces[^1];
    }

    public float LineHeightAt(float fontSize)
    {
        var face = FaceFor(fontSize);
        return face.LineHeight * fontSize / face.Size;
    }

    /// <summary>Width of one line (no line break inside), letter spacing included.</summary>
    public float MeasureLine(ReadOnlySpan<char> line, float fontSize, float spacing)
    {
        var face = FaceFor(fontSize);
        var scale = fontSize / face.Size;
        float w = 0;
        var n = 0;
        var prev = -1;
        for (var i = 0; i < line.Length; i++)
        {
            var cp = ReadCodepoint(line, ref i);
            w += face.Advance(cp, scale);
            if (prev >= 0) w += face.Kerning(prev, cp, scale);
            prev = cp;
            n++;
        }
        return n > 1 ? w + spacing * (n - 1) : w;
    }

    /// <summary>Width of the widest line and the height of all lines ("\n" separates lines).</summary>
    public Vector2 Measure(string? text, float fontSize, float spacing = 0)
    {
        var lineHeight = LineHeightAt(fontSize);
        if (string.IsNullOrEmpty(text)) return new Vector2(0, lineHeight);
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
        return new Vector2(widest, lines * lineHeight);
    }

    /// <summary>The codepoint at <paramref name="i"/>; moves <paramref name="i"/> past a surrogate pair.</summary>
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
