using System.Globalization;
using System.Text;
using Marvoon.Game.gameplay;
using Marvoon.Game.levels;

namespace Marvoon.Game.Tests.gameplay;

/// <summary>A hand-made level laid out by a test: tiles (x, y in map units, layer, face), for every level number.</summary>
internal sealed class BoardLevels(params (int X, int Y, int Layer, int Face)[] tiles) : ILevelSource
{
    public int CurrentLevel { get; set; } = 5;

    public int GetConfigLevel(int reallyLevel) => reallyLevel;

    public LevelConfig? GetLevelConfig(int levelId) => new() { ID = levelId, Map = 1, Difficulty = 8, Seed = [1] };

    public string? GetEditLevelData(int levelId)
    {
        var sb = new StringBuilder("{\"p\":[0,0,0],\"l\":[");
        var layers = tiles.Select(t => t.Layer).Distinct().Order().ToList();
        sb.Append(string.Join(",", layers.Select(z =>
            "{\"p\":[0,0," + (-100 * z).ToString(CultureInfo.InvariantCulture) + "],\"t\":[" +
            string.Join(",", tiles.Where(t => t.Layer == z).Select(t => FormattableString.Invariant($"[{t.X},{t.Y},{t.Face}]"))) + "]}")));
        return sb.Append("]}").ToString();
    }

    public string? GetCommonMapData(int mapId) => null;

    /// <summary>One free row of tiles, 100 map units apart (tiles side by side), with these faces.</summary>
    public static BoardLevels Row(params int[] faces) => new(faces.Select((f, i) => (i * 100, 0, 0, f)).ToArray());

}
