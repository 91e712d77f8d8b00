using System.Globalization;
using System.Text.Json.Nodes;
using Marvoon.Engine.Logging;
using Marvoon.Game.analytics;
using Marvoon.Game.core;
using Marvoon.Game.levels;
using Marvoon.Game.models;
using Marvoon.Game.net;

namespace Marvoon.Game.redpaper;

/// <summary>
/// The cash-reward ("red paper") model: the server's setting of the feature, the level table that marks
/// which levels carry a red paper, the per-day and per-level counters the server hands down, and the
/// player's withdraw records. All of it is one JSON record under <see cref="KEY"/>, written back after
/// every change. The cash total and the number of red papers opened live in the profile and are mirrored
/// here.
/// <para>
/// Server requests go out only while the user is bound; nothing is retried, except the last
/// "redenvelope_sync" of a locally opened red paper: it is kept, in the same flush as the money it reports,
/// until an answer of the server settles it, and sent again after each bind until then.
/// </para>
/// <para>
/// The server's ledger is the authority on the total and the count: after each bind, once the kept report
/// is answered, the client takes the ledger's figures; a report not yet answered stands for the money the
/// client paid itself and the server still has to book, so the client keeps its own figures until then.
/// </para>
/// </summary>
public sealed class RedPaperConfigModel : Singleton<RedPaperConfigModel>, IBiRedPaperSource
{
    public const string KEY = "RED_PAPER_DATA";

    /// <summary>The packed level table.</summary>
    public const string LevelTablePath = "Configs/RedPaperConfig";

    /// <summary>Preference key of the last "redenvelope_sync" no answer has settled yet (its parameters as JSON text).</summary>
    public const string PendingSyncKey = "RED_PAPER_PENDING_SYNC";

    /// <summary>Levels above this follow the setting's "master_space" instead of the table.</summary>
    public const int TableLevels = 1200;

    /// <summary><see cref="FindNextRedPaperLevel"/>'s argument for "the profile's current level".</summary>
    public const int CurrentLevel = -5;

    public const string GET_CONFIG = "redenvelope_get_config";
    public const string WITHDRAW_LOG = "redenvelope_withdraw_log";
    public const string STATUS = "redenvelope_status";
    public const string SYNC = "redenvelope_sync";

    private const string Tag = "RedPaperConfigModel";

    /// <summary>
    /// The amounts of the first 79 locally opened red papers (46.89 together); 311 amounts of 0.01 follow,
    /// so the 390 add up to the built-in target of 50.00.
    /// </summary>
    private const string FirstOpenAmounts =
        "6.01,4.00,4.16,1.66,2.28,1.61,1.16,1.86,1.03,0.75,1.02,0.46,1.54,1.01,0.85,0.90,1.01,0.48,1.24,0.68," +
        "1.01,0.41,0.32,0.66,0.42,0.56,0.37,0.56,0.64,0.35,0.45,0.35,0.24,0.35,0.28,0.31,0.20,0.32,0.20,0.41," +
        "0.21,0.40,0.21,0.33,0.22,0.30,0.21,0.31,0.12,0.30,0.16,0.24,0.12,0.10,0.08,0.06,0.11,0.06,0.13,0.16," +
        "0.17,0.05,0.12,0.08,0.10,0.05,0.04,0.03,0.02,0.01,0.03,0.04,0.03,0.02,0.01,0.05,0.04,0.03,0.02";

    public const int OpenListLength = 390;

    private float _amountThisTime = -1;
    private float _amountTarget = -1;
    private int _levelMax;
    private float _moneyMax;
    private bool _newPlayer;
    private float _amountMax;
    private int _localMoneyTime;

    /// <summary>The stored record: "requestResult", "times", "config", "levelConfig".</summary>
    public JsonObject? data;

    /// <summary>True while the red-paper open window is shown.</summary>
    public bool openWindowIsShow;

    public RedPaperConfigModel()
    {
        Init();
        BiEnvelopeSources.RedPaper = this;
        UserInfoModel.Instance.RedPaperTotals = (times, total) =>
        {
            using (GameServices.Engine.Prefs.Batch())
            {
                AmountTotal = total;
                LocalMoneyTime = times;
            }
        };
    }

