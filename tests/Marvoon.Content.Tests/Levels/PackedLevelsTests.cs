/*
 * Compares the committed level files with a fresh build and plays the catalogue through the game's
 * own level code. The catalogue test decrypts the maps and lets LevelGenerator.Verify deal and
 * replay each record. The tutorial test drives the static LevelManager instead, so it must call
 * Start before looking at a level's slots.
 */
using System.Text.Json;
using Marvoon.Content.Levels;
using Marvoon.Game.gameplay;
using Marvoon.Game.levels;

namespace Marvoon.Content.Tests.Levels;

/// <summary>The committed level content: what the game ships must be what the tool makes, and every level must be won.</summary>
public class PackedLevelsTests
{
    private static readonly string Root = RepositoryRoot.Locate();

    private static string Read(string path) => File.ReadAllText(Path.Combine(Root, path));

    [Fact]
    public void CommittedFilesAreExactlyWhatTheToolGenerates()
    {
        var result = LevelContent.Build(new LevelManagerDealer());
        // A missing file counts as stale, and the existence check comes first so that it is
        // reported by name instead of throwing. Output that is neither under resources nor a .md
        // file is not compared.
        var stale = result.Files
            .Where(f => f.Path.StartsWith("resources/", StringComparison.Ordinal) || f.Path.EndsWith(".md", StringComparison.Ordinal))
            .Where(f => !File.Exists(Path.Combine(Root, f.Path)) || !File.ReadAllBytes(Path.Combine(Root, f.Path)).SequenceEqual(f.Bytes))
            .Select(f => f.Path)
            .ToArray();
        Assert.True(stale.Length == 0, "run the levels command again; stale: " + string.Join(", ", stale));
    }

    [Fact]
    public void EveryCatalogueRecordIsWonOnTheGamesOwnDeal()
    {
        using var doc = JsonDocument.Parse(Read("resources/Configs/Level.json"));
        var records = doc.RootElement.EnumerateArray()
            .Select(r => (Id: r.GetProperty("ID").GetInt32(), Map: r.GetProperty("Map").GetInt32(), Difficulty: r.GetProperty("Difficulty").GetInt32(), Seed: r.GetProperty("Seed")[0].GetInt32()))
            .ToArray();
        Assert.Equal(Enumerable.Range(1, 1200), records.Select(r => r.Id));
        Assert.All(records, r => Assert.InRange(r.Difficulty, 1, 20));
        for (var i = 1; i < records.Length; i++) Assert.NotEqual(records[i - 1].Map, records[i].Map);

        // Names starting with h are the hand-made maps; the rest are numbered from 1. The count
        // sets the range read next, so a gap in the numbers makes that read throw.
        var mapCount = Directory.GetFiles(Path.Combine(Root, "resources/LevelJiaMi"), "*.txt").Count(f => !Path.GetFileName(f).StartsWith('h'));
        Assert.True(mapCount >= 80);
        var maps = Enumerable.Range(1, mapCount).Select(n => AES.AESDecrypt(Read($"resources/LevelJiaMi/{n}.txt"))!).ToArray();
        var handMade = Enumerable.Range(1, 4).ToDictionary(n => n, n => AES.AESDecrypt(Read($"resources/LevelJiaMi/h{n}.txt"))!);

        // Verify returns the levels whose recorded seed does not lead to a win. The hand-made maps
        // are keyed by level number, 1 to 4.
        var failures = new LevelGenerator(new LevelManagerDealer(), maps).Verify(records.Select(r => (r.Id, r.Map, r.Difficulty, r.Seed)).ToArray(), handMade);
        Assert.Empty(failures);
    }

    [Fact]
    public void MasterListAndCoinsCoverTheCatalogue()
    {
        var master = JsonSerializer.Deserialize<int[]>(Read("resources/Configs/MasterLevel.json"))!;
        var coins = JsonSerializer.Deserialize<int[]>(Read("resources/Configs/LevelCoin.json"))!;
        Assert.True(master.Length >= LevelContent.MinMasterLevels);
        // Levels 1 to 4 have hand-made maps and may not appear in the master list.
        Assert.All(master, id => Assert.InRange(id, 5, 1200));
        Assert.Equal(1200, coins.Length);
        // Index i belongs to level i + 1. A small dip is allowed: 40 after 45 passes, 39 fails.
        for (var i = 1; i < coins.Length; i++) Assert.True(coins[i] >= coins[i - 1] - 5, $"coins fall at level {i + 1}");
    }

    [Fact]
    public void TutorialMapsFitTheirGuidesOnTheGamesLevelModel()
    {
        // Level 1: the guide's three tiles share one face and are free, so its three taps make a set.
        Start(1);
        var guide = LevelManager.GetGuideSlotList();
        Assert.Equal(3, guide.Count);
        Assert.Single(guide.Select(s => s.style).Distinct());
        Assert.All(guide, s => Assert.Equal(0, s.lockCount));
        // The loop runs over a copy, so removing slots cannot disturb it. After the third tap the
        // set is complete and the pool must be empty.
        foreach (var s in guide.ToArray()) LevelManager.RemoveSlotStyle(s, false);
        Assert.Empty(LevelManager.slotPool);

        // Level 3: tips on the empty tray brings a set, at least one of it from under other tiles.
        Start(3);
        var tips = LevelManager.UseTipsItem();
        Assert.Equal(3, tips.Count);
        // This must be read before the slots are removed, while the lock counts still describe the
        // board.
        Assert.Contains(tips, s => s.lockCount > 0);
        foreach (var s in tips) LevelManager.RemoveSlotStyle(s, true);
        Assert.Empty(LevelManager.slotPool);
        // Taking the set must leave the level running, neither won nor lost.
        Assert.Equal(LevelManager.GameState.none, LevelManager.gameState);
    }

    private static void Start(int level)
    {
        var text = AES.AESDecrypt(Read($"resources/LevelJiaMi/h{level}.txt"))!;
        // The map, difficulty and seed are only filler, because the board comes from the hand-made
        // text. The isEditLevelData check below confirms that this path was taken.
        var record = new LevelConfig { ID = level, Map = 1, Difficulty = 3, Seed = [1] };
        Assert.Equal(LevelInitResult.Ready, LevelManager.Init(new Source(level, record, text)));
        Assert.True(LevelManager.isEditLevelData);
    }

    /// <summary>
    /// Feeds LevelManager one fixed level. GetCommonMapData returns null, so the board can come
    /// only from the hand-made text.
    /// </summary>
    private sealed class Source(int level, LevelConfig record, string text) : ILevelSource
    {
        public int CurrentLevel => level;

        public int GetConfigLevel(int reallyLevel) => reallyLevel;

        public LevelConfig? GetLevelConfig(int levelId) => record;

        public string? GetEditLevelData(int levelId) => text;

        public string? GetCommonMapData(int mapId) => null;
    }
}
