/*
 * Pins down the exact form of the BI records: each event's id, its own fields, and the shared
 * envelope that follows them. A call to BIClientLog takes the next counter value, reads the
 * envelope from BiEnvelopeSources and ZuConst.IsGaming at that moment, and hands the JSON to the
 * native side, where the fake keeps it. The tests set those sources, send, and compare the text or
 * the ordered fields, so field order is part of what they check. Attribution ids and operating
 * events take other paths without the envelope, and they are covered near the end.
 */
using Marvoon.Game.analytics;
using Marvoon.Game.core;
using Marvoon.Game.gameplay;
using Marvoon.Game.levels;

namespace Marvoon.Game.Tests.analytics;

public sealed class BIClientLogTests : AnalyticsTestBase
{
    /// <summary>
    /// The tail of a record for a new player in the hall. It starts after the counter and carries
    /// the closing brace, so a test puts its own opening in front and compares the full text.
    /// </summary>
    private const string HallEnvelope =
        "\"redbag_index\":\"0\",\"is_gaming\":\"0\",\"amount_withdrawal\":\"0\",\"amount_total\":\"0\",\"sn\":\"default\","
        + "\"version\":\"1.1.10\",\"back_count\":\"0\",\"tips_count\":\"0\",\"refresh_count\":\"0\",\"packageType\":\"English\"}";

    [Fact]
    public void Generic_records_put_their_values_before_the_envelope()
    {
        // Values are named param_0, param_1 and so on by position. Passing null as the values
        // gives the same record as passing none, and the counter rises with each record whichever
        // method sends it.
        BIClientLog.BI_COMMON(BIEventId.WINDOW_BUTTON, "fail", "fail_retry");
        BIClientLog.BI_COMMON(BIEventId.RATE_WINDOW_SHOW);
        BIClientLog.BI_COMMON(BIEventId.RATE_WINDOW_SHOW, null);
        BIClientLog.NO_PARAM_LOG(BIEventId.REDPAPER_OPEN_REQUEST);

        Assert.Equal(
        [
            (204792050, "{\"param_0\":\"fail\",\"param_1\":\"fail_retry\",\"BI_LOG_COUNTER\":\"1\"," + HallEnvelope),
            (204792054, "{\"BI_LOG_COUNTER\":\"2\"," + HallEnvelope),
            (204792054, "{\"BI_LOG_COUNTER\":\"3\"," + HallEnvelope),
            (204790068, "{\"BI_LOG_COUNTER\":\"4\"," + HallEnvelope),
        ], Native.BiLogs.Select(b => (b.Id, b.Json!)));
    }

    [Fact]
    public void The_counter_skips_the_largest_value_and_wraps_to_zero()
    {
        // The counter is raised before it is written. From the maximum minus 2 the first record
        // gets 4294967294; the next step would reach 4294967295, which is skipped in favour of 0,
        // and then comes 1.
        BIClientLog._BI_LOG_COUNTER = uint.MaxValue - 2;

        BIClientLog.NO_PARAM_LOG(1);
        BIClientLog.NO_PARAM_LOG(2);
        BIClientLog.NO_PARAM_LOG(3);

        Assert.Equal(["4294967294", "0", "1"],
            Native.BiLogs.Select(b => Fields(b.Json).Single(f => f.Key == "BI_LOG_COUNTER").Value));
    }

