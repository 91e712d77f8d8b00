using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Storage;
using Marvoon.Game.analytics;
using Marvoon.Game.core;
using Marvoon.Game.gameplay;
using Marvoon.Game.levels;
using Marvoon.Game.net;

namespace Marvoon.Game.models;

/// <summary>
/// The player's profile: one <see cref="UserInfo"/> kept as JSON text in the preference store and
/// flushed to disk after every change, so nothing earned is lost. It changes items and coins,
/// advances the level on a win, and reconciles the local record with the server's copy after the
/// bind: the server's record wins only when it is ahead (or when another user logged in); otherwise
/// the local record is pushed.
/// <para>
/// Created on first use; it is the BI envelope's profile source and, unless the game set another,
/// gives the level model the player's level.
/// </para>
/// </summary>
public sealed class UserInfoModel : Singleton<UserInfoModel>, IBiProfileSource
{
    private const string Tag = "UserInfoModel";

    public const string PROFILE_SYNC = "profile_sync";
    public const string LEVEL_SET_LEVEL = "level_set_level";
    public const string PROFILE_GET_GAME_INFO = "profile_get_game_info";
    public const string NOTICE_PROFILE_GET_GAME_INFO = "Notice_profile_get_game_info";

    /// <summary>Added to the save key to keep a stored profile text that could not be read.</summary>
    public const string UnreadableSuffix = "_UNREADABLE";

    /// <summary>
    /// Preference key of what a player action has earned but the game hands over later — a won level's coins,
    /// which the success window adds; the items of a chest, which arrive one by one as their icons land. The
    /// action stores them here in the same flush as the rest of it, each handing-over takes its part off in the
    /// same flush as the grant, and the next start gives whatever a killed run still owed. A JSON object:
    /// reason → {item id → count}.
    /// </summary>
    public const string KEY_OWED_REWARDS = "KEY_OWED_REWARDS";

    /// <summary>The reason under which the items of the item-collect window are owed until they land.</summary>
    public const string OwedCollect = "collect";

    public UserInfo data = new();

    /// <summary>True between a bind reply for another user and the handling of the server's game data.</summary>
    public bool isSwitchUser;

    public UserInfoModel()
    {
        Init();
        GiveWhatIsOwed();
        BiEnvelopeSources.Profile = this;
        LevelManager.Source ??= new GameLevelSource(static () => Instance.data.currentLevel);
    }

    /// <summary>
    /// Whether the login has bound the user on the socket (the login controller's HasBindUser; it sets
    /// this when it is created). Until then nothing is pushed to the server.
    /// </summary>
    public Func<bool> IsUserBound { get; set; } = static () => false;

    /// <summary>Takes the red-paper count and total of a server record (the red-paper model stores them through its setters).</summary>
    public Action<int, float>? RedPaperTotals { get; set; }

    /// <summary>Fades the music out and goes back to the hall through the loading screen (set by the scene flow).</summary>
    public Action? ReturnToHall { get; set; }

    private static IPreferenceStore Prefs => GameServices.Engine.Prefs;

    /// <summary>"KEY_GUEST_INFO" while no external account id is stored, else "KEY_USER_INFO".</summary>
    public string GetSaveKey() =>
        string.IsNullOrEmpty(Prefs.GetString(ZuConst.KEY_SNS_ID)) ? ZuConst.KEY_GUEST_INFO : ZuConst.KEY_USER_INFO;

    /// <summary>
    /// Loads the stored record; an empty or unreadable text leaves the initial one. An unreadable text
    /// is kept under its key + <see cref="UnreadableSuffix"/>, since the next save replaces it.
    /// </summary>
    public void Init()
    {
        var saveKey = GetSaveKey();
        var text = Prefs.GetString(saveKey);
        var stored = ReadRecord(text, saveKey);
        if (stored is null && !string.IsNullOrEmpty(text)) Prefs.SetString(saveKey + UnreadableSuffix, text);
        data = stored ?? new UserInfo();
    }

    public void Save()
    {
        data.key = GetSaveKey();
        Prefs.SetString(data.key, JsonEx.ToJson(data.ToJson()));
        Prefs.Save();
    }

    /// <summary>Adds <paramref name="count"/> (may be negative) to item 1 back, 2 tips, 3 refresh or 4 coins; always saves and announces.</summary>
    public void ChangeProp(int id, int count)
    {
        AddProp(id, count);
        Save();
        EventManager.Instance.DispatchNotice(GameEvent.NOTICE_PROP_COUNT_CHANGE);
    }

