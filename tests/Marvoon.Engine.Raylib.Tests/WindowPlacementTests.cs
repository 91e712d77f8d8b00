/*
 * Checks that a window placement survives a save and load through a JSON file, and that loading
 * gives null for an absent file, for broken JSON and for a window that is too small. Each test
 * works in its own temporary folder, deleted on dispose.
 */
using Marvoon.Engine.Logging;

namespace Marvoon.Engine.Raylib.Tests;

public sealed class WindowPlacementTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("marvoon-placement-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_kept_placement_comes_back_and_a_missing_unreadable_or_too_small_one_is_none()
    {
        var path = Path.Combine(_folder, "window.json");
        Assert.Null(WindowPlacement.Load(path));

        new WindowPlacement(120, -4, 720, 1280, Fullscreen: true).Save(path);
        Assert.Equal(new WindowPlacement(120, -4, 720, 1280, true), WindowPlacement.Load(path));

        // The file held a valid placement just before, so the null below must come from the 20 by
        // 30 size.
        new WindowPlacement(0, 0, 20, 30, false).Save(path);
        Assert.Null(WindowPlacement.Load(path));

        File.WriteAllText(path, "{not json");
        using var log = Log.Capture();
        Assert.Null(WindowPlacement.Load(path));
        Assert.True(log.Contains("cannot be read", LogLevel.Warning));
    }
}
