/*
 * Exercises the player profile model against a preference store that exposes what has been flushed
 * and a scripted socket that records what was sent. The tests change Model.data or dispatch a
 * notice, then compare the flushed JSON, the outgoing commands and the notices heard. Replies are
 * injected with Reply, which also steps the host so that the model reacts. Much of the checking
 * concerns order and survival: a change must be flushed before it is announced, and rewards still
 * owed must outlive a killed process. Server pushes depend on IsUserBound, which a test has to set
 * itself.
 */
using System.Text.Json.Nodes;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Net;
using Marvoon.Game.analytics;
using Marvoon.Game.core;
using Marvoon.Game.gameplay;
using Marvoon.Game.levels;
using Marvoon.Game.models;
using Marvoon.Game.net;
using Marvoon.Game.Tests.net;

namespace Marvoon.Game.Tests.models;

/// <summary>The profile on a scripted open socket: what it stores and flushes, and what it tells the server.</summary>
public sealed class UserInfoModelTests : NetTestBase
{
    /// <summary>
    /// The full serialized form of an untouched profile, compared as text, so field order and
    /// number format count as well as values. Tests derive their expectations by replacing one
    /// fragment, such as the key or "itemTip":6.
    /// </summary>
    private const string InitialRecord = "{\"key\":\"KEY_GUEST_INFO\",\"abSN\":\"default\",\"userID\":0,\"name\":\"guest\",\"sessionID\":\"\",\"locationName\":\"\","
        + "\"todayTime\":0,\"coin\":0,\"itemBack\":6,\"itemRefresh\":6,\"itemTip\":6,\"piggyCoin\":0,\"piggyWatchCount\":0,\"amountTotal\":0,"
        + "\"LocalMoneyTimes\":0,\"currentLevel\":1,\"reviveTimes\":0,\"failTimes\":0}";

    /// <summary>
    /// Its Flushed entries stand for what would survive a killed process, and Flushes counts the
    /// writes, so tests can tell a saved value from one merely held in memory.
    /// </summary>
    private readonly FlushedPreferenceStore _prefs = new();
    private readonly ScriptedWebSocket _socket;

    /// <summary>
    /// The store is swapped in before a test first uses Model, because the profile is loaded from
    /// the engine's preferences. The step after Connect lets the scripted socket open.
    /// </summary>
    public UserInfoModelTests()
    {
        Host.Engine.Prefs = _prefs;
        Singleton<LevelConfigModel>.ResetInstance();
        var net = UseScriptedNetwork();
        TCP.Connect("ws://game");
        Host.Step();
        _socket = net.LastSocket!;
    }

    public override void Dispose()
    {
        Singleton<LevelConfigModel>.ResetInstance();
        base.Dispose();
    }

    private static UserInfoModel Model => UserInfoModel.Instance;

    /// <summary>
    /// A missing account id and an empty one both select the guest key; a non-empty id selects the
    /// user key.
    /// </summary>
    [Theory]
    [InlineData(null, "KEY_GUEST_INFO")]
    [InlineData("", "KEY_GUEST_INFO")]
    [InlineData("fb-42", "KEY_USER_INFO")]
    public void The_record_is_saved_and_flushed_under_the_key_the_account_id_decides(string? snsId, string key)
    {
        if (snsId is not null) _prefs.SetString(ZuConst.KEY_SNS_ID, snsId);

        Model.Save();

        Assert.Equal(key, Model.GetSaveKey());
        // The key is also a field inside the record, so the expected text changes along with the
        // storage slot.
        Assert.Equal(InitialRecord.Replace("KEY_GUEST_INFO", key), _prefs.Flushed[key]);
    }

    [Fact]
    public void A_stored_record_is_read_back_and_missing_fields_keep_their_initial_values()
    {
        // Must be stored before Model is first touched, since loading happens then. The unknown
        // "extra" field is tolerated, while itemTip and abSN are absent and come back as 6 and
        // "default".
        _prefs.SetString(ZuConst.KEY_GUEST_INFO, "{\"coin\":50,\"currentLevel\":12,\"amountTotal\":1.25,\"name\":\"Ann\",\"extra\":true}");

        var data = Model.data;

        Assert.Equal((50, 12, 1.25f, "Ann", 6, "default"), (data.coin, data.currentLevel, data.amountTotal, data.name, data.itemTip, data.abSN));
    }

