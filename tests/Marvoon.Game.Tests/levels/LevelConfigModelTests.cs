/*
 * Checks how LevelConfigModel picks its level catalogue, master list and coins, and when a server
 * may replace them. Each test packs default texts, may put cached ones into Engine.Prefs, and only
 * then reads LevelConfigModel.Instance, so the model finds them when it loads. Updates come in
 * through ParseLevelData and ParseCoinData, over a loopback server, a scripted client or a network
 * that forbids downloads. Downloaded catalogues take effect when the main-thread queue is drained,
 * and the tests then compare the model in memory with what was saved.
 */
using System.Text.Json.Nodes;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Net;
using Marvoon.Game.levels;
using Marvoon.Testing;

namespace Marvoon.Game.Tests.levels;

public class LevelConfigModelTests : LevelsFixture
{
    /// <summary>
    /// Record n gets values that can be recomputed: with firstMap 50, record 5 has map 55,
    /// difficulty 3 and seed 55. "Other" is an extra member that the reader has to tolerate.
    /// </summary>
    private static string Catalogue(int count, int firstMap = 1) =>
        "[" + string.Join(",", Enumerable.Range(1, count).Select(n => $"{{\"ID\":{n},\"Map\":{firstMap + n % 7},\"Difficulty\":{3 + n % 5},\"Seed\":[{n * 11}],\"Other\":1}}")) + "]";

    /// <summary>
    /// The master list counts down from 1000, so 300 entries end at 701, and the coin entry for
    /// level n is 10 + n. Position and value differ in both, which exposes an index that is off by
    /// one.
    /// </summary>
    private void PackDefaults(int records = 1000, int masters = 300, int coins = 1200)
    {
        Packed("Configs/Level.json", Catalogue(records));
        Packed("Configs/MasterLevel.json", "[" + string.Join(",", Enumerable.Range(0, masters).Select(i => 1000 - i)) + "]");
        Packed("Configs/LevelCoin.json", "[" + string.Join(",", Enumerable.Range(1, coins).Select(n => 10 + n)) + "]");
    }

    /// <summary>
    /// Up to 1200 the number is its own id. Above that, the index is (number - 1201) modulo the
    /// list length: 1202 gives index 1, id 999, and 1501 gives 300 % 300 = 0, id 1000 again.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(1200, 1200)]
    [InlineData(1201, 1000)]
    [InlineData(1202, 999)]
    [InlineData(1501, 1000)]
    public void LevelNumbersAbove1200CycleThroughTheMasterList(int number, int id)
    {
        PackDefaults();
        Assert.Equal(id, LevelConfigModel.Instance.GetConfigLevel(number));
    }

    [Fact]
    public void RecordsExistUpToTheCatalogueLength()
    {
        PackDefaults();
        var model = LevelConfigModel.Instance;
        var record = model.GetLevelConfig(1000)!;
        Assert.Equal((1000, 1 + 1000 % 7, 3 + 1000 % 5), (record.ID, record.Map, record.Difficulty));
        Assert.Equal([11000], record.Seed);
        Assert.Null(model.GetLevelConfig(1001));
        Assert.Null(model.GetLevelConfig(0));
        // Each call hands out a separate record object, so setting a property on one does not
        // alter what the next caller gets.
        Assert.NotSame(record, model.GetLevelConfig(1000));
    }

    [Fact]
    public void AnEmptyMasterListAndAShortCoinListFallBackToLevelOneAndNoCoins()
    {
        PackDefaults(masters: 0, coins: 10);
        using var cap = Log.Capture();
        var model = LevelConfigModel.Instance;
        Assert.Equal(1, model.GetConfigLevel(1300));
        Assert.Equal(11, model.GetLevelCoinCount(1));
        // Ten coin entries serve ids 1 to 10, so 11 is the first id past the end.
        Assert.Equal(0, model.GetLevelCoinCount(11));
        Assert.True(cap.Contains("master level list is empty", LogLevel.Error));
        Assert.True(cap.Contains("no coin entry for level id 11", LogLevel.Warning));
    }

    [Fact]
    public void CachedCatalogueAndCoinsWinOverThePackedOnes()
    {
        PackDefaults();
        Engine.Prefs.SetString(LevelConfigModel.LEVEL_KEY, Catalogue(5, firstMap: 50));
        Engine.Prefs.SetString(LevelConfigModel.LEVEL_VERSION, "v7");
        Engine.Prefs.SetString(LevelConfigModel.COIN_KEY, "[99]");
        var model = LevelConfigModel.Instance;
        Assert.Equal("v7", model.ver);
        Assert.Equal(50 + 5 % 7, model.GetLevelConfig(5)!.Map);
        // The packed catalogue has a record 6, but the cached one stops at 5: the cache replaces
        // the packed list and does not fill gaps from it.
        Assert.Null(model.GetLevelConfig(6));
        Assert.Equal(99, model.GetLevelCoinCount(1));
    }