    [Fact]
    public void The_envelope_reads_the_player_and_red_paper_at_the_moment_of_sending()
    {
        var profile = new Profile { currentLevel = 12, abSN = "b7", itemBack = 3, itemTip = 2, itemRefresh = 1 };
        BiEnvelopeSources.Profile = profile;
        BiEnvelopeSources.RedPaper = new RedPaper { LocalMoneyTime = 4, AmountMax = 50f, AmountTotal = 12.35f };

        BIClientLog.GAME_ENTER_HALL();
        // The same profile object is changed between two sends, so the level 13 in the second
        // record shows that the values are not held from the first.
        profile.currentLevel = 13;
        BIClientLog.GAME_ENTER_HALL();

        Assert.Equal(
            "{\"BI_LOG_COUNTER\":\"1\",\"level\":\"12\",\"levelInfo\":\"-1\",\"redbag_index\":\"4\",\"is_gaming\":\"0\","
            + "\"amount_withdrawal\":\"50\",\"amount_total\":\"12.35\",\"sn\":\"b7\",\"version\":\"1.1.10\",\"back_count\":\"3\","
            + "\"tips_count\":\"2\",\"refresh_count\":\"1\",\"packageType\":\"English\"}",
            Native.BiLogs[0].Json);
        Assert.Contains(KeyValuePair.Create("level", "13"), Fields(Native.BiLogs[1].Json));
    }

    [Fact]
    public void In_the_game_scene_the_board_follows_the_items_and_is_handlevel_is_always_there()
    {
        var level = new Level { isEditLevelData = true };
        BiEnvelopeSources.Level = level;
        ZuConst.IsGaming = true;

        // Sent in the game scene while Board is still null: the board fields are missing, but
        // is_handlevel is written.
        BIClientLog.NO_PARAM_LOG(1);
        level.Board = new BiLevelBoard("27", 6, 90211, 3, 96, 12);
        BIClientLog.BI_COMMON(BIEventId.TILE_TAP, "1", "2", "3", "4");

        var beforeLoad = Fields(Native.BiLogs[0].Json).Select(f => f.Key).ToArray();
        Assert.DoesNotContain("map_id", beforeLoad);
        // Without a board, is_handlevel follows directly after the item counts.
        Assert.Equal(["refresh_count", "is_handlevel", "packageType"], beforeLoad[^3..]);
        Assert.Contains(KeyValuePair.Create("is_gaming", "1"), Fields(Native.BiLogs[0].Json));

        var inLevel = Fields(Native.BiLogs[1].Json);
        Assert.Equal(
            ["param_0", "param_1", "param_2", "param_3", "BI_LOG_COUNTER", "redbag_index", "is_gaming", "amount_withdrawal",
             "amount_total", "sn", "version", "back_count", "tips_count", "refresh_count", "map_id", "difficulty", "seed",
             "layer", "sum_number", "cur_number", "is_handlevel", "packageType"],
            inLevel.Select(f => f.Key));
        // Skips the four parameters, the counter and the nine envelope fields up to refresh_count.
        // What follows is the six board values and then is_handlevel, which is 1 because
        // isEditLevelData is true.
        Assert.Equal(["27", "6", "90211", "3", "96", "12", "1"], inLevel.Skip(14).Take(7).Select(f => f.Value));
    }

    [Fact]
    public void The_board_is_read_from_the_level_in_play()
    {
        ZuConst.IsGaming = true;
        // No level source is set here, so the default one has to read LevelManager. The ID and the
        // Map differ so that a mix-up would show: map_id is 27, not 30.
        LevelManager.curLevelConfig = new LevelConfig { ID = 30, Map = 27, Difficulty = 6, Seed = [90211, 5] };
        LevelManager.maxZ = 2;
        LevelManager.maxCount = 96;
        LevelManager.curRemoveCount = 12;

        BIClientLog.NO_PARAM_LOG(1);

        var fields = SingleRecord().Fields;
        // The seed is the first element of the Seed list, and the layer is maxZ plus one, so 2
        // becomes 3.
        Assert.Equal(
            ["map_id=27", "difficulty=6", "seed=90211", "layer=3", "sum_number=96", "cur_number=12", "is_handlevel=0"],
            fields.SkipWhile(f => f.Key != "map_id").Take(7).Select(f => $"{f.Key}={f.Value}"));
    }