    /// <summary>
    /// The last two cases are valid JSON but not objects, and are treated like broken text.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"coin\":")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    public void An_unreadable_stored_record_leaves_the_initial_one_and_is_kept_aside(string stored)
    {
        _prefs.SetString(ZuConst.KEY_GUEST_INFO, stored);
        using var log = Log.Capture();

        var model = Model;
        // Saving overwrites the main slot with the initial record, so the unreadable text survives
        // just in the copy under the suffixed key.
        model.Save();

        Assert.True(log.Contains("the profile stored under KEY_GUEST_INFO is not", LogLevel.Error));
        Assert.Equal(InitialRecord, _prefs.Flushed[ZuConst.KEY_GUEST_INFO]);
        Assert.Equal(stored, _prefs.Flushed["KEY_GUEST_INFO" + UserInfoModel.UnreadableSuffix]);
    }

    /// <summary>
    /// Ids map 1 to itemBack, 2 to itemTip, 3 to itemRefresh and 4 to coin. Items start at 6, so +3
    /// gives 9 and -2 gives 4, while coins start at 0. Id 7 matches no item, yet the unchanged
    /// record is still saved and announced.
    /// </summary>
    [Theory]
    [InlineData(1, 3, "itemBack", 9)]
    [InlineData(2, -2, "itemTip", 4)]
    [InlineData(3, 1, "itemRefresh", 7)]
    [InlineData(4, 25, "coin", 25)]
    [InlineData(7, 5, null, 0)]
    public void ChangeProp_changes_one_item_then_saves_and_announces_every_time(int id, int count, string? field, int expected)
    {
        // The listener copies the flushed record at the moment of the notice. If the save came
        // after the announcement, the lookup would find no entry and the test would fail.
        var announcedWithFlushed = new List<string>();
        EventManager.Instance.RegisterListener(GameEvent.NOTICE_PROP_COUNT_CHANGE, _ => announcedWithFlushed.Add(_prefs.Flushed[ZuConst.KEY_GUEST_INFO]), this);

        Model.ChangeProp(id, count);

        var flushed = Assert.Single(announcedWithFlushed);
        var expectedRecord = field is null ? InitialRecord
            : InitialRecord.Replace("\"" + field + "\":" + (field == "coin" ? 0 : 6), "\"" + field + "\":" + expected);
        Assert.Equal(expectedRecord, flushed);
    }

    /// <summary>
    /// With 6 of an item held, using 6 succeeds and leaves 0, while asking for 7 is refused and
    /// leaves 6. Unknown ids are refused even for a count of 0; a left of -1 marks the cases with
    /// no holding to check.
    /// </summary>
    [Theory]
    [InlineData(1, 6, true, 0)]
    [InlineData(2, 7, false, 6)]
    [InlineData(4, 1, false, 0)]
    [InlineData(0, 1, false, -1)]
    [InlineData(5, 0, false, -1)]
    public void TryUseItem_takes_only_what_is_held(int id, int count, bool used, int left)
    {
        var notices = 0;
        EventManager.Instance.RegisterListener(GameEvent.NOTICE_PROP_COUNT_CHANGE, _ => notices++, this);

        Assert.Equal(used, Model.TryUseItem(id, count));

        Assert.Equal(used ? 1 : 0, notices);
        // A refused use must neither announce nor flush.
        Assert.Equal(used, _prefs.Flushed.ContainsKey(ZuConst.KEY_GUEST_INFO));
        if (left >= 0) Assert.Equal(left, id switch { 1 => Model.data.itemBack, 2 => Model.data.itemTip, _ => Model.data.coin });
    }

