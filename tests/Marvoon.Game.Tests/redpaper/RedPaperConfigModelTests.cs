/*
 * Exercises the red-paper model against a headless engine: the record it keeps in the preferences,
 * the settings that replace parts of it, the level table, local payouts under a cap, and the
 * settling of totals with the server. The model, the user data and the preference store are shared
 * state, and the first access to Model loads or creates the record, so several tests touch it
 * before taking a snapshot. For server traffic the usual path is to register the listener, bind,
 * raise the bind notice and then play replies with Answer. Assertions read both the model and the
 * stored text, because a change has to reach both.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Marvoon.Game.analytics;
using Marvoon.Game.core;
using Marvoon.Game.models;
using Marvoon.Game.redpaper;

namespace Marvoon.Game.Tests.redpaper;

public sealed class RedPaperConfigModelTests : RedPaperFixture
{
    /// <summary>
    /// Reads the stored text rather than the model's memory, so an assertion through it fails when
    /// a change was made but never saved.
    /// </summary>
    private static string Prefs(string key) => Marvoon.Game.core.GameServices.Engine.Prefs.GetString(key);

    /// <summary>A server setting: the given members on top of "is_open" 1.</summary>
    private static JsonObject Setting(string members = "") =>
        (JsonObject)JsonEx.Parse("{\"is_open\":1" + (members.Length > 0 ? "," + members : "") + "}")!;

    [Fact]
    public void A_first_start_stores_the_built_in_record_at_once()
    {
        // Nothing else is called before the store is read: this first access alone has to write
        // the record.
        var model = Model;

        var stored = (JsonObject)JsonEx.Parse(Prefs(RedPaperConfigModel.KEY))!;
        Assert.Equal(["requestResult", "times", "config", "levelConfig"], stored.Select(p => p.Key));
        Assert.Equal((50f, 48f, 500, false, 50f), (model.AmountMax, model.MoneyMax, model.LevelMax, model.NewPlayer, model.AmountTarget));
        Assert.True(model.RedPaperSwitch);
        Assert.True(model.CanShow());
        Assert.Equal(1200, model.LevelConfig!.Count);

        var list = (JsonArray)stored["config"]!["redbag_open_list"]!;
        Assert.Equal(390, list.Count);
        // The amounts are summed as decimals because 390 float additions could drift from exactly
        // 50.00, the same figure as AmountMax.
        Assert.Equal(50.00m, list.Sum(n => decimal.Parse(JsonEx.GetString(n), CultureInfo.InvariantCulture)));
        Assert.Equal(6.01f, JsonEx.GetFloat(list[0]));
        Assert.Equal(0.01f, JsonEx.GetFloat(list[389]));
        Assert.Equal("{\"btnStatus\":false,\"todayOpenTimes\":0,\"levelOnceTimes\":1,\"levelTotalTimes\":5,\"currentDayPopTimes\":0,"
            + "\"currentLevelPopTimes\":0,\"currentDayProduceTime\":0,\"currentLevelProduceTime\":0}", JsonEx.ToJson(stored["times"]));
        Assert.Null(JsonEx.Get(stored, "config", "new_redenvelope"));
    }

    [Fact]
    public void A_damaged_stored_record_gives_way_to_the_built_in_one()
    {
        // The broken text has to be in place before Model is first touched, since that access is
        // what loads the record.
        Host.Engine.Prefs.SetString(RedPaperConfigModel.KEY, "{\"requestResult\":");

        Assert.True(Model.CanShow());
        Assert.Equal(50f, Model.AmountMax);
        Assert.StartsWith("{\"requestResult\":{", Prefs(RedPaperConfigModel.KEY));
    }

    [Fact]
    public void A_server_setting_replaces_the_whole_setting_and_its_missing_limits_read_as_the_fallbacks()
    {
        Hear(ZuConst.Event.NOTICE_USERLAYER_CHANGE);

        // The new setting is not merged into the old one. With redbag_open_list gone the next
        // local amount is 0, and AmountMax and MoneyMax drop from 50 and 48 to the fallbacks 20
        // and 18. The text "300" still reads as the number 300.
        Model.UpdateConfig(Setting("\"auto_popup\":{\"force_popup\":\"0\"},\"level_max\":\"300\""));

        Assert.Equal((300, 18f, false, 20f), (Model.LevelMax, Model.MoneyMax, Model.NewPlayer, Model.AmountMax));
        Assert.Null(JsonEx.Get(Model.ConfigList, "redbag_open_list"));
        Assert.Equal(0f, Model.NextLocalAmount());
        Assert.Equal([ZuConst.Event.NOTICE_USERLAYER_CHANGE], NoticeNames);
        var (id, json) = Assert.Single(Native.BiLogs);
        Assert.Equal(BIEventId.REDBAG_GET_INFO, id);
        var record = JsonEx.Parse(json!);
        // The report carries the setting as received: money and isNewUser read as empty text, not
        // as the fallback values the model itself returns.
        Assert.Equal(("1", "0", "", "300", ""), (JsonEx.GetString(record, "is_open"), JsonEx.GetString(record, "force_popup"),
            JsonEx.GetString(record, "money"), JsonEx.GetString(record, "levelCount"), JsonEx.GetString(record, "isNewUser")));
        Assert.Contains("\"level_max\":\"300\"", Prefs(RedPaperConfigModel.KEY));
    }

    [Fact]
    public void A_setting_without_is_open_changes_nothing_and_is_not_announced()
    {
        // Creates and stores the record first; otherwise the snapshot below would be taken before
        // there was anything to compare with.
        _ = Model;
        Hear(ZuConst.Event.NOTICE_USERLAYER_CHANGE);
        var before = Prefs(RedPaperConfigModel.KEY);

        // Without is_open the other members are ignored too, so level_max 10 does not replace 500.
        Model.UpdateConfig(JsonEx.Parse("{\"level_max\":10,\"new_redenvelope\":true}"));
        Model.UpdateConfig(null);

        Assert.Empty(Notices);
        Assert.Empty(Native.BiLogs);
        Assert.Equal(before, Prefs(RedPaperConfigModel.KEY));
        Assert.Equal(500, Model.LevelMax);
    }

    /// <summary>
    /// The number 1 and the text "1" both switch the feature on, but a JSON true does not.
    /// New_player uses the opposite reading, so the two flags cannot share one parser.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("\"1\"", true)]
    [InlineData("\"true\"", false)]
    [InlineData("true", false)]
    [InlineData("0", false)]
    public void The_switch_is_on_only_for_the_integer_one(string isOpen, bool on)
    {
        Model.UpdateConfig(JsonEx.Parse("{\"is_open\":" + isOpen + "}"));

        Assert.Equal(on, Model.RedPaperSwitch);
        Assert.Equal(on, Model.CanShow());
        // Level 1 is marked in the built-in table, so the result here depends on the switch alone.
        Assert.Equal(on, Model.CheckLevelHallCanShowRedPaper(1));
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("\"true\"", true)]
    [InlineData("\"TRUE\"", true)]
    [InlineData("1", false)]
    [InlineData("false", false)]
    public void New_player_is_the_Boolean_reading_of_new_redenvelope(string value, bool newPlayer)
    {
        Model.UpdateConfig(Setting("\"new_redenvelope\":" + value));

        Assert.Equal(newPlayer, Model.NewPlayer);
    }

    /// <summary>
    /// With a space of 20, levels 1220, 1240 and 1260 are red while 1201 and 1219 are not. The
    /// space has to be positive: 0 and -20 give no red paper even at level 1220.
    /// </summary>
    [Theory]
    [InlineData("20", 1220, true)]
    [InlineData("20", 1201, false)]
    [InlineData("20", 1219, false)]
    [InlineData("20", 1240, true)]
    [InlineData("\"20\"", 1260, true)]
    [InlineData("0", 1220, false)]
    [InlineData("-20", 1220, false)]
    public void Above_the_table_red_papers_follow_master_space(string space, int level, bool red)
    {
        Model.UpdateConfig(Setting("\"master_space\":" + space));

        Assert.Equal(red, Model.CheckLevelHallCanShowRedPaper(level));
    }

    [Fact]
    public void Up_to_level_1200_the_table_decides_and_an_ended_feature_shows_nothing()
    {
        Model.LevelConfig = (JsonObject)JsonEx.Parse("{\"1\":{\"levelHallRedPaper\":0},\"2\":{\"levelHallRedPaper\":\"1\"},\"3\":{},\"1200\":{\"levelHallRedPaper\":1}}")!;

        // Level 1 is marked 0, level 3 has no mark and level 4 no entry, and all three read as not
        // red; a mark of "1" as text counts. Level 1220 lies above the table and is red through
        // the built-in spacing.
        Assert.Equal([false, true, false, false, true, true], new[] { 1, 2, 3, 4, 1200, 1220 }.Select(Model.CheckLevelHallCanShowRedPaper));

        ((JsonObject)Model.data!["requestResult"]!)["is_end"] = true;
        // The end flag outranks both rules: level 2 from the table and level 1220 from the spacing
        // turn false together.
        Assert.False(Model.CanShow());
        Assert.Equal([false, false], new[] { 2, 1220 }.Select(Model.CheckLevelHallCanShowRedPaper));
    }

    [Fact]
    public void The_next_red_paper_is_counted_from_the_start_level_included()
    {
        Model.LevelConfig = (JsonObject)JsonEx.Parse("{\"1\":{\"levelHallRedPaper\":1},\"2\":{\"levelHallRedPaper\":0},\"3\":{\"levelHallRedPaper\":0},\"4\":{\"levelHallRedPaper\":\"1\"},\"5\":{\"levelHallRedPaper\":0}}")!;
        UserInfoModel.Instance.data.currentLevel = 2;

        Assert.Equal(1, Model.FindNextRedPaperLevel(1));
        Assert.Equal(1, Model.FindNextRedPaperLevel(4));
        // The CurrentLevel constant makes the model start from the user's level, here 2. Counting
        // levels 2, 3 and 4 gives 3.
        Assert.Equal(3, Model.FindNextRedPaperLevel(RedPaperConfigModel.CurrentLevel));
        // When no red level follows in the table, the result is 10000 minus the start level, here
        // 9995, a distance too large to be mistaken for a near one. A start above 1200 gives -1
        // instead.
        Assert.Equal(10000 - 5, Model.FindNextRedPaperLevel(5));
        Assert.Equal(-1, Model.FindNextRedPaperLevel(1201));

        Model.LevelConfig = null;
        Assert.Equal(10000 - 7, Model.FindNextRedPaperLevel(7));
        Assert.False(Model.CheckLevelHallCanShowRedPaper(4));
        // The spacing rule does not need the table, so level 1220 stays red while level 4 is lost
        // with it.
        Assert.True(Model.CheckLevelHallCanShowRedPaper(1220));
    }

    [Fact]
    public void The_packed_table_marks_the_first_level_and_leaves_no_long_gap()
    {
        Assert.Equal(1, Model.FindNextRedPaperLevel(1));
        // The upper bound also covers the end of the table: level 1200 must itself be red, because
        // a search that finds nothing from there would return 8800.
        Assert.All(Enumerable.Range(1, 1200), level => Assert.InRange(Model.FindNextRedPaperLevel(level), 1, 5));
    }

    [Fact]
    public void A_new_day_zeroes_the_day_and_level_counters_only()
    {
        Model.RegisterListener();
        var times = Model.TimesList!;
        // Setting every counter to 7 makes a reset visible against a kept value. The keys are
        // copied to an array first because the object is changed inside the loop.
        foreach (var key in times.Select(p => p.Key).ToArray()) times[key] = 7;

        EventManager.Instance.DispatchNotice(ZuConst.Event.NOTICE_TODAY_TIME_CHANGE);

        // Five counters fall to 0, among them the per-level pop and produce counts, while
        // btnStatus and the two limits taken from the level table keep their 7.
        Assert.Equal("{\"btnStatus\":7,\"todayOpenTimes\":0,\"levelOnceTimes\":7,\"levelTotalTimes\":7,\"currentDayPopTimes\":0,"
            + "\"currentLevelPopTimes\":0,\"currentDayProduceTime\":0,\"currentLevelProduceTime\":0}", JsonEx.ToJson(Model.TimesList));
        Assert.Contains("\"todayOpenTimes\":0", Prefs(RedPaperConfigModel.KEY));
    }

    [Fact]
    public void A_level_start_copies_its_counts_from_the_table_or_zero_for_a_level_it_lacks()
    {
        Model.LevelConfig = (JsonObject)JsonEx.Parse("{\"3\":{\"levelHallRedPaper\":1,\"levelOnceTimes\":2,\"levelTotalTimes\":\"9\"}}")!;
        Model.TimesList!["currentLevelPopTimes"] = 4;
        Model.TimesList!["currentDayPopTimes"] = 4;

        // The limits are copied as they stand in the table, so "9" stays text. The level's pop
        // count restarts at 0, but the day's count of 4 carries over from level to level.
        Model.SetLevelTimes(3);
        Assert.Equal((2, "9", 0, 4), (JsonEx.GetInt(Model.TimesList, "levelOnceTimes"), JsonEx.GetString(Model.TimesList, "levelTotalTimes"),
            JsonEx.GetInt(Model.TimesList, "currentLevelPopTimes"), JsonEx.GetInt(Model.TimesList, "currentDayPopTimes")));

        // Level 4 has no entry, so both limits become 0 and those of level 3 do not linger.
        Model.SetLevelTimes(4);
        Assert.Equal((0, 0), (JsonEx.GetInt(Model.TimesList, "levelOnceTimes"), JsonEx.GetInt(Model.TimesList, "levelTotalTimes")));
    }

    [Fact]
    public void The_first_local_red_paper_pays_6_01_and_its_total_count_and_report_reach_the_disk_in_one_flush()
    {
        // Creating the model already writes to the store, so it has to happen before the flushes
        // are counted.
        _ = Model;
        var prefs = Assert.IsType<Marvoon.Engine.Storage.MemoryPreferenceStore>(Host.Engine.Prefs);
        var flushes = prefs.SaveCount;

        Assert.Equal(6.01f, Model.OpenLocalRedPaper());

        Assert.Equal((1, 6.01f), (Model.LocalMoneyTime, Model.AmountTotal));
        Assert.Equal((1, 6.01f), (UserInfoModel.Instance.data.LocalMoneyTimes, UserInfoModel.Instance.data.amountTotal));
        Assert.Equal(flushes + 1, prefs.SaveCount); // the total, the count and the report are never on disk one without the others
        var stored = UserInfo.FromJson((JsonObject)JsonEx.Parse(Prefs(ZuConst.KEY_GUEST_INFO))!);
        Assert.Equal((6.01f, 1), (stored.amountTotal, stored.LocalMoneyTimes));
        var kept = JsonEx.Parse(Prefs(RedPaperConfigModel.PendingSyncKey));
        // In the kept report qqq is the amount total and total is the number of openings, which is
        // easy to swap when reading it.
        Assert.Equal((6.01f, 1), ((float)JsonEx.GetDouble(kept, "qqq"), JsonEx.GetInt(kept, "total")));
    }

    [Fact]
    public void A_red_paper_that_would_reach_the_cap_pays_nothing_and_is_not_counted()
    {
        UserInfoModel.Instance.data.amountTotal = 47.5f;
        Model.ConfigList!["redbag_open_list"] = new JsonArray(0.75);
        Model.SetLocalRedPaperData();

        // 47.5 + 0.75 = 48.25 is above the limit of 48. The paper is refused whole, not cut down
        // to 0.50, and neither the total nor the count moves.
        Assert.Equal(0f, Model.OpenLocalRedPaper());
        Assert.Equal((0, 47.5f), (Model.LocalMoneyTime, Model.AmountTotal));
    }

    [Fact]
    public void With_the_built_in_list_190_local_red_papers_pay_and_stop_just_below_the_cap()
    {
        var paid = 0;
        for (var i = 0; i < 190; i++)
        {
            if (Model.OpenLocalRedPaper() > 0) paid++;
        }
        Assert.Equal(190, paid);
        // The total has to print as 48.00 and still be below 48 as a float, since a paper that
        // brings it to the cap is refused. Changing the number type or the way amounts are added
        // could therefore change how many papers pay.
        Assert.True(Model.AmountTotal < 48f, "the total reached the cap: " + Model.AmountTotal.ToString("R", CultureInfo.InvariantCulture));
        Assert.Equal("48.00", Model.AmountTotal.ToString("0.00", CultureInfo.InvariantCulture));

        // The list holds 390 amounts, so it is the cap, not the end of the list, that stops
        // payment here. Refused openings leave the count at 190.
        Assert.Equal(0f, Model.OpenLocalRedPaper());
        Assert.Equal(0f, Model.OpenLocalRedPaper());
        Assert.Equal(190, Model.LocalMoneyTime);
    }

    [Fact]
    public void The_total_written_through_the_model_is_saved_but_only_the_count_is_pushed_to_the_server()
    {
        Bind();

        // Setting the total saves it without sending anything; setting the count below both saves
        // and sends a profile_sync.
        Model.AmountTotal = 3.5f;
        Assert.Empty(SentKeys());
        Assert.Contains("\"amountTotal\":3.5", Prefs(ZuConst.KEY_GUEST_INFO));

        Model.LocalMoneyTime = 4;
        Assert.Equal(["profile_sync"], SentKeys());
        Assert.Contains("\"LocalMoneyTimes\":4", Prefs(ZuConst.KEY_GUEST_INFO));
    }

    [Fact]
    public void Nothing_is_asked_of_the_server_before_the_bind()
    {
        // The connection is open but the user is not bound, so the empty list shows that the model
        // itself holds back and not that there was no socket to send on.
        Connect();
        Model.RegisterListener();

        EventManager.Instance.DispatchNotice(ZuConst.Event.NOTICE_ON_BINDUSER_FINISH);
        EventManager.Instance.DispatchNotice(ZuConst.Event.NOTICE_BACK_TO_HALL);

        Assert.Empty(SentKeys());
    }

    [Fact]
    public void The_bind_asks_for_status_and_counters_and_for_the_records_only_when_none_are_stored()
    {
        Bind();
        Model.RegisterListener();

        EventManager.Instance.DispatchNotice(ZuConst.Event.NOTICE_ON_BINDUSER_FINISH);
        Assert.Equal(["redenvelope_status", "redenvelope_balance", "redenvelope_get_config"], SentKeys());

        Answer("redenvelope_withdraw_log", "{}");   // no list: the records are unknown again
        Answer("redenvelope_status", "{\"is_end\":true}");
        Assert.False(Model.CanShow());

        EventManager.Instance.DispatchNotice(ZuConst.Event.NOTICE_ON_BINDUSER_FINISH, true);
        // The second notice adds only the status and balance requests. Neither notice sends
        // redenvelope_withdraw_log, even though the answer without a list came in between.
        Assert.Equal(["redenvelope_status", "redenvelope_balance", "redenvelope_get_config", "redenvelope_status", "redenvelope_balance"], SentKeys());
    }

    /// <summary>
    /// Before the bind the client holds <paramref name="total"/> / <paramref name="count"/>, and when
    /// <paramref name="openedOffline"/> it then opens one local red paper (6.01, the first) while not bound, which the
    /// server has not booked. After the bind the kept report is answered (<paramref name="syncAnswer"/>, none when
    /// null), then the balance.
    /// </summary>
    [Theory]
    // client ahead by an unreported local red paper: booked, or refused (the ledger cannot add it up)
    [InlineData(0f, 0, true, "{\"code\":0,\"status\":true,\"qqq\":6.01,\"total\":1}", "{\"qqq\":6.01,\"total\":1}", 6.01f, 1, false)]
    [InlineData(0f, 0, true, "{\"code\":201,\"status\":false,\"qqq\":0,\"total\":0}", "{\"qqq\":0,\"total\":0}", 0f, 0, false)]
    // the report's answer carries no figures (a malformed request): it stays kept and the client keeps its own
    [InlineData(0f, 0, true, "{\"code\":100,\"status\":false}", "{\"qqq\":0,\"total\":0}", 6.01f, 1, true)]
    // client ahead after a withdrawal the ledger booked and the client never stored
    [InlineData(25f, 3, false, null, "{\"qqq\":5,\"total\":3}", 5f, 3, false)]
    // client behind after a server-paid red paper it never stored
    [InlineData(6.01f, 1, false, null, "{\"qqq\":10.01,\"total\":2}", 10.01f, 2, false)]
    // equal
    [InlineData(10.01f, 2, false, null, "{\"qqq\":10.01,\"total\":2}", 10.01f, 2, false)]
    // an older server without the count; a refusal; an unusable amount
    [InlineData(6.01f, 1, false, null, "{\"qqq\":10.01}", 10.01f, 1, false)]
    [InlineData(3f, 1, false, null, "{}", 3f, 1, false)]
    [InlineData(3f, 1, false, null, "{\"qqq\":-1,\"total\":0}", 3f, 1, false)]
    public void After_the_bind_the_total_and_count_are_the_ledgers_plus_what_it_has_not_booked(
        float total, int count, bool openedOffline, string? syncAnswer, string balance, float expectedTotal, int expectedCount, bool stillKept)
    {
        Model.RegisterListener();
        Model.AmountTotal = total;
        Model.LocalMoneyTime = count;
        // The order of the arguments matters: C# evaluates them left to right, so the opening has
        // already raised the count to 1 when LocalMoneyTime is read for the second one.
        if (openedOffline) Model.SyncLocalOpen(total + Model.OpenLocalRedPaper(), Model.LocalMoneyTime);
        UserInfoModel.Instance.data.currentLevel = 3;
        Hear(ZuConst.Event.NOTICE_PROP_EDBAG_UPDATE_UI);

        Bind();
        EventManager.Instance.DispatchNotice(ZuConst.Event.NOTICE_ON_BINDUSER_FINISH, true);
        Assert.Equal(openedOffline, SentKeys().Contains("redenvelope_sync"));
        // The report is answered before the balance, because the balance is weighed against what
        // is still kept. A booked or refused report is settled and the ledger's figures stand.
        // After code 100 it stays kept, so a balance of 0 and 0 still leaves the client at 6.01
        // and 1.
        if (syncAnswer is not null) Answer("redenvelope_sync", syncAnswer);
        Answer("redenvelope_balance", balance);

        Assert.Equal((expectedTotal, expectedCount, stillKept), (Model.AmountTotal, Model.LocalMoneyTime, Model.HasPendingSync));
        var stored = UserInfo.FromJson((JsonObject)JsonEx.Parse(Prefs(ZuConst.KEY_GUEST_INFO))!);
        Assert.Equal((expectedTotal, expectedCount), (stored.amountTotal, stored.LocalMoneyTimes));
        // The notice is expected only when the total or the count differs from what the client
        // held before the bind. A refused report takes 6.01 to 0 and is announced; the equal case,
        // 10.01 and 2 on both sides, stays silent.
        Assert.Equal(expectedTotal != (openedOffline ? total + 6.01f : total) || expectedCount != (openedOffline ? count + 1 : count), Notices.Count > 0);
    }

    [Fact]
    public void A_bound_local_report_is_kept_until_its_answer_and_a_newer_one_is_not_settled_by_an_older_answer()
    {
        Bind();
        Model.RegisterListener();
        Model.SyncLocalOpen(6.01f, 1);
        Assert.True(Model.HasPendingSync);
        (Model.AmountTotal, Model.LocalMoneyTime) = (10.01f, 2);
        Model.SyncLocalOpen(10.01f, 2);

        // This answer carries the figures of the first report, while the kept one now says 10.01
        // and 2. It therefore neither clears the kept report nor pulls the client back to 6.01 and
        // 1.
        Answer("redenvelope_sync", "{\"code\":0,\"status\":true,\"qqq\":6.01,\"total\":1}");
        Assert.True(Model.HasPendingSync);
        Assert.Equal((10.01f, 2), (Model.AmountTotal, Model.LocalMoneyTime));

        // The kept one goes out again at the next bind and its answer settles it.
        EventManager.Instance.DispatchNotice(ZuConst.Event.NOTICE_ON_BINDUSER_FINISH, true);
        // Two were sent at once because the user was already bound; the third is the kept report
        // repeated at the bind.
        Assert.Equal(3, SentKeys().Count(k => k == "redenvelope_sync"));
        Answer("redenvelope_sync", "{\"code\":0,\"status\":true,\"qqq\":10.01,\"total\":2}");
        Assert.False(Model.HasPendingSync);
        Assert.Equal((10.01f, 2), (Model.AmountTotal, Model.LocalMoneyTime));
    }

    [Fact]
    public void Server_answers_set_the_counters_the_records_and_the_end_flag()
    {
        Bind();
        Model.RegisterListener();

        Model.GetDateFromServer(null);
        Answer("redenvelope_get_config", "{\"config\":\"\"}");
        // An empty config text leaves the counters alone, so levelTotalTimes is still the built-in
        // 5.
        Assert.Equal(5, JsonEx.GetInt(Model.TimesList, "levelTotalTimes"));
        Model.GetDateFromServer(null);
        Answer("redenvelope_get_config", "{\"config\":\"{\\\"btnStatus\\\":true,\\\"todayOpenTimes\\\":3}\"}");
        // The config member is JSON text inside a JSON string and is parsed a second time. It
        // replaces the counters as a whole, so members it lacks are gone, not kept.
        Assert.Equal("{\"btnStatus\":true,\"todayOpenTimes\":3}", JsonEx.ToJson(Model.TimesList));

        EventManager.Instance.DispatchNotice(ZuConst.Event.NOTICE_RED_PAPER_HW_WITHDRAW_SUCCESS, true);
        Answer("redenvelope_withdraw_log", "{\"list\":[{\"account_type\":\"paypal\",\"qqq\":\"20\",\"status\":false}]}");
        Assert.Equal("20", JsonEx.GetString(Model.WithdrawRecordList![0], "qqq"));
        Model.RequestRecordData(null);
        Answer("redenvelope_withdraw_log", "{}");
        // An answer without a list discards the records already held.
        Assert.Null(Model.WithdrawRecordList);

        Model.RequestRedpaperStatus();
        Answer("redenvelope_status", "{\"is_end\":\"true\"}");
        Assert.False(Model.CanShow());
        Model.RequestRedpaperStatus();
        Answer("redenvelope_status", "{}");
        // An answer without is_end keeps the last known state, so only an explicit false opens the
        // feature again.
        Assert.False(Model.CanShow());
        Model.RequestRedpaperStatus();
        Answer("redenvelope_status", "{\"is_end\":false}");
        Assert.True(Model.CanShow());
        Assert.Contains("\"is_end\":false", Prefs(RedPaperConfigModel.KEY));
    }

    [Fact]
    public void A_local_opening_while_not_bound_reaches_the_server_after_the_next_bind()
    {
        Model.RegisterListener();
        Model.SyncLocalOpen(6.01f, 1);
        // Each report holds running totals, so the newer one replaces the older and one message
        // with 10.01 and 2 covers both openings.
        Model.SyncLocalOpen(10.01f, 2);
        UserInfoModel.Instance.data.currentLevel = 9;
        Assert.NotEqual("", Prefs(RedPaperConfigModel.PendingSyncKey));

        Bind();
        EventManager.Instance.DispatchNotice(ZuConst.Event.NOTICE_ON_BINDUSER_FINISH, true);
        Answer("redenvelope_sync", "{\"code\":0,\"status\":true,\"qqq\":10.01,\"total\":2}");
        // The answer has settled the report, so this second bind must not send it again; the
        // single sync found below depends on that.
        EventManager.Instance.DispatchNotice(ZuConst.Event.NOTICE_ON_BINDUSER_FINISH, true);

        var syncs = Sent().Where(s => s.Key == "redenvelope_sync").ToList();
        var sync = Assert.Single(syncs);
        Assert.Equal((10.01f, 2), ((float)JsonEx.GetDouble(sync.Params, "qqq"), JsonEx.GetInt(sync.Params, "total")));
        // The server learns the level won offline first, so it knows the red-paper levels the report pays for.
        Assert.Equal(["level_set_level", "redenvelope_sync"], SentKeys().Take(2));
        // The user is on level 9, so the level reported is the one before it, 8.
        Assert.Equal(8, JsonEx.GetInt(Sent()[0].Params, "level"));
        Assert.Equal("", Prefs(RedPaperConfigModel.PendingSyncKey));
    }

    [Theory]
    [InlineData("{\"qqq\":1.25}", true, 1.25f)]
    [InlineData("{\"qqq\":\"2.5\"}", true, 2.5f)]
    [InlineData("{\"qqq\":0}", true, 0f)]
    [InlineData("{\"qqq\":-0.01}", false, 0f)]
    [InlineData("{\"qqq\":1e300}", false, 0f)]
    [InlineData("{\"qqq\":\"NaN\"}", false, 0f)]
    [InlineData("{\"qqq\":\"Infinity\"}", false, 0f)]
    [InlineData("{\"qqq\":\"lots\"}", false, 0f)]
    [InlineData("{\"qqq\":true}", false, 0f)]
    [InlineData("{}", false, 0f)]
    public void Server_amounts_are_taken_only_when_finite_and_not_negative(string answer, bool taken, float amount)
    {
        // The tuple is evaluated left to right, so the call has set read before it is compared; a
        // refused amount leaves it 0. The text "NaN" and "Infinity" are refused although they name
        // float values, and 1e300 because it fits a double but not a float.
        Assert.Equal((taken, amount), (RedPaperConfigModel.TryReadServerAmount(JsonEx.Parse(answer), "qqq", out var read), read));
    }

    [Fact]
    public void A_newer_server_profile_brings_its_red_paper_totals_and_the_envelope_reads_them()
    {
        _ = Model;
        // The count comes first and the total second, the reverse of SyncLocalOpen. The model is
        // created beforehand so that it is there to receive the totals.
        UserInfoModel.Instance.RedPaperTotals!(7, 12.5f);

        Assert.Equal((7, 12.5f), (Model.LocalMoneyTime, Model.AmountTotal));
        Assert.Same(Model, BiEnvelopeSources.RedPaper);
        Assert.Equal(50f, BiEnvelopeSources.RedPaper.AmountMax);
    }
}
