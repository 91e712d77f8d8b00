/*
 * Guards the generated pictures: what the generator makes now must equal the files in the
 * repository, and the names listed here must exist both in the catalogue and on disk. After a
 * change to the drawing code, the art command has to be run again and its output committed.
 */
using Marvoon.Content.Art;

namespace Marvoon.Content.Tests.Art;

public class ArtOutputTests
{
    private static readonly string Root = RepositoryRoot.Locate();

    [Fact]
    public void Regenerating_twice_gives_the_committed_pictures_byte_for_byte()
    {
        using var title = ArtGenerator.LoadTitleFont(Root);
        var first = ArtGenerator.Generate(title);
        var second = ArtGenerator.Generate(title);
        // Zip stops at the shorter list, so comparing the paths first catches a missing or
        // reordered picture.
        Assert.Equal(first.Select(f => f.Path), second.Select(f => f.Path));
        foreach (var (a, b) in first.Zip(second))
        {
            Assert.True(a.Bytes.AsSpan().SequenceEqual(b.Bytes), $"{a.Path} differs between two runs");
            var committed = Path.Combine(Root, a.Path);
            Assert.True(File.Exists(committed), $"{a.Path} is not committed; run the art command");
            Assert.True(File.ReadAllBytes(committed).AsSpan().SequenceEqual(a.Bytes), $"{a.Path} is stale; run the art command");
        }
    }

    [Fact]
    public void Pictures_the_game_names_exist()
    {
        var names = new List<string> { "icon_back", "icon_tip", "icon_refresh", "icon_coin" };
        // Adds twenty names, cube_1_1 to cube_4_5.
        for (var g = 1; g <= 4; g++)
            for (var n = 1; n <= 5; n++)
                names.Add($"cube_{g}_{n}");
        var catalogue = ArtCatalogue.Tiles().Select(p => p.Name).ToHashSet();
        using var title = ArtGenerator.LoadTitleFont(Root);
        catalogue.UnionWith(ArtCatalogue.All(title).Select(p => p.Name));
        Assert.All(names, n => Assert.Contains(n, catalogue));
        Assert.All(names, n => Assert.True(File.Exists(Path.Combine(Root, "resources/Images", n + ".png")), n));
        // A name repeated in All makes the set smaller than the list, and a tile absent from All
        // makes it larger.
        Assert.Equal(catalogue.Count, ArtCatalogue.All(title).Count);
    }
}
