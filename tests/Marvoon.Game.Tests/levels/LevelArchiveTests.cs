/*
 * Plays whole update rounds against DownloadZip: an announcement carries a version and a url, the
 * scripted HTTP client answers from a dictionary, a worker unpacks the archive, and the
 * main-thread queue swaps the new folder in. Announce drives that sequence to its end; tests that
 * need a state in between call the downloader's own methods instead. The level folder and the
 * stored version in Engine.Prefs outlive a downloader object, so replacing the singleton stands
 * for a restart of the game. Results are read from the files on disk, the stored version, the log
 * and the map that LevelManager loads.
 */
using System.Text.Json.Nodes;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Net;
using Marvoon.Engine.Scene;
using Marvoon.Game.core;
using Marvoon.Game.gameplay;
using Marvoon.Game.levels;

namespace Marvoon.Game.Tests.levels;

/// <summary>The level-data archive: announcement, download, safe unpacking and the folder swap, over scripted HTTP.</summary>
public sealed class LevelArchiveTests : LevelsFixture
{
    private const string ArchiveUrl = "http://files/levels.zip";

    private readonly ScriptedNetworkServices _net;
    private readonly Dictionary<string, HttpResult> _files = new(StringComparer.Ordinal);

    public LevelArchiveTests()
    {
        _net = new ScriptedNetworkServices(Engine.MainThread);
        // The lookup runs at each request, so a test can change what is served between two
        // announcements; a url with no entry is answered as a refused connection.
        _net.ScriptedHttp.Responder = url => _files.TryGetValue(url, out var file) ? file : ScriptedHttpClient.Refused(url);
        Engine.Net = _net;
        Packed("Configs/Level.json", "[" + string.Join(",", Enumerable.Range(1, 5).Select(n => $"{{\"ID\":{n},\"Map\":1,\"Difficulty\":1,\"Seed\":[7]}}")) + "]");
        Packed("Configs/MasterLevel.json", "[1]");
        Packed("Configs/LevelCoin.json", "[1,1,1,1,1]");
        // The three tiles get 0 in place of their face, which makes this the shared map and not a
        // hand-made one: it loads with isEditLevelData false. The packed h1 below has six tiles,
        // so count and flag together identify the map in play.
        Packed("LevelJiaMi/1.txt", AES.AESEncrypt(LevelArchive.Map(3).Replace(",1]", ",0]").Replace(",2]", ",0]"))!);
        Packed("LevelJiaMi/h1.txt", AES.AESEncrypt(LevelArchive.Map(6))!);
        Start();
    }

    private DownloadZip Downloader => DownloadZip.Instance;

    public override void Dispose()
    {
        // The singleton is static, so without this the next test would go on with this test's
        // downloader and its used-up try.
        DownloadZip.Instance = null!;
        base.Dispose();
    }

    /// <summary>A start of the game: a fresh downloader object wakes (and puts the level folder in order).</summary>
    private void Start()
    {
        // Clearing the instance makes the next read build a new one. Files and Engine.Prefs are
        // left alone, as they would be over a real restart.
        DownloadZip.Instance = null!;
        _ = DownloadZip.Instance;
    }

    private void Serve(byte[] archive) => _files[ArchiveUrl] = new HttpResult { Url = ArchiveUrl, Status = 200, Body = archive };

    private void Announce(string version, string url = ArchiveUrl)
    {
        // The order matters: the check sends the request, the drain delivers the reply and starts
        // the install, and only then is there something to wait for. When nothing was downloaded,
        // IsInstalling is false and the wait returns at once.
        Downloader.CheckServerLevelData(new JsonObject { ["version"] = version, ["url"] = url }, DownloadZip.LevelDataSnKey);
        Engine.MainThread.Drain();
        WaitForInstall();
        // A few frames of the running game, in which the downloader removes a swapped-out install.
        for (var frame = 0; frame < 5; frame++) Engine.Loop.Frame(1f / 60);
    }

    /// <summary>Runs the main-thread queue until the archive unpacked on the worker has been swapped in (bounded, so a hang fails).</summary>
    private void WaitForInstall()
    {
        var giveUp = DateTime.UtcNow.AddSeconds(60);
        while (Downloader.IsInstalling)
        {
            if (DateTime.UtcNow > giveUp) throw new TimeoutException("the install never finished");
            Thread.Sleep(1);
            Engine.MainThread.Drain();
        }
    }

