/*
 * Render paints one Skia surface from back to front: background, board tiles, tray, item buttons,
 * top bar. Pyramid supplies the grid positions, the local Tile function turns face numbers into
 * cached images, and DrawPicture places the other catalogue pictures by their centres. Nothing is
 * kept between calls, and the fixed random seed makes the same faces come out on repeated runs.
 */
using Marvoon.Content.Font;
using SkiaSharp;

namespace Marvoon.Content.Art;

/// <summary>
/// docs/board-preview.png: a seven-layer demo board drawn with the real pictures the way the board
/// view places them (half a unit per grid step, 720 px across 9.625 units, covered tiles at 0.5
/// grey), with the tray, the items and the top bar, at the 720 × 1280 reference size.
/// </summary>
public static class BoardPreview
{
    private const int W = 720, H = 1280;
    /// <summary>
    /// About 74.8 px per unit, so one grid step of half a unit is about 37.4 px.
    /// </summary>
    private const float PxPerUnit = W / 9.625f;

    public static GeneratedFile Render(FontAtlas label, FontAtlas title)
    {
        using var surface = SKSurface.Create(new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Premul));
        var c = surface.Canvas;
        // Names are the keys here, so two catalogue pictures with the same name would make this
        // throw.
        var pictures = ArtCatalogue.All(title).ToDictionary(p => p.Name);
        using (var bg = pictures["bg_game"].Render()) c.DrawBitmap(bg, 0, 0);

