using System.Text.Json.Nodes;
using Marvoon.Engine.Logging;
using Marvoon.Game.analytics;
using Marvoon.Game.core;
using Marvoon.Game.levels;
using Marvoon.Game.models;

namespace Marvoon.Game.ads;

/// <summary>
/// The pacing of interstitials: per position a start level, a level route (every N levels) and a
/// time route (every N seconds), each with its own daily maximum and excluded levels, tried in the
/// position's order; plus the player's own marks and counters. One JSON document under
/// "INSERT_CONFIG", first built from the packed "Configs/InsertAdConfig"; the server replaces only
/// "InsertConfig", so "UserData" and "InsertSpaceSecondByReward" come from the packed text and play.
/// </summary>
public sealed class InsertAdConfigModel : Singleton<InsertAdConfigModel>
{
    public const string KEY = "INSERT_CONFIG";
    public const string ResourcePath = "Configs/InsertAdConfig";

    /// <summary>The route that passed the last check.</summary>
    public const int LevelRoute = 2;
    public const int TimeRoute = 1;

    private const string Tag = "InsertAdConfigModel";

    public JsonObject data = new();

    /// <summary>Which route passed the last check: 2 the level route, 1 the time route, anything else none.</summary>
    public int num;

    /// <summary>The position's "InsertConfig" entry found by the last check.</summary>
    public JsonNode? adConfig;

    /// <summary>The position's "UserData" entry found by the last check.</summary>
    public JsonNode? maxTimes;

    public InsertAdConfigModel()
    {
        Init();
    }

    /// <summary>Seconds an interstitial waits after a completed rewarded video; 0 when absent.</summary>
    public int InsertSpaceSecondByReward => JsonEx.GetInt(data, "InsertSpaceSecondByReward");

    public void Init()
    {
        var text = GameServices.Engine.Prefs.GetString(KEY);
        if (!string.IsNullOrEmpty(text) && JsonEx.TryParse(text, out var node) && node is JsonObject stored)
        {
            data = stored;
        }
        else
        {
            // A damaged stored copy is replaced as at the first start rather than leaving interstitials unpaced.
            if (!string.IsNullOrEmpty(text)) Log.Error(Tag, KEY + " does not parse: built again from the packed configuration");
            JsonEx.TryParse(ResourceManager.Load(ResourcePath) as string, out var packed);
            data = packed as JsonObject ?? new JsonObject();
            if (JsonEx.Get(data, "InsertConfig", "switch") is JsonObject sw) sw[ZuConst.ADSwitch.InsertSwitch] = 1;
        }
        Save();
    }

    public void Save()
    {
        var prefs = GameServices.Engine.Prefs;
        prefs.SetString(KEY, JsonEx.ToJson(data));
        prefs.Save();
    }

    public void RegisterListener() =>
        EventManager.Instance.RegisterListener(ZuConst.Event.NOTICE_TODAY_TIME_CHANGE, OnTodayTimeChange, this);

    /// <summary>An "ad_insert_config" section: its "InsertConfig" replaces the pacing (none when missing: interstitials off).</summary>
    public void UpdateServeConfig(object? section)
    {
        data["InsertConfig"] = JsonEx.Get(section as JsonNode, "InsertConfig")?.DeepClone();
        Save();
    }

    /// <summary>Whether interstitials are switched on ("InsertConfig"/"switch"/"InsertSwitch" is 1).</summary>
    public bool IsSwitchOn => JsonEx.GetInt(data, "InsertConfig", "switch", ZuConst.ADSwitch.InsertSwitch) == 1;

    /// <summary>The first level of the position: 15 when the position has no entry.</summary>
    public int InsertStartLevel(string position)
    {
        if (JsonEx.Get(data, "InsertConfig", position) is null) return 15;
        return JsonEx.GetInt(data, "InsertConfig", position, "start_level");
    }

