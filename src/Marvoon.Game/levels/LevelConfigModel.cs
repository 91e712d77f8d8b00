using System.Text.Json;
using System.Text.Json.Nodes;
using Marvoon.Engine.Logging;
using Marvoon.Game.core;

namespace Marvoon.Game.levels;

/// <summary>
/// The level catalogue: the record of each level id, the coins each level is worth, and the
/// master list of level ids that level numbers above 1200 cycle through. It ships as packed
/// texts; the server may announce a newer catalogue (downloaded and cached in the preference
/// store) or a newer coin list (cached directly).
/// </summary>
public sealed class LevelConfigModel : Singleton<LevelConfigModel>
{
    public const string COIN_KEY = "LEVEL_COIN_KEY";
    public const string LEVEL_KEY = "LEVEL_DATA_KEY";
    public const string LEVEL_VERSION = "LEVEL_DATA_VER";

    /// <summary>The last level number that is its own level id.</summary>
    public const int masterLevel = 1200;

    private const string Tag = "LevelConfigModel";

    public int[] masterArray = [];

    public int[] levelCoinArray = [];

    public string ver = "default";

    public bool isInit;

    private JsonNode? _levelData;

    public LevelConfigModel()
    {
        Init();
    }

    /// <summary>Reads the master list, the coins and the catalogue once; later calls do nothing.</summary>
    public void Init()
    {
        if (isInit) return;
        isInit = true;
        var prefs = GameServices.Engine.Prefs;

        masterArray = ParseIntList(ResourceManager.Load("Configs/MasterLevel") as string, "Configs/MasterLevel") ?? [];
        if (masterArray.Length == 0) Log.Error(Tag, "master level list is empty: levels above " + masterLevel + " play level 1");

        var coinText = prefs.GetString(COIN_KEY);
        var coins = string.IsNullOrEmpty(coinText) ? null : ParseIntList(coinText, COIN_KEY);
        levelCoinArray = coins ?? ParseIntList(ResourceManager.Load("Configs/LevelCoin") as string, "Configs/LevelCoin") ?? [];

        var levelText = prefs.GetString(LEVEL_KEY);
        ver = prefs.GetString(LEVEL_VERSION);
        _levelData = string.IsNullOrEmpty(levelText) ? null : ParseCatalogue(levelText, LEVEL_KEY);
        if (_levelData is null)
        {
            // A cache that does not parse would stop every start; the packed catalogue replaces
            // it, and the empty version makes the next announcement download again.
            if (!string.IsNullOrEmpty(levelText)) ver = "";
            _levelData = ParseCatalogue(ResourceManager.Load("Configs/Level") as string, "Configs/Level") ?? new JsonArray();
        }
    }

    /// <summary>The level id played at a level number: itself up to 1200, then the master list round and round.</summary>
    public int GetConfigLevel(int reallyLevel)
    {
        if (reallyLevel < masterLevel + 1) return reallyLevel;
        if (masterArray.Length == 0) return 1;
        return masterArray[(reallyLevel - (masterLevel + 1)) % masterArray.Length];
    }

    /// <summary>A new record for a level id, or nothing when the catalogue has no such element.</summary>
    public LevelConfig? GetLevelConfig(int levelId)
    {
        if (levelId < 1 || _levelData is not JsonArray array || array.Count < levelId) return null;
        return LevelConfig.FromJson(array[levelId - 1]);
    }

    /// <summary>The coins a level number is worth; 0 when the coin list has no entry for its id.</summary>
    public int GetLevelCoinCount(int reallyLevel)
    {
        var levelId = GetConfigLevel(reallyLevel);
        if (levelId >= 1 && levelId <= levelCoinArray.Length) return levelCoinArray[levelId - 1];
        Log.Warning(Tag, "no coin entry for level id " + levelId + ": the level is worth 0 coins");
        return 0;
    }