    private static UserInfoModel Profile => UserInfoModel.Instance;

    private static bool IsBound => UserInfoModel.Instance.IsUserBound();

    // ---- properties ----

    /// <summary>The profile's cash total. Writing saves the profile; nothing goes to the server.</summary>
    public float AmountTotal
    {
        get => Profile.data.amountTotal;
        set
        {
            Profile.data.amountTotal = value;
            Profile.Save();
        }
    }

    /// <summary>Red papers opened so far. Writing saves the profile and pushes it to the server.</summary>
    public int LocalMoneyTime
    {
        get => _localMoneyTime;
        set
        {
            _localMoneyTime = value;
            Profile.data.LocalMoneyTimes = value;
            Profile.Save();
            Profile.SyncLocalDataToServer();
        }
    }

    public float AmountMax => _amountMax;

    public float MoneyMax => _moneyMax;

    public int LevelMax => _levelMax;

    public bool NewPlayer => _newPlayer;

    public float AmountThisTime
    {
        get => _amountThisTime;
        set => _amountThisTime = value;
    }

    /// <summary>The withdrawal target; read from the record until it is known. Writing does not save.</summary>
    public float AmountTarget
    {
        get
        {
            if (_amountTarget >= 0) return _amountTarget;
            _amountTarget = JsonEx.GetFloat(data, "requestResult", "amountTarget");
            return _amountTarget;
        }
        set
        {
            _amountTarget = value;
            Section("requestResult")["amountTarget"] = value;
        }
    }

    /// <summary>The feature is on when the setting's "is_open" reads as the integer 1.</summary>
    public bool RedPaperSwitch => JsonEx.GetInt(data, "config", "is_open") == 1;

    public JsonObject? ConfigList
    {
        get => JsonEx.Get(data, "config") as JsonObject;
        set
        {
            Record()["config"] = value?.DeepClone();
            SetLocalRedPaperData();
            Save();
        }
    }

    public JsonObject? TimesList => JsonEx.Get(data, "times") as JsonObject;

    public JsonObject? LevelConfig
    {
        get => JsonEx.Get(data, "levelConfig") as JsonObject;
        set
        {
            Record()["levelConfig"] = value?.DeepClone();
            Save();
        }
    }

    /// <summary>The withdraw records as the server sent them; null until they were fetched (or when the server sent none).</summary>
    public JsonArray? WithdrawRecordList => JsonEx.Get(data, "requestResult", "withdrawRecordList") as JsonArray;

    /// <summary>True when the server has ended the feature for this player.</summary>
    public bool IsEnd => JsonEx.GetBool(data, "requestResult", "is_end");

    // ---- record ----

    /// <summary>Loads the stored record, or builds and stores the built-in one, then reads the setting.</summary>
    public void Init()
    {
        var text = GameServices.Engine.Prefs.GetString(KEY);
        data = null;
        if (!string.IsNullOrEmpty(text))
        {
            if (JsonEx.TryParse(text, out var node) && node is JsonObject stored) data = stored;
            // A damaged record would leave the feature without setting or table; the built-in record is the better guess.
            else Log.Error(Tag, KEY + " does not parse: the built-in red-paper record replaces it");
        }
        if (data is null)
        {
            data = DefaultRecord();
            Save();
        }
        openWindowIsShow = false;
        _amountThisTime = -1;
        _localMoneyTime = Profile.data.LocalMoneyTimes;
        SetLocalRedPaperData();
        _amountTarget = _amountMax;
    }

