using System.Text.Json.Nodes;
using Marvoon.Engine.Logging;
using Marvoon.Game.analytics;
using Marvoon.Game.core;
using Marvoon.Game.levels;

namespace Marvoon.Game.ads;

/// <summary>
/// The ad layer for rewarded videos, info (native-feed) ads and banners: which kinds are switched on,
/// from which level each position starts, how often a day each may play, the reward table of the
/// rewarded positions, and the plays per position since the last daily reset. One JSON document under
/// "AD_CONFIG", first built from the packed "Configs/ADConfig"; server answers replace whole sections.
/// </summary>
public sealed class AdsConfigModel : Singleton<AdsConfigModel>, IBiAdSource
{
    public const string KEY = "AD_CONFIG";
    public const string ResourcePath = "Configs/ADConfig";

    private const string Tag = "AdsConfigModel";

    /// <summary>The positions counted from the first start, in this order.</summary>
    public static readonly IReadOnlyList<string> Positions =
    [
        ZuConst.ADPos.HallBanner,
        ZuConst.ADPos.GameBanner,
        ZuConst.ADPos.GameItemFreeInfo,
        ZuConst.ADPos.GameDoubleRewardInfo,
        ZuConst.ADPos.GameReviveInfo,
        ZuConst.ADPos.GameFailInfo,
        ZuConst.ADPos.GameVictoryInfo,
        ZuConst.ADPos.GameSettingInfo,
        ZuConst.ADPos.HallSettingInfo,
        ZuConst.ADPos.ItemBackReward,
        ZuConst.ADPos.ItemTipsReward,
        ZuConst.ADPos.ItemRefreshReward,
        ZuConst.ADPos.RewardDoubleReward,
        ZuConst.ADPos.PiggyBankReward,
        ZuConst.ADPos.GameReviveReward,
    ];

    /// <summary>The document: "ad_sn", "hasPlayTimes", "rewardConfig", "displayConfig".</summary>
    public JsonObject data = new();

    /// <summary>The reward count drawn per position; a draw sticks until <see cref="ResetRewardCount"/>. Not stored.</summary>
    public readonly Dictionary<string, int> rewardCount = new(StringComparer.Ordinal);

    public AdsConfigModel()
    {
        Init();
        BiEnvelopeSources.Ads = this;
    }

    /// <summary>The name of the accepted ad layer; writing it does not save.</summary>
    public string AD_SN
    {
        get => JsonEx.GetString(data, "ad_sn");
        set => data["ad_sn"] = value ?? "";
    }

    string? IBiAdSource.AdSn => AD_SN;

    /// <summary>The layer's display rules, or null when there are none.</summary>
    public JsonObject? DisplayConfig => data["displayConfig"] as JsonObject;

    /// <summary>Loads the stored document, or builds the first one from the packed configuration.</summary>
    public void Init()
    {
        var text = GameServices.Engine.Prefs.GetString(KEY);
        if (!string.IsNullOrEmpty(text))
        {
            if (JsonEx.TryParse(text, out var node) && node is JsonObject stored)
            {
                data = stored;
                return;
            }
            // A damaged copy would leave every ad without configuration; a fresh start is the better guess.
            Log.Error(Tag, KEY + " does not parse: built again from the packed configuration");
        }

        var counters = new JsonObject();
        foreach (var position in Positions) counters[position] = 0;
        JsonEx.TryParse(ResourceManager.Load(ResourcePath) as string, out var packed);
        var display = JsonEx.Get(packed, "display")?.DeepClone() as JsonObject ?? new JsonObject();
        display["switch"] = new JsonObject
        {
            [ZuConst.ADSwitch.RewardSwitch] = "1",
            [ZuConst.ADSwitch.InsertSwitch] = "1",
            [ZuConst.ADSwitch.InfoSwitch] = "1",
            [ZuConst.ADSwitch.BannerSwitch] = "1",
        };
        data = new JsonObject
        {
            ["ad_sn"] = "",
            ["hasPlayTimes"] = counters,
            ["rewardConfig"] = JsonEx.Get(packed, "reward")?.DeepClone(),
            ["displayConfig"] = display,
        };
        Save();
    }

    /// <summary>Writes the document under "AD_CONFIG" and flushes the store at once.</summary>
    public void Save()
    {
        var prefs = GameServices.Engine.Prefs;
        prefs.SetString(KEY, JsonEx.ToJson(data));
        prefs.Save();
    }

    public void RegisterListener() =>
        EventManager.Instance.RegisterListener(ZuConst.Event.NOTICE_TODAY_TIME_CHANGE, ResetHasPlayAdsTimes, this);