    [Fact]
    public void ResetData_forgets_identity_and_progress_but_keeps_coins_items_and_counters_without_saving()
    {
        Model.data = UserInfo.FromJson(new JsonObject
        {
            ["key"] = "KEY_GUEST_INFO", ["abSN"] = "b", ["userID"] = 9, ["name"] = "Ann", ["sessionID"] = "s", ["locationName"] = "FR",
            ["todayTime"] = 200, ["coin"] = 40, ["itemBack"] = 1, ["itemRefresh"] = 2, ["itemTip"] = 3, ["piggyCoin"] = 4,
            ["piggyWatchCount"] = 2, ["amountTotal"] = 5.5, ["LocalMoneyTimes"] = 6, ["currentLevel"] = 30, ["reviveTimes"] = 1, ["failTimes"] = 2,
        });

        // Besides identity and level, this clears the cash total and LocalMoneyTimes, while
        // reviveTimes and failTimes stay. The key becomes empty too.
        Model.ResetData();

        Assert.Equal("{\"key\":\"\",\"abSN\":\"default\",\"userID\":0,\"name\":\"guest\",\"sessionID\":\"\",\"locationName\":\"\",\"todayTime\":0,"
            + "\"coin\":40,\"itemBack\":1,\"itemRefresh\":2,\"itemTip\":3,\"piggyCoin\":4,\"piggyWatchCount\":2,\"amountTotal\":0,"
            + "\"LocalMoneyTimes\":0,\"currentLevel\":1,\"reviveTimes\":1,\"failTimes\":2}", JsonEx.ToJson(Model.data.ToJson()));
        // Nothing is written by the reset itself, so a caller that wants it to last has to save.
        Assert.Empty(_prefs.Flushed);
    }

    [Fact]
    public void Winning_a_level_reports_it_advances_and_saves_and_the_reply_pushes_the_new_record()
    {
        // The values are picked so that old and new states differ: level 10 becomes 11, and the
        // two failures are logged as 3 in param_2 before the counter returns to 0.
        Model.data.currentLevel = 10;
        Model.data.coin = 30;
        Model.data.failTimes = 2;
        Model.IsUserBound = () => true;
        Model.RegisterListener();

        EventManager.Instance.DispatchNotice(GameEvent.NOTICE_LEVEL_SUCCESS);

        // Just the level report goes out at this point; the full record waits for the server's
        // reply further down.
        var (cmd, parameters) = Assert.Single(Sent());
        Assert.Equal(("level_set_level", 10), (cmd, JsonEx.GetInt(parameters, "level")));
        var (id, json) = Assert.Single(Native.BiLogs);
        Assert.Equal(204792005, id);
        var record = JsonEx.Parse(json!);
        // The log describes the state before advancing: level 10 and 30 coins held. The 15 equals
        // the coins that the owed rewards test shows for winning level 10.
        Assert.Equal(("15", "30", "3", "10"),
            (JsonEx.GetString(record, "param_0"), JsonEx.GetString(record, "param_1"), JsonEx.GetString(record, "param_2"), JsonEx.GetString(record, "level")));
        Assert.Equal((11, 0), (Model.data.currentLevel, Model.data.failTimes));
        Assert.Contains("\"currentLevel\":11", _prefs.Flushed[ZuConst.KEY_GUEST_INFO]);
        // Unlike the server report and the log, the attribution event carries the level reached,
        // 11, not the level won.
        Assert.Equal([("af_level", "11")], Native.Tracked.Select(t => (t.Name, t.Values["af_curlevel"])));

        // Success of set_level triggers the push, and the pushed record already holds the new
        // level.
        Reply("{\"cmd\":\"level\",\"result\":{\"action\":\"set_level\",\"code\":0}}");

        Assert.Equal(["level_set_level", "profile_sync"], Sent().Select(s => s.Cmd));
        Assert.Equal(11, JsonEx.GetInt(Sent()[1].Params, "server", "currentLevel"));
    }

    [Fact]
    public void A_win_offline_is_kept_and_nothing_is_pushed_before_the_bind()
    {
        // The closed socket makes the win happen offline. OnGameSuccess is called directly because
        // this test registers no listener.
        _socket.ServerClose();
        Host.Step();
        Model.data.currentLevel = 4;

        Model.OnGameSuccess(null);
        Model.SyncLocalDataToServer();

        Assert.Contains("\"currentLevel\":5", _prefs.Flushed[ZuConst.KEY_GUEST_INFO]);
        // The level report is parked in waitCmd instead of being lost, and the explicit sync sends
        // nothing because no bind has taken place.
        Assert.Equal("set_level", JsonEx.GetString(TCP.waitCmd, "params", "action"));
        Assert.Empty(_socket.Sent);
    }

