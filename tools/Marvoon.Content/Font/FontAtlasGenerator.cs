using System.Globalization;
using System.Text;
using Marvoon.Content.Art;
using SkiaSharp;

namespace Marvoon.Content.Font;

/// <summary>
/// Rasterises the interface face (Lato Bold, SIL Open Font License, from Debian's fonts-lato) into
/// white glyph atlases with metrics, so the game draws text with no system font. Two sizes: the
/// large one for titles and scaled text, the small one stays sharp for labels below about 30 px.
/// </summary>
public static class FontAtlasGenerator
{
    public const string SourceFontFile = "/usr/share/fonts/truetype/lato/Lato-Bold.ttf";
    public const string FaceName = "Lato Bold";
    public static readonly int[] Sizes = [64, 32];
    private const int AtlasWidth = 1024;
    private const int Padding = 2;

    /// <summary>Printable ASCII, Latin-1 and the typographic marks and currency the interface texts use.</summary>
    public static IReadOnlyList<int> CodePoints { get; } = BuildCodePoints();

    public static string? FindSourceFont() => File.Exists(SourceFontFile) ? SourceFontFile : null;

    public static string MetricsPath(int size) => $"resources/Fonts/ui_bold_{size}.json";
    public static string AtlasResource(int size) => $"Fonts/ui_bold_{size}_atlas";

    public static IReadOnlyList<GeneratedFile> Generate(string fontFile)
    {
        using var typeface = SKTypeface.FromFile(fontFile)
            ?? throw new InvalidDataException($"cannot read font {fontFile}");
        var files = new List<GeneratedFile>();
        foreach (var size in Sizes)
        {
            var (png, json) = Rasterise(typeface, size);
            files.Add(new GeneratedFile($"resources/{AtlasResource(size)}.png", png));
            files.Add(new GeneratedFile(MetricsPath(size), json));
        }
        return files;
    }

    private sealed record Glyph(int CodePoint, ushort Id, SKRectI Box, float Advance)
    {
        public int X { get; set; }
        public int Y { get; set; }
    }

