using System.Text.Json.Nodes;
using Marvoon.Engine.Logging;
using Marvoon.Game.ads;
using Marvoon.Game.core;
using Marvoon.Game.levels;
using Marvoon.Game.net;
using Marvoon.Game.redpaper;

namespace Marvoon.Game.models;

/// <summary>
/// The layered server configuration. It asks the server for every configuration group ("profile_rule"
/// with a "group") and for the set-up ("profile_setup") after the bind and after every won level, and
/// routes each answer to the model that owns the group. Its own settings (rate pop-up, piggy bank, shop
/// offers, guide hand) are kept as one JSON document under "LAYER_CONFIG" with built-in defaults that
/// hold until the server says otherwise.
/// </summary>
public sealed class LayerConfigModel : Singleton<LayerConfigModel>
{
    public const string KEY = "LAYER_CONFIG";

    private const string Tag = "LayerConfigModel";

    public const string PROFILE_RULE = "profile_rule";
    public const string PROFILE_SETUP = "profile_setup";
    public const string NOTICE_PROFILE_RULE = "Notice_profile_rule";
    public const string NOTICE_PROFILE_SETUP = "Notice_profile_setup";

    /// <summary>The groups asked after the bind and after every won level, in this order.</summary>
    public static readonly string[] LayerGroups =
    [
        ZuConst.ProfileRuleKeys.AdConfig,
        ZuConst.ProfileRuleKeys.AdInsertConfig,
        ZuConst.ProfileRuleKeys.AdRewardConfig,
        ZuConst.ProfileRuleKeys.RateConfig,
        ZuConst.ProfileRuleKeys.LevelConfig,
        ZuConst.ProfileRuleKeys.PiggyConfig,
        ZuConst.ProfileRuleKeys.ShopConfig,
        ZuConst.ProfileRuleKeys.ChestConfig,
        ZuConst.ProfileRuleKeys.LevelCoin,
        ZuConst.ProfileRuleKeys.GudieConfig,
    ];

    public LayerConfig Config { get; private set; } = new();

    /// <summary>Whether the login has bound the user on the socket channel; nothing is asked before.</summary>
    public Func<bool> HasBindUser { get; set; } = static () => GameLogin.HasInstance && GameLogin.Instance.HasBindUser;


    public LayerConfigModel()
    {
        Init();
    }

    /// <summary>Loads the stored settings, or writes the factory defaults when nothing usable is stored.</summary>
    public void Init()
    {
        Config = new LayerConfig();
        var text = GameServices.Engine.Prefs.GetString(KEY);
        if (!string.IsNullOrEmpty(text))
        {
            if (JsonEx.TryParse(text, out var node) && node is JsonObject stored)
            {
                ParseConfig(stored);
                return;
            }
            // A damaged copy would otherwise leave every setting at zero; the defaults are the better guess.
            Log.Error(Tag, KEY + " does not parse: the defaults replace it");
        }
        ResetConfig();
        Save();
    }

    /// <summary>
    /// Subscribes the model: the bind asks for everything, a won level asks again for the layer groups, and
    /// the answers to "profile_rule" and "profile_setup" are routed. The login calls it once at start-up.
    /// </summary>
    public void RegisterListener()
    {
        var bus = EventManager.Instance;
        bus.RegisterListener(ZuConst.Event.NOTICE_ON_BINDUSER_FINISH, OnBindUserFinish, this);
        bus.RegisterListener(GameEvent.NOTICE_LEVEL_SUCCESS, RequestLayer, this);
        bus.RegisterListener(NOTICE_PROFILE_RULE, OnServerDataBack, this);
        NetworkManager.Instance.RegisterListener(NOTICE_PROFILE_SETUP, OnRedPaperConfigBack, this);
    }

    /// <summary>Asks for the configuration of one group; the answer comes back as "Notice_profile_rule".</summary>
    public void RequestProfileRule(string type) =>
        NetworkManager.Instance.Request(PROFILE_RULE, new JsonObject { ["group"] = type });

    /// <summary>Asks for the ten layer groups and then the set-up, once the user is bound; before that it sends nothing.</summary>
    public void RequestLayer(object? obj)
    {
        if (!HasBindUser()) return;
        foreach (var group in LayerGroups) RequestProfileRule(group);
        NetworkManager.Instance.Request(PROFILE_SETUP);
    }

