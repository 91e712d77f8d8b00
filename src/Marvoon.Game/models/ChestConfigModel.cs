using System.Text.Json.Nodes;
using Marvoon.Engine.Logging;
using Marvoon.Game.core;
using Marvoon.Game.gameplay;
using Marvoon.Game.levels;

namespace Marvoon.Game.models;

/// <summary>
/// The chests of each level: their places on the progress bar, coins, weighted item draws and
/// whether the double-reward window may show an interstitial. The table ships as "Configs/ChestConfig",
/// is kept in the preference store, and is replaced by a download when the server announces a new version.
/// </summary>
public sealed class ChestConfigModel : Singleton<ChestConfigModel>
{
    public const string KEY = "CHEST_CONFIG";
    public const string VERSION_KEY = "CHEST_CONFIG_VERSIONF";
    public const string ResourcePath = "Configs/ChestConfig";

    private const string Tag = "ChestConfigModel";

    private JsonObject? _configData;

    public ChestConfigModel()
    {
        InitConfig();
    }

    /// <summary>The table (level number in decimal → chests in order along the bar); loaded first when not yet loaded.</summary>
    public JsonObject? ConfigData
    {
        get
        {
            if (_configData is null) InitConfig();
            return _configData;
        }
    }

    /// <summary>Reads the stored table, or the packed one (then stores it) when none is stored or the stored copy is damaged.</summary>
    public void InitConfig()
    {
        var stored = GameServices.Engine.Prefs.GetString(KEY);
        if (!string.IsNullOrEmpty(stored))
        {
            _configData = ParseTable(stored);
            if (_configData is not null) return;
            Log.Error(Tag, KEY + " does not parse: the packed chest table replaces it");
        }
        _configData = ParseTable(ResourceManager.Load(ResourcePath) as string);
        if (_configData is not null) Save();
    }

    public void Save()
    {
        if (_configData is null) return;
        var prefs = GameServices.Engine.Prefs;
        prefs.SetString(KEY, JsonEx.ToJson(_configData));
        prefs.Save();
    }

    /// <summary>
    /// The server's "chest_config" section ({"version", "url"}): downloads the table when the version is
    /// new. The version is stored only with a table that arrived and parsed, so a failed download is
    /// tried again at the next announcement.
    /// </summary>
    public void UpdateConfigFromServer(JsonNode? section)
    {
        if (JsonEx.Get(section, "version") is null) return;
        var version = JsonEx.GetString(section, "version");
        if (GameServices.Engine.Prefs.GetString(VERSION_KEY, "default") == version) return;
        var url = JsonEx.GetString(section, "url");
        DownloadZip.Instance.DownConfigData(url, text =>
        {
            var table = ParseTable(text);
            if (table is null)
            {
                Log.Error(Tag, "chest config download is not a chest table: " + url);
                return;
            }
            // The table's text is made before anything changes, and the version goes into the store with
            // it in one flush: a table that could not be stored never leaves its version behind.
            var stored = JsonEx.ToJson(table);
            Log.Info(Tag, "宝箱奖励配置更新成功: " + url);
            _configData = table;
            var prefs = GameServices.Engine.Prefs;
            prefs.SetString(KEY, stored);
            prefs.SetString(VERSION_KEY, version);
            prefs.Save();
        });
    }

    /// <summary>The chest at <paramref name="chestIndex"/> of a level, or nothing.</summary>
    public JsonObject? GetChestData(int level, int chestIndex)
    {
        var table = ConfigData;
        if (table is null)
        {
            Log.Error(Tag, "chest config is null");
            return null;
        }
        if (ChestsOf(table, level) is not { } chests) return null;
        if (chestIndex < 0 || chestIndex >= chests.Count) return null;
        return chests[chestIndex] as JsonObject;
    }

    public int GetChestCount(int level) => ConfigData is { } table && ChestsOf(table, level) is { } chests ? chests.Count : 0;

    /// <summary>The chest's place on the bar (0 to 1; 1 is the end-of-level chest), or -1 when there is no chest.</summary>
    public float GetChestRate(int level, int chestIndex)
    {
        var chest = GetChestData(level, chestIndex);
        return chest is null ? -1f : JsonEx.GetFloat(chest, "rate");
    }

    /// <summary>The places of all chests of a level in order, or nothing when it has none.</summary>
    public List<float>? GetChestRateArray(int level)
    {
        var count = GetChestCount(level);
        if (count == 0) return null;
        var rates = new List<float>(count);
        for (var i = 0; i < count; i++) rates.Add(GetChestRate(level, i));
        return rates;
    }

    /// <summary>Whether the exits of this chest's double-reward window may show an interstitial.</summary>
    public bool CheckCanPlayInsert(int level, int chestIndex) => JsonEx.GetInt(GetChestData(level, chestIndex), "insert") == 1;

    /// <summary>The chest's reward, drawn now: its coins first, then one entry of each item group in order; nothing when there is no chest.</summary>
    public List<ItemInfo>? GetChestReward(int level, int chestIndex)
    {
        var chest = GetChestData(level, chestIndex);
        if (chest is null) return null;
        var list = new List<ItemInfo>();
        var coin = JsonEx.GetInt(chest, "coin");
        if (coin > 0) list.Add(new ItemInfo(4, coin));
        if (chest["reward"] is JsonArray groups)
        {
            foreach (var group in groups)
            {
                var entry = GetRandomReward(group as JsonArray);
                if (entry is null) continue;
                list.Add(new ItemInfo(JsonEx.GetInt(entry, "id"), JsonEx.GetInt(entry, "count")));
            }
        }
        return list;
    }

    /// <summary>One entry of a group, drawn by weight with the general random source; the first entry when no weight is positive.</summary>
    public JsonNode? GetRandomReward(JsonArray? group)
    {
        if (group is null || group.Count == 0) return null;
        var sum = 0;
        foreach (var entry in group) sum += Math.Max(0, JsonEx.GetInt(entry, "weight"));
        var r = sum > 0 ? GameServices.Engine.Random.Next(sum) : 0;
        var total = 0;
        foreach (var entry in group)
        {
            total += Math.Max(0, JsonEx.GetInt(entry, "weight"));
            if (total > r) return entry;
        }
        return group[0];
    }

    /// <summary>The chests of a level in order along the bar, or nothing when the table has no such level.</summary>
    private static JsonArray? ChestsOf(JsonObject table, int level) =>
        table[level.ToString(System.Globalization.CultureInfo.InvariantCulture)] as JsonArray;

    private static JsonObject? ParseTable(string? text) =>
        JsonEx.TryParse(text, out var node) && node is JsonObject table ? table : null;
}