    // Adds to the record only: no save, no notice.
    private void AddProp(int id, int count)
    {
        switch (id)
        {
            case 1: data.itemBack += count; break;
            case 2: data.itemTip += count; break;
            case 3: data.itemRefresh += count; break;
            case ItemNode.CoinId: data.coin += count; break;
        }
    }

    /// <summary>Takes <paramref name="count"/> of item <paramref name="id"/> when enough are held; false (and no change) otherwise.</summary>
    public bool TryUseItem(int id, int count)
    {
        switch (id)
        {
            case 1 when data.itemBack >= count: data.itemBack -= count; break;
            case 2 when data.itemTip >= count: data.itemTip -= count; break;
            case 3 when data.itemRefresh >= count: data.itemRefresh -= count; break;
            case 4 when data.coin >= count: data.coin -= count; break;
            default: return false;
        }
        Save();
        EventManager.Instance.DispatchNotice(GameEvent.NOTICE_PROP_COUNT_CHANGE);
        return true;
    }

    /// <summary>The reason under which the coins of a won level are owed until the success window adds them.</summary>
    public static string OwedLevelCoins(int level) => "level " + Text(level);

    /// <summary>
    /// Notes <paramref name="items"/> as owed for <paramref name="reason"/> (added to what is owed already) and
    /// saves; called inside the save scope of the action that earned them, so they are kept with it.
    /// </summary>
    public void Owe(string reason, IEnumerable<ItemInfo> items)
    {
        var owed = ReadOwed();
        var entry = owed[reason] as JsonObject ?? new JsonObject();
        foreach (var item in items)
        {
            if (item.id is < 1 or > ItemNode.CoinId || item.count <= 0) continue;
            var key = Text(item.id);
            entry[key] = JsonEx.GetInt(entry[key]) + item.count;
        }
        if (entry.Count == 0) return;
        owed[reason] = entry;
        WriteOwed(owed);
        Prefs.Save();
    }

    /// <summary>
    /// Hands over <paramref name="count"/> of item <paramref name="id"/> owed for <paramref name="reason"/>
    /// (<see cref="ChangeProp"/>), taking it off what is owed in the same flush. With <paramref name="settles"/>
    /// the grant settles all of the reason, whatever amount it was owed with.
    /// </summary>
    public void GiveOwed(string reason, int id, int count, bool settles = false)
    {
        using (Prefs.Batch())
        {
            var owed = ReadOwed();
            if (owed[reason] is JsonObject entry)
            {
                var key = Text(id);
                var left = JsonEx.GetInt(entry[key]) - count;
                if (left > 0 && !settles) entry[key] = left;
                else entry.Remove(key);
                if (entry.Count == 0 || settles) owed.Remove(reason);
                WriteOwed(owed);
            }
            ChangeProp(id, count);
        }
    }

    /// <summary>What is owed now, item id → count over every reason.</summary>
    public IReadOnlyDictionary<int, int> Owed() => OwedIn(Prefs);

    /// <summary>What <paramref name="prefs"/> holds as owed, item id → count over every reason (what the next start gives).</summary>
    public static IReadOnlyDictionary<int, int> OwedIn(IPreferenceStore prefs)
    {
        var total = new Dictionary<int, int>();
        foreach (var (_, entry) in ReadOwed(prefs))
        {
            if (entry is not JsonObject counts) continue;
            foreach (var (key, count) in counts)
            {
                if (int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && JsonEx.GetInt(count) > 0)
                    total[id] = total.GetValueOrDefault(id) + JsonEx.GetInt(count);
            }
        }
        return total;
    }

    // At creation only: a reload of the record later in the run (a user switch) must not give what the running
    // windows are about to hand over themselves.
    private void GiveWhatIsOwed()
    {
        var owed = Owed();
        if (owed.Count == 0)
        {
            if (Prefs.HasKey(KEY_OWED_REWARDS)) Prefs.DeleteKey(KEY_OWED_REWARDS);
            return;
        }
        foreach (var (id, count) in owed) AddProp(id, count);
        Log.Info(Tag, "given what the last run had earned but not yet handed over: " + string.Join(", ", owed.Select(o => Text(o.Key) + "x" + Text(o.Value))));
        using (Prefs.Batch())
        {
            Prefs.DeleteKey(KEY_OWED_REWARDS);
            Save();
        }
    }

    private static JsonObject ReadOwed(IPreferenceStore? prefs = null)
    {
        var text = (prefs ?? Prefs).GetString(KEY_OWED_REWARDS);
        if (text.Length == 0) return new JsonObject();
        if (JsonEx.TryParse(text, out var node) && node is JsonObject owed) return owed;
        Log.Error(Tag, KEY_OWED_REWARDS + " does not parse; what it held is not given: " + text);
        return new JsonObject();
    }