    /// <summary>After the bind the level-data archive is asked first, then everything else.</summary>
    public void OnBindUserFinish(object? obj)
    {
        RequestProfileRule(ZuConst.ProfileRuleKeys.LevelPackage);
        RequestLayer(obj);
    }

    /// <summary>
    /// Routes one "profile_rule" answer (its result object): the section is the value of the first layer
    /// under "rule_config", in the answer's text order, and "group" names its owner. An answer without a
    /// layer or section is ignored without a word; every other is logged with its group, handled or not.
    /// </summary>
    public void OnServerDataBack(object? json)
    {
        var result = json as JsonNode;
        if (JsonEx.Get(result, "rule_config") is not JsonObject { Count: > 0 } layers) return;
        var section = layers.GetAt(0).Value;
        if (section is null) return;
        var group = JsonEx.GetString(result, "group");
        switch (group)
        {
            case ZuConst.ProfileRuleKeys.LevelCoin:
                LevelConfigModel.Instance.ParseCoinData(JsonEx.ToJson(JsonEx.Get(section, "Levelcoin_list")));
                break;
            case ZuConst.ProfileRuleKeys.ShopConfig:
                Config.shopItemArray = ParseShopItems(JsonEx.Get(section, "shop_config"));
                Save();
                break;
            case ZuConst.ProfileRuleKeys.LevelPackage:
                DownloadZip.Instance.CheckServerLevelData(section, DownloadZip.LevelDataSnKey);
                break;
            case ZuConst.ProfileRuleKeys.AdConfig:
                AdsConfigModel.Instance.OnConfigDataBack(result);
                break;
            case ZuConst.ProfileRuleKeys.LevelConfig:
                LevelConfigModel.Instance.ParseLevelData(section);
                break;
            case ZuConst.ProfileRuleKeys.ChestConfig:
                ChestConfigModel.Instance.UpdateConfigFromServer(section);
                break;
            case ZuConst.ProfileRuleKeys.AdRewardConfig:
                AdsConfigModel.Instance.UpdateRewardData(section);
                break;
            case ZuConst.ProfileRuleKeys.AdInsertConfig:
                InsertAdConfigModel.Instance.UpdateServeConfig(section);
                break;
            case ZuConst.ProfileRuleKeys.GudieConfig:
                Config.guideHelpSwitch = JsonEx.GetString(section, "guidewindow_switch") == "1";
                Config.guideIntervalTime = JsonEx.GetFloat(section, "Interval_time");
                Config.guideLevelList = [.. JsonEx.GetIntArray(section, "level_list")];
                Save();
                break;
            case ZuConst.ProfileRuleKeys.PiggyConfig:
                Config.piggyAdTimes = JsonEx.GetInt(section, "sum_times");
                Config.piggyCoinArray = [.. JsonEx.GetIntArray(section, "coin_list")];
                Save();
                break;
            case ZuConst.ProfileRuleKeys.RateConfig:
                Config.rateSwitch = JsonEx.GetBool(section, "is_open");
                Config.rateArray = [.. JsonEx.GetIntArray(section, "popup_count")];
                Save();
                break;
        }
        Log.Info(Tag, "layerDataBack --------------> " + group);
    }

    /// <summary>Routes the "profile_setup" answer: its "redenvelope_setting" goes to the red-paper model.</summary>
    public void OnRedPaperConfigBack(object? obj)
    {
        Log.Info(Tag, "layerDataBack --------------> " + ZuConst.ProfileRuleKeys.RedPaperConfig);
        if (JsonEx.Get(obj as JsonNode, ZuConst.ProfileRuleKeys.RedPaperConfig) is { } setting) RedPaperConfigModel.Instance.UpdateConfig(setting);
    }

