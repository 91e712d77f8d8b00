using Marvoon.Content.Art;
using SkiaSharp;

namespace Marvoon.Content.Tests.Art;

public class TileArtTests
{
    private const int InGame = 56;

    /// <summary>The tiles at their in-game size in greyscale (0 … 255 per pixel), optionally tinted first.</summary>
    private static List<(string Name, byte[] Grey)> GreyTiles(float tint)
    {
        var result = new List<(string, byte[])>();
        foreach (var picture in ArtCatalogue.Tiles())
        {
            using var full = picture.Render();
            using var small = full.Resize(new SKImageInfo(InGame, InGame), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
            var grey = new byte[InGame * InGame];
            for (var y = 0; y < InGame; y++)
            {
                for (var x = 0; x < InGame; x++)
                {
                    var p = small.GetPixel(x, y);
                    grey[y * InGame + x] = (byte)Math.Round((0.299 * p.Red + 0.587 * p.Green + 0.114 * p.Blue) * tint * p.Alpha / 255);
                }
            }
            result.Add((picture.Name, grey));
        }
        return result;
    }

    // Free tiles (white) and covered tiles (0.5 grey): every pair of the twenty faces must differ,
    // in greyscale, in a clear share of the tile, so faces never rely on colour alone. The covered
    // tint halves every difference, hence the halved level step.
    [Theory]
    [InlineData(1.0f, 32)]
    [InlineData(0.5f, 16)]
    public void Every_pair_of_faces_differs_in_greyscale(float tint, int levelStep)
    {
        var tiles = GreyTiles(tint);
        Assert.Equal(20, tiles.Count);
        var failures = new List<string>();
        for (var i = 0; i < tiles.Count; i++)
        {
            for (var j = i + 1; j < tiles.Count; j++)
            {
                var differing = tiles[i].Grey.Zip(tiles[j].Grey).Count(p => Math.Abs(p.First - p.Second) > levelStep);
                var share = differing / (double)(InGame * InGame);
                if (share < 0.12) failures.Add($"{tiles[i].Name} / {tiles[j].Name}: {share:P0}");
            }
        }
        Assert.True(failures.Count == 0, "faces too alike in greyscale: " + string.Join(", ", failures));
    }

    [Fact]
    public void Every_tile_shares_one_body_so_stacks_line_up()
    {
        // The rim pixels along the tile's edges are the same on every face: only the symbol differs.
        var tiles = ArtCatalogue.Tiles().Select(p => p.Render()).ToList();
        try
        {
            var first = tiles[0];
            foreach (var tile in tiles.Skip(1))
            {
                Assert.Equal(TileArt.Size, tile.Width);
                Assert.Equal(TileArt.Size, tile.Height);
                for (var x = 0; x < TileArt.Size; x++)
                {
                    foreach (var y in new[] { 1, 3, TileArt.Size - 2 })
                        Assert.Equal(first.GetPixel(x, y), tile.GetPixel(x, y));
                }
            }
        }
        finally
        {
            foreach (var t in tiles) t.Dispose();
        }
    }
}
