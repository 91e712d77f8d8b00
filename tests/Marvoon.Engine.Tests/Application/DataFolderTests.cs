/*
 * Checks where the data folder lies on each platform and that resolving it creates it. Locate
 * takes the platform, an environment lookup and the application data path as arguments, so each
 * platform's rule can be tested on any machine, while Resolve works on the real disk.
 */
using Marvoon.Engine.Application;
using Platform = Marvoon.Engine.Application.DataFolder.Platform;

namespace Marvoon.Engine.Tests.Application;

public class DataFolderTests
{
    /// <summary>
    /// On Linux XDG_DATA_HOME counts only as an absolute path, so "relative/dir" falls back to
    /// HOME. macOS passes over it even when it is set.
    /// </summary>
    [Theory]
    [InlineData(Platform.Linux, "/x/data", "/home/ann", null, "/x/data/marvoon")]
    [InlineData(Platform.Linux, null, "/home/ann", null, "/home/ann/.local/share/marvoon")]
    [InlineData(Platform.Linux, "relative/dir", "/home/ann", null, "/home/ann/.local/share/marvoon")]
    [InlineData(Platform.MacOS, "/x/data", "/Users/ann", null, "/Users/ann/Library/Application Support/Marvoon")]
    [InlineData(Platform.Windows, null, null, "/profiles/ann/AppData/Roaming", "/profiles/ann/AppData/Roaming/Marvoon")]
    public void Locates_the_platform_folder(Platform platform, string? xdg, string? home, string? appData, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        var path = DataFolder.Locate(null, platform, name => env.GetValueOrDefault(name), appData);
        Assert.Equal(Path.GetFullPath(expected), path);
    }

    [Fact]
    public void Override_wins_and_resolve_creates_an_owner_only_folder()
    {
        using var temp = new TempFolder();
        var wanted = temp.File("nested/data");
        // The lookup answers "/elsewhere" for any name, so this result shows that the override
        // comes before the environment.
        Assert.Equal(Path.GetFullPath(wanted), DataFolder.Locate(wanted, Platform.Linux, _ => "/elsewhere"));

        var resolved = DataFolder.Resolve(wanted);

        Assert.True(Directory.Exists(resolved));
        if (!OperatingSystem.IsWindows())
        {
            // Equality means that a single group or other permission bit fails the test.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(resolved));
        }
    }
}
