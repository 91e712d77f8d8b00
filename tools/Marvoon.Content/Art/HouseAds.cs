using SkiaSharp;
using static Marvoon.Content.Art.Ink;

namespace Marvoon.Content.Art;

/// <summary>
/// The pictures of our own house ads, which the desktop ad network shows instead of outside ads:
/// each advertises something the game has (the daily board, the tile collection, the piggy bank,
/// the chests). Square, drawn on a soft light so they read on any ad colour.
/// </summary>
public static class HouseAds
{
    public const int Size = 400;

    public static IEnumerable<Picture> Pictures()
    {
        yield return new("ad_daily_puzzle", Size, Size, "house ad: the daily puzzle (a calendar page over a set of three)", DailyPuzzle);
        yield return new("ad_collect_tiles", Size, Size, "house ad: collect all 20 tiles (every face in a fan)", CollectTiles);
        yield return new("ad_piggy_bank", Size, Size, "house ad: fill the piggy bank (coins dropping in)", PiggyBank);
        yield return new("ad_open_chests", Size, Size, "house ad: open every chest (chests along a progress bar)", OpenChests);
    }

    private static void Glow(SKCanvas c)
    {
        using var glow = Radial(new SKPoint(Size / 2f, Size / 2f), Size * 0.5f, new SKColor(255, 255, 255, 120), new SKColor(255, 255, 255, 0));
        c.DrawCircle(Size / 2f, Size / 2f, Size * 0.5f, glow);
        // Rays behind the subject, as on a prize poster.
        using var ray = Fill(new SKColor(255, 255, 255, 34));
        for (var i = 0; i < 12; i++)
        {
            var a0 = (float)(i * Math.PI / 6);
            var a1 = a0 + 0.2f;
            using var path = Polygon((Size / 2f, Size / 2f),
                (Size / 2f + MathF.Cos(a0) * Size * 0.5f, Size / 2f + MathF.Sin(a0) * Size * 0.5f),
                (Size / 2f + MathF.Cos(a1) * Size * 0.5f, Size / 2f + MathF.Sin(a1) * Size * 0.5f));
            c.DrawPath(path, ray);
        }
    }

    private static void Tile(SKCanvas c, int group, int face, float cx, float cy, float size, float rotate = 0)
    {
        using var tile = TileArt.Render(group, face);
        using var image = SKImage.FromBitmap(tile);
        using var paint = new SKPaint { IsAntialias = true };
        c.Save();
        c.Translate(cx, cy);
        c.RotateDegrees(rotate);
        var half = size / 2;
        c.DrawImage(image, new SKRect(-half, -half, half, half), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
        c.Restore();
    }

    private static void DailyPuzzle(SKCanvas c)
    {
        Glow(c);
        // A calendar page with rings and a red header.
        var page = new SKRect(70, 40, 330, 290);
        using (var p = RoundRect(page, 26)) Shape(c, p, Widgets.Cream, 6);
        using (var header = RoundRect(new SKRect(page.Left, page.Top, page.Right, page.Top + 70), 26)) Shape(c, header, Widgets.Red, 6);
        using (var cover = Fill(Widgets.Red)) c.DrawRect(new SKRect(page.Left + 3, page.Top + 40, page.Right - 3, page.Top + 67), cover);
        foreach (var x in new[] { 130f, 200f, 270f })
        {
            using var ring = RoundRect(new SKRect(x - 9, page.Top - 22, x + 9, page.Top + 22), 9);
            Shape(c, ring, Hex(0xB0BEC5), 4);
        }
        // The day's grid: squares, today's marked with a star.
        using var cell = Fill(Hex(0xE8DCC0));
        for (var row = 0; row < 3; row++)
        for (var col = 0; col < 5; col++)
        {
            var r = new SKRect(page.Left + 24 + col * 44, page.Top + 90 + row * 44, page.Left + 58 + col * 44, page.Top + 124 + row * 44);
            c.DrawRoundRect(r, 7, 7, cell);
        }
        using (var star = Star(page.Left + 41 + 2 * 44, page.Top + 107 + 44, 5, 20, 9, 2)) Shape(c, star, Hex(0xFFC928), 3.5f);
        // Three of a kind in front: a set is what clears the board.
        Tile(c, 2, 3, 120, 312, 110, -8);
        Tile(c, 2, 3, 200, 300, 110);
        Tile(c, 2, 3, 280, 312, 110, 8);
    }

    private static void CollectTiles(SKCanvas c)
    {
        Glow(c);
        // Every face of the four groups in a fan of five columns and four rows.
        for (var g = 1; g <= 4; g++)
        for (var n = 1; n <= 5; n++)
        {
            var x = 56 + (n - 1) * 72f;
            var y = 74 + (g - 1) * 84f + (n % 2 == 0 ? 10 : 0);
            Tile(c, g, n, x, y, 82, (n - 3) * 4);
        }
        using var badge = Circle(330, 340, 48);
        Shape(c, badge, Widgets.Orange, 5);
        using var mark = Stroke(SKColors.White, 12);
        mark.StrokeCap = SKStrokeCap.Round;
        using var tick = new SKPath();
        tick.MoveTo(308, 340);
        tick.LineTo(325, 358);
        tick.LineTo(354, 322);
        c.DrawPath(tick, mark);
    }

    private static void PiggyBank(SKCanvas c)
    {
        Glow(c);
        c.Save();
        c.Translate(60, 130);
        Objects.Piggy(c, 290, 254);
        c.Restore();
        // Coins on their way down to the slot.
        foreach (var (x, y, s) in new[] { (210f, 20f, 70f), (250f, 80f, 58f), (160f, 70f, 50f) })
        {
            c.Save();
            c.Translate(x, y);
            Icons.Coin(c, s);
            c.Restore();
        }
    }

    private static void OpenChests(SKCanvas c)
    {
        Glow(c);
        // The level's progress bar with its chests; the last one open and shining.
        var bar = new SKRect(30, 250, 370, 290);
        using (var back = RoundRect(bar, 20)) Shape(c, back, Hex(0x5D3A1A), 5);
        using (var fill = RoundRect(new SKRect(bar.Left + 6, bar.Top + 6, bar.Left + 250, bar.Bottom - 6), 14)) Shape(c, fill, Hex(0x7CD14A), 0);
        foreach (var (x, open) in new[] { (95f, false), (190f, false) })
        {
            c.Save();
            c.Translate(x - 45, 190);
            Objects.Chest(c, 90, 82, open);
            c.Restore();
        }
        c.Save();
        c.Translate(210, 60);
        Objects.Chest(c, 180, 165, true);
        c.Restore();
    }
}