    private static void WriteOwed(JsonObject owed)
    {
        if (owed.Count == 0) Prefs.DeleteKey(KEY_OWED_REWARDS);
        else Prefs.SetString(KEY_OWED_REWARDS, JsonEx.ToJson(owed));
    }

    /// <summary>Forgets identity, progress and red-paper totals; coins, items, piggy and per-level counters stay. Does not save.</summary>
    public void ResetData()
    {
        data.key = "";
        data.abSN = ZuConst.NORMALABSN;
        data.userID = 0;
        data.name = "guest";
        data.sessionID = "";
        data.locationName = "";
        data.todayTime = 0;
        data.amountTotal = 0;
        data.LocalMoneyTimes = 0;
        data.currentLevel = 1;
    }

    /// <summary>Called once by the login controller when it is created.</summary>
    public void RegisterListener()
    {
        EventManager.Instance.RegisterListener(GameEvent.NOTICE_LEVEL_SUCCESS, OnGameSuccess, this);
        NetworkManager.Instance.RegisterListener(NOTICE_PROFILE_GET_GAME_INFO, onSyncServerData, this);
    }

    /// <summary>A level was won: tell the server and BI, advance the level and save, then the attribution event.</summary>
    public void OnGameSuccess(object? msg)
    {
        var won = data.currentLevel;
        try
        {
            NetworkManager.Instance.Request(LEVEL_SET_LEVEL, new JsonObject { ["level"] = won }, reply =>
            {
                Log.Info(Tag, JsonEx.ToJson(reply as JsonNode));
                Log.Info(Tag, "提交过关胜利信息");
                SyncLocalDataToServer();
            });
            BIClientLog.BI_COMMON(BIEventId.LEVEL_WIN,
                Text(LevelConfigModel.Instance.GetLevelCoinCount(won)), Text(data.coin), Text(data.failTimes + 1));
        }
        finally
        {
            // The win is the player's whatever the reports did, and so are its coins: the success window adds
            // them when it opens, and until then they are owed in the same flush as the new level.
            using (Prefs.Batch())
            {
                data.failTimes = 0;
                data.currentLevel = won + 1;
                Owe(OwedLevelCoins(won), [new ItemInfo(ItemNode.CoinId, LevelConfigModel.Instance.GetLevelCoinCount(won))]);
                Save();
            }
        }
        AFClientLog.AF_LEVEL_ACHIEVED(data.currentLevel);
    }

    /// <summary>Pushes the record to the server, once the user is bound; before that, nothing.</summary>
    public void SyncLocalDataToServer()
    {
        if (!IsUserBound()) return;
        NetworkManager.Instance.Request(PROFILE_SYNC, new JsonObject { ["server"] = data.ToJson() }, reply =>
        {
            if (JsonEx.GetInt(reply as JsonNode, "code") == 0) Log.Info(Tag, "本地数据同步成功");
        });
    }

    /// <summary>
    /// The bind reply's "result", before the login copies the identity into the record: notes a user
    /// switch, adopts the guest's progress for a new external account, and asks for the server's game data.
    /// </summary>
    public void Parse(JsonNode? json)
    {
        var replyUserId = JsonEx.GetInt(json, "user_info", "user_id");
        // A reply that names no user (0, the id of nobody) is no switch: taking it for one would reset the progress.
        isSwitchUser = replyUserId != data.userID && data.userID != 0 && replyUserId != 0;

        if (JsonEx.GetBool(json, "is_create") && !string.IsNullOrEmpty(Prefs.GetString(ZuConst.KEY_SNS_ID)))
        {
            var guestText = Prefs.GetString(ZuConst.KEY_GUEST_INFO);
            if (string.IsNullOrEmpty(guestText))
            {
                ResetData();
                SyncLocalDataToServer();
                Log.Info(Tag, "Test Login Parse isNewAcount userData  ZuConst.KEY_GUEST_INFO is Null ");
            }
            else
            {
                Log.Info(Tag, "Test Login Parse isNewAcount userData  ZuConst.KEY_GUEST_INFO 不为空 ");
                // The guest's progress becomes the new account's: take it from storage unless it is the record in hand.
                if (data.key != ZuConst.KEY_GUEST_INFO && ReadRecord(guestText, ZuConst.KEY_GUEST_INFO) is { } guest) data = guest;
                SyncLocalDataToServer();
                Prefs.SetString(ZuConst.KEY_GUEST_INFO, "");
            }
            Save();
            EventManager.Instance.DispatchNotice(ZuConst.Event.NOTICE_NEWBINDUSER_DATA);
            Log.Info(Tag, "Test Login Parse isNewAcount userData   gameData[isFirstConnectF] = true ,Save(true) , HallFacade.Instance.SendNotification(ZuConst.Event.NOTICE_NEWBINDUSER_DATA);");
            return;
        }

        if (isSwitchUser)
        {
            Init();
            if (data.userID != replyUserId)
            {
                Log.Info(Tag, "Test Login Parse isSwitchUser ResetData() ");
                ResetData();
            }
            Log.Info(Tag, "Test Login Parse isSwitchUser ");
        }
        NetworkManager.Instance.Request(PROFILE_GET_GAME_INFO);
        Log.Info(Tag, "Test Login Parse is Old userData 获取服务器数据 ");
    }

