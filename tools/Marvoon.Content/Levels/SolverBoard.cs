namespace Marvoon.Content.Levels;

/// <summary>
/// A dealt board in the form the solver and the bots play: tiles, their faces and who covers whom.
/// A tile is free once every tile covering it (the four diagonal places one layer up) has left.
/// </summary>
public sealed class SolverBoard
{
    public SolverBoard(IReadOnlyList<BoardTile> tiles)
    {
        Tiles = tiles.ToArray();
        Count = Tiles.Length;
        Faces = Tiles.Select(t => t.Face).ToArray();
        FaceCount = Faces.Length == 0 ? 0 : Faces.Max() + 1;
        var index = new Dictionary<(int, int, int), int>();
        for (var i = 0; i < Count; i++) index[(Tiles[i].X, Tiles[i].Y, Tiles[i].Z)] = i;
        var below = new List<int>[Count];
        CoverCount = new int[Count];
        for (var i = 0; i < Count; i++) below[i] = [];
        for (var i = 0; i < Count; i++)
        {
            var t = Tiles[i];
            foreach (var (dx, dy) in Diagonals)
            {
                if (index.TryGetValue((t.X + dx, t.Y + dy, t.Z - 1), out var j))
                {
                    below[i].Add(j);
                    CoverCount[j]++;
                }
            }
        }
        Below = below.Select(l => l.ToArray()).ToArray();
    }

    public static readonly (int Dx, int Dy)[] Diagonals = [(-1, -1), (-1, 1), (1, -1), (1, 1)];

    public BoardTile[] Tiles { get; }

    public int Count { get; }

    /// <summary>Face of each tile (1 and up).</summary>
    public int[] Faces { get; }

    /// <summary>One more than the highest face, the size of a per-face table.</summary>
    public int FaceCount { get; }

    /// <summary>How many tiles cover each tile at the start.</summary>
    public int[] CoverCount { get; }

    /// <summary>The tiles each tile covers (its diagonal neighbours one layer down).</summary>
    public int[][] Below { get; }

    public int Layers => Count == 0 ? 0 : Tiles.Max(t => t.Z) + 1;

    public int DistinctFaces => Faces.Distinct().Count();
}
