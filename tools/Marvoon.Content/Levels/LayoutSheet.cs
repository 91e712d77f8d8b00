/*
 * Renders a list of layouts into one PNG held in memory, as a grid of equal cells filled left to
 * right and then downwards. Each cell centres its map, paints the tiles from the lowest layer up
 * so that upper ones cover them, and ends in two caption lines.
 */
using SkiaSharp;

namespace Marvoon.Content.Levels;

/// <summary>Draws every shared map on one picture, so that a designer can look at the set at a glance.</summary>
public static class LayoutSheet
{
    private const int Step = 9;
    /// <summary>
    /// The 3 spare steps here and the 5 in the height leave room for margins and, below the map,
    /// the captions.
    /// </summary>
    private const int CellWidth = (LayoutBuilder.MaxGridWidth + 3) * Step;
    private const int CellHeight = (LayoutBuilder.MaxGridHeight + 5) * Step;

    private static readonly SKColor[] LayerColors =
    [
        new(0xFF, 0xF1, 0xD6), new(0xFF, 0xD9, 0x9E), new(0xF7, 0xB2, 0x6A), new(0xE9, 0x8B, 0x5A),
        new(0xD4, 0x6A, 0x6A), new(0xB0, 0x5A, 0x8C), new(0x7E, 0x5A, 0xA8), new(0x4F, 0x63, 0xB0),
    ];

    public static byte[] Png(IReadOnlyList<Layout> layouts, int columns = 10)
    {
        // Rounds up, so a partly filled last row gets its space: 21 maps in 10 columns give (21 +
        // 9) / 10 = 3 rows.
        var rows = (layouts.Count + columns - 1) / columns;
        using var surface = SKSurface.Create(new SKImageInfo(columns * CellWidth, rows * CellHeight));
        var canvas = surface.Canvas;
        canvas.Clear(new SKColor(0x2B, 0x3A, 0x4A));
        using var fill = new SKPaint { IsAntialias = true };
        using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1, Color = new SKColor(0x50, 0x38, 0x28) };
        using var font = new SKFont(SKTypeface.Default, 11);
        using var text = new SKPaint { IsAntialias = true, Color = SKColors.White };
        for (var n = 0; n < layouts.Count; n++)
        {
            var layout = layouts[n];
            var ox = n % columns * CellWidth + Step;
            var oy = n / columns * CellHeight + Step;
            var height = layout.Tiles.Max(t => t.Y);
            var width = layout.Tiles.Max(t => t.X);
            // Half of the unused grid width goes to the left; 2f keeps the half step that integer
            // division would drop.
            var left = ox + (LayoutBuilder.MaxGridWidth - 1 - width) * Step / 2f + Step;
            var top = oy + (LayoutBuilder.MaxGridHeight - 1 - height) * Step / 2f + Step;
            foreach (var t in layout.Tiles.OrderBy(t => t.Z).ThenByDescending(t => t.Y).ThenBy(t => t.X))
            {
                var cx = left + t.X * Step - t.Z * 1.5f;
                // Picture y grows downwards, so Y is flipped; each layer also moves 1.5 pixels up
                // and left, which sets stacked tiles apart.
                var cy = top + (height - t.Y) * Step - t.Z * 1.5f;
                var rect = new SKRect(cx - Step + 0.5f, cy - Step + 0.5f, cx + Step - 0.5f, cy + Step - 0.5f);
                // Tiles at Z 7 and above share the last colour.
                fill.Color = LayerColors[Math.Min(t.Z, LayerColors.Length - 1)];
                canvas.DrawRoundRect(rect, 2, 2, fill);
                canvas.DrawRoundRect(rect, 2, 2, edge);
            }
            canvas.DrawText($"{n + 1}: {layout.Name}", ox, oy + CellHeight - 2.2f * Step, SKTextAlign.Left, font, text);
            canvas.DrawText($"{layout.Count} tiles, {layout.Layers} layers", ox, oy + CellHeight - 1.0f * Step, SKTextAlign.Left, font, text);
        }
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 90);
        return data.ToArray();
    }
}