    [Fact]
    public void What_a_win_and_a_chest_earned_is_kept_with_them_and_a_start_after_a_kill_gives_what_was_still_owed_once()
    {
        Model.data.currentLevel = 10;
        Model.data.coin = 30;
        Model.data.itemTip = 6;
        Model.data.itemRefresh = 6;

        Model.OnGameSuccess(null);
        // One flush covers both the level and the debt, so a kill cannot leave the new level
        // stored without its coins being owed.
        Assert.Equal(1, _prefs.Flushes); // the new level and its coins, owed until the success window adds them
        Assert.Contains("\"currentLevel\":11", _prefs.Flushed[ZuConst.KEY_GUEST_INFO]);
        // Keyed by item id, with 4 for coins. The 30 coins held are not raised yet.
        Assert.Equal(new Dictionary<int, int> { [4] = 15 }, Model.Owed());

        using (Host.Engine.Prefs.Batch())
        {
            // Two separate entries for item 2 add up to a debt of 2. The surrounding batch holds
            // the writes together so that they cost one flush.
            Model.Owe(UserInfoModel.OwedCollect, [new ItemInfo(2, 1), new ItemInfo(2, 1), new ItemInfo(3, 1)]);
        }
        // Giving one of item 2 raises itemTip from 6 to 7 and lowers that debt from 2 to 1 in a
        // single flush.
        Model.GiveOwed(UserInfoModel.OwedCollect, 2, 1); // the first icon lands
        Assert.Equal(3, _prefs.Flushes);
        Assert.Equal(new Dictionary<int, int> { [4] = 15, [2] = 1, [3] = 1 }, Model.Owed());

        // Killed now: the next start finds the flushed state and gives what was owed, in one flush, once.
        var restarted = new FlushedPreferenceStore();
        // Copying just the flushed entries imitates a killed process: whatever was held in memory
        // and not flushed is gone.
        foreach (var (key, text) in _prefs.Flushed) restarted.SetString(key, text);
        Host.Engine.Prefs = restarted;
        var next = new UserInfoModel();
        // Constructing the model pays the debts: coins 30 + 15 = 45, itemTip 7 + 1 = 8,
        // itemRefresh 6 + 1 = 7.
        Assert.Equal((11, 45, 8, 7), (next.data.currentLevel, next.data.coin, next.data.itemTip, next.data.itemRefresh));
        Assert.Equal(1, restarted.Flushes);
        Assert.False(restarted.Flushed.ContainsKey(UserInfoModel.KEY_OWED_REWARDS));
        Assert.Contains("\"coin\":45", restarted.Flushed[ZuConst.KEY_GUEST_INFO]);
        // Two further starts on the same store find no debt and must not pay again.
        Assert.Equal((45, 8), (new UserInfoModel().data.coin, new UserInfoModel().data.itemTip));

        // Not killed: the success window's grant settles the level's coins whatever amount it adds.
        Host.Engine.Prefs = _prefs;
        // The debt is filed under level 10, the level that was won, although the current level is
        // now 11. It was 15 coins, but the grant is 20, so coins go from 30 to 50; settles removes
        // the whole entry, whatever the difference.
        Model.GiveOwed(UserInfoModel.OwedLevelCoins(10), 4, 20, settles: true);
        Assert.Equal(new Dictionary<int, int> { [2] = 1, [3] = 1 }, Model.Owed());
        Assert.Equal(50, Model.data.coin);
        Assert.Equal(4, _prefs.Flushes);
    }

