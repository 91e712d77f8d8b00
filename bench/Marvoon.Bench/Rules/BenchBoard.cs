using System.Text;

namespace Marvoon.Bench.Rules;

/// <summary>
/// A 300-tile map of 6 layers of 10 × 5 tiles, each layer shifted half a tile so every tile covers up to four
/// below it, and a pick order that clears it: top layer first, faces given in blocks "a b a b a b" along
/// that order so the tray holds up to four tiles.
/// </summary>
internal static class BenchBoard
{
    public const int Layers = 6;
    public const int Columns = 10;
    public const int Rows = 5;
    public const int Tiles = Layers * Columns * Rows;

    /// <summary>Map units of tile (column, row) of a layer, and the face the pick order gives it.</summary>
    public static IEnumerable<(int Layer, int X, int Y, int Face)> Placed()
    {
        var order = 0;
        for (var layer = Layers - 1; layer >= 0; layer--)
        {
            for (var row = 0; row < Rows; row++)
            {
                for (var column = 0; column < Columns; column++)
                {
                    var block = order / 6;
                    var face = 1 + (block * 2 + order % 2) % 20;
                    order++;
                    yield return (layer, column * 100, row * 100, face);
                }
            }
        }
    }

    /// <summary>The map text; with faces for a hand-made map, with zeros for a dealt one.</summary>
    public static string MapText(bool withFaces)
    {
        var sb = new StringBuilder("{\"p\":[0,0,0],\"l\":[");
        foreach (var layer in Placed().GroupBy(t => t.Layer))
        {
            if (sb[^1] == '}') sb.Append(',');
            var shift = layer.Key % 2 * 50;
            sb.Append("{\"p\":[").Append(shift).Append(',').Append(shift).Append(',').Append(-100 * layer.Key).Append("],\"t\":[");
            sb.AppendJoin(',', layer.Select(t => $"[{t.X},{t.Y},{(withFaces ? t.Face : 0)}]"));
            sb.Append("]}");
        }
        return sb.Append("]}").ToString();
    }

    /// <summary>Grid cell of a placed tile, as the game computes it.</summary>
    public static (int X, int Y, int Z) Cell((int Layer, int X, int Y, int Face) t)
    {
        var shift = t.Layer % 2 * 50;
        return ((t.X + shift) / 50, (t.Y + shift) / 50, t.Layer);
    }
}