    [Fact]
    public void ACacheThatDoesNotParseGivesWayToThePackedCatalogue()
    {
        PackDefaults();
        Engine.Prefs.SetString(LevelConfigModel.LEVEL_KEY, "{not json");
        Engine.Prefs.SetString(LevelConfigModel.LEVEL_VERSION, "v7");
        using var cap = Log.Capture();
        var model = LevelConfigModel.Instance;
        Assert.NotNull(model.GetLevelConfig(1000));
        // The version goes together with the catalogue it described. If "v7" stayed, a server
        // offering v7 would be taken as already installed and the broken cache would not be
        // renewed.
        Assert.Equal("", model.ver);
        Assert.True(cap.Contains("level data parse error", LogLevel.Error));
    }

    [Fact]
    public void PackedTextsThatAreNotJsonLeaveAnEmptyCatalogueWithoutCrashing()
    {
        Packed("Configs/Level.json", "<html>");
        Packed("Configs/MasterLevel.json", "oops");
        Packed("Configs/LevelCoin.json", "[1,");
        using var cap = Log.Capture();
        var model = LevelConfigModel.Instance;
        Assert.Null(model.GetLevelConfig(1));
        Assert.Equal(0, model.GetLevelCoinCount(1));
        Assert.Equal(1, model.GetConfigLevel(1201));
    }

    [Fact]
    public void SameServerVersionDownloadsNothingAndSavesTheCatalogue()
    {
        PackDefaults();
        Engine.Prefs.SetString(LevelConfigModel.LEVEL_VERSION, "v1");
        Engine.Net = new RecordingNetwork();
        var model = LevelConfigModel.Instance;
        model.ParseLevelData(new JsonObject { ["version"] = "v1", ["url"] = "http://127.0.0.1:1/level" });
        Assert.Empty(((RecordingNetwork)Engine.Net).Urls);
        Assert.Equal("v1", Engine.Prefs.GetString(LevelConfigModel.LEVEL_VERSION));
        // Only the version was cached beforehand, so the 1000 records found here were written by
        // ParseLevelData itself.
        Assert.Equal(1000, JsonNode.Parse(Engine.Prefs.GetString(LevelConfigModel.LEVEL_KEY))!.AsArray().Count);
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(404, false)]
    [InlineData(200, false, "{\"not\":\"an array\"}")]
    public void NewServerVersionReplacesTheCatalogueOnlyWhenTheDownloadSucceeds(int status, bool replaced, string? body = null)
    {
        // 1000 packed records against 1001 downloaded ones let the record count tell which
        // catalogue was saved; a download shorter than the packed one would be refused.
        PackDefaults();
        using var server = new LoopbackServer();
        server.Answer("/level", status, body ?? Catalogue(1001, firstMap: 80));
        var model = LevelConfigModel.Instance;
        using var cap = Log.Capture();

        model.ParseLevelData(new JsonObject { ["version"] = "v2", ["url"] = server.HttpUrl("/level") });
        Assert.Equal("", Engine.Prefs.GetString(LevelConfigModel.LEVEL_VERSION)); // saved at once, old version
        // The download runs on the thread pool: wait (generously, for a loaded machine) until it has reported.
        var giveUp = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < giveUp && Engine.MainThread.Count == 0 && !cap.Contains("Download config Json error") && !cap.Contains("关卡配置更新成功")) Thread.Sleep(5);
        // The wait may end with the reply merely queued; draining applies it on this thread before
        // anything is checked.
        Engine.MainThread.Drain();

