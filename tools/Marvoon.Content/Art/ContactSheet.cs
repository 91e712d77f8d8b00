/*
 * Render turns the pictures into bitmaps once and passes them through Layout twice: first without
 * a canvas, to learn the height, then with the canvas of a surface of that height. Layout works
 * down the sheet with a running y, which Heading, Caption and Row take in and return moved on.
 * Drawing is skipped when the canvas is null but the arithmetic is not, so both passes must arrive
 * at the same positions.
 */
using Marvoon.Content.Font;
using SkiaSharp;
using static Marvoon.Content.Art.Ink;

namespace Marvoon.Content.Art;

/// <summary>
/// docs/art.png: every picture at its in-game size (backgrounds at a quarter), labelled with its
/// name, plus the tiles at 56 px, covered (0.5 grey) and in greyscale, and a font sample.
/// </summary>
public static class ContactSheet
{
    private const int Width = 1800;
    private const int Margin = 24;
    private static readonly SKColor Back = Hex(0x8FB8C8);
    private static readonly SKColor Label = Hex(0x1B2A33);

    public static GeneratedFile Render(IReadOnlyList<Picture> pictures, FontAtlas label, FontAtlas large, FontAtlas title)
    {
        // Keyed by name, so duplicate names throw. Both passes and several rows reuse these
        // bitmaps, which is why they are freed only in the finally block.
        var bitmaps = pictures.ToDictionary(p => p.Name, p => p.Render());
        try
        {
            // Lay out once to learn the height, then draw.
            var height = Layout(null, pictures, bitmaps, label, large, title);
            var info = new SKImageInfo(Width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
            using var surface = SKSurface.Create(info);
            Layout(surface.Canvas, pictures, bitmaps, label, large, title);
            return new GeneratedFile("docs/art.png", Png.Encode(surface));
        }
        finally
        {
            foreach (var b in bitmaps.Values) b.Dispose();
        }
    }

    /// <summary>
    /// Returns the height the sheet needs. Nothing that changes y may depend on c, or the second
    /// pass would no longer fit the surface sized by the first.
    /// </summary>
    private static int Layout(SKCanvas? c, IReadOnlyList<Picture> pictures, Dictionary<string, SKBitmap> bitmaps,
        FontAtlas label, FontAtlas large, FontAtlas title)
    {
        c?.Clear(Back);
        float y = Margin;
        y = Heading(c, title, "Tiles", y);
        var tiles = pictures.Where(p => p.Name.StartsWith("cube_", StringComparison.Ordinal)).ToList();
        y = Row(c, tiles, bitmaps, label, y, 1f, null, true);
        y = Caption(c, label, "at 56 px", y);
        // Tiles are 100 px wide, so 0.56 gives 56 px.
        y = Row(c, tiles, bitmaps, label, y, 0.56f, null, false);
        y = Caption(c, label, "covered: tinted 0.5 grey", y);
        y = Row(c, tiles, bitmaps, label, y, 0.56f, SKColorFilter.CreateBlendMode(new SKColor(128, 128, 128), SKBlendMode.Modulate), false);
        y = Caption(c, label, "greyscale", y);
        y = Row(c, tiles, bitmaps, label, y, 0.56f, SKColorFilter.CreateColorMatrix(Greyscale), false);

        y = Heading(c, title, "Interface", y + 10);
        // loading_bg lacks the bg_ prefix and needs its own test; without it, it would appear at
        // full size under Interface.
        var isBackground = (Picture p) => p.Name.StartsWith("bg_", StringComparison.Ordinal) || p.Name == "loading_bg";
        var ui = pictures.Where(p => !p.Name.StartsWith("cube_", StringComparison.Ordinal) && !isBackground(p)).ToList();
        y = Row(c, ui, bitmaps, label, y, 1f, null, true);

        y = Heading(c, title, "Backgrounds (at 25 %)", y + 10);
        y = Row(c, pictures.Where(isBackground).ToList(), bitmaps, label, y, 0.25f, null, true);

        y = Heading(c, title, "Font", y + 10);
        c?.Let(k => title.Draw(k, "Level 12 - 3 Stars!", Margin, y, 72, Label));
        y += title.LineHeight * 72 / title.Size + 4;
        foreach (var px in new[] { 56f, 36f, 24f, 16f })
        {
            // Each size drawn from the atlas the game would pick: the smallest at least that large.
            var font = px > label.Size ? large : label;
            // With a 32 px label atlas, 56 and 36 come from the large atlas, 24 and 16 from the
            // label atlas, so glyphs are scaled down and not up, as long as the large one covers
            // 56. The sample mixes in signs beyond ASCII to show that the atlas has them.
            var sample = "Level 12 · Coins ×250 · $0.99 · €1,50 · “Well done!” — Next…";
            c?.Let(k => font.Draw(k, sample, Margin, y, px, Label));
            y += font.LineHeight * px / font.Size + 4;
        }
        // Rounded up, so a fraction of a pixel does not cut into the bottom margin.
        return (int)MathF.Ceiling(y + Margin);
    }

    /// <summary>
    /// Four rows of five factors, giving red, green, blue and alpha. The first three rows are the
    /// same weighted sum, so pure red 255 becomes a grey of about 76; the last row keeps alpha.
    /// </summary>
    private static readonly float[] Greyscale =
    [
        0.299f, 0.587f, 0.114f, 0, 0,
        0.299f, 0.587f, 0.114f, 0, 0,
        0.299f, 0.587f, 0.114f, 0, 0,
        0, 0, 0, 1, 0,
    ];

    private static float Heading(SKCanvas? c, FontAtlas title, string text, float y)
    {
        c?.Let(k => title.Draw(k, text, Margin, y, 40, Label));
        return y + title.LineHeight * 40 / title.Size + 6;
    }

    private static float Caption(SKCanvas? c, FontAtlas label, string text, float y)
    {
        c?.Let(k => label.Draw(k, text, Margin, y, 18, Label));
        return y + label.LineHeight * 18 / label.Size + 2;
    }

    /// <summary>Flows pictures left to right, wrapping; returns the y below the last line.</summary>
    private static float Row(SKCanvas? c, List<Picture> pictures, Dictionary<string, SKBitmap> bitmaps, FontAtlas label,
        float y, float scale, SKColorFilter? filter, bool labels)
    {
        const float gap = 14;
        const float labelPx = 15;
        // Without labels a line is as high as its tallest picture and no room is kept for names.
        var labelHeight = labels ? label.LineHeight * labelPx / label.Size + 4 : 0;
        float x = Margin, lineHeight = 0;
        using var paint = new SKPaint { ColorFilter = filter };
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
        foreach (var p in pictures)
        {
            var w = p.Width * scale;
            var h = p.Height * scale;
            // A name wider than its picture widens the cell, and both are then centred in it, so
            // neighbouring names do not run into each other.
            var cellWidth = labels ? MathF.Max(w, label.MeasureWidth(p.Name, labelPx)) : w;
            // The second test keeps the first picture of a line in place even when it is too wide;
            // otherwise it would leave an empty line above it. Unlabelled tiles at 56 px advance
            // by 70, so 25 fit before x + 56 passes 1776.
            if (x + cellWidth > Width - Margin && x > Margin)
            {
                x = Margin;
                y += lineHeight + gap;
                lineHeight = 0;
            }
            if (c is not null)
            {
                using var image = SKImage.FromBitmap(bitmaps[p.Name]);
                c.DrawImage(image, SKRect.Create(x + (cellWidth - w) / 2, y, w, h), sampling, paint);
                if (labels) label.Draw(c, p.Name, x + (cellWidth - label.MeasureWidth(p.Name, labelPx)) / 2, y + h + 2, labelPx, Label);
            }
            x += cellWidth + gap;
            // Counted in the measuring pass as well, since the height of the sheet depends on it.
            lineHeight = MathF.Max(lineHeight, h + labelHeight);
        }
        // An empty list still moves y down by the gap of 14.
        return y + lineHeight + gap;
    }

    /// <summary>
    /// Lets callers write c?.Let(...), which does nothing on a null canvas. The action runs at
    /// once, so a captured y still has its value from before the caller moves it on.
    /// </summary>
    private static void Let(this SKCanvas canvas, Action<SKCanvas> draw) => draw(canvas);
}
