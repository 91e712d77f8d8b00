/*
 * Turns one simulated run into documentation: Run plays the levels once and hands the same rows to
 * Chart and Table, so the picture and the text agree. The table replaces what stands between two
 * markers in the document; the markers themselves stay, so the command can be repeated. Both
 * results are built in memory and written together at the end. Table and Chart expect one row per
 * level, in order from level 1.
 */
using System.Globalization;
using System.Text;
using Marvoon.Content.Art;
using SkiaSharp;

namespace Marvoon.Content.Ads;

/// <summary>
/// The "ads" command: runs the ad pacing simulation over the first 200 levels and writes its chart
/// (docs/ads-pacing.png) and its table (the marked part of docs/ads.md).
/// </summary>
public static class AdsCommand
{
    /// <summary>
    /// The chart's title spells this number out, so the two change together.
    /// </summary>
    public const int Levels = 200;
    /// <summary>
    /// Run looks for this text by ordinal comparison, so the line in docs/ads.md must match it
    /// character for character.
    /// </summary>
    public const string Begin = "<!-- pacing simulation: made by `dotnet run --project tools/Marvoon.Content -- ads` -->";
    public const string End = "<!-- end of pacing simulation -->";

    /// <summary>
    /// Returns 0 after both files are handed over for writing, 1 when the markers are not found.
    /// </summary>
    public static int Run(string root)
    {
        var rows = new AdPacingSimulation().Run(root, Levels);
        var docPath = Path.Combine(root, "docs", "ads.md");
        var doc = File.Exists(docPath) ? File.ReadAllText(docPath) : "";
        var files = new List<GeneratedFile> { new("docs/ads-pacing.png", Chart(root, rows)) };
        var start = doc.IndexOf(Begin, StringComparison.Ordinal);
        var end = doc.IndexOf(End, StringComparison.Ordinal);
        // A missing document was read as empty text and ends here too. A missing End gives -1,
        // which is below a found start. Leaving before WriteAll means the chart is not written
        // either.
        if (start < 0 || end < start)
        {
            Console.Error.WriteLine("ads: docs/ads.md has no pacing-simulation markers");
            return 1;
        }
        var updated = doc[..(start + Begin.Length)] + "\n\n" + Table(rows) + "\n" + doc[end..];
        files.Add(new GeneratedFile("docs/ads.md", Encoding.UTF8.GetBytes(updated)));
        GeneratedFile.WriteAll(root, files, "ads");
        return 0;
    }

    /// <summary>
    /// Needs at least one row, because the totals line reads the last one.
    /// </summary>
    public static string Table(IReadOnlyList<AdPacingSimulation.LevelRow> rows)
    {
        var sb = new StringBuilder();
        sb.AppendLine("| levels | days | attempts | interstitials | rewarded videos | levels with an interstitial |");
        sb.AppendLine("| --- | --- | --- | --- | --- | --- |");
        // 200 rows give ten lines: 1–20, 21–40 and so on. A row's day is that of its last attempt,
        // so neighbouring lines can share a day.
        foreach (var block in rows.Chunk(20))
        {
            var with = block.Where(r => r.Interstitials.Count > 0).Select(r => r.Level.ToString(CultureInfo.InvariantCulture));
            sb.AppendLine(FormattableString.Invariant(
                $"| {block[0].Level}–{block[^1].Level} | {block[0].Day}–{block[^1].Day} | {block.Sum(r => r.Attempts)} | {block.Sum(r => r.Interstitials.Count)} | {block.Sum(r => r.Rewarded)} | {string.Join(", ", with)} |"));
        }
        var days = rows[^1].Day;
        sb.AppendLine(FormattableString.Invariant(
            $"| **1–{rows[^1].Level}** | **{days}** | **{rows.Sum(r => r.Attempts)}** | **{rows.Sum(r => r.Interstitials.Count)}** | **{rows.Sum(r => r.Rewarded)}** | first at level {rows.FirstOrDefault(r => r.Interstitials.Count > 0)?.Level.ToString(CultureInfo.InvariantCulture) ?? "none"} |"));
        sb.AppendLine();
        // The sort is stable, so buttons with equal counts keep the order in which they first
        // showed an ad.
        var byPosition = rows.SelectMany(r => r.Interstitials).GroupBy(p => p).OrderByDescending(g => g.Count())
            .Select(g => FormattableString.Invariant($"{g.Key} {g.Count()}"));
        sb.AppendLine("Interstitials by button: " + string.Join(", ", byPosition) + ".");
        var gateLevels = rows.SelectMany(r => r.GateLevels).ToList();
        // Pairs each gate level with the next one: 5, 9, 9, 14 gives the gaps 4, 0, 5. Fewer than
        // two interstitials give no gap, and the sentence below is skipped because Min and Average
        // throw on an empty list.
        var gaps = gateLevels.Zip(gateLevels.Skip(1), (a, b) => b - a).ToList();
        if (gaps.Count > 0)
        {
            sb.AppendLine(FormattableString.Invariant(
                $"Levels (as the gate counts them) between two interstitials: at least {gaps.Min()}, on average {gaps.Average():0.0}; the busiest day had {rows.GroupBy(r => r.Day).Max(g => g.Sum(r => r.Interstitials.Count))} interstitials and {rows.GroupBy(r => r.Day).Max(g => g.Sum(r => r.Rewarded))} rewarded videos."));
        }
        return sb.ToString();
    }