    /// <summary>
    /// Columns are the case name, the local user id before the bind, the server's data as a JSON
    /// object, and the outcome as a verb plus the level expected afterwards. "push" keeps and sends
    /// the local record, "adopt" takes the server's, and "switch" means another user's record or a
    /// fresh one, announced by a notice.
    /// </summary>
    public static TheoryData<string, int, string, string> GameInfoCases => new()
    {
        // Guest's first bind (local user 0): only a server record that is ahead replaces ours.
        { "server behind", 0, "{\"info\":{\"currentLevel\":3,\"coin\":999}}", "push 5" },
        { "equal levels", 0, "{\"info\":{\"currentLevel\":5,\"coin\":999}}", "push 5" },
        { "no info", 0, "{\"other\":0}", "push 5" },
        { "info without a level", 0, "{\"info\":{\"coin\":999}}", "push 5" },
        { "server ahead", 0, "{\"info\":{\"currentLevel\":9,\"coin\":999,\"LocalMoneyTimes\":4,\"amountTotal\":2.5}}", "adopt 9" },
        { "server ahead as text", 0, "{\"info\":\"{\\\"currentLevel\\\":9,\\\"coin\\\":999}\"}", "adopt 9" },
        // A cash total beyond what the record can hold reads as none, so the record can still be saved and sent.
        { "server ahead with a cash total out of range", 0, "{\"info\":{\"currentLevel\":9,\"coin\":999,\"amountTotal\":1e39}}", "adopt 9" },
        { "same user again", 77, "{\"info\":{\"currentLevel\":9,\"coin\":999}}", "adopt 9" },
        // Another user on this device: the server's record, or a fresh start that keeps coins and items.
        { "switched user", 10, "{\"info\":{\"currentLevel\":2,\"coin\":999}}", "switch 2" },
        { "switched user without info", 10, "{\"other\":0}", "switch 1" },
        // A record no player can have is refused: ours is pushed, or another user starts afresh.
        { "server ahead with negative coins", 0, "{\"info\":{\"currentLevel\":9,\"coin\":-5}}", "push 5" },
        { "switched user at level 0", 10, "{\"info\":{\"currentLevel\":0,\"coin\":999}}", "switch 1" },
    };

    [Theory]
    [MemberData(nameof(GameInfoCases))]
    public void The_bind_and_the_server_game_data_reconcile_the_record(string name, int localUser, string gameInfo, string outcome)
    {
        Assert.NotEmpty(name);
        Model.data.userID = localUser;
        Model.data.currentLevel = 5;
        Model.data.coin = 40;
        Model.Save();
        Model.IsUserBound = () => true;
        Model.RegisterListener();
        (int Count, float Total)? redPaper = null;
        Model.RedPaperTotals = (count, total) => redPaper = (count, total);
        Hear(ZuConst.Event.NOTICE_CHANGE_USER);

        Model.Parse(JsonEx.Parse("{\"code\":0,\"user_info\":{\"user_id\":77}}"));
        // The bind names user 77. A local id of 0 is a guest and 77 is the same player, so neither
        // counts as a switch; 10 does.
        Assert.Equal(localUser is not 0 and not 77, Model.isSwitchUser);
        Assert.Equal(["profile_get_game_info"], Sent().Select(s => s.Cmd));
        Model.data.userID = 77;
        // Cutting the first character drops the opening brace, so the case's members continue the
        // result object and its own closing brace ends it. For example, {"other":0} becomes
        // "code":0,"other":0} inside the frame.
        Reply("{\"cmd\":\"profile\",\"result\":{\"action\":\"get_game_info\",\"code\":0," + gameInfo[1..] + "}");

        var verb = outcome.Split(' ')[0];
        var level = int.Parse(outcome.Split(' ')[1]);
        Assert.Equal(level, Model.data.currentLevel);
        Assert.Contains("\"currentLevel\":" + level + ",", _prefs.Flushed[ZuConst.KEY_GUEST_INFO]);
        // The switch flag must be cleared once the game data has been handled, even if the
        // server's record was refused.
        Assert.False(Model.isSwitchUser);
        Assert.Equal(verb == "push" ? ["profile_get_game_info", "profile_sync"] : ["profile_get_game_info"], Sent().Select(s => s.Cmd));
        Assert.Equal(verb == "switch" ? [ZuConst.Event.NOTICE_CHANGE_USER] : [], NoticeNames);
        // The local 40 coins remain after a push and after a fresh start, which is recognised by
        // "switch 1". In the other cases the server's 999 replaces them.
        Assert.Equal(verb == "push" ? 40 : verb == "switch" && level == 1 ? 40 : 999, Model.data.coin);
        if (verb == "push") Assert.Equal(5, JsonEx.GetInt(Sent()[1].Params, "server", "currentLevel"));
        if (name == "server ahead") Assert.Equal((4, 2.5f), redPaper);
        // 1e39 exceeds the largest float, about 3.4e38, and must read as 0 without blocking the
        // rest of the record.
        if (name.Contains("out of range")) Assert.Equal(0f, Model.data.amountTotal);
    }