    /// <summary>
    /// The pacing part of the interstitial gate for <paramref name="position"/>: the excluded levels of
    /// the first route, then the first route, then the second. Remembers the route that passed in <see cref="num"/>.
    /// </summary>
    public bool CanPlayShowInsertAd(string position)
    {
        num = 0;
        adConfig = JsonEx.Get(data, "InsertConfig", position);
        maxTimes = JsonEx.Get(data, "UserData", position);
        var levelFirst = JsonEx.GetBool(adConfig, "LevelFirst");
        var first = JsonEx.Get(adConfig, levelFirst ? "LevelConfig" : "SecondConfig");
        var second = JsonEx.Get(adConfig, levelFirst ? "SecondConfig" : "LevelConfig");
        if (!CheckCurrentLevelCanShowInsert(first)) return false;
        if (levelFirst) return CheckLevelCanShow(first) || CheckTimeCanShow(second);
        return CheckTimeCanShow(first) || CheckLevelCanShow(second);
    }

    /// <summary>Bookkeeping after the interstitial the last check allowed has started: the route's mark and counter.</summary>
    public void AfterPlayProcessData(string position)
    {
        var userData = data["UserData"] as JsonObject;
        if (userData is null)
        {
            userData = new JsonObject();
            data["UserData"] = userData;
        }
        if (userData[position] is not JsonObject entry)
        {
            entry = new JsonObject { ["levelTimes"] = 0, ["secondTimes"] = 0 };
            userData[position] = entry;
        }
        string counter;
        if (num == LevelRoute)
        {
            userData["LastInsertLevel"] = CurrentLevel;
            counter = "levelTimes";
        }
        else if (num == TimeRoute)
        {
            userData["LastInsertTime"] = GlobalFunc.CurrentTimeSec();
            counter = "secondTimes";
        }
        else
        {
            Save();
            return;
        }
        entry[counter] = JsonEx.GetInt(entry, counter) + 1;
        Save();
    }

    /// <summary>The daily reset: every position's route counters back to 0; the last-play marks stay.</summary>
    public void OnTodayTimeChange(object? obj)
    {
        if (data["UserData"] is JsonObject userData)
        {
            foreach (var (_, value) in userData)
            {
                if (value is not JsonObject entry) continue;
                if (entry.ContainsKey("secondTimes")) entry["secondTimes"] = 0;
                if (entry.ContainsKey("levelTimes")) entry["levelTimes"] = 0;
            }
        }
        Save();
    }

    private static int CurrentLevel => UserInfoModel.Instance.data.currentLevel;

    /// <summary>No when the route is missing or lists the current level among its excluded levels.</summary>
    private bool CheckCurrentLevelCanShowInsert(JsonNode? route)
    {
        if (route is null) return false;
        if (JsonEx.Get(route, "notInsertLevel") is JsonArray excluded)
        {
            var level = CurrentLevel;
            foreach (var item in excluded)
            {
                if (JsonEx.GetInt(item) != level) continue;
                BIClientLog.PLAY_INSERT_PLAY_FAIL(nameof(VendraErrorType.no_insert_level), "-");
                return false;
            }
        }
        return true;
    }

    private bool CheckLevelCanShow(JsonNode? route)
    {
        if (route is null || !JsonEx.GetBool(route, "is_open")) return false;
        var lastLevel = JsonEx.GetInt(data, "UserData", "LastInsertLevel");
        if (CurrentLevel - lastLevel < JsonEx.GetInt(route, "space_level")) return false;
        num = LevelRoute;
        return CheckInsertMaxTimes(route);
    }

    private bool CheckTimeCanShow(JsonNode? route)
    {
        if (route is null || !JsonEx.GetBool(route, "is_open")) return false;
        var lastTime = JsonEx.GetLong(data, "UserData", "LastInsertTime");
        if (GlobalFunc.CurrentTimeSec() - lastTime < JsonEx.GetInt(route, "space_second")) return false;
        num = TimeRoute;
        return CheckInsertMaxTimes(route);
    }

    private bool CheckInsertMaxTimes(JsonNode? route)
    {
        var counter = num switch
        {
            LevelRoute => "levelTimes",
            TimeRoute => "secondTimes",
            _ => null,
        };
        if (counter is null) return false;
        return JsonEx.GetInt(maxTimes, counter) < JsonEx.GetInt(route, "max_times");
    }
}
