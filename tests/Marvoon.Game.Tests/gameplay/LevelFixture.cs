using System.Text;
using Marvoon.Game.core;
using Marvoon.Game.gameplay;
using Marvoon.Game.levels;
using Marvoon.Testing;

namespace Marvoon.Game.Tests.gameplay;

/// <summary>A level source serving one record and one map text, for every level number.</summary>
internal sealed class OneLevelSource(LevelConfig? record, string? mapText, bool handMade = false) : ILevelSource
{
    public int CurrentLevel { get; set; } = 5;

    public string? MapText { get; set; } = mapText;

    public int GetConfigLevel(int reallyLevel) => reallyLevel;

    public LevelConfig? GetLevelConfig(int levelId) => record;

    public string? GetEditLevelData(int levelId) => handMade ? MapText : null;

    public string? GetCommonMapData(int mapId) => handMade ? null : MapText;
}

/// <summary>Starts each test from the state before the first level, with an empty event bus.</summary>
public abstract class LevelTestBase : IDisposable
{
    protected LevelTestBase()
    {
        GameProcessState.Reset();
    }

    /// <summary>Name and payload of every notice heard through <see cref="Listen"/>.</summary>
    protected List<(string Name, object? Payload)> Heard { get; } = [];

    protected void Listen(params string[] names)
    {
        foreach (var name in names) EventManager.Instance.RegisterListener(name, msg => Heard.Add((name, msg)), this);
    }

    public virtual void Dispose()
    {
        GameProcessState.Reset();
        GC.SuppressFinalize(this);
    }

    protected static LevelConfig Record(int difficulty = 3, int seed = 7, int map = 1) =>
        new() { ID = 5, Map = map, Difficulty = difficulty, Seed = [seed] };

    /// <summary>A map text: the map offset, then per layer its offset and tiles [x, y, face].</summary>
    protected internal static string Map(int[] offset, params (int[] Offset, int[][] Tiles)[] layers)
    {
        var sb = new StringBuilder();
        sb.Append("{\"p\":[").Append(string.Join(",", offset)).Append("],\"l\":[");
        sb.Append(string.Join(",", layers.Select(l =>
            "{\"p\":[" + string.Join(",", l.Offset) + "],\"t\":[" + string.Join(",", l.Tiles.Select(t => "[" + string.Join(",", t) + "]")) + "]}")));
        return sb.Append("]}").ToString();
    }

    /// <summary>Six tiles at x 0, 100, 200 on the rows y 0 and y 100.</summary>
    protected static readonly int[][] SixTiles = [[0, 0, 0], [100, 0, 0], [200, 0, 0], [0, 100, 0], [100, 100, 0], [200, 100, 0]];

    /// <summary>Starts a hand-made one-layer level whose tiles stand apart (all free), with the given faces left to right.</summary>
    protected static void StartFlat(params int[] faces)
    {
        var tiles = faces.Select((f, i) => new[] { i * 100, 0, f }).ToArray();
        Assert.Equal(LevelInitResult.Ready, LevelManager.Init(new OneLevelSource(Record(), Map([0, 0, 0], ([0, 0, 0], tiles)), handMade: true)));
    }

    protected static Slot At(int x, int y, int z) => LevelManager.slotArray[x][y][z]!;

    protected static IEnumerable<Slot> BoardSlots()
    {
        for (var x = 0; x < LevelManager._arrayMaxX; x++)
            for (var y = 0; y < LevelManager._arrayMaxY; y++)
                for (var z = 0; z < LevelManager._arrayMaxZ; z++)
                    if (LevelManager.slotArray[x][y][z] is { } slot) yield return slot;
    }

    /// <summary>Picks by touch the leftmost free tile of the face on a flat board.</summary>
    protected static bool Pick(int face)
    {
        var slot = BoardSlots().Where(s => s.style == face && s.lockCount == 0).OrderBy(s => s.arrayX).First();
        return LevelManager.RemoveSlotStyle(slot, false);
    }

    protected static int[] Tray() => LevelManager.slotPool.Select(s => s.style).ToArray();
}
