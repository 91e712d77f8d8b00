using System.Text;

namespace Marvoon.Content.Levels;

/// <summary>A shared map: where the tiles lie (grid column, row, layer), without faces.</summary>
public sealed class Layout
{
    public Layout(string name, IEnumerable<BoardTile> tiles)
    {
        Name = name;
        Tiles = tiles.OrderBy(t => t.Z).ThenBy(t => t.Y).ThenBy(t => t.X).ToArray();
    }

    public string Name { get; }

    public BoardTile[] Tiles { get; }

    public int Count => Tiles.Length;

    public int Layers => Tiles.Length == 0 ? 0 : Tiles.Max(t => t.Z) + 1;

    public int Width => Tiles.Length == 0 ? 0 : Tiles.Max(t => t.X) - Tiles.Min(t => t.X) + 1;

    public int Height => Tiles.Length == 0 ? 0 : Tiles.Max(t => t.Y) - Tiles.Min(t => t.Y) + 1;

    /// <summary>A text that is the same for the same set of tiles, whatever the name.</summary>
    public string Key => string.Join(";", Tiles.Select(t => $"{t.X},{t.Y},{t.Z}"));

    /// <summary>
    /// The map text: one layer object per layer, each with its depth in "p" (and half a tile of
    /// shift when the whole layer lies on the odd lattice, as a layer set on the one below would),
    /// the map centred on the board's origin by the map offset. Faces are written when given.
    /// </summary>
    public static string ToMapJson(IReadOnlyList<BoardTile> tiles, bool withFaces)
    {
        var minX = tiles.Min(t => t.X);
        var maxX = tiles.Max(t => t.X);
        var minY = tiles.Min(t => t.Y);
        var maxY = tiles.Max(t => t.Y);
        // Whole grid steps only: a half step would put tiles on rounding boundaries.
        var cx = (minX + maxX) / 2;
        var cy = (minY + maxY) / 2;
        var sb = new StringBuilder();
        sb.Append("{\"p\":[").Append(-cx * 50).Append(',').Append(-cy * 50).Append(",0],\"l\":[");
        var first = true;
        foreach (var layer in tiles.GroupBy(t => t.Z).OrderBy(g => g.Key))
        {
            var odd = layer.All(t => (t.X & 1) == 1 && (t.Y & 1) == 1);
            var shift = odd ? 1 : 0;
            if (!first) sb.Append(',');
            first = false;
            sb.Append("{\"p\":[").Append(shift * 50).Append(',').Append(shift * 50).Append(',').Append(-100 * layer.Key).Append("],\"t\":[");
            var firstTile = true;
            foreach (var t in layer.OrderBy(t => t.Y).ThenBy(t => t.X))
            {
                if (!firstTile) sb.Append(',');
                firstTile = false;
                sb.Append('[').Append((t.X - shift) * 50).Append(',').Append((t.Y - shift) * 50).Append(',').Append(withFaces ? t.Face : 0).Append(']');
            }
            sb.Append("]}");
        }
        sb.Append("]}");
        return sb.ToString();
    }
}
