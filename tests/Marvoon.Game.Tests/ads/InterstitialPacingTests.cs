/*
 * Checks when an interstitial may be shown, using a small pacing text in which every limit is
 * known. VendraController's gate first looks at general conditions such as network, switch and
 * start level, then asks the level route and the time route in the order the position sets. The
 * route that opens is left in num, and AfterPlayProcessData counts the play for that route, so a
 * play is recorded only after a gate that passed. The tests move the player's level and the clock
 * between calls and read the marks back from the store.
 */
using System.Text.Json.Nodes;
using Marvoon.Engine.Application;
using Marvoon.Game.ads;
using Marvoon.Game.analytics;
using Marvoon.Game.core;

namespace Marvoon.Game.Tests.ads;

public sealed class InterstitialPacingTests : AdModelFixture
{
    private const string Position = "VictoryPlayInsert";

    public InterstitialPacingTests()
    {
        // The last insert is set at level 19 and time 0, so the first gap in levels is the current
        // level minus 19, while the time route has waited long enough from the start.
        Resources.Set("Configs/InsertAdConfig", """
            {"InsertConfig": {"switch": {"InsertSwitch": 1},
               "VictoryPlayInsert": {"start_level": 15, "LevelFirst": true,
                 "LevelConfig": {"is_open": true, "space_level": 2, "max_times": 2, "notInsertLevel": [25]},
                 "SecondConfig": {"is_open": true, "space_second": 60, "max_times": 1, "notInsertLevel": [20]}},
               "FailedRetryInsert": {"start_level": 15, "LevelFirst": false,
                 "LevelConfig": {"is_open": true, "space_level": 1, "max_times": 5},
                 "SecondConfig": {"is_open": false, "space_second": 0, "max_times": 5}}},
             "UserData": {"LastInsertLevel": 19, "LastInsertTime": 0},
             "InsertSpaceSecondByReward": 30}
            """);
    }

    private static InsertAdConfigModel Pacing => InsertAdConfigModel.Instance;

    private static bool Gate(string position = Position) => VendraController.Instance.CheckCanShowADForInsert(position);

    private static void Played(string position = Position) => Pacing.AfterPlayProcessData(position);

    /// <summary>
    /// Unix time in seconds with a fraction, the same unit as LastInsertTime and
    /// lastRewardPlayTime.
    /// </summary>
    private double Now => Clock.Now.ToUnixTimeMilliseconds() / 1000.0;

    [Fact]
    public void When_the_level_route_is_too_soon_the_time_route_decides_and_stamps_only_its_own_mark()
    {
        // Level 20 is one level after 19 and two are needed, so the level route waits. The time
        // route opens although its own notInsertLevel lists 20: as the second route it is not held
        // back by that list.
        Level = 20;

        Assert.True(Gate());
        Assert.Equal(InsertAdConfigModel.TimeRoute, Pacing.num);
        Played();

        var userData = Stored(InsertAdConfigModel.KEY)["UserData"]!;
        Assert.Equal(1, JsonEx.GetInt(userData, Position, "secondTimes"));
        Assert.Equal(0, JsonEx.GetInt(userData, Position, "levelTimes"));
        Assert.Equal(Now, JsonEx.GetDouble(userData, "LastInsertTime"));
        Assert.Equal(19, JsonEx.GetInt(userData, "LastInsertLevel"));

        // The wait is 59 of 60 seconds and the one timed play is already used, while the level gap
        // is still 1, so neither route opens.
        Clock.Now = Clock.Now.AddSeconds(59);
        Assert.False(Gate());
    }

    [Fact]
    public void The_level_route_counts_up_to_its_daily_maximum_and_then_leaves_it_to_the_time_route()
    {
        // The gap from 19 to 21 is exactly the required two levels, which is enough.
        Level = 21;
        Assert.True(Gate());
        Assert.Equal(InsertAdConfigModel.LevelRoute, Pacing.num);
        Played();
        Assert.Equal(21, JsonEx.GetInt(Stored(InsertAdConfigModel.KEY), "UserData", "LastInsertLevel"));

        Level = 23;
        Assert.True(Gate());
        Played();
        // Two plays at levels 21 and 23 use up the level route's maximum, so the wide gap no
        // longer helps and the time route takes this one. Level 25 is passed over because it is
        // excluded.
        Level = 26;
        Assert.True(Gate());
        Assert.Equal(InsertAdConfigModel.TimeRoute, Pacing.num);
        Played();
        // Both routes have now reached their maximum.
        Level = 28;
        Assert.False(Gate());

        Pacing.RegisterListener();
        EventManager.Instance.DispatchNotice(ZuConst.Event.NOTICE_TODAY_TIME_CHANGE);
        var userData = Stored(InsertAdConfigModel.KEY)["UserData"]!;
        Assert.Equal(0, JsonEx.GetInt(userData, Position, "levelTimes"));
        Assert.Equal(0, JsonEx.GetInt(userData, Position, "secondTimes"));
        // The reset clears the counts but keeps the marks. The mark is 23 and not 26 because the
        // timed play did not move it, so at level 28 the level route opens again.
        Assert.Equal(23, JsonEx.GetInt(userData, "LastInsertLevel"));
        Assert.True(Gate());
    }