    /// <summary>The record of a first start: empty results, zero counters, the built-in setting and the packed level table.</summary>
    public static JsonObject DefaultRecord()
    {
        var levelTable = ResourceManager.Load(LevelTablePath) as string;
        return new JsonObject
        {
            ["requestResult"] = new JsonObject
            {
                ["amountTotal"] = 0,
                ["amountThisTime"] = 0,
                ["amountTarget"] = 0,
                ["is_end"] = false,
                ["withdrawTypeList"] = new JsonArray(),
                ["withdrawRecordList"] = new JsonArray(),
            },
            ["times"] = new JsonObject
            {
                ["btnStatus"] = false,
                ["todayOpenTimes"] = 0,
                ["levelOnceTimes"] = 1,
                ["levelTotalTimes"] = 5,
                ["currentDayPopTimes"] = 0,
                ["currentLevelPopTimes"] = 0,
                ["currentDayProduceTime"] = 0,
                ["currentLevelProduceTime"] = 0,
            },
            ["config"] = DefaultSetting(),
            ["levelConfig"] = JsonEx.TryParse(levelTable, out var table) && table is JsonObject levels ? levels : new JsonObject(),
        };
    }

    /// <summary>The built-in setting: on, a target of 50, local red papers up to level 500 and a total of 48.</summary>
    public static JsonObject DefaultSetting() => new()
    {
        ["is_open"] = "1",
        ["is_withdraw_open"] = "0",
        ["is_withdraw_type"] = "0",
        ["auto_popup"] = new JsonObject { ["force_popup"] = "1", ["count_day"] = "50", ["count_level"] = "1" },
        ["redbag_receive_limit_day"] = "50",
        ["redbag_open_limit_day"] = "50",
        ["redbag_next_fall_step_limit"] = new JsonArray(3, 4, 5, 6, 7, 8),
        ["master_start"] = "1",
        ["master_space"] = "20",
        ["amount_max"] = "50",
        ["level_max"] = "500",
        ["money_max"] = "48",
        ["redbag_open_list"] = JsonEx.Parse(OpenListText()),
    };

    /// <summary>The JSON text of the 390 built-in amounts.</summary>
    public static string OpenListText() =>
        "[" + FirstOpenAmounts + string.Concat(Enumerable.Repeat(",0.01", OpenListLength - 79)) + "]";

    /// <summary>Writes the record under <see cref="KEY"/> and flushes the store; the argument is kept for callers and has no effect.</summary>
    public void Save(bool isNeedViewChange = false)
    {
        if (data is null) return;
        var prefs = GameServices.Engine.Prefs;
        prefs.SetString(KEY, JsonEx.ToJson(data));
        prefs.Save();
    }

    /// <summary>Reads the four limits from the setting; a setting that lacks one gives 100, 18, false or 20 for it.</summary>
    public void SetLocalRedPaperData()
    {
        var config = ConfigList;
        _levelMax = Has(config, "level_max") ? JsonEx.GetInt(config, "level_max") : 100;
        _moneyMax = Has(config, "money_max") ? JsonEx.GetFloat(config, "money_max") : 18f;
        _newPlayer = Has(config, "new_redenvelope") && JsonEx.GetBool(config, "new_redenvelope");
        _amountMax = Has(config, "amount_max") ? JsonEx.GetFloat(config, "amount_max") : 20f;
    }

    // ---- setting ----

    /// <summary>
    /// A new server setting (the "redenvelope_setting" of a "profile_setup" answer). One without "is_open" is
    /// ignored; otherwise it replaces the whole setting, is announced and reported, and an announced level
    /// table of a new version is downloaded.
    /// </summary>
    public void UpdateConfig(JsonNode? setting)
    {
        Log.Info(Tag, "redpaper config back");
        if (setting is not JsonObject config || !config.ContainsKey("is_open")) return;
        ConfigList = config;
        EventManager.Instance.DispatchNotice(ZuConst.Event.NOTICE_USERLAYER_CHANGE);
        BIClientLog.REDBAG_GET_INFO(
            JsonEx.GetString(config, "is_open"), JsonEx.GetString(config, "auto_popup", "force_popup"),
            JsonEx.GetString(config, "is_withdraw_open"), JsonEx.GetString(config, "is_withdraw_type"),
            JsonEx.GetString(config, "auto_popup", "count_day"), JsonEx.GetString(config, "auto_popup", "count_level"),
            JsonEx.GetString(config, "redbag_receive_limit_day"), JsonEx.GetString(config, "redbag_open_limit_day"),
            JsonEx.GetString(config, "level_max"), JsonEx.GetString(config, "money_max"), JsonEx.GetString(config, "amount_max"),
            JsonEx.GetString(config, "new_redenvelope"), JsonEx.GetString(config, "config", "version"));
        if (JsonEx.Get(config, "config") is JsonObject table) CheckServerLevelTable(table);
    }

