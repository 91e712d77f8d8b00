using System.Text.Json.Nodes;
using Marvoon.Engine.Logging;
using Marvoon.Game.core;

namespace Marvoon.Game.models;

/// <summary>
/// The layered server configuration's own settings (rate pop-up, piggy bank, shop offers, guide
/// hand), kept as one JSON document under "LAYER_CONFIG" with built-in defaults that hold until the
/// server says otherwise.
/// </summary>
public sealed class LayerConfigModel : Singleton<LayerConfigModel>
{
    public const string KEY = "LAYER_CONFIG";

    private const string Tag = "LayerConfigModel";

    public LayerConfig Config { get; private set; } = new();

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
