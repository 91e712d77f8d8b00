using System.Text.Json;

namespace Marvoon.Engine.Rendering;

/// <summary>
/// One generated glyph atlas: glyph rectangles and metrics in pixels at the atlas' native
/// <see cref="Size"/>, scaled to any text size. A face without an atlas measures with fixed
/// proportions (0.55 em per character) and its text is drawn by the host's own font.
/// </summary>
public sealed class FontFace
{
    private readonly Dictionary<int, Glyph> _glyphs;
    private readonly Dictionary<long, float> _kerning;

    public FontFace(Texture? atlas, float size, float lineHeight, float ascent, Dictionary<int, Glyph> glyphs, Dictionary<long, float>? kerning = null)
    {
        Atlas = atlas;
        Size = size > 0 ? size : 32;
        LineHeight = lineHeight > 0 ? lineHeight : Size * 1.2f;
        Ascent = ascent;
        _glyphs = glyphs;
        _kerning = kerning ?? new Dictionary<long, float>();
    }

    public static FontFace Fallback { get; } = new(null, 32, 38.4f, 26f, new Dictionary<int, Glyph>());

    public Texture? Atlas { get; }

    public float Size { get; }

    public float LineHeight { get; }

    /// <summary>Distance from the line top to the baseline.</summary>
    public float Ascent { get; }

    public int GlyphCount => _glyphs.Count;

    public bool HasGlyph(int codepoint) => _glyphs.ContainsKey(codepoint);

    public bool TryGetGlyph(int codepoint, out Glyph glyph) => _glyphs.TryGetValue(codepoint, out glyph);

    /// <summary>Pen advance of a character in pixels at <paramref name="scale"/> (text size over atlas size); a character without a glyph takes none.</summary>
    public float Advance(int codepoint, float scale)
    {
        if (Atlas is null) return (codepoint == ' ' ? 0.3f : 0.55f) * Size * scale;
        return _glyphs.TryGetValue(codepoint, out var g) ? g.Advance * scale : 0f;
    }

    public float Kerning(int first, int second, float scale) =>
        _kerning.Count != 0 && _kerning.TryGetValue(((long)first << 32) | (uint)second, out var k) ? k * scale : 0f;

    /// <summary>
    /// Reads the metrics JSON of a generated atlas: size, lineHeight, ascent, glyphs (c, x, y, w, h,
    /// ox, oy, adv) and kerning pairs [first, second, pixels]. Null when it is not such a file.
    /// </summary>
    public static FontFace? Parse(string json, Texture atlas)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (!root.TryGetProperty("glyphs", out var glyphs) || glyphs.ValueKind != JsonValueKind.Array) return null;
            var map = new Dictionary<int, Glyph>(glyphs.GetArrayLength());
            foreach (var g in glyphs.EnumerateArray())
            {
                map[g.GetProperty("c").GetInt32()] = new Glyph(
                    g.GetProperty("x").GetInt32(), g.GetProperty("y").GetInt32(),
                    g.GetProperty("w").GetInt32(), g.GetProperty("h").GetInt32(),
                    g.GetProperty("ox").GetSingle(), g.GetProperty("oy").GetSingle(),
                    g.GetProperty("adv").GetSingle());
            }
            var kerning = new Dictionary<long, float>();
            if (root.TryGetProperty("kerning", out var pairs) && pairs.ValueKind == JsonValueKind.Array)
            {
                foreach (var p in pairs.EnumerateArray())
                    kerning[((long)p[0].GetInt32() << 32) | (uint)p[1].GetInt32()] = p[2].GetSingle();
            }
            return new FontFace(atlas, root.GetProperty("size").GetSingle(), root.GetProperty("lineHeight").GetSingle(),
                root.GetProperty("ascent").GetSingle(), map, kerning);
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or IndexOutOfRangeException)
        {
            return null;
        }
    }
}