    /// <summary>
    /// A missing folder counts as empty, so this also works before the first install. Ordinal order
    /// puts capitals first, which is why "Leveldata.zip" comes ahead of "h1.txt" in the expected
    /// lists.
    /// </summary>
    private string[] InstalledFiles() =>
        Directory.Exists(DownloadDir) ? [.. Directory.GetFiles(DownloadDir).Select(Path.GetFileName).Order(StringComparer.Ordinal)!] : [];

    private string StoredVersion => Engine.Prefs.GetString(DownloadZip.LevelDataSnKey);

    [Fact]
    public void The_downloader_is_kept_across_scenes_and_names_the_level_folder()
    {
        Assert.Equal(SceneManager.PersistentSceneName, Downloader.gameObject.scene!.name);
        Assert.Equal(Path.Combine(Root, "LevelData") + Path.DirectorySeparatorChar, ZuConst.ServerLevelDataDir);
        Assert.Same(Downloader, DownloadZip.Instance);
    }

    [Fact]
    public void A_new_version_installs_its_maps_and_the_level_plays_the_downloaded_map()
    {
        Serve(LevelArchive.Maps(1, 2));
        using var cap = Log.Capture();

        Announce("v1");

        Assert.Equal(["Leveldata.zip", "h1.txt", "h2.txt"], InstalledFiles());
        Assert.Equal("v1", StoredVersion);
        Assert.True(cap.Contains("Download Level Data -----------------> start download url : " + ArchiveUrl));
        Assert.True(cap.Contains("Download Level Data -----------------> download success path : " + DownloadDir));
        Assert.Equal(LevelInitResult.Ready, LevelManager.Init(new GameLevelSource(() => 1)));
        // The flag rules out the shared map, which has three tiles as well; the count in the next
        // line rules out the packed h1.
        Assert.True(LevelManager.isEditLevelData);
        Assert.Equal(3, LevelManager.maxCount); // the packed h1 has 6 tiles
    }

    [Fact]
    public void The_archive_unpacks_off_the_frame_that_receives_it_and_one_arriving_meanwhile_installs_after_it()
    {
        Serve(LevelArchive.Maps(1));
        Announce("v1");
        Serve(LevelArchive.Maps(2, 3));

        // Announce would wait for the install to finish, so the request is made by hand, and one
        // drain delivers the reply while the install is still under way.
        Downloader.CheckServerLevelData(new JsonObject { ["version"] = "v2", ["url"] = ArchiveUrl }, DownloadZip.LevelDataSnKey);
        Engine.MainThread.Drain();

        // The frame that got the archive has returned: the maps in use are untouched and no version is stored yet.
        Assert.True(Downloader.IsInstalling);
        Assert.Equal(["Leveldata.zip", "h1.txt"], InstalledFiles());
        Assert.Equal("v1", StoredVersion);

        // The next archive to arrive waits for this install: two would share the staging folder.
        Downloader.InstallInBackground(LevelArchive.Maps(4), "v3");
        // IsInstalling has to stay true from v2 through to the end of v3. If it dropped in
        // between, the wait would end early and find h2 and h3 instead of h4.
        WaitForInstall();

        Assert.Equal(["Leveldata.zip", "h4.txt"], InstalledFiles());
        Assert.Equal("v3", StoredVersion);
        // The trailing separator is trimmed first, or the suffix would name something inside the
        // level folder instead of a folder beside it.
        Assert.False(Directory.Exists(Path.TrimEndingDirectorySeparator(DownloadDir) + DownloadZip.StagingSuffix));
    }

    [Theory]
    [InlineData("v1", ArchiveUrl, null)]             // the version installed already
    [InlineData("", ArchiveUrl, null)]
    [InlineData("v2", "", "server url is null")]
    public void An_announcement_that_asks_nothing_new_downloads_nothing(string version, string url, string? logged)
    {
        Engine.Prefs.SetString(DownloadZip.LevelDataSnKey, "v1");
        Serve(LevelArchive.Maps(1));
        using var cap = Log.Capture();

        Announce(version, url);
        // This announcement has a new version but no url member at all, which must be taken as
        // quietly as an empty url: no exception and no request.
        Downloader.CheckServerLevelData(new JsonObject { ["version"] = "v3" }, DownloadZip.LevelDataSnKey);

        Assert.Empty(_net.ScriptedHttp.Requests);
        Assert.Equal("v1", StoredVersion);
        if (logged is not null) Assert.True(cap.Contains(logged, LogLevel.Error));
    }