        var tiles = Pyramid();
        var faces = new Random(5);
        // The upper bound of Next is exclusive, so faces run from 1 to 20. One number is drawn per
        // tile in list order; changing the order of Pyramid changes which face lands where.
        var faceOf = tiles.ToDictionary(t => t, _ => faces.Next(1, 21));
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
        var cache = new Dictionary<int, SKImage>();
        SKImage Tile(int face)
        {
            // The board and the tray share this cache, so a face is rendered once however many
            // tiles show it.
            if (!cache.TryGetValue(face, out var img))
            {
                // Faces come in groups of five, but the second number starts from the remainder:
                // face 1 is cube_1_2, face 4 is cube_1_5, face 5 is cube_1_1 and face 6 is
                // cube_2_2.
                var g = (face - 1) / 5 + 1;
                var n = face % 5 + 1;
                using var b = pictures[$"cube_{g}_{n}"].Render();
                img = cache[face] = SKImage.FromBitmap(b);
            }
            return img;
        }
        // Modulate multiplies the channels by 128/255, so white becomes mid grey; the opaque
        // filter colour leaves the alpha as it was.
        using var dim = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(new SKColor(128, 128, 128), SKBlendMode.Modulate) };
        var set = tiles.ToHashSet();
        // Bottom layer first; lower rows over higher rows; right over left, as the sorting order says.
        foreach (var t in tiles.OrderBy(t => t.Z).ThenByDescending(t => t.Y).ThenBy(t => t.X))
        {
            // A tile is covered when the next layer holds a tile one step away on both axes. In
            // this pyramid that leaves just the top tile (6, 6, 6) in full colour.
            var covered = new[] { (-1, -1), (-1, 1), (1, -1), (1, 1) }.Any(d => set.Contains((t.X + d.Item1, t.Y + d.Item2, t.Z + 1)));
            // Step 6 is the middle of the pyramid and lands at (360, 560). Grid Y grows upwards
            // and canvas Y downwards, hence the minus: Y = 12 gives about 336.
            var (sx, sy) = (W / 2f + (t.X - 6) * 0.5f * PxPerUnit, 560 - (t.Y - 6) * 0.5f * PxPerUnit);
            c.DrawImage(Tile(faceOf[t]), SKRect.Create(sx - PxPerUnit / 2, sy - PxPerUnit / 2, PxPerUnit, PxPerUnit), sampling, covered ? dim : null);
        }

        var trayScale = PxPerUnit / 100f;
        var trayY = 1010f;
        DrawPicture(c, pictures["tray_bar"], W / 2f, trayY, trayScale, sampling);
        var trayFaces = new[] { 3, 3, 8, 14 };
        for (var i = 0; i < trayFaces.Length; i++)
        {
            // Slot 3 sits in the middle of the tray, so the four tiles fill slots 0 to 3 from the
            // left end.
            var cx = W / 2f + (i - 3) * Scenery.TrayPitch * trayScale;
            // TrayCentreY counts down from the top of the tray picture, while trayY is its middle;
            // taking off half the height converts one to the other.
            var cy = trayY + (Scenery.TrayCentreY - Scenery.TrayHeight / 2f) * trayScale;
            c.DrawImage(Tile(trayFaces[i]), SKRect.Create(cx - PxPerUnit / 2, cy - PxPerUnit / 2, PxPerUnit, PxPerUnit), sampling);
        }

        var items = new[] { "icon_back", "icon_tip", "icon_refresh" };
        for (var i = 0; i < items.Length; i++)
        {
            var cx = W / 2f + (i - 1) * 170;
            DrawPicture(c, pictures["btn_item"], cx, 1160, 1, sampling);
            DrawPicture(c, pictures[items[i]], cx, 1152, 0.9f, sampling);
            DrawPicture(c, pictures["badge_count"], cx + 50, 1108, 1, sampling);
            var count = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // LineHeight is in atlas pixels, so it is scaled by 28 / Size before halving to centre
            // the digit on the badge.
            label.Draw(c, count, cx + 50 - label.MeasureWidth(count, 28) / 2, 1108 - label.LineHeight * 28 / label.Size / 2 - 2, 28, SKColors.White);
        }

        DrawPicture(c, pictures["icon_pause"], 64, 70, 1, sampling);
        DrawPicture(c, pictures["bar_pill"], 310, 70, 1, sampling);
        const string level = "Level 7";
        label.Draw(c, level, 310 - label.MeasureWidth(level, 36) / 2, 70 - label.LineHeight * 36 / label.Size / 2, 36, SKColors.White);
        DrawPicture(c, pictures["bar_pill"], 575, 70, 0.75f, sampling);
        DrawPicture(c, pictures["icon_coin"], 505, 70, 0.6f, sampling);
        label.Draw(c, "1,250", 545, 70 - label.LineHeight * 30 / label.Size / 2, 30, SKColors.White);

        // The images must outlive the last Tile call, the tray's included, so they are released
        // here and not inside the loops.
        foreach (var img in cache.Values) img.Dispose();
        return new GeneratedFile("docs/board-preview.png", Png.Encode(surface));
    }

    /// <summary>
    /// Renders the picture afresh on every call, then draws it centred on (cx, cy) at its own size
    /// times the scale.
    /// </summary>
    private static void DrawPicture(SKCanvas c, Picture p, float cx, float cy, float scale, SKSamplingOptions sampling)
    {
        using var b = p.Render();
        using var img = SKImage.FromBitmap(b);
        c.DrawImage(img, SKRect.Create(cx - p.Width * scale / 2, cy - p.Height * scale / 2, p.Width * scale, p.Height * scale), sampling);
    }

    /// <summary>Seven layers; each layer sits one grid step diagonally inside the one below, as the cover rule expects.</summary>
    private static List<(int X, int Y, int Z)> Pyramid()
    {
        var list = new List<(int, int, int)>();
        for (var z = 0; z < 7; z++)
        {
            var n = 7 - z;
            for (var i = 0; i < n; i++)
            {
                for (var j = 0; j < n; j++)
                {
                    // The lower layers lose their corners so the outline is not a plain square.
                    if (z < 3 && (i == 0 || i == n - 1) && (j == 0 || j == n - 1)) continue;
                    // Tiles in a layer are two steps apart and start at z, so all layers share the
                    // centre 6: layer 0 spans 0 to 12, layer 5 spans 5 to 7.
                    list.Add((z + 2 * i, z + 2 * j, z));
                }
            }
        }
        return list;
    }
}
