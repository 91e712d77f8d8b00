/*
 * Checks from two sides that trying a level leaves the saved preferences alone. One test saves
 * level 3 in a temporary folder, runs the program there as a child process with level 1100 and
 * reads the file again. The other layers a ThrowawayPreferenceStore over a store in memory and
 * compares both after each kind of change.
 */
using Marvoon.Engine.Raylib;
using Marvoon.Engine.Storage;

namespace Marvoon.Desktop.Tests;

/// <summary>"--level N" tries a level without touching the player's saved progress.</summary>
[Collection(Game.GameWindowCollection.Name)]
public sealed class LevelOptionTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("marvoon-level-option-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public void ARunOfALevelLeavesTheSavedLevelAsItWas()
    {
        var saved = FilePreferenceStore.InFolder(_data);
        saved.SetString("KEY_GUEST_INFO", "{\"currentLevel\": 3, \"coin\": 55}");
        saved.SetInt("Privacy_Key", 1);
        // The child is another process and sees these values only once they are on disk.
        saved.Save();

        using var display = VirtualDisplay.EnsureDisplay(inProcess: false);
        var run = ProgramRunner.Run(["--data-dir", _data, "--level", "1100", "--frames", "30"],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display });
        Assert.True(run.ExitCode == 0, run.Error);
        Assert.Contains("starting level 1100", File.ReadAllText(Path.Combine(_data, "logs", "marvoon.log")));

        var after = FilePreferenceStore.InFolder(_data);
        // Spaces are stripped so the check holds however the JSON was last formatted.
        Assert.Contains("\"currentLevel\":3", after.GetString("KEY_GUEST_INFO").Replace(" ", ""));
    }

    [Fact]
    public void TheCopySeesTheSavedValuesAndKeepsItsChangesToItself()
    {
        var saved = new MemoryPreferenceStore();
        saved.SetString("a", "saved");
        saved.SetInt("n", 3);
        var copy = new ThrowawayPreferenceStore(saved);

        Assert.Equal("saved", copy.GetString("a"));
        Assert.Equal(3, copy.GetInt("n"));
        copy.SetString("a", "changed");
        copy.SetInt("n", 1100);
        copy.DeleteKey("gone");
        copy.Save();
        Assert.Equal(("changed", 1100), (copy.GetString("a"), copy.GetInt("n")));
        // SaveCount is still 0 although copy.Save() ran, so a save of the copy must not be passed
        // on.
        Assert.Equal(("saved", 3, 0), (saved.GetString("a"), saved.GetInt("n"), saved.SaveCount));

        copy.DeleteKey("a");
        Assert.False(copy.HasKey("a"));
        Assert.True(saved.HasKey("a"));
        // Saved still holds n = 3 here, so DeleteAll must hide the values behind the copy as well;
        // the later write of 7 makes the key visible again.
        copy.DeleteAll();
        Assert.Equal((false, 0), (copy.HasKey("n"), copy.GetInt("n")));
        copy.SetInt("n", 7);
        Assert.Equal(7, copy.GetInt("n"));
        Assert.Equal(3, saved.GetInt("n"));
    }
}
