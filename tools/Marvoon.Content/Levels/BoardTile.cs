namespace Marvoon.Content.Levels;

/// <summary>One tile of a laid-out board: grid column, row, layer and face (0 while not dealt).</summary>
public readonly record struct BoardTile(int X, int Y, int Z, int Face = 0)
{
    /// <summary>True when this tile, one layer up and half a tile off diagonally, covers <paramref name="below"/>.</summary>
    public bool Covers(BoardTile below) =>
        Z == below.Z + 1 && Math.Abs(X - below.X) == 1 && Math.Abs(Y - below.Y) == 1;

    /// <summary>True when the two tiles' squares (two grid steps wide) overlap when drawn.</summary>
    public bool Overlaps(BoardTile other) => Math.Abs(X - other.X) < 2 && Math.Abs(Y - other.Y) < 2;
}