    [Fact]
    public void Outside_the_game_scene_no_board_field_is_sent_even_with_a_board_loaded()
    {
        // Both a board and the edit flag are present, so the scene alone keeps the fields out.
        BiEnvelopeSources.Level = new Level { isEditLevelData = true, Board = new BiLevelBoard("1", 3, 1, 1, 9, 0) };

        BIClientLog.NO_PARAM_LOG(1);

        var keys = SingleRecord().Fields.Select(f => f.Key).ToArray();
        foreach (var boardKey in new[] { "map_id", "difficulty", "seed", "layer", "sum_number", "cur_number", "is_handlevel" })
        {
            Assert.DoesNotContain(boardKey, keys);
        }
    }

    [Fact]
    public void An_envelope_field_replaces_an_event_field_in_its_place()
    {
        // The envelope's total of 7.5 differs from the 1.25 and 99 passed by the events, which
        // makes it visible which value wins.
        BiEnvelopeSources.RedPaper = new RedPaper { AmountTotal = 7.5f };

        BIClientLog.HW_REDPAPER_OPEN_WINDOW_DATA_BACK(1.25f, 0.3f, "local");
        BIClientLog.HW_REDPAPER_CLICK_BTN("open", "paypal", 99f);

        foreach (var (_, json) in Native.BiLogs)
        {
            var fields = Fields(json);
            // Fields keeps repeated names when it reads the JSON, so this would catch an
            // amount_total written twice.
            Assert.Single(fields, f => f.Key == "amount_total");
            Assert.Equal("7.5", fields.Single(f => f.Key == "amount_total").Value);
        }
        // The winning value stays where the event placed its field, ahead of the counter, and is
        // not moved to the envelope's usual place.
        Assert.Equal(["amount_total", "amount_thistime", "from", "BI_LOG_COUNTER"], Fields(Native.BiLogs[0].Json).Take(4).Select(f => f.Key));
        Assert.Equal("0.3", Fields(Native.BiLogs[0].Json)[1].Value);
        Assert.Equal(["window_name", "btn_name", "amount_total", "BI_LOG_COUNTER"], Fields(Native.BiLogs[1].Json).Take(4).Select(f => f.Key));
    }

