/*
 * Turns glyph metrics and an atlas picture into measured and drawn text. Load builds the instance
 * from the JSON and PNG that FontAtlasGenerator writes; MeasureWidth and Draw then walk the text
 * by code point with the same scale and the same skipping of unknown glyphs, so their widths
 * agree. The instance owns the atlas bitmap, so dispose it only after the last Draw.
 */
using System.Text.Json;
using SkiaSharp;

namespace Marvoon.Content.Font;

/// <summary>
/// Reads a generated glyph atlas and lays text out with it, the way the game's renderer does:
/// one quad per glyph. Used for the contact sheet's labels and to check the atlas format.
/// </summary>
public sealed class FontAtlas : IDisposable
{
    /// <summary>
    /// Values are in pixels at the atlas's own Size. Ox runs from the pen to the picture's left
    /// edge and may be negative; Oy runs from the line's top, not the baseline.
    /// </summary>
    public sealed record GlyphInfo(int X, int Y, int W, int H, int Ox, float Oy, float Advance);

    private readonly Dictionary<int, GlyphInfo> _glyphs = new();

    private FontAtlas(SKBitmap atlas, int size, float lineHeight, float ascent)
    {
        Atlas = atlas;
        Size = size;
        LineHeight = lineHeight;
        Ascent = ascent;
    }

    public SKBitmap Atlas { get; }
    public int Size { get; }
    public float LineHeight { get; }
    public float Ascent { get; }
    public IReadOnlyDictionary<int, GlyphInfo> Glyphs => _glyphs;

    public static FontAtlas Load(byte[] metricsJson, byte[] atlasPng)
    {
        using var doc = JsonDocument.Parse(metricsJson);
        var root = doc.RootElement;
        var font = new FontAtlas(SKBitmap.Decode(atlasPng), root.GetProperty("size").GetInt32(),
            root.GetProperty("lineHeight").GetSingle(), root.GetProperty("ascent").GetSingle());
        // A repeated code point overwrites the earlier entry, and a missing property throws. The
        // kerning list is not read, so spacing comes from advances alone.
        foreach (var g in root.GetProperty("glyphs").EnumerateArray())
        {
            font._glyphs[g.GetProperty("c").GetInt32()] = new GlyphInfo(
                g.GetProperty("x").GetInt32(), g.GetProperty("y").GetInt32(),
                g.GetProperty("w").GetInt32(), g.GetProperty("h").GetInt32(),
                g.GetProperty("ox").GetInt32(), g.GetProperty("oy").GetSingle(),
                g.GetProperty("adv").GetSingle());
        }
        return font;
    }

    public float MeasureWidth(string text, float pixelSize)
    {
        // An advance of 30 in a size 64 atlas adds 15 at pixelSize 32.
        var scale = pixelSize / Size;
        var width = 0f;
        foreach (var cp in CodePointsOf(text))
        {
            if (_glyphs.TryGetValue(cp, out var g)) width += g.Advance * scale;
        }
        return width;
    }

    /// <summary>Draws text with its line top at (x, y), tinted by the colour.</summary>
    public void Draw(SKCanvas canvas, string text, float x, float y, float pixelSize, SKColor color)
    {
        var scale = pixelSize / Size;
        using var image = SKImage.FromBitmap(Atlas);
        // Modulate multiplies each atlas pixel by the colour; the glyphs are white, so they take
        // on the tint while their soft edges stay.
        using var paint = new SKPaint
        {
            IsAntialias = true,
            ColorFilter = SKColorFilter.CreateBlendMode(color, SKBlendMode.Modulate),
        };
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
        var pen = x;
        foreach (var cp in CodePointsOf(text))
        {
            if (!_glyphs.TryGetValue(cp, out var g)) continue;
            // Blanks such as the space have zero width: nothing is drawn, but the pen still
            // advances below.
            if (g.W > 0)
            {
                // At scale 0.5 with the pen at 100, a glyph with Ox -1 and W 40 lands at 99.5 and
                // is 20 wide.
                var dest = SKRect.Create(pen + g.Ox * scale, y + g.Oy * scale, g.W * scale, g.H * scale);
                canvas.DrawImage(image, SKRect.Create(g.X, g.Y, g.W, g.H), dest, sampling, paint);
            }
            pen += g.Advance * scale;
        }
    }

    public void Dispose() => Atlas.Dispose();

    private static IEnumerable<int> CodePointsOf(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            // A surrogate pair becomes one code point, and the step below skips its second half.
            // An unpaired surrogate throws here, during the caller's loop, so Draw may already
            // have painted the glyphs before it.
            var cp = char.ConvertToUtf32(text, i);
            if (char.IsHighSurrogate(text[i])) i++;
            yield return cp;
        }
    }
}
