namespace Marvoon.Content.Levels;

/// <summary>The tiles the first-level guide and the tips item take, in the order the game scans the grid.</summary>
public static class GuideScans
{
    /// <summary>The guide's three tiles: top layer first; rows from the bottom up; columns right to left.</summary>
    public static IReadOnlyList<BoardTile> GuideTiles(IReadOnlyList<BoardTile> tiles) =>
        tiles.OrderByDescending(t => t.Z).ThenBy(t => t.Y).ThenByDescending(t => t.X).Take(3).ToArray();

    /// <summary>
    /// The three tiles the tips item brings on an empty tray: the face of the first tile found from
    /// the top layer down, rows from the top down, columns right to left, and the next two of it.
    /// </summary>
    public static IReadOnlyList<BoardTile> TipsTiles(IReadOnlyList<BoardTile> tiles)
    {
        var order = tiles.OrderByDescending(t => t.Z).ThenByDescending(t => t.Y).ThenByDescending(t => t.X).ToArray();
        return order.Where(t => t.Face == order[0].Face).Take(3).ToArray();
    }
}