    /// <summary>Cumulative interstitials and rewarded videos over the levels, with a tick at each interstitial.</summary>
    public static byte[] Chart(string root, IReadOnlyList<AdPacingSimulation.LevelRow> rows)
    {
        const int W = 1200, H = 560, Left = 90, Right = 30, Top = 70, Bottom = 80;
        using var label = ArtGenerator.LoadAtlas(root, "ui_bold_32");
        using var bitmap = new SKBitmap(new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bitmap);
        c.Clear(SKColors.White);
        var totalInter = rows.Sum(r => r.Interstitials.Count);
        var totalReward = rows.Sum(r => r.Rewarded);
        // The floor of 1 keeps yMax at 10 or more when no ad was shown; with 0 the grid step would
        // be 0 and its loop would not end.
        var max = Math.Max(1, Math.Max(totalInter, totalReward));
        // Rounds up to a multiple of ten: 37 gives 40, with grid lines every 8. Such a number
        // divides by five exactly, so the last line lies on yMax.
        var yMax = (int)Math.Ceiling(max / 10.0) * 10;
        // Level 1 lands on x = 90 and the last of 200 on 1170. Needs two rows or more, as it
        // divides by the count less one.
        float X(double level) => Left + (float)((level - 1) / (rows.Count - 1) * (W - Left - Right));
        // Pixels grow downwards, so 0 lies at y = 480 and yMax at y = 70.
        float Y(double value) => H - Bottom - (float)(value / yMax * (H - Top - Bottom));
        var inter = new SKColor(0xE6, 0x7E, 0x22);
        var reward = new SKColor(0x2E, 0x86, 0xDE);
        var ink = new SKColor(0x33, 0x33, 0x33);

        using (var grid = new SKPaint { Color = new SKColor(0, 0, 0, 30), StrokeWidth = 1, IsAntialias = true })
        {
            for (var v = 0; v <= yMax; v += yMax / 5)
            {
                c.DrawLine(Left, Y(v), W - Right, Y(v), grid);
                label.Draw(c, v.ToString(CultureInfo.InvariantCulture), Left - 12 - label.MeasureWidth(v.ToString(CultureInfo.InvariantCulture), 20), Y(v) - 12, 20, ink);
            }
            for (var l = 20; l <= rows.Count; l += 20)
            {
                c.DrawLine(X(l), Top, X(l), H - Bottom, grid);
                var text = l.ToString(CultureInfo.InvariantCulture);
                label.Draw(c, text, X(l) - label.MeasureWidth(text, 20) / 2, H - Bottom + 10, 20, ink);
            }
        }
        // A tick at each level that showed an interstitial.
        using (var tick = new SKPaint { Color = inter.WithAlpha(110), StrokeWidth = 3, IsAntialias = true })
        {
            // A level gets a single tick however many interstitials it showed.
            foreach (var r in rows.Where(r => r.Interstitials.Count > 0)) c.DrawLine(X(r.Level), H - Bottom, X(r.Level), H - Bottom - 14, tick);
        }
        // Plots the running sum of a count. The path starts at zero on level 1, so an ad on that
        // level shows as a vertical rise.
        void Line(Func<AdPacingSimulation.LevelRow, int> count, SKColor colour)
        {
            using var path = new SKPath();
            var sum = 0;
            path.MoveTo(X(1), Y(0));
            foreach (var r in rows)
            {
                sum += count(r);
                path.LineTo(X(r.Level), Y(sum));
            }
            using var stroke = new SKPaint { Color = colour, StrokeWidth = 4, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeJoin = SKStrokeJoin.Round };
            c.DrawPath(path, stroke);
        }
        Line(r => r.Rewarded, reward);
        // Drawn second, so it stays visible where the two lines cross.
        Line(r => r.Interstitials.Count, inter);

        label.Draw(c, "Ads over a player's first 200 levels (shipped pacing, simulated)", Left, 18, 28, ink);
        label.Draw(c, "level", W / 2f - 30, H - 40, 22, ink);
        void Key(float x, SKColor colour, string text)
        {
            using var p = new SKPaint { Color = colour, IsAntialias = true };
            c.DrawRect(SKRect.Create(x, Top + 10, 26, 8), p);
            label.Draw(c, text, x + 34, Top, 22, ink);
        }
        Key(Left + 20, reward, FormattableString.Invariant($"rewarded videos, total {totalReward}"));
        Key(Left + 420, inter, FormattableString.Invariant($"interstitials, total {totalInter} (ticks: levels that showed one)"));
        c.Flush();
        return Png.Encode(bitmap);
    }
}