    /// <summary>
    /// Downloads the announced level table ({"version", "url"}) when its version differs from the stored one;
    /// the downloader sets it as <see cref="LevelConfig"/>, re-evaluates the player's level and then stores the version.
    /// </summary>
    public void CheckServerLevelTable(JsonObject section) =>
        DownloadZip.Instance.CheckServerLevelData(section, DownloadZip.RedPaperVersionKey);

    // ---- queries ----

    /// <summary>Whether the feature's entry points are shown.</summary>
    public bool CanShow() => RedPaperSwitch && !IsEnd;

    /// <summary>Whether winning <paramref name="level"/> opens a red paper.</summary>
    public bool CheckLevelHallCanShowRedPaper(int level)
    {
        if (!RedPaperSwitch || IsEnd) return false;
        if (level <= TableLevels)
        {
            var entry = JsonEx.Get(LevelConfig, Key(level));
            return entry is not null && string.Equals(JsonEx.GetString(entry, "levelHallRedPaper"), "1", StringComparison.Ordinal);
        }
        var space = JsonEx.GetInt(data, "config", "master_space");
        return space >= 1 && (level - TableLevels) % space == 0;
    }

    /// <summary>
    /// How many levels are left to finish, <paramref name="startLevel"/> included, up to the next red paper;
    /// -1 above the table, 10000 − <paramref name="startLevel"/> when the table has none ahead.
    /// </summary>
    public int FindNextRedPaperLevel(int startLevel)
    {
        if (startLevel == CurrentLevel) startLevel = Profile.data.currentLevel;
        if (startLevel > TableLevels) return -1;
        var table = LevelConfig;
        var count = table?.Count ?? 0;
        for (var n = startLevel; n <= count; n++)
        {
            if (JsonEx.GetInt(table, Key(n), "levelHallRedPaper") == 1) return n - startLevel + 1;
        }
        return 10000 - startLevel;
    }

    // ---- counters ----

    /// <summary>Copies the level's open counts from the table into the counters and zeroes the level's own counters.</summary>
    public void SetLevelTimes(int level)
    {
        var times = Section("times");
        if (JsonEx.Get(LevelConfig, Key(level)) is JsonObject entry)
        {
            times["levelOnceTimes"] = entry["levelOnceTimes"]?.DeepClone();
            times["levelTotalTimes"] = entry["levelTotalTimes"]?.DeepClone();
        }
        else
        {
            times["levelOnceTimes"] = 0;
            times["levelTotalTimes"] = 0;
        }
        times["currentLevelProduceTime"] = 0;
        times["currentLevelPopTimes"] = 0;
        Save();
    }

    /// <summary>A new local day: the day's and the level's counters start again.</summary>
    public void OnTodayTimeChange(object? payload)
    {
        var times = Section("times");
        foreach (var key in (string[])["todayOpenTimes", "currentDayPopTimes", "currentLevelPopTimes", "currentDayProduceTime", "currentLevelProduceTime"])
            times[key] = 0;
        Save();
    }

    // ---- local opening ----

    /// <summary>
    /// What the next locally opened red paper pays: the built-in list's amount for the red papers opened so far,
    /// or 0 without a list, with the list used up, or when the total would reach <see cref="MoneyMax"/>.
    /// </summary>
    public float NextLocalAmount()
    {
        var amount = 0f;
        if (JsonEx.Get(data, "config", "redbag_open_list") is JsonArray list && LocalMoneyTime >= 0 && LocalMoneyTime < list.Count)
            amount = JsonEx.GetFloat(list[LocalMoneyTime]);
        if (MoneyMax <= AmountTotal + amount) amount = 0f;
        return amount;
    }

