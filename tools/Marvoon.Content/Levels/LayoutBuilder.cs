namespace Marvoon.Content.Levels;

/// <summary>
/// Builds stacked layouts from a picture of the bottom layer. Tiles are two grid steps wide; a
/// layer set on another lies half a tile off diagonally, so each upper tile rests on up to four
/// tiles below — the only way one tile covers another in play.
/// </summary>
public static class LayoutBuilder
{
    /// <summary>At most 9 tiles across and 11 down, so that every layout fits the board area.</summary>
    public const int MaxGridWidth = 17;
    public const int MaxGridHeight = 21;
    public const int MaxLayers = 8;

    /// <summary>
    /// The bottom layer from rows of text, top row first: '#' (or any letter) is a tile, anything
    /// else is empty; a row starting with '>' is shifted right by half a tile (brick rows).
    /// </summary>
    public static List<BoardTile> FromPicture(params string[] rows)
    {
        var tiles = new List<BoardTile>();
        for (var r = 0; r < rows.Length; r++)
        {
            var row = rows[r];
            var shift = row.StartsWith('>') ? 1 : 0;
            if (shift == 1) row = row[1..];
            var y = 2 * (rows.Length - 1 - r);
            for (var c = 0; c < row.Length; c++)
            {
                if (row[c] == '#' || char.IsLetter(row[c])) tiles.Add(new BoardTile(2 * c + shift, y, 0));
            }
        }
        return tiles;
    }

    /// <summary>The bottom layer from a predicate over the cells of a cols × rows lattice, u and v in −1…1.</summary>
    public static List<BoardTile> FromShape(int cols, int rows, Func<double, double, bool> inside)
    {
        var tiles = new List<BoardTile>();
        for (var j = 0; j < rows; j++)
        {
            for (var i = 0; i < cols; i++)
            {
                var u = cols == 1 ? 0 : (i - (cols - 1) / 2.0) / ((cols - 1) / 2.0);
                var v = rows == 1 ? 0 : (j - (rows - 1) / 2.0) / ((rows - 1) / 2.0);
                if (inside(u, v)) tiles.Add(new BoardTile(2 * i, 2 * j, 0));
            }
        }
        return tiles;
    }

    /// <summary>
    /// Adds up to <paramref name="layers"/> − 1 layers: a place one layer up is taken when at least
    /// <paramref name="support"/> of the four tiles it would rest on exist (4 gives a pyramid) and
    /// <paramref name="keep"/> (layer, x, y) allows it.
    /// </summary>
    public static List<BoardTile> Stack(List<BoardTile> bottom, int layers, int support, Func<int, int, int, bool>? keep = null)
    {
        var all = new List<BoardTile>(bottom);
        var below = bottom;
        for (var z = 1; z < layers && below.Count > 0; z++)
        {
            var under = below.Select(t => (t.X, t.Y)).ToHashSet();
            var candidates = below
                .SelectMany(t => SolverBoard.Diagonals.Select(d => (X: t.X + d.Dx, Y: t.Y + d.Dy)))
                .Distinct()
                .Select(p => (p.X, p.Y, Support: SolverBoard.Diagonals.Count(d => under.Contains((p.X + d.Dx, p.Y + d.Dy)))))
                .Where(p => p.Support >= support && (keep?.Invoke(z, p.X, p.Y) ?? true))
                .OrderByDescending(p => p.Support).ThenBy(p => p.Y).ThenBy(p => p.X)
                .ToList();
            var layer = new List<BoardTile>();
            foreach (var c in candidates)
            {
                var tile = new BoardTile(c.X, c.Y, z);
                if (layer.All(t => !t.Overlaps(tile))) layer.Add(tile);
            }
            all.AddRange(layer);
            below = layer;
        }
        return all;
    }

    /// <summary>
    /// Raises a thin figure (letters, lines): each layer is the one below moved half a tile up
    /// and right, keeping only the tiles that rest on at least two, so strokes read as embossed.
    /// </summary>
    public static List<BoardTile> Emboss(List<BoardTile> bottom, int layers)
    {
        var all = new List<BoardTile>(bottom);
        var below = bottom;
        for (var z = 1; z < layers && below.Count > 0; z++)
        {
            var under = below.Select(t => (t.X, t.Y)).ToHashSet();
            var layer = below
                .Select(t => new BoardTile(t.X + 1, t.Y + 1, z))
                .Where(t => SolverBoard.Diagonals.Count(d => under.Contains((t.X + d.Dx, t.Y + d.Dy))) >= 2)
                .ToList();
            all.AddRange(layer);
            below = layer;
        }
        return all;
    }

