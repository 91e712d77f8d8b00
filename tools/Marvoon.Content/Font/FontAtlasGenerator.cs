using System.Globalization;
using System.Text;
using Marvoon.Content.Art;
using SkiaSharp;

namespace Marvoon.Content.Font;

/// <summary>
/// Rasterises the interface faces (Lato, SIL Open Font License, from Debian's fonts-lato) into
/// white glyph atlases with metrics, so the game draws text with no system font. Lato Bold in two
/// sizes: 64 for titles and scaled text, 32 stays sharp for labels below about 30 px; Lato Black
/// at 128 (ASCII only) for big numbers, headings and the logo.
/// </summary>
public static class FontAtlasGenerator
{
    public const string FontFolder = "/usr/share/fonts/truetype/lato/";
    public const string SourceFontFile = FontFolder + "Lato-Bold.ttf";

    /// <summary>One atlas: resource name, face file, face name, pixel size, code points.</summary>
    public sealed record AtlasSpec(string Name, string File, string Face, int Size, IReadOnlyList<int> CodePoints)
    {
        public string MetricsResource => "Fonts/" + Name;
        public string AtlasResource => "Fonts/" + Name + "_atlas";
    }

    public static IReadOnlyList<AtlasSpec> Atlases { get; } =
    [
        new("ui_bold_64", "Lato-Bold.ttf", "Lato Bold", 64, BuildCodePoints()),
        new("ui_bold_32", "Lato-Bold.ttf", "Lato Bold", 32, BuildCodePoints()),
        new("title_black_128", "Lato-Black.ttf", "Lato Black", 128, Enumerable.Range(0x20, 0x7F - 0x20).ToList()),
    ];
    private const int AtlasWidth = 1024;
    private const int Padding = 2;

    /// <summary>The folder holding every face the atlases need, or null when one is missing.</summary>
    public static string? FindSourceFont() =>
        Atlases.All(a => File.Exists(FontFolder + a.File)) ? FontFolder : null;

    public static IReadOnlyList<GeneratedFile> Generate(string fontFolder)
    {
        var files = new List<GeneratedFile>();
        foreach (var spec in Atlases)
        {
            var path = Path.Combine(fontFolder, spec.File);
            using var typeface = SKTypeface.FromFile(path) ?? throw new InvalidDataException($"cannot read font {path}");
            var (png, json) = Rasterise(typeface, spec);
            files.Add(new GeneratedFile($"resources/{spec.AtlasResource}.png", png));
            files.Add(new GeneratedFile($"resources/{spec.MetricsResource}.json", json));
        }
        return files;
    }

    private sealed record Glyph(int CodePoint, ushort Id, SKRectI Box, float Advance)
    {
        public int X { get; set; }
        public int Y { get; set; }
    }

    private static (byte[] Png, byte[] Json) Rasterise(SKTypeface typeface, AtlasSpec spec)
    {
        var size = spec.Size;
        using var font = new SKFont(typeface, size)
        {
            Edging = SKFontEdging.Antialias,
            Hinting = SKFontHinting.None,
            Subpixel = true,
        };
        var metrics = font.Metrics;
        var glyphs = new List<Glyph>();
        foreach (var cp in spec.CodePoints)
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

        var width = size > 64 ? 2048 : AtlasWidth;
        var height = Pack(glyphs, width);
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
        foreach (var g in glyphs.Where(g => g.Box.Width > 0))
        {
            canvas.DrawText(char.ConvertFromUtf32(g.CodePoint), g.X - g.Box.Left, g.Y - g.Box.Top,
                SKTextAlign.Left, font, paint);
        }
        return (Png.Encode(surface), WriteMetrics(typeface, font, spec, metrics, glyphs, width, height));
    }

    // Shelf packing, tallest first, so the atlas height stays small; glyphs keep a clear gap so
    // bilinear sampling of a scaled glyph never picks up its neighbour.
    private static int Pack(List<Glyph> glyphs, int atlasWidth)
    {
        int x = Padding, y = Padding, shelf = 0;
        foreach (var g in glyphs.OrderByDescending(g => g.Box.Height).ThenBy(g => g.CodePoint))
        {
            if (g.Box.Width == 0) continue;
            if (x + g.Box.Width + Padding > atlasWidth)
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

    private static byte[] WriteMetrics(SKTypeface typeface, SKFont font, AtlasSpec spec, SKFontMetrics metrics,
        List<Glyph> glyphs, int atlasWidth, int atlasHeight)
    {
        var size = spec.Size;
        var ascent = -metrics.Ascent;
        var descent = metrics.Descent;
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append($"  \"face\": \"{spec.Face}\",\n");
        sb.Append($"  \"size\": {size},\n");
        sb.Append($"  \"atlas\": \"{spec.AtlasResource}\",\n");
        sb.Append($"  \"atlasWidth\": {atlasWidth},\n");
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