    /// <summary>
    /// The local id is 10, so reading the missing user as a different id would count as a switch
    /// and wipe level 5. Instead the record is kept and pushed.
    /// </summary>
    [Fact]
    public void A_bind_reply_that_names_no_user_is_no_switch_and_keeps_the_progress()
    {
        Model.data.userID = 10;
        Model.data.currentLevel = 5;
        Model.Save();
        Model.IsUserBound = () => true;
        Model.RegisterListener();

        Model.Parse(JsonEx.Parse("{\"code\":0}"));
        Reply("{\"cmd\":\"profile\",\"result\":{\"action\":\"get_game_info\",\"code\":0}}");

        Assert.False(Model.isSwitchUser);
        Assert.Equal(5, Model.data.currentLevel);
        Assert.Contains("\"currentLevel\":5,", _prefs.Flushed[ZuConst.KEY_GUEST_INFO]);
        Assert.Equal(["profile_get_game_info", "profile_sync"], Sent().Select(s => s.Cmd));
    }

    /// <summary>
    /// Level 8 is ahead of the initial level 1, so the record is adopted in both cases; being in a
    /// level just decides whether the return callback runs.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_server_record_ahead_during_a_level_sends_the_player_to_the_hall(bool gaming, int returns)
    {
        ZuConst.IsGaming = gaming;
        var back = 0;
        Model.ReturnToHall = () => back++;

        Model.onSyncServerData(JsonEx.Parse("{\"info\":{\"currentLevel\":8}}"));

        Assert.Equal((8, returns), (Model.data.currentLevel, back));
    }

    /// <summary>
    /// The account's own record holds level 3 and 40 coins. With no guest record the level restarts
    /// at 1 and the 40 coins stay; with one, the guest's level 7 and 70 coins replace both.
    /// </summary>
    [Theory]
    [InlineData("", 1, 40)]
    [InlineData("{\"currentLevel\":7,\"coin\":70}", 7, 70)]
    public void A_new_external_account_starts_fresh_or_takes_over_the_guest_progress(string guestRecord, int level, int coin)
    {
        // Set before Model is first used, so that the profile loads from the account's slot and
        // not the guest's.
        _prefs.SetString(ZuConst.KEY_SNS_ID, "fb-42");
        _prefs.SetString(ZuConst.KEY_GUEST_INFO, guestRecord);
        _prefs.SetString(ZuConst.KEY_USER_INFO, "{\"currentLevel\":3,\"coin\":40}");
        Model.IsUserBound = () => true;
        Hear(ZuConst.Event.NOTICE_NEWBINDUSER_DATA);

        Model.Parse(JsonEx.Parse("{\"is_create\":true,\"user_info\":{\"user_id\":77}}"));

        Assert.Equal((level, coin), (Model.data.currentLevel, Model.data.coin));
        // For a newly created account the record is pushed straight away, without asking for the
        // server's game data first.
        Assert.Equal(["profile_sync"], Sent().Select(s => s.Cmd));
        Assert.Equal(level, JsonEx.GetInt(Sent()[0].Params, "server", "currentLevel"));
        // The guest slot is emptied in both cases, so the same progress cannot be taken over a
        // second time.
        Assert.Equal("", _prefs.Flushed[ZuConst.KEY_GUEST_INFO]);
        Assert.Contains("\"currentLevel\":" + level + ",", _prefs.Flushed[ZuConst.KEY_USER_INFO]);
        Assert.Equal([ZuConst.Event.NOTICE_NEWBINDUSER_DATA], NoticeNames);
    }

    [Fact]
    public void The_profile_feeds_the_level_model_and_the_bi_envelope()
    {
        // Changed without a save: the level source and the log envelope must read the live
        // profile, not the stored one.
        Model.data.currentLevel = 42;
        Model.data.abSN = "groupB";

        Assert.Equal(42, LevelManager.Source!.CurrentLevel);
        Assert.Equal((42, "groupB"), (BiEnvelopeSources.Profile.currentLevel, BiEnvelopeSources.Profile.abSN));
    }

    /// <summary>The commands sent so far: "cmd"_"action" and their parameters.</summary>
    private List<(string Cmd, JsonNode? Params)> Sent() =>
    [
        .. _socket.Sent.Select(JsonEx.Parse).Select(j => (JsonEx.GetString(j, "cmd") + "_" + JsonEx.GetString(j, "params", "action"), JsonEx.Get(j, "params"))),
    ];

    /// <summary>
    /// The step is needed because a received frame is handled when the host runs its next frame.
    /// </summary>
    private void Reply(string frame)
    {
        _socket.Receive(frame);
        Host.Step();
    }
}