    /// <summary>
    /// Makes a stack playable as it looks: drops tiles that float (rest on nothing), that overlap
    /// a tile of their own layer, or that lie over a lower tile without covering it through the
    /// layers between (such a lower tile could be picked while hidden). Then trims the count to
    /// a multiple of three by taking uncovered tiles off the top, on the middle column first so
    /// that the figure stays symmetric. Moves the layout to grid origin.
    /// </summary>
    public static Layout Finish(string name, IEnumerable<BoardTile> tiles)
    {
        var list = Normalize(tiles.Distinct().ToList());
        bool changed;
        do
        {
            changed = false;
            var bad = FindBadTile(list);
            if (bad is { } b)
            {
                list.Remove(b);
                changed = true;
            }
        }
        while (changed);

        list = TrimToThrees(list);
        return new Layout(name, Normalize(list));
    }

    /// <summary>The highest tile that breaks a rule of <see cref="Finish"/>, or none.</summary>
    public static BoardTile? FindBadTile(IReadOnlyList<BoardTile> tiles)
    {
        var set = tiles.ToHashSet();
        var byPos = tiles.ToDictionary(t => (t.X, t.Y, t.Z));
        foreach (var t in tiles.OrderByDescending(t => t.Z).ThenByDescending(t => t.Y).ThenByDescending(t => t.X))
        {
            if (t.Z > 0 && !SolverBoard.Diagonals.Any(d => byPos.ContainsKey((t.X + d.Dx, t.Y + d.Dy, t.Z - 1)))) return t;
            foreach (var o in tiles)
            {
                if (o.Z == t.Z && !o.Equals(t) && o.Overlaps(t)) return t;
                if (o.Z < t.Z && o.Overlaps(t) && !CoversThroughLayers(t, o, byPos)) return t;
            }
        }
        return null;
    }

    private static bool CoversThroughLayers(BoardTile upper, BoardTile lower, Dictionary<(int, int, int), BoardTile> byPos)
    {
        if (upper.Z == lower.Z + 1) return upper.Covers(lower);
        foreach (var d in SolverBoard.Diagonals)
        {
            if (byPos.TryGetValue((upper.X + d.Dx, upper.Y + d.Dy, upper.Z - 1), out var mid) && CoversThroughLayers(mid, lower, byPos)) return true;
        }
        return false;
    }

    private static List<BoardTile> TrimToThrees(List<BoardTile> list)
    {
        if (list.Count == 0) return list;
        var cx2 = list.Min(t => t.X) + list.Max(t => t.X); // twice the middle column
        var cy2 = list.Min(t => t.Y) + list.Max(t => t.Y); // twice the middle row
        while (list.Count % 3 != 0)
        {
            // From the middle of the top layer outward: the gap reads as part of the figure.
            var uncovered = list.Where(t => !list.Any(o => o.Covers(t)))
                .OrderByDescending(t => t.Z)
                .ThenBy(t => Math.Abs(2 * t.X - cx2))
                .ThenBy(t => Math.Abs(2 * t.Y - cy2))
                .ThenByDescending(t => t.Y)
                .ToList();
            var top = uncovered[0].Z;
            var onAxis = uncovered.FirstOrDefault(t => 2 * t.X == cx2 && t.Z == top);
            if (list.Count % 3 == 1 && onAxis != default)
            {
                list.Remove(onAxis);
                continue;
            }
            var pair = uncovered.Where(t => 2 * t.X < cx2)
                .Select(t => (t, m: new BoardTile(cx2 - t.X, t.Y, t.Z)))
                .FirstOrDefault(p => uncovered.Contains(p.m));
            if (list.Count % 3 == 2 && pair != default)
            {
                list.Remove(pair.t);
                list.Remove(pair.m);
                continue;
            }
            list.Remove(onAxis != default ? onAxis : uncovered[0]);
        }
        return list;
    }

    private static List<BoardTile> Normalize(List<BoardTile> tiles)
    {
        if (tiles.Count == 0) return tiles;
        // Keep the lattice parity: shift by even steps only.
        var minX = tiles.Min(t => t.X) & ~1;
        var minY = tiles.Min(t => t.Y) & ~1;
        return tiles.Select(t => t with { X = t.X - minX, Y = t.Y - minY }).ToList();
    }
}