    /// <summary>
    /// Opens one red paper locally: pays <see cref="NextLocalAmount"/> into the total, counts it when it paid,
    /// and saves. Returns the amount paid (0 at the cap or with the list used up).
    /// </summary>
    public float OpenLocalRedPaper()
    {
        var amount = NextLocalAmount();
        var total = (MathF.Abs(AmountTotal - -1f) < 0.1f ? 0f : AmountTotal) + amount;
        var count = amount > 0 ? LocalMoneyTime + 1 : LocalMoneyTime;
        // The amount paid, the new total and count, and the report the server still has to book reach the disk in
        // one flush, so a game ended at any moment has either not paid this red paper or still owes its report.
        using (GameServices.Engine.Prefs.Batch())
        {
            AmountThisTime = amount;
            GameServices.Engine.Prefs.SetString(PendingSyncKey, SyncParams(total, count));
            SetTotals(total, count);
            Save();
        }
        if (amount > 0) Profile.SyncLocalDataToServer();
        return amount;
    }

    /// <summary>
    /// Tells the server the total and count after a local opening. The report is kept until an answer settles it;
    /// while the user is not bound it goes out after the next bind.
    /// </summary>
    public void SyncLocalOpen(float total, int count)
    {
        var text = SyncParams(total, count);
        var prefs = GameServices.Engine.Prefs;
        if (prefs.GetString(PendingSyncKey) != text)
        {
            prefs.SetString(PendingSyncKey, text);
            prefs.Save();
        }
        if (IsBound) SendSync(text);
    }

    /// <summary>Sends the kept "redenvelope_sync", if any (after a bind), after the level the player has won.</summary>
    public void SendPendingSync()
    {
        if (!IsBound) return;
        var text = GameServices.Engine.Prefs.GetString(PendingSyncKey);
        if (text.Length == 0) return;
        // The server pays the kept openings only on red-paper levels it knows were won, and wins made
        // offline told it nothing: the last won level goes first (the server answers in order).
        var won = Profile.data.currentLevel - 1;
        if (won >= 1) NetworkManager.Instance.Request(UserInfoModel.LEVEL_SET_LEVEL, new JsonObject { ["level"] = won });
        Log.Info(Tag, "sending the kept red-paper sync");
        SendSync(text);
    }

    /// <summary>Whether a local report waits for the server's answer.</summary>
    public bool HasPendingSync => GameServices.Engine.Prefs.GetString(PendingSyncKey).Length > 0;

    private static string SyncParams(float total, int count) =>
        JsonEx.ToJson(new JsonObject { ["qqq"] = (double)total, ["total"] = count });

    private void SendSync(string text)
    {
        if (!JsonEx.TryParse(text, out var node) || node is not JsonObject param)
        {
            Log.Error(Tag, "dropped a kept red-paper sync that does not parse: " + text);
            GameServices.Engine.Prefs.SetString(PendingSyncKey, "");
            GameServices.Engine.Prefs.Save();
            return;
        }
        NetworkManager.Instance.Request(SYNC, param, reply => OnSyncAnswer(text, reply as JsonNode));
    }

    /// <summary>
    /// The answer to a report carries the ledger's total and count after the server handled it, whether it booked
    /// the report or refused it (a report the ledger cannot add up is never booked, so keeping it would show money
    /// the player cannot withdraw). Either way the report is settled and the client takes the ledger's figures,
    /// unless a newer report waits for its own answer. An answer without the figures settles nothing: the report
    /// is sent again after the next bind.
    /// </summary>
    private void OnSyncAnswer(string sent, JsonNode? reply)
    {
        Log.Info(Tag, "redenvelope_sync back: " + JsonEx.ToJson(reply));
        if (!TryReadLedger(reply, out var total, out var count)) return;
        if (GameServices.Engine.Prefs.GetString(PendingSyncKey) != sent) return;
        if (JsonEx.GetInt(reply, "code") != 0)
            Log.Warning(Tag, "the server did not book the red-paper report " + sent + "; the total follows its ledger");
        TakeLedger(total, count);
    }

