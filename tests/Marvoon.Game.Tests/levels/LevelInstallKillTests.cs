/*
 * Runs a child process that installs numbered level archives into one data folder, kills it after
 * a random delay, and checks what is left on disk. Each round runs the recovery step first, then
 * compares three numbers: the install the child last reported, the version in the preference file,
 * and the install found in the level folder. ReadInstall derives the last one from the maps
 * themselves and fails on a missing, extra or unreadable file. The data folder is kept between
 * rounds, so a round starts from what the previous kill left.
 */
using Marvoon.Engine.Storage;
using Marvoon.Game.levels;
using Marvoon.Testing.Processes;
using Child = Marvoon.Game.Tests.InstallChild.Program;

namespace Marvoon.Game.Tests.levels;

/// <summary>A real process, killed at random moments while it installs level archives one after another.</summary>
public sealed class LevelInstallKillTests : IDisposable
{
    private const int Rounds = 16;

    private readonly string _dataDir = Directory.CreateTempSubdirectory("marvoon-install-kill-").FullName;

    public void Dispose() => Directory.Delete(_dataDir, true);

    [Fact]
    public void A_process_killed_while_installing_leaves_one_whole_install_no_older_than_its_version()
    {
        var random = new Random(20261224);
        var levelFolder = DownloadZip.LevelFolder(_dataDir);
        var lastReported = 0;

        for (var round = 0; round < Rounds; round++)
        {
            // Next(1, 80) yields 1 to 79 ms. The fixed seed repeats the same delays on each run,
            // though where a kill lands within an install still varies.
            var reported = KilledChild.RunAndKill("Marvoon.Game.Tests.InstallChild.dll", _dataDir, "installed ", TimeSpan.FromMilliseconds(random.Next(1, 80)));

            // What the next start's wake does, then what the level lookup would find.
            DownloadZip.RecoverInstall(levelFolder);
            var version = Child.VersionNumber(new FilePreferenceStore(Path.Combine(_dataDir, Child.PreferenceFile)).GetString(DownloadZip.LevelDataSnKey));
            var install = ReadInstall(levelFolder, round);

            Assert.True(version >= reported, $"round {round}: version {version}, the child had reported install {reported}");
            // The folder may be one ahead, as a kill can fall between putting an install in place
            // and storing its version: with version 7, installs 7 and 8 pass, 6 and 9 fail.
            Assert.True(install == version || install == version + 1, $"round {round}: the folder holds install {install}, the version is {version}");
            Assert.Equal([Path.GetFileName(Path.TrimEndingDirectorySeparator(levelFolder)), Child.PreferenceFile],
                Directory.GetFileSystemEntries(_dataDir).Select(Path.GetFileName).Where(n => !n!.StartsWith(Child.PreferenceFile + ".", StringComparison.Ordinal) && n != "logs").Order(StringComparer.Ordinal));
            lastReported = reported;
        }
        Assert.True(lastReported > Rounds, "the child installed too rarely to prove anything");
    }

    /// <summary>The install the folder holds, checked whole: exactly that install's maps, each readable, level 1 telling its number.</summary>
    private static int ReadInstall(string folder, int round)
    {
        var level1 = ResourceManagerMap(folder, 1);
        Assert.True(level1 is not null, $"round {round}: no readable map of level 1");
        // The number of entries in l[0].t of level 1 is the install number; the file list and the
        // other maps are then judged by it.
        var install = System.Text.Json.Nodes.JsonNode.Parse(level1!)!["l"]![0]!["t"]!.AsArray().Count;
        var expected = Child.Levels(install).Select(l => "h" + l + ".txt").Append(DownloadZip.downloadFileName).Order(StringComparer.Ordinal);
        Assert.Equal(expected, Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        foreach (var level in Child.Levels(install))
        {
            var map = ResourceManagerMap(folder, level);
            Assert.True(map is not null, $"round {round}: map {level} of install {install} cannot be read");
            Assert.Equal(Child.Tiles(install, level), System.Text.Json.Nodes.JsonNode.Parse(map!)!["l"]![0]!["t"]!.AsArray().Count);
        }
        return install;
    }

    private static string? ResourceManagerMap(string folder, int level) => ResourceManager.ReadDownloadedMap(Path.Combine(folder, "h" + level + ".txt"));
}
