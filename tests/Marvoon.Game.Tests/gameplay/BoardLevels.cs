using Marvoon.Game.gameplay;
using Marvoon.Game.levels;

namespace Marvoon.Game.Tests.gameplay;

/// <summary>A hand-made level laid out by a test: tiles (x, y in map units, layer, face), for every level number.</summary>
internal sealed class BoardLevels(params (int X, int Y, int Layer, int Face)[] tiles) : ILevelSource
{
    public int CurrentLevel { get; set; } = 5;

    public int GetConfigLevel(int reallyLevel) => reallyLevel;

    public LevelConfig? GetLevelConfig(int levelId) => new() { ID = levelId, Map = 1, Difficulty = 8, Seed = [1] };

    public string? GetEditLevelData(int levelId) => LevelTestBase.Map([0, 0, 0], tiles
        .Select(t => t.Layer).Distinct().Order()
        .Select(z => (new[] { 0, 0, -100 * z }, tiles.Where(t => t.Layer == z).Select(t => new[] { t.X, t.Y, t.Face }).ToArray()))
        .ToArray());

    public string? GetCommonMapData(int mapId) => null;

    /// <summary>One free row of tiles, 100 map units apart (tiles side by side), with these faces.</summary>
    public static BoardLevels Row(params int[] faces) => new(faces.Select((f, i) => (i * 100, 0, 0, f)).ToArray());
}
