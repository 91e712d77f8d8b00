/*
 * Checks how FolderResourceSource turns a resource path without extension into a file below its
 * root: letter case is ignored, even across two folders that differ in nothing else, and a path it
 * cannot serve gives null instead of an exception. The source root is the "res" folder inside a
 * temporary one, which leaves room for a file just outside it.
 */
using Marvoon.Engine.Resources;

namespace Marvoon.Engine.Tests.Resources;

public sealed class FolderResourceSourceTests : IDisposable
{
    private readonly TempFolder _root = new();

    public void Dispose() => _root.Dispose();

    /// <summary>
    /// The path is relative to "res" and may climb out of it with "..".
    /// </summary>
    private void Write(string relative, string text)
    {
        var file = Path.Combine(_root.Path, "res", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    [Theory]
    [InlineData("Prefabs/hall/help")]
    [InlineData("prefabs/hall/help")]
    [InlineData("PREFABS/HALL/HELP")]
    [InlineData("Prefabs/common/tip")]
    [InlineData("prefabs/common/tip")]
    public void A_path_finds_its_file_in_any_of_two_folders_that_differ_only_in_case(string path)
    {
        // Two folders whose names differ only in case: each holds files the other does not.
        Write("Prefabs/hall/help.json", "help");
        Write("prefabs/common/tip.json", "tip");
        var source = new FolderResourceSource(Path.Combine(_root.Path, "res"));

        Assert.Equal(path.EndsWith("help", StringComparison.OrdinalIgnoreCase) ? "help" : "tip", source.LoadText(path));
    }

    [Theory]
    [InlineData("Configs/Level\0")]
    [InlineData("Con\0figs/Level")]
    [InlineData("\0")]
    [InlineData("../outside")]
    [InlineData("Configs/missing")]
    public void A_path_with_a_nul_outside_the_folder_or_without_a_file_is_not_found(string path)
    {
        Write("Configs/Level.json", "{}");
        // Lands beside "res" and really exists, so a null for "../outside" means the path was
        // refused and not merely missing.
        Write("../outside.json", "{}");
        var source = new FolderResourceSource(Path.Combine(_root.Path, "res"));

        Assert.Null(source.LoadText(path));
        Assert.Null(source.LoadBytes(path));
        Assert.Null(source.Find(path, ".json"));
    }
}
