using System.Globalization;
using System.Text.Json.Nodes;
using Marvoon.Game.analytics;
using Marvoon.Game.models;
using Marvoon.Game.net;
using Marvoon.Game.redpaper;
using Marvoon.Game.windows;
using Marvoon.Desktop.Sdk;
using Xunit.Abstractions;

namespace EndToEnd.Tests.Journeys;

/// <summary>A new install's evening of play against the embedded game server: thirty levels, then the next start.</summary>
public sealed class OnlineJourneyTests(ITestOutputHelper output) : IDisposable
{
    private readonly Journey _journey = new(RedPapersReachTheTargetAndTheRateWindowFollowsTheFirst);

    /// <summary>A layer whose red papers reach the withdrawal target within the evening, and the rate window after the first red paper.</summary>
    internal static void RedPapersReachTheTargetAndTheRateWindowFollowsTheFirst(JsonObject groups)
    {
        var red = (JsonObject)groups["redenvelope_setting"]![0]!["section"]!;
        red.Remove("new_redenvelope");
        red["amount_max"] = "5";
        groups["rate_config"]![0]!["section"] = new JsonObject { ["is_open"] = true, ["popup_count"] = new JsonArray(1) };
    }

    public void Dispose() => _journey.Dispose();

    private static readonly Journey.Plan Everything = new() { DoubleChest = true, LoseAndRevive = true, FreeItemFromShop = true, Withdraw = true };

    /// <summary>Levels 1–4 teach the items; from level 5 on the player takes every offer once.</summary>
    internal static Journey.Plan PlanFor(int level) => level >= 5 ? Everything : new Journey.Plan { Withdraw = true };

    [Fact]
    public void ANewInstallPlaysThirtyLevelsOnlineAndTheNextStartKeepsEverything()
    {
        var j = _journey;
        var started = DateTime.UtcNow;
        j.StartServer();
        j.NewRun();
        j.StartToHall(expectConsent: true);
        Assert.Equal("Level 1", j.LevelText());
        for (var level = 1; level <= 30; level++) j.PlayLevelFromHall(PlanFor(level));
        output.WriteLine($"30 levels online in {(DateTime.UtcNow - started).TotalSeconds:0.0} s");
        output.WriteLine(string.Join(" → ", j.Log));

        // Every offer of the evening was met and taken once.
        Assert.True(j.Done is { DoubleChest: true, LoseAndRevive: true, FreeItemFromShop: true, Withdraw: true },
            $"offers taken: chest {j.Done.DoubleChest}, revive {j.Done.LoseAndRevive}, free item {j.Done.FreeItemFromShop}, withdrawal {j.Done.Withdraw}");
        Assert.Contains(nameof(GameRateWindow), j.Log);
        Assert.True(j.RedPapersOpened > 0 && j.RedPapersLeftWaiting == 0, $"red papers: {j.RedPapersOpened} opened, {j.RedPapersLeftWaiting} left waiting");

        Checks.ProfileMatchesTheTally(j);
        Checks.ServerAgrees(j, wonLevel: 30);
        var kept = Checks.Snapshot();

        // Quit and start again: the same player, level, coins, items and ledger.
        j.NewRun();
        j.StartToHall();
        Assert.Equal("Level 31", j.LevelText());
        Assert.Null(j.Host.Find("LoginCanvas/privacy/panel"));
        Assert.Equal(kept, Checks.Snapshot());
        Checks.ServerAgrees(j, wonLevel: 30);

        var bi = Checks.BiOfTheInstall(j, runs: 2);
        var wins = bi.Where(b => b.Event == Journey.Id(BIEventId.LEVEL_WIN)).ToList();
        Assert.Equal(30, wins.Count);
        Assert.Equal(Enumerable.Range(1, 30).Select(l => l.ToString(CultureInfo.InvariantCulture)), wins.Select(w => w.Record?["level"]?.ToString()));
        // The offers in the order the player met them: the chest doubled, the free item, the revive.
        var videos = bi.Where(b => b.Event == Journey.Id(BIEventId.PLAY_AD_SUCCESS)).Select(b => b.Record?["playWindowName"]?.ToString()).ToList();
        Assert.Contains("rewarad_double", videos);
        Assert.Contains("double_reward", videos);
        Assert.Contains("revive", videos);
        Assert.Single(bi, b => b.Event == Journey.Id(BIEventId.REVIVE_WINDOW_SHOW));
        Assert.Single(bi, b => b.Event == Journey.Id(BIEventId.RATE_WINDOW_SHOW));
        Assert.Single(bi, b => b.Event == Journey.Id(BIEventId.GAME_REDPAPER_WITHDRAW_SUCCESS));
        // Two starts and thirty returns from a level.
        Assert.Equal(2 + 30, bi.Count(b => b.Event == Journey.Id(BIEventId.GAME_ENTER_HALL)));
    }
}