    [Fact]
    public void A_level_excluded_by_the_first_route_shows_nothing_even_when_the_second_would()
    {
        // Six levels have passed and the time route would be open too, so only the exclusion list
        // of the first route can refuse here.
        Level = 25;

        Assert.False(Gate());

        var record = Assert.Single(BiRecords(BIEventId.PLAY_INSERT_PLAY_FAIL));
        Assert.Equal("no_insert_level", record["error"]!.GetValue<string>());
        Assert.Equal("-", record["detail"]!.GetValue<string>());
    }

    [Fact]
    public void Too_soon_after_a_completed_rewarded_video_nothing_shows_and_the_wait_is_reported()
    {
        Level = 30;
        VendraController.Instance.lastRewardPlayTime = Now - 10;

        Assert.False(Gate());

        var record = Assert.Single(BiRecords(BIEventId.PLAY_INSERT_PLAY_FAIL));
        Assert.Equal("reward_time", record["error"]!.GetValue<string>());
        Assert.Equal("10.0", record["detail"]!.GetValue<string>());
        // A wait of exactly 30 seconds, the value of InsertSpaceSecondByReward, is enough.
        VendraController.Instance.lastRewardPlayTime = Now - 30;
        Assert.True(Gate());
    }

    /// <summary>
    /// A null reason means that the gate refuses without sending any record.
    /// </summary>
    [Theory]
    [InlineData("unreachable", "NET_error")]
    [InlineData("low level", "low_start_level")]
    [InlineData("unknown position", "low_start_level")]
    [InlineData("switched off by the server", null)]
    [InlineData("no pacing from the server", null)]
    public void The_gate_refuses_before_pacing(string situation, string? reason)
    {
        Level = 30;
        var position = Position;
        switch (situation)
        {
            case "unreachable":
                ((AppServices)Engine.App).ForcedReachability = NetworkReachability.NotReachable;
                break;
            case "low level":
                Level = 14;
                break;
            case "unknown position":
                Level = 14;
                position = "NoSuchInsert";
                break;
            case "switched off by the server":
                Pacing.UpdateServeConfig(JsonNode.Parse("""{"InsertConfig": {"switch": {"InsertSwitch": "0"}}}"""));
                break;
            case "no pacing from the server":
                // A server section without InsertConfig removes the stored one instead of being
                // merged into it.
                Pacing.UpdateServeConfig(JsonNode.Parse("""{"other": {}}"""));
                Assert.Null(Stored(InsertAdConfigModel.KEY)["InsertConfig"]);
                break;
        }

        Assert.False(Gate(position));

        var records = BiRecords(BIEventId.PLAY_INSERT_PLAY_FAIL);
        if (reason is null) Assert.Empty(records);
        else Assert.Equal(reason, Assert.Single(records)["error"]!.GetValue<string>());
    }

    [Fact]
    public void A_time_first_position_with_its_time_route_closed_falls_back_to_the_level_route()
    {
        // LevelFirst is false, so the time route is asked first, but its is_open is false. The
        // level route needs a gap of one, and 20 minus 19 gives it.
        Level = 20;

        Assert.True(Gate("FailedRetryInsert"));
        Assert.Equal(InsertAdConfigModel.LevelRoute, Pacing.num);
        Played("FailedRetryInsert");

        var userData = Stored(InsertAdConfigModel.KEY)["UserData"]!;
        Assert.Equal(1, JsonEx.GetInt(userData, "FailedRetryInsert", "levelTimes"));
        Assert.Equal(20, JsonEx.GetInt(userData, "LastInsertLevel"));
    }
}