    private static (byte[] Png, byte[] Json) Rasterise(SKTypeface typeface, int size)
    {
        using var font = new SKFont(typeface, size)
        {
            Edging = SKFontEdging.Antialias,
            Hinting = SKFontHinting.None,
            Subpixel = true,
        };
        var metrics = font.Metrics;
        var glyphs = new List<Glyph>();
        foreach (var cp in CodePoints)
        {
            var id = font.GetGlyph(cp);
            if (id == 0) continue;
            var text = char.ConvertFromUtf32(cp);
            var advance = font.MeasureText(text, out var bounds);
            var box = bounds.IsEmpty
                ? new SKRectI(0, 0, 0, 0)
                : new SKRectI((int)MathF.Floor(bounds.Left) - 1, (int)MathF.Floor(bounds.Top) - 1,
                    (int)MathF.Ceiling(bounds.Right) + 1, (int)MathF.Ceiling(bounds.Bottom) + 1);
            glyphs.Add(new Glyph(cp, id, box, advance));
        }

        var height = Pack(glyphs);
        var info = new SKImageInfo(AtlasWidth, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
        foreach (var g in glyphs.Where(g => g.Box.Width > 0))
        {
            canvas.DrawText(char.ConvertFromUtf32(g.CodePoint), g.X - g.Box.Left, g.Y - g.Box.Top,
                SKTextAlign.Left, font, paint);
        }
        return (Png.Encode(surface), WriteMetrics(typeface, font, size, metrics, glyphs, height));
    }

    // Shelf packing, tallest first, so the atlas height stays small; glyphs keep a clear gap so
    // bilinear sampling of a scaled glyph never picks up its neighbour.
    private static int Pack(List<Glyph> glyphs)
    {
        int x = Padding, y = Padding, shelf = 0;
        foreach (var g in glyphs.OrderByDescending(g => g.Box.Height).ThenBy(g => g.CodePoint))
        {
            if (g.Box.Width == 0) continue;
            if (x + g.Box.Width + Padding > AtlasWidth)
            {
                x = Padding;
                y += shelf + Padding;
                shelf = 0;
            }
            g.X = x;
            g.Y = y;
            x += g.Box.Width + Padding;
            shelf = Math.Max(shelf, g.Box.Height);
        }
        var height = y + shelf + Padding;
        return (height + 3) / 4 * 4;
    }

    private static byte[] WriteMetrics(SKTypeface typeface, SKFont font, int size, SKFontMetrics metrics,
        List<Glyph> glyphs, int atlasHeight)
    {
        var ascent = -metrics.Ascent;
        var descent = metrics.Descent;
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append($"  \"face\": \"{FaceName}\",\n");
        sb.Append($"  \"size\": {size},\n");
        sb.Append($"  \"atlas\": \"{AtlasResource(size)}\",\n");
        sb.Append($"  \"atlasWidth\": {AtlasWidth},\n");
        sb.Append($"  \"atlasHeight\": {atlasHeight},\n");
        sb.Append($"  \"lineHeight\": {F(font.Spacing)},\n");
        sb.Append($"  \"ascent\": {F(ascent)},\n");
        sb.Append($"  \"descent\": {F(descent)},\n");
        sb.Append("  \"glyphs\": [\n");
        for (var i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            // x/y/w/h: atlas rectangle; ox: from the pen to the rectangle's left; oy: from the top
            // of the line (baseline = ascent) to the rectangle's top; adv: pen advance.
            sb.Append(CultureInfo.InvariantCulture,
                $"    {{\"c\": {g.CodePoint}, \"x\": {g.X}, \"y\": {g.Y}, \"w\": {g.Box.Width}, \"h\": {g.Box.Height}, " +
                $"\"ox\": {g.Box.Left}, \"oy\": {F(ascent + g.Box.Top)}, \"adv\": {F(g.Advance)}}}");
            sb.Append(i + 1 < glyphs.Count ? ",\n" : "\n");
        }
        sb.Append("  ],\n");
        sb.Append("  \"kerning\": [");
        var pairs = Kerning(typeface, size, glyphs);
        for (var i = 0; i < pairs.Count; i++)
        {
            var (a, b, k) = pairs[i];
            sb.Append(i == 0 ? "\n" : ",\n");
            sb.Append($"    [{a}, {b}, {F(k)}]");
        }
        sb.Append(pairs.Count > 0 ? "\n  ]\n" : "]\n");
        sb.Append("}\n");
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    // Kerning of the letter and digit pairs that matter in short interface texts, where the face has any.
    private static List<(int, int, float)> Kerning(SKTypeface typeface, int size, List<Glyph> glyphs)
    {
        var result = new List<(int, int, float)>();
        var scale = (float)size / typeface.UnitsPerEm;
        var candidates = glyphs.Where(g => g.CodePoint is >= 'A' and <= 'z' or >= '0' and <= '9' or '.' or ',' or '\'' or '"')
            .ToList();
        foreach (var a in candidates)
        {
            foreach (var b in candidates)
            {
                var adj = typeface.GetKerningPairAdjustments([a.Id, b.Id]);
                if (adj.Length == 0 || adj[0] == 0) continue;
                var k = adj[0] * scale;
                if (MathF.Abs(k) >= 0.5f) result.Add((a.CodePoint, b.CodePoint, k));
            }
        }
        return result;
    }

    private static string F(float v) => MathF.Round(v, 2).ToString("0.##", CultureInfo.InvariantCulture);

    private static List<int> BuildCodePoints()
    {
        var list = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (var c = 0xA0; c <= 0xFF; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026,
            0x2030, 0x2039, 0x203A, 0x20AC, 0x2122, 0x0152, 0x0153, 0x0160, 0x0161, 0x0178, 0x017D, 0x017E]);
        return list;
    }
}