    /// <summary>
    /// An "ad_config" answer: the layer named first under "rule_result" is accepted when it reads true
    /// there and its "rule_config" entry has a "display"; then its display rules replace the current ones.
    /// </summary>
    public void OnConfigDataBack(object? result)
    {
        var node = result as JsonNode;
        var rr = JsonEx.Get(node, "rule_result") as JsonObject;
        var layer = rr is { Count: > 0 } ? rr.GetAt(0).Key : "";
        var rc = JsonEx.Get(node, "rule_config");
        if (layer.Length > 0 && JsonEx.GetBool(rr, layer) && JsonEx.Get(rc, layer) is JsonObject entry && entry.ContainsKey("display"))
        {
            if (layer != AD_SN) BIClientLog.GAME_AD_LAYER_CHANGE(layer);
            AD_SN = layer;
            data["displayConfig"] = entry["display"]?.DeepClone();
        }
        Save();
    }

    /// <summary>An "ad_reward_config" section: its "reward" replaces the reward table (none when missing).</summary>
    public void UpdateRewardData(object? section)
    {
        data["rewardConfig"] = JsonEx.Get(section as JsonNode, "reward")?.DeepClone();
        Save();
    }

    /// <summary>The daily reset: every counter back to 0.</summary>
    public void ResetHasPlayAdsTimes(object? obj)
    {
        var counters = new JsonObject();
        if (data["hasPlayTimes"] is JsonObject old)
        {
            foreach (var (key, _) in old) counters[key] = 0;
        }
        data["hasPlayTimes"] = counters;
        Save();
    }

    /// <summary>Counts one completed rewarded video under <paramref name="position"/>, adding the counter when missing.</summary>
    public void AddIncentiveUseTime(string position)
    {
        var counters = Counters();
        counters[position] = JsonEx.GetInt(counters, position) + 1;
        Save();
    }

    /// <summary>Counts one shown banner; a position without a counter is not counted.</summary>
    public void AddBannerUseTime(string position) => AddCountedUse(position, "Banner AD use time + 1 , now time : ");

    /// <summary>Counts one shown info ad; a position without a counter is not counted.</summary>
    public void AddInfoUseTime(string position) => AddCountedUse(position, "Info AD use time + 1 , now time : ");

    /// <summary>Plays of <paramref name="position"/> since the last daily reset.</summary>
    public int GetHasPlayTimes(string position) => JsonEx.GetInt(data, "hasPlayTimes", position);

    /// <summary>The first level at which the position may show: 10 without display rules, 0 when the rules name none.</summary>
    public int GetAdStartLevel(string position)
    {
        if (data["displayConfig"] is null) return 10;
        return JsonEx.GetInt(data, "displayConfig", "startLevel", position);
    }

    /// <summary>
    /// The reward count for a rewarded position, drawn by the weights of its reward table and kept
    /// until <see cref="ResetRewardCount"/>; 0 when the position has no table or every weight is 0.
    /// </summary>
    public int GetRewardCountByADPos(string position)
    {
        if (rewardCount.TryGetValue(position, out var drawn) && drawn != 0) return drawn;
        if (JsonEx.Get(data, "rewardConfig", position) is not JsonArray list) return 0;
        var sum = 0;
        foreach (var entry in list) sum += Math.Max(0, JsonEx.GetInt(entry, "weight"));
        var r = sum > 0 ? GameServices.Engine.Random.Next(sum) : 0;
        var running = 0;
        foreach (var entry in list)
        {
            running += Math.Max(0, JsonEx.GetInt(entry, "weight"));
            if (running > r)
            {
                var count = JsonEx.GetInt(entry, "count");
                rewardCount[position] = count;
                return count;
            }
        }
        return 0;
    }

    public void ResetRewardCount(string position)
    {
        if (rewardCount.ContainsKey(position)) rewardCount[position] = 0;
    }

    private void AddCountedUse(string position, string message)
    {
        var counters = Counters();
        if (!counters.ContainsKey(position)) return;
        var now = JsonEx.GetInt(counters, position) + 1;
        counters[position] = now;
        Log.Info(Tag, message + now + " ,, " + position);
        Save();
    }

    // A stored document from an older or damaged answer may lack the counters or hold something else there.
    private JsonObject Counters()
    {
        if (data["hasPlayTimes"] is JsonObject counters) return counters;
        counters = new JsonObject();
        data["hasPlayTimes"] = counters;
        return counters;
    }
}
