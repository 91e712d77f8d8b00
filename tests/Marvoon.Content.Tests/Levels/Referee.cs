using Marvoon.Content.Levels;

namespace Marvoon.Content.Tests.Levels;

/// <summary>An independent, plain replay of the tray rules, to check what the solver claims.</summary>
internal static class Referee
{
    public static bool Wins(IReadOnlyList<BoardTile> tiles, IReadOnlyList<int> picks)
    {
        var onBoard = new HashSet<int>(Enumerable.Range(0, tiles.Count));
        var tray = new List<int>();
        foreach (var p in picks)
        {
            if (!onBoard.Contains(p)) return false;
            if (onBoard.Any(o => tiles[o].Covers(tiles[p]))) return false;
            onBoard.Remove(p);
            tray.Add(tiles[p].Face);
            if (tray.Count(f => f == tiles[p].Face) == 3) tray.RemoveAll(f => f == tiles[p].Face);
            else if (tray.Count > 6) return false;
        }
        return onBoard.Count == 0;
    }

    /// <summary>A layout dealt with shuffled triples of faces 1…faces (each face at least once when there is room).</summary>
    public static List<BoardTile> Deal(Layout layout, int faces, int seed)
    {
        var rng = new Random(seed);
        var list = new List<int>();
        for (var i = 0; i < layout.Count / 3; i++)
        {
            var f = i < faces ? i + 1 : rng.Next(1, faces + 1);
            list.AddRange([f, f, f]);
        }
        var arr = list.ToArray();
        rng.Shuffle(arr);
        return layout.Tiles.Select((t, i) => t with { Face = arr[i] }).ToList();
    }
}