        Assert.Equal(replaced ? "v2" : "", model.ver);
        Assert.Equal(replaced ? "v2" : "", Engine.Prefs.GetString(LevelConfigModel.LEVEL_VERSION));
        Assert.Equal(replaced ? 1001 : 1000, JsonNode.Parse(Engine.Prefs.GetString(LevelConfigModel.LEVEL_KEY))!.AsArray().Count);
        Assert.Equal(replaced, cap.Contains("关卡配置更新成功: " + server.HttpUrl("/level")));
    }

    [Fact]
    public void ServerCoinsAreUsedAndCached()
    {
        PackDefaults();
        var model = LevelConfigModel.Instance;
        model.ParseCoinData("[5,6,7]");
        Assert.Equal(7, model.GetLevelCoinCount(3));
        Assert.Equal("[5,6,7]", Engine.Prefs.GetString(LevelConfigModel.COIN_KEY));
        // Text that does not parse leaves the coins already in use untouched.
        model.ParseCoinData("not json");
        Assert.Equal(7, model.GetLevelCoinCount(3));
    }

    [Fact]
    public void DevelopmentCheckNamesTheMismatchingRecords()
    {
        // The comma in the searched text limits the change to record 7; without it, 70 to 79 and
        // 700 to 799 would match as well.
        Packed("Configs/Level.json", Catalogue(1200).Replace("{\"ID\":7,", "{\"ID\":70,"));
        using var cap = Log.Capture();
        LevelConfigModel.Instance.CheckAndDebugLevelData();
        Assert.True(cap.Contains("level data has wrong: 7", LogLevel.Error));
    }

    private sealed class RecordingNetwork : INetworkServices, IHttpClient
    {
        public List<string> Urls { get; } = [];

        public IHttpClient Http => this;

        public IWebSocketClient CreateWebSocket() => throw new NotSupportedException();

        public IHttpRequest Get(string url, double timeoutSeconds, Action<HttpResult> onDone, Action<HttpProgress>? onProgress = null)
        {
            // The url is noted before the throw, so the test still sees the attempt if the caller
            // swallows the exception.
            Urls.Add(url);
            throw new InvalidOperationException("no download expected");
        }
    }

    public static TheoryData<string, string> RefusedCatalogues()
    {
        // Every row made by With starts from this valid catalogue and spoils one member, so a
        // refusal can only come from that member.
        var good = JsonNode.Parse(Catalogue(1000))!.AsArray();
        string With(int index, string key, JsonNode? value)
        {
            var copy = good.DeepClone().AsArray();
            // A null value means that the key is removed, not that it is set to JSON null.
            if (value is null) copy[index]!.AsObject().Remove(key);
            else copy[index]![key] = value;
            return copy.ToJsonString();
        }
        // Indexes count from 0 but the log counts records from 1, so index 499 is reported as
        // "record 500". The last row is edited as text: only record 1 has the seed [11], and 1e999
        // is too large for a number, so parsing fails before any record is checked.
        return new()
        {
            { Catalogue(999), "shorter than the packed catalogue" },
            { With(499, "ID", 7), "record 500" },
            { With(0, "Map", 0), "record 1" },
            { With(9, "Difficulty", 21), "record 10" },
            { With(9, "Difficulty", 0), "record 10" },
            { With(99, "Seed", new JsonArray()), "record 100" },
            { With(99, "Seed", null), "record 100" },
            { With(5, "ID", "6"), "record 6" },
            { Catalogue(1000).Replace("\"Seed\":[11]", "\"Seed\":[1e999]"), "Download config Json error" },
        };
    }

    [Theory]
    [MemberData(nameof(RefusedCatalogues))]
    public void ADownloadedCatalogueThatIsShortOrHasBadRecordsIsRefused(string body, string logged)
    {
        PackDefaults();
        Engine.Prefs.SetString(LevelConfigModel.LEVEL_VERSION, "v1");
        var net = new ScriptedNetworkServices(Engine.MainThread) { ScriptedHttp = { Responder = url => ScriptedHttpClient.Ok(url, body) } };
        Engine.Net = net;
        var model = LevelConfigModel.Instance;
        using var cap = Log.Capture();

        model.ParseLevelData(new JsonObject { ["version"] = "v2", ["url"] = "http://cfg/level" });
        // The scripted client answers through the main-thread queue, so one drain is enough and no
        // waiting loop is needed.
        Engine.MainThread.Drain();

        Assert.True(cap.Contains(logged, LogLevel.Error), logged);
        Assert.False(cap.Contains("关卡配置更新成功"));
        Assert.Equal("v1", model.ver);
        Assert.Equal("v1", Engine.Prefs.GetString(LevelConfigModel.LEVEL_VERSION));
        // Both sides are parsed and written out again, so only the content counts and not the
        // spacing or escaping of the saved text.
        Assert.Equal(JsonNode.Parse(Catalogue(1000))!.ToJsonString(), JsonNode.Parse(Engine.Prefs.GetString(LevelConfigModel.LEVEL_KEY))!.ToJsonString());
        // The catalogue in memory must be the packed one too, not just the saved copy: record 500
        // still has the seed 5500.
        Assert.Equal(11 * 500, model.GetLevelConfig(500)!.Seed[0]);
    }
}