    /// <summary>The ledger's total ("qqq") and count ("total") in a server answer, when both are there and usable.</summary>
    private static bool TryReadLedger(JsonNode? answer, out float total, out int count)
    {
        count = 0;
        if (!TryReadServerAmount(answer, "qqq", out total)) return false;
        var node = JsonEx.Get(answer, "total");
        if (JsonEx.KindOf(node) != JsonKind.Int || JsonEx.GetInt(node) < 0) return false;
        count = JsonEx.GetInt(node);
        return true;
    }

    /// <summary>Takes the ledger's total and count, settling any kept report, in one flush.</summary>
    private void TakeLedger(float total, int count)
    {
        var countChanged = count != LocalMoneyTime;
        var changed = countChanged || total != AmountTotal;
        GameServices.Engine.Prefs.SetString(PendingSyncKey, "");
        SetTotals(total, count);
        if (countChanged) Profile.SyncLocalDataToServer();
        if (changed) EventManager.Instance.DispatchNotice(ZuConst.Event.NOTICE_PROP_EDBAG_UPDATE_UI);
    }

    /// <summary>Sets the total and the count in the profile and saves it (one flush, with whatever else is staged).</summary>
    private void SetTotals(float total, int count)
    {
        _localMoneyTime = count;
        Profile.data.amountTotal = total;
        Profile.data.LocalMoneyTimes = count;
        Profile.Save();
    }

    /// <summary>
    /// An amount the server sent under <paramref name="key"/>, when it is a finite number of at least 0 that a
    /// float holds; anything else is refused (logged), so a bad answer never reaches the profile.
    /// </summary>
    public static bool TryReadServerAmount(JsonNode? answer, string key, out float amount)
    {
        amount = 0f;
        var node = JsonEx.Get(answer, key);
        var kind = JsonEx.KindOf(node);
        if (kind is not (JsonKind.Int or JsonKind.Long or JsonKind.Double or JsonKind.String)) return Refuse(key, node);
        var value = JsonEx.GetDouble(node);
        // The reader turns unreadable or non-finite text into 0, which must not pass for an amount of 0.
        if (kind == JsonKind.String && !double.TryParse(JsonEx.GetString(node), NumberStyles.Float, CultureInfo.InvariantCulture, out value))
            return Refuse(key, node);
        if (!double.IsFinite(value) || value < 0 || value > float.MaxValue) return Refuse(key, node);
        amount = (float)value;
        return true;
    }

    private static bool Refuse(string key, JsonNode? node)
    {
        Log.Warning(Tag, "ignored a server amount \"" + key + "\" that is not a finite amount of at least 0: " + JsonEx.ToJson(node));
        return false;
    }

    // ---- server ----

    /// <summary>Subscribes the model's notices (once, at start-up, by the login's model set-up).</summary>
    public void RegisterListener()
    {
        var bus = EventManager.Instance;
        bus.RegisterListener(ZuConst.Event.NOTICE_RED_PAPER_OPEN_SUCCESS, OnRedPaperOpenSuccess, this);
        bus.RegisterListener(ZuConst.Event.NOTICE_RED_PAPER_WITHDRAW_SUCCESS, OnRedPaperOpenSuccess, this);
        bus.RegisterListener(ZuConst.Event.NOTICE_RED_PAPER_HW_WITHDRAW_SUCCESS, OnRedPaperOpenSuccess, this);
        bus.RegisterListener(ZuConst.Event.NOTICE_BACK_TO_HALL, OnRedPaperOpenSuccess, this);
        bus.RegisterListener(ZuConst.Event.NOTICE_ON_BINDUSER_FINISH, OnBindUserFinish, this);
        bus.RegisterListener(ZuConst.Event.NOTICE_TODAY_TIME_CHANGE, OnTodayTimeChange, this);
    }

    /// <summary>The user is bound: the kept sync first (so the ledger is current before any balance), then status, records, the balance and counters.</summary>
    public void OnBindUserFinish(object? payload)
    {
        SendPendingSync();
        InitWithdrawData(payload);
        RequestBalance();
        if (payload is not true) GetDateFromServer(payload);
    }

