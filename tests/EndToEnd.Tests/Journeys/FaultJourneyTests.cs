using Marvoon.Desktop.Ads;
using Marvoon.Game.ads;
using Marvoon.Game.analytics;
using Marvoon.Game.core;
using Marvoon.Game.models;
using Marvoon.Game.net;
using Marvoon.Game.levels;
using Marvoon.Game.Tests.levels;
using Marvoon.Game.windows;

namespace EndToEnd.Tests.Journeys;

/// <summary>Evenings where something goes wrong: the server goes away mid-level, ads never come, a new day begins.</summary>
public sealed class FaultJourneyTests : IDisposable
{
    private readonly Journey _journey = new(OnlineJourneyTests.RedPapersReachTheTargetAndTheRateWindowFollowsTheFirst);

    public void Dispose() => _journey.Dispose();

    private void PlayTo(int lastLevel, Func<int, Journey.Plan>? plan = null)
    {
        while (UserInfoModel.Instance.data.currentLevel <= lastLevel)
        {
            var level = UserInfoModel.Instance.data.currentLevel;
            _journey.PlayLevelFromHall(plan?.Invoke(level) ?? OnlineJourneyTests.PlanFor(level));
        }
    }

    [Fact]
    public void TheServerKilledInTheMiddleOfLevelTwelveAndBackThreeLevelsLaterLosesNothing()
    {
        var j = _journey;
        j.StartServer();
        j.NewRun();
        j.StartToHall(expectConsent: true);
        PlayTo(11);
        var ledgerBefore = j.ServerLedger().Count;

        j.PlayLevelFromHall(new Journey.Plan { MidLevel = (3, j.StopServer) });
        Assert.False(TCP.IsConnected());
        PlayTo(14);
        // Three levels later the server is back; the player plays on until a re-login binds.
        j.StartServer();
        for (var more = 0; more < 3 && !(j.Bound() && TCP.IsConnected()); more++)
        {
            j.PlayLevelFromHall(new Journey.Plan());
            j.Within(() => j.Bound() && TCP.IsConnected(), 20);
        }
        Assert.True(j.Bound() && TCP.IsConnected(), "no bind after the server came back");
        // The wins of the server's absence reach it with the record; the next win is reported as it happens.
        j.PlayLevelFromHall(new Journey.Plan());

        Checks.ProfileMatchesTheTally(j);
        Checks.ServerAgrees(j, wonLevel: UserInfoModel.Instance.data.currentLevel - 1);
        Assert.True(j.ServerLedger().Count >= ledgerBefore);
        Checks.BiOfTheInstall(j, runs: 1);
    }

    [Fact]
    public void WithTheAdNetworkFailingEveryWindowStillLetsThePlayerGoOn()
    {
        var j = _journey;
        j.AdSettings[DesktopAdSettings.LoadFailKey] = "true";
        j.StartServer();
        j.NewRun();
        j.StartToHall(expectConsent: true);
        PlayTo(12);

        // No offer paid out (no video ever played), yet every level was won and the tally holds.
        Assert.False(j.Done.DoubleChest || j.Done.LoseAndRevive || j.Done.FreeItemFromShop);
        Assert.Null(j.Ads.FullScreen);
        Assert.True(j.Retries >= 1, "the lost level was not tried again from the fail window");
        Assert.Contains(nameof(GameFinishWindow), j.Log);
        Checks.ProfileMatchesTheTally(j);
        Checks.ServerAgrees(j, wonLevel: 12);
        var bi = Checks.BiOfTheInstall(j, runs: 1);
        Assert.DoesNotContain(bi, b => b.Event == Journey.Id(BIEventId.PLAY_AD_SUCCESS));
    }

    [Fact]
    public void ADownloadedArchiveWithOneBrokenMapPlaysThatLevelOnItsPackedMap()
    {
        var j = _journey;
        j.StartServer();
        j.NewRun();
        // Served before the first frame, so the bind's announcement already names it.
        var broken = LevelConfigModel.Instance.GetConfigLevel(3);
        var good = LevelConfigModel.Instance.GetConfigLevel(4);
        j.Server!.Files.Put(Marvoon.Server.Files.FileCatalogue.LevelArchive, LevelArchive.Build(AppSettingsPassword(),
            ($"h{broken}.txt", "not a map\n"u8.ToArray()), ($"h{good}.txt", LevelArchive.MapFile(6))));
        j.StartToHall(expectConsent: true);
        j.Until(() => File.Exists(Path.Combine(j.GameData, "LevelData", $"h{good}.txt")), "the archive installed");
        PlayTo(2);

        // Level 3's downloaded map is unreadable: the level opens on its packed map and is won.
        var tiles = new List<int>();
        for (var level = 3; level <= 4; level++)
        {
            j.PlayLevelFromHall(new Journey.Plan { MidLevel = (1, () => tiles.Add(new PlayerBot(j.Host).LookAtTiles().Count)) });
        }
        Assert.Equal(5, UserInfoModel.Instance.data.currentLevel);
        Assert.True(tiles[0] > 6, $"level 3 showed {tiles[0]} tiles");
        Assert.Equal(6, tiles[1]);
        Checks.ProfileMatchesTheTally(j);
    }

    private static string AppSettingsPassword() => Marvoon.Engine.Settings.AppSettings.Current.Get("PackPassword");

    [Fact]
    public void ANewLocalDayBetweenTwoLevelsResetsTheDailyCountersOnceInTheHall()
    {
        var j = _journey;
        j.StartServer();
        j.NewRun();
        j.StartToHall(expectConsent: true);
        PlayTo(8);
        var shown = AdsConfigModel.Instance.GetHasPlayTimes(ZuConst.ADPos.GameDoubleRewardInfo);
        Assert.True(shown > 0, "no info ad counted before the new day");

        var newDays = 0;
        EventManager.Instance.RegisterListener(ZuConst.Event.NOTICE_TODAY_TIME_CHANGE, _ => newDays++, this);
        j.ClockAhead = TimeSpan.FromDays(1);
        // The day changes while the player is in a level; the hall notices it when the player comes back.
        j.PlayLevelFromHall(new Journey.Plan());
        Assert.Equal(1, newDays);
        // The reset comes in the hall, after the level's own shows.
        Assert.Equal(0, AdsConfigModel.Instance.GetHasPlayTimes(ZuConst.ADPos.GameDoubleRewardInfo));
        PlayTo(11);
        Assert.True(AdsConfigModel.Instance.GetHasPlayTimes(ZuConst.ADPos.GameDoubleRewardInfo) > 0, "the new day's shows were not counted");
        Assert.Equal(1, newDays);
        Checks.ProfileMatchesTheTally(j);
    }
}
