/*
 * Runs the ad pacing simulation once over the repository's files and checks its rows twice:
 * against the table printed in docs/ads.md, and against limits on interstitial levels and daily
 * counts.
 */
using Marvoon.Content.Ads;

namespace Marvoon.Content.Tests.Ads;

public class AdPacingSimulationTests
{
    [Fact]
    public void The_documented_simulation_is_current_and_the_shipped_pacing_keeps_its_promises()
    {
        var root = RepositoryRoot.Locate();
        var rows = new AdPacingSimulation().Run(root, AdsCommand.Levels);

        var doc = File.ReadAllText(Path.Combine(root, "docs", "ads.md"));
        Assert.True(doc.Contains(AdsCommand.Table(rows), StringComparison.Ordinal), "run the ads command again: docs/ads.md is stale");

        var gateLevels = rows.SelectMany(r => r.GateLevels).ToList();
        // Assert.All passes on an empty list, so the limits below need at least one level.
        Assert.NotEmpty(gateLevels);
        Assert.All(gateLevels, l => Assert.True(l >= 15, $"an interstitial at level {l}"));
        // Pairs neighbours: 15, 18, 20 would pass at 15/18 and fail at 18/20.
        Assert.All(gateLevels.Zip(gateLevels.Skip(1)), p => Assert.True(p.Second - p.First >= 3, $"interstitials at levels {p.First} and {p.Second}"));
        Assert.All(rows.GroupBy(r => r.Day), day => Assert.InRange(day.Sum(r => r.Interstitials.Count), 0, 6));
        Assert.True(rows.Sum(r => r.Rewarded) > 0);
    }
}