    /// <summary>
    /// Each row holds a call, the expected id, and the event's own fields as name=value pairs
    /// joined by spaces, with an empty text for events that have none. The calls are wrapped in
    /// actions so that they run inside the test, after the fixture has reset the state, and not
    /// while the table is built. Booleans are written as True and False. The rows assume the hall
    /// scene and no ad source, hence position=0 and ad_sn=error.
    /// </summary>
    public static TheoryData<Action, int, string> NamedEvents() => new()
    {
        { () => BIClientLog.GAME_HELLO(false, 404), 204790003, "success=False statusCode=404" },
        { () => BIClientLog.GAME_BIND_USER(true, "US"), 204790016, "isNewUser=True country=US" },
        { () => BIClientLog.GAME_APPLICATION_QUIT(), 204790006, "position=0" },
        { () => BIClientLog.PLAY_REWARD_AD_SUCCESS("revive"), 204790023, "WindowName=revive position=0 from_name=noLevel" },
        { () => BIClientLog.REWARD_AD_BUTTON_CLICK("double"), 204790028, "WindowName=double canshow_ad=1" },
        { () => BIClientLog.Load_AD_Info("s1", "p1", "reward"), 204790049, "ad_slotId=s1 ad_provider=p1 ad_load_type=reward" },
        { () => BIClientLog.PLAY_INSERT_PLAY_FAIL("NoNetwork", "-"), 204790055, "error=NoNetwork ad_sn=error detail=-" },
        { () => BIClientLog.PLAY_REWARD_PLAY_FAIL_REASON("NotLoaded", "x"), 204790076, "error=NotLoaded ad_sn=error detail=x" },
        { () => BIClientLog.REDBAG_CLICK_BTN(), 204790033, "position=0 state=0" },
        { () => BIClientLog.GAME_REDPAPER_OPEN_SUCCESS("server", 0.25f, 10.5f), 204790036, "from=server amountThisTime=0.25 amountTotal=10.5 score=2" },
        { () => BIClientLog.GAME_REDPAPER_WITHDRAW_FAIL(50f, 49.99f), 204790045, "amountWithdraw=50 amountTotal=49.99" },
        { () => BIClientLog.SHOW_BANNER_AD("hall"), 204790059, "window_name=hall" },
        { () => BIClientLog.GAME_AD_LAYER_CHANGE("L2"), 204790067, "ad_sn=L2" },
        { () => BIClientLog.PLAY_INSERT_SUCCESS(), 204790047, "" },
        { () => BIClientLog.GAME_ENTER_HALL(), 204790005, "" },
        { () => BIClientLog.GAME_SHELL_INIT(), 204790011, "" },
        { () => BIClientLog.GAME_LOGIN_SUCCESS(), 204790013, "" },
        { () => BIClientLog.PLAY_AD_SUCCESS("shop"), 204790019, "playWindowName=shop" },
        { () => BIClientLog.PLAY_AD_FAIL("shop"), 204790020, "playWindowName=shop" },
        { () => BIClientLog.LOAD_REWARD_AD_SUCCESS(), 204790021, "" },
        { () => BIClientLog.LOAD_REWARD_AD_FAIL(), 204790022, "" },
        { () => BIClientLog.PLAY_REWARD_AD_FAIL("free"), 204790024, "WindowName=free position=0" },
        { () => BIClientLog.REWARD_AD_CLICK("free"), 204790025, "WindowName=free" },
        { () => BIClientLog.REWARD_AD_CLOSE("free"), 204790026, "WindowName=free" },
        { () => BIClientLog.REWARD_AD_BUTTON_SHOW("free"), 204790027, "WindowName=free" },
        { () => BIClientLog.PLAY_INSERT_CLOSE("success"), 204790048, "playWindowName=success" },
        { () => BIClientLog.PLAY_InfoAD_SUCCESS("pause"), 204790050, "playInfoWindowName=pause" },
        { () => BIClientLog.PLAY_InfoAD_Fail("pause"), 204790051, "playInfoWindowName=pause" },
        { () => BIClientLog.PLAY_INSERT_LOAD_FAIL(), 204790054, "" },
        { () => BIClientLog.GOTO_PLAY_INSERT("success"), 204790056, "playWindowName=success" },
        { () => BIClientLog.LOAD_BANNER_AD_SUCCESS(), 204790057, "" },
        { () => BIClientLog.LOAD_BANNER_AD_FAIL(), 204790058, "" },
        { () => BIClientLog.HIDE_BANNER_AD("hall"), 204790060, "window_name=hall" },
        { () => BIClientLog.CLICK_BANNER_AD("hall"), 204790061, "window_name=hall" },
        { () => BIClientLog.LOAD_NATIVEFEED_AD_SUCCESS(), 204790063, "" },
        { () => BIClientLog.LOAD_NATIVEFEED_AD_FAIL(), 204790064, "" },
        { () => BIClientLog.SHOW_NATIVEFEED_AD(), 204790065, "" },
        { () => BIClientLog.HIDE_NATIVEFEED_AD(), 204790066, "" },
        { () => BIClientLog.GAME_REDPAPER_CLICK_RECORD_BTN(), 204790039, "" },
        { () => BIClientLog.GAME_REDPAPER_WITHDRAW_SUCCESS(20f, 20.5f), 204790044, "amountWithdraw=20 amountTotal=20.5" },
        {
            () => BIClientLog.REDBAG_GET_INFO("1", "0", "1", "2", "3", "4", "5", "6", "7", "8", "9", "True", "sn1"), 204790046,
            "is_open=1 force_popup=0 is_withdraw_open=1 is_withdraw_type=2 count_day=3 count_level=4 redbag_receive_limit_day=5 "
            + "redbag_open_limit_day=6 levelCount=7 money=8 amountWithdraw=9 isNewUser=True request_sn=sn1"
        },
    };