    /// <summary>The server's game data (the reply's "result"): adopt its record when it should win, else push ours.</summary>
    public void onSyncServerData(object? json)
    {
        if (json is not JsonNode result) return;
        var server = ServerRecord(result);
        if (server is not null && Implausible(server) is { } why)
        {
            // Adopting it would break every later level start (no level 0) or leave counts below zero.
            Log.Warning(Tag, "the server's game data is refused: " + why);
            server = null;
        }
        if (isSwitchUser)
        {
            if (server is not null && server.ContainsKey(nameof(UserInfo.currentLevel))) data = UserInfo.FromJson(server);
            else ResetData();
            Save();
            EventManager.Instance.DispatchNotice(ZuConst.Event.NOTICE_CHANGE_USER);
        }
        else if (server is not null && server.ContainsKey(nameof(UserInfo.currentLevel))
                 && JsonEx.GetInt(server, nameof(UserInfo.currentLevel)) > data.currentLevel)
        {
            // The server's record and the red-paper totals it carries reach the disk in one flush.
            using (Prefs.Batch())
            {
                data = UserInfo.FromJson(server);
                Save();
                RedPaperTotals?.Invoke(data.LocalMoneyTimes, data.amountTotal);
            }
            if (ZuConst.IsGaming)
            {
                if (ReturnToHall is null) Log.Warning(Tag, "the server's record is ahead during a level, but no way back to the hall is set");
                ReturnToHall?.Invoke();
            }
        }
        else
        {
            SyncLocalDataToServer();
        }
        isSwitchUser = false;
    }

    int IBiProfileSource.currentLevel => data.currentLevel;

    string IBiProfileSource.abSN => data.abSN;

    int IBiProfileSource.itemBack => data.itemBack;

    int IBiProfileSource.itemTip => data.itemTip;

    int IBiProfileSource.itemRefresh => data.itemRefresh;

    /// <summary>The server's record under "info": an object, or JSON text of one; null when absent or unreadable.</summary>
    private static JsonObject? ServerRecord(JsonNode result)
    {
        var info = JsonEx.Get(result, "info");
        if (info is JsonObject record) return record;
        if (info is JsonValue value && value.TryGetValue(out string? text) && text.Length > 0)
        {
            try
            {
                if (JsonEx.Parse(text) is JsonObject parsed) return parsed;
            }
            catch (JsonException e)
            {
                Log.Warning(Tag, "the server's game data is not a readable record: " + e.Message);
            }
        }
        return null;
    }

    private static readonly string[] CountFields =
    [
        nameof(UserInfo.coin), nameof(UserInfo.itemBack), nameof(UserInfo.itemRefresh), nameof(UserInfo.itemTip),
        nameof(UserInfo.piggyCoin), nameof(UserInfo.piggyWatchCount), nameof(UserInfo.LocalMoneyTimes),
        nameof(UserInfo.reviveTimes), nameof(UserInfo.failTimes),
    ];

    /// <summary>Why a server record cannot be a player's (a level below 1, a negative count), or null when it can.</summary>
    private static string? Implausible(JsonObject record)
    {
        if (record.ContainsKey(nameof(UserInfo.currentLevel)) && JsonEx.GetInt(record, nameof(UserInfo.currentLevel)) < 1)
            return "currentLevel " + JsonEx.GetString(record, nameof(UserInfo.currentLevel)) + " is below 1";
        foreach (var field in CountFields)
        {
            if (record.ContainsKey(field) && JsonEx.GetInt(record, field) < 0) return field + " is negative";
        }
        return null;
    }

    private static UserInfo? ReadRecord(string text, string saveKey)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            if (JsonEx.Parse(text) is JsonObject json) return UserInfo.FromJson(json);
            Log.Error(Tag, "the profile stored under " + saveKey + " is not a JSON object; starting from a new record");
        }
        catch (JsonException e)
        {
            Log.Error(Tag, "the profile stored under " + saveKey + " is not JSON; starting from a new record: " + e.Message);
        }
        return null;
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
