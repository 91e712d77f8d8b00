/*
 * Checks the layout catalogue as a whole, the clean-up that LayoutBuilder.Finish does on a raw
 * tile list, and the map text written by Layout.ToMapJson. The last test reads the text back into
 * tiles by adding up its nested offsets, so a change to the map format or its scale must be
 * matched here.
 */
using System.Text.Json;
using Marvoon.Content.Levels;

namespace Marvoon.Content.Tests.Levels;

public class LayoutCatalogTests
{
    [Fact]
    public void OffersManyDistinctLayoutsThatFitTheBoardAndPlayAsTheyLook()
    {
        var all = LayoutCatalog.All;
        Assert.True(all.Count >= 80, $"only {all.Count} layouts");
        Assert.Equal(all.Count, all.Select(l => l.Key).Distinct().Count());
        Assert.Contains(all, l => l.Count <= 9);
        Assert.Contains(all, l => l.Count >= 280);
        Assert.Contains(all, l => l.Layers == 1);
        Assert.Contains(all, l => l.Layers == LayoutBuilder.MaxLayers);
        foreach (var layout in all)
        {
            // Tiles leave the board in sets of three, so any other count could not be cleared.
            Assert.True(layout.Count % 3 == 0, layout.Name);
            Assert.InRange(layout.Count, 6, 330);
            Assert.InRange(layout.Layers, 1, LayoutBuilder.MaxLayers);
            Assert.InRange(layout.Width, 1, LayoutBuilder.MaxGridWidth);
            Assert.InRange(layout.Height, 1, LayoutBuilder.MaxGridHeight);
            Assert.Null(LayoutBuilder.FindBadTile(layout.Tiles));
        }
    }

    [Fact]
    public void FinishDropsTilesThatWouldHideAPickableTile()
    {
        // A tile two layers up right over a bottom tile, with nothing between: the bottom tile
        // would look covered but be free. And a tile straight above its neighbour in the next layer.
        var tiles = new List<BoardTile> { new(0, 0, 0), new(2, 0, 0), new(4, 0, 0), new(0, 0, 2), new(2, 0, 1), new(1, 1, 1) };
        var layout = LayoutBuilder.Finish("test", tiles);
        // The comparison is ordered. The three upper tiles go and the bottom row stays as it was,
        // which keeps the count a multiple of three.
        Assert.Equal([new BoardTile(0, 0, 0), new BoardTile(2, 0, 0), new BoardTile(4, 0, 0)], layout.Tiles);
    }

    [Fact]
    public void MapTextPlacesEveryTileOnItsGridCell()
    {
        // Several layers are needed so that the offsets of more than one layer are tested.
        var layout = LayoutCatalog.All.First(l => l.Layers >= 4);
        using var doc = JsonDocument.Parse(Layout.ToMapJson(layout.Tiles, withFaces: false));
        var mapOffset = doc.RootElement.GetProperty("p").EnumerateArray().Select(e => e.GetInt32()).ToArray();
        var read = new List<BoardTile>();
        foreach (var layer in doc.RootElement.GetProperty("l").EnumerateArray())
        {
            var p = layer.GetProperty("p").EnumerateArray().Select(e => e.GetInt32()).ToArray();
            foreach (var t in layer.GetProperty("t").EnumerateArray())
            {
                var xy = t.EnumerateArray().Select(e => e.GetInt32()).ToArray();
                // A position is the sum of tile, layer and map offsets, with 50 units to a grid
                // step and -100 to a layer. A summed x of 150 gives column 3, and a summed depth
                // of -200 gives layer 2.
                read.Add(new BoardTile(
                    (int)MathF.Round((xy[0] + p[0] + mapOffset[0]) / 50f, MidpointRounding.ToEven),
                    (int)MathF.Round((xy[1] + p[1] + mapOffset[1]) / 50f, MidpointRounding.ToEven),
                    (int)MathF.Round(-(p[2] + mapOffset[2]) / 100f, MidpointRounding.ToEven)));
            }
        }
        // The text may shift the whole board sideways, so the smallest x and y are lined up before
        // comparing. Layers get no such shift and must match exactly.
        var minX = read.Min(t => t.X) - layout.Tiles.Min(t => t.X);
        var minY = read.Min(t => t.Y) - layout.Tiles.Min(t => t.Y);
        Assert.Equal(layout.Tiles.ToHashSet(), read.Select(t => t with { X = t.X - minX, Y = t.Y - minY }).ToHashSet());
    }
}