    [Theory]
    [MemberData(nameof(NamedEvents))]
    public void Named_events_send_their_id_and_fields_before_the_envelope(Action send, int id, string fields)
    {
        send();

        var (sentId, sent) = SingleRecord();
        Assert.Equal(id, sentId);
        // The counter is the first envelope field, so everything before it belongs to the event.
        // An event with no fields of its own yields an empty text.
        var own = sent.TakeWhile(f => f.Key != "BI_LOG_COUNTER").Select(f => $"{f.Key}={f.Value}");
        Assert.Equal(fields, string.Join(' ', own));
    }

    [Fact]
    public void The_ad_serial_comes_from_the_ad_source_and_the_position_from_the_scene()
    {
        // Both values differ from those in the table of named events: the serial is L3 instead of
        // error, and the position is 1 instead of 0 because the game scene is on.
        BiEnvelopeSources.Ads = new AdSource("L3");
        ZuConst.IsGaming = true;

        BIClientLog.PLAY_INSERT_PLAY_FAIL("Refused", "pause");
        BIClientLog.PLAY_REWARD_AD_FAIL("revive");

        Assert.Equal("L3", Fields(Native.BiLogs[0].Json).Single(f => f.Key == "ad_sn").Value);
        Assert.Equal("1", Fields(Native.BiLogs[1].Json).Single(f => f.Key == "position").Value);
    }

    [Fact]
    public void Attribution_id_records_carry_no_envelope_and_leave_the_counter()
    {
        BIClientLog.BINDAFID("1703-42");
        BIClientLog.BINDGAAFID("1703-42");
        // An ordinary record follows the two attribution records, and its counter of 1 proves that
        // they did not use up a number.
        BIClientLog.NO_PARAM_LOG(5);

        Assert.Equal((4001, (string?)"{\"appsflyer_device_id\":\"1703-42\"}"), Native.BiLogs[0]);
        Assert.Equal((-1, (string?)"{\"af_device_id\":\"1703-42\"}"), Native.BiLogs[1]);
        Assert.Contains(KeyValuePair.Create("BI_LOG_COUNTER", "1"), Fields(Native.BiLogs[2].Json));
    }

    [Fact]
    public void Operating_events_go_to_the_bridge_and_attribution_without_envelope()
    {
        // One call reaches two receivers, the bridge and attribution tracking. Without values the
        // bridge gets just the name and the tracked dictionary is empty; with values both get
        // param_0 and param_1.
        BIClientLog.SendOperatingLog("TomorrowLogin");
        BIClientLog.SendOperatingLog("Revive_Times2", "a", "b");

        Assert.Equal(["SendOperatingLog(TomorrowLogin)", "SendOperatingLog(Revive_Times2, {\"param_0\":\"a\",\"param_1\":\"b\"})"], Native.Calls);
        Assert.Equal("TomorrowLogin", Native.Tracked[0].Name);
        Assert.Empty(Native.Tracked[0].Values);
        Assert.Equal(new Dictionary<string, string> { ["param_0"] = "a", ["param_1"] = "b" }, Native.Tracked[1].Values);
        Assert.Empty(Native.BiLogs);
    }

    /// <summary>
    /// At most seven significant digits are kept, so 1234567.8 is rounded to 1234568. The decimal
    /// sign is a dot and no trailing zeros are written, and both methods must give the same text.
    /// </summary>
    [Theory]
    [InlineData(0f, "0")]
    [InlineData(0.1f, "0.1")]
    [InlineData(12.35f, "12.35")]
    [InlineData(1234567.8f, "1234568")]
    [InlineData(-2.5f, "-2.5")]
    public void Floats_are_written_in_general_form(float value, string text)
    {
        Assert.Equal(text, BIClientLog.FloatText(value));
        Assert.Equal(text, BIClientLog.FloatTextDot(value));
    }

    /// <summary>
    /// Supplies a fixed serial, so a test can tell it apart from the text used when there is no ad
    /// source.
    /// </summary>
    private sealed class AdSource(string? sn) : IBiAdSource
    {
        public string? AdSn => sn;
    }
}