    /// <summary>Reads the stored form on top of the fresh record; missing keys read as the readers' empty values.</summary>
    public void ParseConfig(JsonNode? data)
    {
        var config = Config;
        config.rateSwitch = JsonEx.GetBool(data, "rate_is_open");
        config.rateArray = [.. JsonEx.GetIntArray(data, "rate_popup_count")];
        config.piggyAdTimes = JsonEx.GetInt(data, "piggy_ad_times");
        config.piggyCoinArray = [.. JsonEx.GetIntArray(data, "piggy_coin_array")];
        if (JsonEx.Get(data, "shop_item_array") is { } shop) config.shopItemArray = ParseShopItems(shop);
        config.guideHelpSwitch = JsonEx.GetString(data, "guidewindow_switch") == "1";
        config.guideIntervalTime = JsonEx.GetFloat(data, "Interval_time");
        if (JsonEx.Get(data, "level_list") is JsonArray { Count: > 0 }) config.guideLevelList = [.. JsonEx.GetIntArray(data, "level_list")];
        if (JsonEx.Get(data, "layer_sn") is JsonObject sn)
        {
            config.SnDictionary = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (key, value) in sn) config.SnDictionary[key] = JsonEx.GetString(value);
        }
    }

    /// <summary>The factory defaults, used when nothing is stored.</summary>
    public void ResetConfig()
    {
        var config = Config;
        config.rateSwitch = false;
        config.rateArray = null;
        config.SnDictionary = new Dictionary<string, string>(StringComparer.Ordinal);
        config.piggyAdTimes = 3;
        config.piggyCoinArray = [1000, 1500];
        config.shopItemArray =
        [
            new ShopItemConfig(1, 1, 100, 1),
            new ShopItemConfig(3, 1, 100, 1),
            new ShopItemConfig(2, 1, 100, 1),
        ];
        config.guideHelpSwitch = true;
        config.guideIntervalTime = 3f;
        config.guideLevelList = Enumerable.Range(1, 15).ToList();
    }

    /// <summary>The stored form of the settings.</summary>
    public JsonObject ConfigToJson()
    {
        var config = Config;
        var json = new JsonObject { ["rate_is_open"] = config.rateSwitch };
        if (config.rateArray is { Count: > 0 }) json["rate_popup_count"] = IntArray(config.rateArray);
        json["piggy_ad_times"] = config.piggyAdTimes;
        json["piggy_coin_array"] = IntArray(config.piggyCoinArray);
        var shop = new JsonArray();
        foreach (var item in config.shopItemArray)
        {
            shop.Add(new JsonObject { ["id"] = item.id, ["count"] = item.count, ["coin"] = item.coin, ["ad_Count"] = item.ad_Count });
        }
        json["shop_item_array"] = shop;
        json["guidewindow_switch"] = config.guideHelpSwitch ? "1" : "0";
        json["Interval_time"] = config.guideIntervalTime;
        json["level_list"] = IntArray(config.guideLevelList);
        var sn = new JsonObject();
        foreach (var (key, value) in config.SnDictionary) sn[key] = value;
        json["layer_sn"] = sn;
        return json;
    }

    /// <summary>Writes the settings under "LAYER_CONFIG" and flushes the store at once.</summary>
    public void Save()
    {
        var prefs = GameServices.Engine.Prefs;
        prefs.SetString(KEY, JsonEx.ToJson(ConfigToJson()));
        prefs.Save();
    }

    /// <summary>The serial of a configuration layer, or the empty text when the server named none.</summary>
    public string GetLayerSN(string layerKey) =>
        layerKey is not null && Config.SnDictionary.TryGetValue(layerKey, out var sn) ? sn : "";

    /// <summary>Shop offers from a JSON array; keys an offer lacks keep the fresh offer's values.</summary>
    public static List<ShopItemConfig> ParseShopItems(JsonNode? array)
    {
        var list = new List<ShopItemConfig>();
        if (array is not JsonArray items) return list;
        foreach (var node in items)
        {
            var item = new ShopItemConfig();
            if (JsonEx.Get(node, "id") is not null) item.id = JsonEx.GetInt(node, "id");
            if (JsonEx.Get(node, "count") is not null) item.count = JsonEx.GetInt(node, "count");
            if (JsonEx.Get(node, "coin") is not null) item.coin = JsonEx.GetInt(node, "coin");
            if (JsonEx.Get(node, "ad_Count") is not null) item.ad_Count = JsonEx.GetInt(node, "ad_Count");
            list.Add(item);
        }
        return list;
    }

    private static JsonArray IntArray(List<int> values)
    {
        var array = new JsonArray();
        foreach (var v in values) array.Add(v);
        return array;
    }
}