    /// <summary>
    /// The server's "level_config" ({"version", "url"}): a new version is fetched and, once it
    /// arrives, replaces the catalogue. The catalogue in use is saved at once either way.
    /// </summary>
    public void ParseLevelData(JsonNode? json)
    {
        var serverVersion = JsonEx.GetString(json, "version");
        if (serverVersion != ver)
        {
            var url = JsonEx.GetString(json, "url");
            DownloadZip.Instance.DownConfigData(url, text =>
            {
                if (JsonEx.Parse(text) is not JsonArray data) throw new JsonException("level data must be a JSON array");
                if (CatalogueProblem(data) is { } problem)
                {
                    Log.Error(Tag, "downloaded level data refused (" + problem + "): " + url);
                    return;
                }
                Log.Info(Tag, "关卡配置更新成功: " + url);
                _levelData = data;
                ver = serverVersion;
                SaveLevelData();
            });
        }
        SaveLevelData();
    }

    /// <summary>A coin list from the server (a JSON array of integers): used and cached.</summary>
    public void ParseCoinData(string jsonStr)
    {
        var coins = ParseIntList(jsonStr, "Levelcoin_list");
        if (coins is null) return;
        levelCoinArray = coins;
        SaveCoinData();
    }

    public void SaveLevelData()
    {
        var prefs = GameServices.Engine.Prefs;
        prefs.SetString(LEVEL_KEY, JsonEx.ToJson(_levelData));
        prefs.SetString(LEVEL_VERSION, ver);
        prefs.Save();
    }

    public void SaveCoinData()
    {
        var prefs = GameServices.Engine.Prefs;
        prefs.SetString(COIN_KEY, JsonEx.ToJson(new JsonArray(levelCoinArray.Select(c => (JsonNode?)c).ToArray())));
        prefs.Save();
    }

    /// <summary>Development check: every packed record n carries "ID" n.</summary>
    public void CheckAndDebugLevelData()
    {
        var data = ParseCatalogue(ResourceManager.Load("Configs/Level") as string, "Configs/Level") as JsonArray ?? [];
        var wrong = new List<int>();
        for (var n = 1; n <= masterLevel; n++)
        {
            if (n > data.Count || JsonEx.GetInt(data[n - 1], "ID") != n) wrong.Add(n);
        }
        if (wrong.Count == 0) Log.Info(Tag, "level data is right");
        else Log.Error(Tag, "level data has wrong: " + string.Join(",", wrong));
    }

    /// <summary>
    /// Why a downloaded catalogue cannot replace the one in use, or null when it can. It must hold at
    /// least the packed catalogue's records (a shorter one would leave levels without a record), and every
    /// record n must be an object with "ID" n, a "Map" of at least 1, a "Difficulty" of 1 to 20 and a
    /// "Seed" whose first element is an integer, all of them JSON integers.
    /// </summary>
    public static string? CatalogueProblem(JsonArray data)
    {
        var packed = ParseCatalogue(ResourceManager.Load("Configs/Level") as string, "Configs/Level") as JsonArray;
        if (packed is not null && data.Count < packed.Count)
        {
            return "shorter than the packed catalogue: " + data.Count + " records, packed " + packed.Count;
        }
        for (var i = 0; i < data.Count; i++)
        {
            var n = i + 1;
            if (data[i] is not JsonObject record
                || !IsInt(record["ID"], n, n)
                || !IsInt(record["Map"], 1, int.MaxValue)
                || !IsInt(record["Difficulty"], 1, 20)
                || JsonEx.GetIntArray(record, "Seed").Length == 0)
            {
                return "record " + n + " is not a level record with ID " + n;
            }
        }
        return null;
    }

    private static bool IsInt(JsonNode? node, int min, int max) =>
        JsonEx.KindOf(node) == JsonKind.Int && JsonEx.GetInt(node) is var v && v >= min && v <= max;

    private static JsonNode? ParseCatalogue(string? text, string source)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            var node = JsonEx.Parse(text);
            if (node is JsonArray) return node;
            Log.Error(Tag, "level data is not a JSON array: " + source);
        }
        catch (JsonException e)
        {
            Log.Error(Tag, "level data parse error: " + source + " " + e.Message);
        }
        return null;
    }

    private static int[]? ParseIntList(string? text, string source)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            if (JsonEx.Parse(text) is JsonArray array) return JsonEx.ToArray<int>(array).ToArray();
            Log.Error(Tag, "not a JSON array of integers: " + source);
        }
        catch (JsonException e)
        {
            Log.Error(Tag, "parse error: " + source + " " + e.Message);
        }
        return null;
    }
}