    /// <summary>
    /// Asks for the balance of the server's ledger (asked after the kept report, so that one is answered first) and
    /// takes its total and count. The ledger can be ahead (the server paid a red paper and the game ended before it
    /// stored the answer) or behind (the game ended after a withdrawal was booked and before the new balance was
    /// stored). While a local report still waits for its answer the client keeps its figures: they hold money the
    /// server has not booked yet. An answer without the count (an older server) leaves the count alone.
    /// </summary>
    public void RequestBalance()
    {
        if (!IsBound) return;
        NetworkManager.Instance.Request(RedPaperHwOpen2Window.BALANCE, null, result => TakeBalance(result as JsonNode));
    }

    /// <summary>Reconciles the total and the count with a "redenvelope_balance" answer; see <see cref="RequestBalance"/>.</summary>
    public void TakeBalance(JsonNode? answer)
    {
        if (JsonEx.Get(answer, "qqq") is null || !TryReadServerAmount(answer, "qqq", out var total)) return;
        if (HasPendingSync) return;
        TakeLedger(total, TryReadLedger(answer, out _, out var count) ? count : LocalMoneyTime);
    }

    public void InitWithdrawData(object? payload)
    {
        if (WithdrawRecordList is null) RequestRecordData(payload);
        RequestRedpaperStatus();
        Save();
    }

    public void OnRedPaperOpenSuccess(object? payload) => RequestRecordData(payload);

    /// <summary>Asks for the counters; a non-empty "config" text in the answer becomes the new "times".</summary>
    public void GetDateFromServer(object? payload)
    {
        if (!IsBound) return;
        NetworkManager.Instance.Request(GET_CONFIG, null, result =>
        {
            Log.Info(Tag, "get redpaper data from server");
            var text = JsonEx.GetString(result as JsonNode, "config");
            if (text.Length > 0)
            {
                if (JsonEx.TryParse(text, out var node) && node is JsonObject times) Record()["times"] = times;
                else Log.Warning(Tag, "the server's red-paper counters are not a JSON object; the stored ones stay");
            }
            Save();
        });
    }

    /// <summary>Asks for the withdraw records; an answer without "list" stores none (null).</summary>
    public void RequestRecordData(object? payload)
    {
        if (!IsBound) return;
        NetworkManager.Instance.Request(WITHDRAW_LOG, null, result =>
        {
            Log.Info(Tag, "请求提现红包记录数据");
            Section("requestResult")["withdrawRecordList"] = JsonEx.Get(result as JsonNode, "list")?.DeepClone();
            Save();
        });
    }

    /// <summary>Asks whether the server has ended the feature for this player.</summary>
    public void RequestRedpaperStatus()
    {
        if (!IsBound) return;
        NetworkManager.Instance.Request(STATUS, null, result =>
        {
            Log.Info(Tag, "请求红包提现状态，用于判断是否可以开红包");
            if (result is not JsonObject answer || !answer.ContainsKey("is_end")) return;
            if (JsonEx.Get(data, "requestResult") is not JsonObject requestResult) return;
            requestResult["is_end"] = JsonEx.GetBool(answer, "is_end");
            Save();
        });
    }

    // ---- helpers ----

    private JsonObject Record() => data ??= new JsonObject();

    /// <summary>The record's section of that name, created empty when a damaged record lacks it.</summary>
    private JsonObject Section(string name)
    {
        var record = Record();
        if (record[name] is JsonObject section) return section;
        section = new JsonObject();
        record[name] = section;
        return section;
    }

    private static bool Has(JsonObject? obj, string key) => obj is not null && obj.ContainsKey(key);

    private static string Key(int level) => level.ToString(CultureInfo.InvariantCulture);

    int IBiRedPaperSource.LocalMoneyTime => LocalMoneyTime;

    float IBiRedPaperSource.AmountMax => AmountMax;

    float IBiRedPaperSource.AmountTotal => AmountTotal;
}