    [Fact]
    public void A_second_archive_replaces_every_map_of_the_first()
    {
        Serve(LevelArchive.Maps(1, 2));
        Announce("v1");
        Serve(LevelArchive.Maps(2, 3));
        Announce("v2");

        // h1 came only with the first archive. Its absence shows that the folder is replaced as a
        // whole and not merged, so level 1 goes back to the packed h1.
        Assert.Equal(["Leveldata.zip", "h2.txt", "h3.txt"], InstalledFiles());
        Assert.Equal("v2", StoredVersion);
        Assert.Equal(LevelInitResult.Ready, LevelManager.Init(new GameLevelSource(() => 1)));
        Assert.Equal(6, LevelManager.maxCount); // h1 is the packed one again
    }

    [Fact]
    public void The_swapped_out_maps_go_over_the_next_frames_even_when_a_failed_install_comes_between()
    {
        Serve(LevelArchive.Maps(1));
        Announce("v1");
        var retired = Path.TrimEndingDirectorySeparator(DownloadDir) + DownloadZip.RetiredSuffix;
        using var cap = Log.Capture();

        // Install runs on the calling thread and no frame follows it here, so the folder it has
        // just retired must still be there in the next line.
        Downloader.Install(LevelArchive.Maps(2), "v2");
        Assert.True(Directory.Exists(retired)); // not removed while the install holds the frame
        // Cutting 40 bytes removes the end of the zip's central directory, so this install fails.
        // It must not cancel the removal still pending from v2, and it reports by throwing, which
        // leaves the log free of warnings.
        Assert.ThrowsAny<Exception>(() => Downloader.Install(LevelArchive.Maps(3)[..^40], "v3"));
        for (var frame = 0; frame < 5; frame++) Engine.Loop.Frame(1f / 60);

        Assert.False(Directory.Exists(retired));
        Assert.Equal(["Leveldata.zip", "h2.txt"], InstalledFiles());
        Assert.Equal("v2", StoredVersion);
        Assert.DoesNotContain(cap.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_network_failure_spends_the_try_of_the_run_and_the_next_start_tries_again()
    {
        using var cap = Log.Capture();

        Announce("v1"); // nothing served: the connection is refused
        Assert.Single(_net.ScriptedHttp.Requests);
        Assert.True(cap.Contains("nuPackFail: tryCount Out of range", LogLevel.Error));

        // The archive is available now, but this downloader has used its one try: the request
        // count stays at one and the same error is logged a second time.
        Serve(LevelArchive.Maps(1));
        Announce("v1");
        Assert.Single(_net.ScriptedHttp.Requests);
        Assert.Equal(2, cap.Entries.Count(e => e.Message == "nuPackFail: tryCount Out of range"));
        Assert.Equal("", StoredVersion);

        // A new downloader has its try back, so the second request goes out and succeeds.
        Start();
        Announce("v1");
        Assert.Equal(2, _net.ScriptedHttp.Requests.Count);
        Assert.Equal("v1", StoredVersion);
    }

    [Fact]
    public void An_error_reply_fails_with_its_text_and_stores_nothing()
    {
        _files[ArchiveUrl] = ScriptedHttpClient.Status(ArchiveUrl, 404, "missing");
        using var cap = Log.Capture();

        Announce("v1");

        Assert.True(cap.Contains("nuPackFail: Util_Zip.ExtractZip error:HTTP 404", LogLevel.Error));
        // With no version stored, a later start still sees v1 as new and can ask for it again.
        Assert.Equal("", StoredVersion);
        Assert.Empty(InstalledFiles());
    }

    [Fact]
    public void Entries_that_are_no_readable_map_are_skipped_and_logged()
    {
        // Each entry after h1 fails for its own reason: not a map name, a map inside a sub-folder,
        // a good name with text that cannot be deciphered, a wrong extension, and a name ending in
        // a line break, which a .NET pattern closed with "$" would let through.
        Serve(LevelArchive.Build(ZuConst.PackPassword,
            ("h1.txt", LevelArchive.MapFile(3)),
            ("readme.md", "hello"u8.ToArray()),
            ("maps/h2.txt", LevelArchive.MapFile(6)),
            ("h3.txt", "not enciphered\n"u8.ToArray()),
            ("h4.json", LevelArchive.MapFile(3)),
            ("h5.txt\n", LevelArchive.MapFile(3))));
        using var cap = Log.Capture();

        Announce("v1");

        Assert.Equal(["Leveldata.zip", "h1.txt"], InstalledFiles());
        // Skipped entries do not fail the install. The version is stored, so the same announcement
        // will not download the archive again.
        Assert.Equal("v1", StoredVersion);
        // The log writes a line break in a name as "\n".
        foreach (var name in new[] { "readme.md", "maps/h2.txt", "h3.txt", "h4.json", "h5.txt\\n" })
        {
            Assert.True(cap.Contains("skipped archive entry \"" + name + "\"", LogLevel.Warning), name);
        }
    }

    /// <summary>
    /// The rows hold functions, not bytes, so a costly archive such as the 1 GB one is built only
    /// when its own case runs.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> HostileArchives() => LevelArchive.Hostile();

    [Theory]
    [MemberData(nameof(HostileArchives))]
    public void A_hostile_archive_is_refused_whole_and_the_old_maps_stay(string kind, Func<byte[]> archive, string reason)
    {
        Serve(LevelArchive.Maps(2, 4));
        Announce("v1");
        // The snapshot covers everything under Root, not just the level folder, so an entry
        // written outside it or a staging folder left behind shows up as a difference.
        var before = Directory.GetFileSystemEntries(Root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();
        Serve(archive());
        using var cap = Log.Capture();

        Announce("v2");

        var failure = Assert.Single(cap.Entries, e => e.Message.StartsWith("nuPackFail: Util_Zip.ExtractZip error:", StringComparison.Ordinal));
        Assert.True(failure.Message.Contains(reason, StringComparison.Ordinal), kind + ": " + failure.Message);
        Assert.Equal("v1", StoredVersion);
        Assert.Equal(before, Directory.GetFileSystemEntries(Root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal));
        // Seen from the level folder, "../x" is Root/x and "../LevelData2/x" is in a sibling whose
        // name starts with "LevelData", which a plain prefix check on the path would accept.
        Assert.False(File.Exists(Path.Combine(Root, "x")));
        Assert.False(Directory.Exists(Path.Combine(Root, "LevelData2")));
        // Equal names do not prove equal content, and the symlink archive brings an h2.txt of its
        // own, so the bytes of the old one are compared too.
        Assert.Equal(LevelArchive.MapFile(6), File.ReadAllBytes(Path.Combine(DownloadDir, "h2.txt")));
    }

    [Fact]
    public void A_kill_after_any_install_step_leaves_the_old_or_the_new_maps_whole_at_the_next_start()
    {
        var newArchive = LevelArchive.Maps(2, 3);
        // Only the names are read here; no step's action is called, so listing the steps must not
        // change anything on disk.
        var steps = Downloader.InstallSteps(newArchive, "v2").Select(s => s.Name).ToArray();
        Assert.Equal(["stage", "unpack", "retire", "promote", "clean", "version"], steps);

        // Runs from 0, where nothing of v2 has happened, to 6, where the install is complete.
        for (var killedAfter = 0; killedAfter <= steps.Length; killedAfter++)
        {
            // Each round needs v1 installed afresh. A version left from the round before could
            // make Announce("v1") look like old news and download nothing.
            if (Directory.Exists(DownloadDir)) Directory.Delete(DownloadDir, true);
            Engine.Prefs.DeleteKey(DownloadZip.LevelDataSnKey);
            Serve(LevelArchive.Maps(1, 2));
            Start();
            Announce("v1");

            // The install runs up to the kill; nothing after it runs, no clean-up either.
            foreach (var (_, run) in Downloader.InstallSteps(newArchive, "v2").Take(killedAfter)) run();
            // This start has to repair what the kill left. After "retire", for example, the old
            // maps have been moved away and the new ones are not in place yet, and the old ones
            // must come back.
            Start();

            var files = InstalledFiles();
            var isNew = files.SequenceEqual(["Leveldata.zip", "h2.txt", "h3.txt"]);
            Assert.True(isNew || files.SequenceEqual(["Leveldata.zip", "h1.txt", "h2.txt"]), $"killed after {killedAfter} steps: {string.Join(",", files)}");
            // "promote" is the fourth step and the turning point: a kill after three steps gives
            // the old maps, after four the new ones.
            Assert.Equal(killedAfter >= 4, isNew);
            // The version is written last, so a kill after step 4 or 5 leaves new maps under "v1",
            // and v2 would be downloaded again. The reverse, "v2" stored over old maps, would
            // block the update.
            Assert.Equal(killedAfter == steps.Length ? "v2" : "v1", StoredVersion);
            // No staging or retired folder may remain beside the level folder after the restart.
            Assert.Equal(["LevelData", "resources"], Directory.GetDirectories(Root).Select(Path.GetFileName).Order(StringComparer.Ordinal));
            // Reading every map back catches a file cut short, which the list of names would not
            // show.
            foreach (var file in files.Where(f => f.StartsWith('h'))) Assert.NotNull(ResourceManager.ReadDownloadedMap(Path.Combine(DownloadDir, file)));
        }
    }
}
