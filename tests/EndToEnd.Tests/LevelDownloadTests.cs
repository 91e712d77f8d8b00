/*
 * Exercises the client's level and red-paper downloads against a game server in the same process,
 * and judges them by the captured log, the versions kept in the preferences and the files on disk.
 * A test calls StartServer, then StartClient, which needs the server's address, then
 * AskEverything, which returns once the answers are logged. A download may still be running then,
 * so tests wait for its outcome with Until, which steps the headless host while it polls. The game
 * keeps its state in statics, so ResetStatics runs before each client and again on disposal.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Marvoon.Engine.Application;
using Marvoon.Engine.Hosting;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Net;
using Marvoon.Engine.Settings;
using Marvoon.Engine.Storage;
using Marvoon.Game.ads;
using Marvoon.Game.core;
using Marvoon.Game.gameplay;
using Marvoon.Game.levels;
using Marvoon.Game.models;
using Marvoon.Game.net;
using Marvoon.Game.redpaper;
using Marvoon.Game.Tests.gameplay;
using Marvoon.Server;
using FileCatalogue = Marvoon.Server.Files.FileCatalogue;
using LevelArchive = Marvoon.Game.Tests.levels.LevelArchive;

namespace EndToEnd.Tests;

/// <summary>
/// Level data announced by the game server on loopback: the client binds, asks for its configuration, and
/// downloads, checks and installs what the layers announce; the level then plays the downloaded map.
/// </summary>
public sealed class LevelDownloadTests : IAsyncLifetime
{
    private static readonly string Password = AppSettings.Current.Get("PackPassword");

    private readonly string _root = Directory.CreateTempSubdirectory("marvoon-download-").FullName;
    /// <summary>
    /// Held by the test and handed to each new engine, so a version stored in one run is still
    /// there when StartClient begins the next.
    /// </summary>
    private readonly MemoryPreferenceStore _prefs = new();
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(20) };
    private HeadlessHost? _host;
    private GameServer? _server;
    /// <summary>
    /// Replaced by each StartClient, so Count covers the current run only and starts again from
    /// zero.
    /// </summary>
    private CaptureScope? _log;
    private bool _bound;

    private string Maps => Path.Combine(_root, "maps");

    private string ClientData => Path.Combine(_root, "client");

    private string LevelFolder => Path.Combine(ClientData, "LevelData");

    private GameServer Server => _server!;

    private CaptureScope Logged => _log!;

    private string StoredArchiveVersion => _prefs.GetString(DownloadZip.LevelDataSnKey);

    public Task InitializeAsync()
    {
        Directory.CreateDirectory(Maps);
        // The served archive differs from the packed maps: level 1 has 3 tiles instead of 15.
        File.WriteAllBytes(Path.Combine(Maps, "h1.txt"), LevelArchive.MapFile(3));
        File.WriteAllBytes(Path.Combine(Maps, "h2.txt"), LevelArchive.MapFile(6));
        return Task.CompletedTask;
    }

    /// <summary>
    /// The statics are reset while the host still exists, and the folder goes last, after the
    /// server, the host and the pooled database connections that may hold files in it. A folder
    /// that still cannot be deleted does not fail the test.
    /// </summary>
    public async Task DisposeAsync()
    {
        _log?.Dispose();
        // The server closes the client's socket itself: a client gone first could race its drain.
        if (_server is not null) await _server.StopAsync();
        ResetStatics();
        _host?.Dispose();
        _http.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>Starts the server; <paramref name="archiveSection"/> replaces the layer's "handlevel_config" section.</summary>
    private async Task StartServer(JsonObject? archiveSection = null)
    {
        var options = new ServerOptions { DataDir = Path.Combine(_root, "server"), PackPassword = Password, LevelMapsDir = Maps };
        // Without a section the server uses its own layer file. Otherwise that file is read, one
        // section is swapped in memory and the result is written under the test's folder, so the
        // file it came from stays unchanged for other tests.
        if (archiveSection is not null)
        {
            var layers = JsonNode.Parse(File.ReadAllText(ServerPaths.From(options).LayerFile))!;
            layers["groups"]!["handlevel_config"]![0]!["section"] = archiveSection;
            options.LayerFile = Path.Combine(_root, "layers.json");
            File.WriteAllText(options.LayerFile, layers.ToJsonString());
        }
        _server = await GameServer.StartAsync(options);
    }

    /// <summary>
    /// A run of the game: a fresh engine over the same data folder and store, bound to the server as one guest.
    /// Synchronous, so the log capture it opens belongs to the test's own flow.
    /// </summary>
    private void StartClient()
    {
        _log?.Dispose();
        ResetStatics();
        _host?.Dispose();
        _host = new HeadlessHost();
        var engine = _host.Engine;
        engine.DataPath = ClientData;
        engine.Prefs = _prefs;
        engine.Net = new SystemNetworkServices(engine.MainThread);
        // Reachability is forced so that the outcome does not depend on the network state of the
        // machine running the tests.
        engine.App = new AppServices(ClientData) { ForcedReachability = NetworkReachability.ReachableViaLocalAreaNetwork };
        GameServices.Engine = engine;
        _log = Log.Capture();
        _ = DownloadZip.Instance;
        _bound = false;
        // The delegate reads the field at each call, so the model sees the bind as soon as the
        // reply below sets it.
        LayerConfigModel.Instance.HasBindUser = () => _bound;
        LayerConfigModel.Instance.RegisterListener();

        var reply = _http.PostAsJsonAsync(Server.BaseAddress + "/account/guest", new { installKey = "layers-download-test-install" }).GetAwaiter().GetResult();
        var guest = reply.EnsureSuccessStatusCode().Content.ReadFromJsonAsync<JsonObject>().GetAwaiter().GetResult();
        _ = SDKBaseInfo.Instance;
        SDKBaseInfo.UserInfo.userId = guest!["userId"]!.GetValue<int>();
        TCP.Connect(Server.BaseAddress.Replace("http://", "ws://") + "/ws");
        Until(TCP.IsConnected, "the socket opens");
        // Only code 0 counts as bound; a refusal leaves the flag false and shows up as the
        // time-out of the wait below.
        NetworkManager.Instance.Request("bind_user", new JsonObject { ["authorCode"] = guest["authorCode"]!.GetValue<string>() },
            reply => _bound = JsonEx.GetInt(reply as JsonNode, "code") == 0);
        Until(() => _bound, "the bind reply");
    }

    /// <summary>What the login does after the bind: every group is asked; waits until the archive's and the set-up's answers were routed.</summary>
    private void AskEverything()
    {
        // The counts are taken before the notice because the log keeps earlier answers. If a group
        // was already answered once in this run, the wait ends at the second answer, not at the
        // old one.
        var archive = Answers("handlevel_config");
        var setup = Answers("redenvelope_setting");
        EventManager.Instance.DispatchNotice(ZuConst.Event.NOTICE_ON_BINDUSER_FINISH);
        Until(() => Answers("handlevel_config") > archive && Answers("redenvelope_setting") > setup, "the layer answers");
    }

    /// <summary>
    /// Tied to the wording of the client's own log line: if that message changes, AskEverything
    /// waits until it times out.
    /// </summary>
    private int Answers(string group) => Count("layerDataBack --------------> " + group);

    private int Count(string text) => Logged.Entries.Count(e => e.Message.Contains(text, StringComparison.Ordinal));

    private string LastLines() =>
        "the log ends with:\n" + string.Join("\n", Logged.Entries.TakeLast(30).Select(e => e.Message[..Math.Min(300, e.Message.Length)]));

    /// <summary>
    /// The condition is tested before the first step, so one that already holds costs no frame.
    /// Otherwise each round steps the host once and sleeps briefly to let the socket and server
    /// threads work; after 60 seconds it throws with the end of the log.
    /// </summary>
    private void Until(Func<bool> done, string waitingFor)
    {
        var giveUp = DateTime.UtcNow.AddSeconds(60);
        while (!done())
        {
            if (DateTime.UtcNow > giveUp)
            {
                throw new TimeoutException("never happened: " + waitingFor + "; " + LastLines());
            }
            _host!.Step(1, 0f);
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Ordinal order puts capitals before small letters, so "Leveldata.zip" comes before "h1.txt"
    /// in the expected lists. A missing folder gives an empty list.
    /// </summary>
    private string[] Installed() =>
        Directory.Exists(LevelFolder) ? [.. Directory.GetFiles(LevelFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal)!] : [];

    /// <summary>
    /// Loads the level afresh into the static LevelManager, so the count reflects the maps
    /// installed at this moment. Other LevelManager values read afterwards, such as
    /// isEditLevelData, belong to the level loaded last.
    /// </summary>
    private static int TilesOfLevel(int level)
    {
        Assert.Equal(LevelInitResult.Ready, LevelManager.Init(new GameLevelSource(() => level)));
        return LevelManager.maxCount;
    }

    /// <summary>
    /// Swaps the archive on the running server; the client learns of it only when it asks again.
    /// </summary>
    private void Serve(byte[] archive) => Server.Files.Put(FileCatalogue.LevelArchive, archive);

    [Fact]
    public async Task A_new_archive_is_played_the_same_one_is_not_fetched_again_and_the_next_replaces_it_whole()
    {
        await StartServer();
        StartClient();
        Assert.Equal(15, TilesOfLevel(1)); // the packed map

        AskEverything();
        Until(() => StoredArchiveVersion.Length > 0, "the archive is installed");
        Assert.Equal(["Leveldata.zip", "h1.txt", "h2.txt"], Installed());
        Assert.Equal(3, TilesOfLevel(1));
        Assert.True(LevelManager.isEditLevelData);

        AskEverything();
        // The log covers the whole run, so a count of one is the first ask's download: the second
        // ask, answered with the same archive, started none.
        Assert.Equal(1, Count("Download Level Data -----------------> start download url"));

        var first = StoredArchiveVersion;
        // This archive holds level 3 only. Afterwards level 1 is back at the packed map's 15 tiles
        // rather than the first archive's 3, which shows that the old maps were replaced and not
        // merged with the new one.
        Serve(LevelArchive.Build(Password, ("h3.txt", LevelArchive.MapFile(9))));
        AskEverything();
        Until(() => StoredArchiveVersion != first, "the second archive is installed");
        Assert.Equal(["Leveldata.zip", "h3.txt"], Installed());
        // The swapped-out maps are removed over the next frames, not while the install holds the frame.
        Until(() => !Directory.Exists(Path.TrimEndingDirectorySeparator(LevelFolder) + DownloadZip.RetiredSuffix), "the first archive's maps are removed");
        Assert.Equal(15, TilesOfLevel(1));
        Assert.Equal(9, TilesOfLevel(3));
    }

    [Fact]
    public async Task An_announcement_with_an_empty_url_is_logged_and_stores_nothing()
    {
        await StartServer(new JsonObject { ["version"] = "hv1", ["url"] = "" });
        StartClient();

        AskEverything();

        Assert.True(Count("server url is null") == 1 && Count("start download url") == 0, LastLines());
        // The announcement did carry the version "hv1", so an empty store shows that announcing
        // alone does not record a version.
        Assert.Equal("", StoredArchiveVersion);
    }

    [Fact]
    public async Task A_network_failure_spends_the_try_of_the_run_and_the_next_run_tries_again()
    {
        // A port that takes connections and drops them at once: a download there never gets a response.
        using var dropper = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port, which is read back for the url below. Disposing
        // the listener at the end of the test makes the blocked accept throw, and that ends the
        // thread.
        dropper.Start();
        var accepted = 0;
        // A thread of its own: an accept loop on the thread pool can wait behind the other tests' work
        // until the download's time-out, and a time-out is no dropped connection.
        new Thread(() =>
        {
            while (true)
            {
                Socket socket;
                try
                {
                    socket = dropper.AcceptSocket();
                }
                catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionAborted or SocketError.ConnectionReset)
                {
                    // A connection that was given up while it waited in the backlog: keep accepting.
                    continue;
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    return;
                }
                // Counted before the socket is reset, so by the time the client can log the
                // failure its connection is already in the count.
                Interlocked.Increment(ref accepted);
                // A reset instead of an answer; a connection the client gave up first must not end the loop.
                try { socket.LingerState = new LingerOption(true, 0); } catch (SocketException) { }
                // With a linger time of zero, closing sends the reset at once instead of an
                // orderly end of the stream.
                socket.Dispose();
            }
        }) { IsBackground = true, Name = "connection dropper" }.Start();
        var url = $"http://127.0.0.1:{((IPEndPoint)dropper.LocalEndpoint).Port}/files/levels.zip";
        await StartServer(new JsonObject { ["version"] = "hv1", ["url"] = url });
        StartClient();

        AskEverything();
        Until(() => Count("nuPackFail: tryCount Out of range") == 1, "the failure");
        Assert.Equal(1, Volatile.Read(ref accepted));

        AskEverything();
        // The second ask is refused as well, but the connection count stays at one: the client
        // gave up without going to the network again.
        Assert.Equal(2, Count("nuPackFail: tryCount Out of range"));
        Assert.Equal(1, Volatile.Read(ref accepted));

        // The new run has a new log, so one failure is expected again, while the test's own
        // connection counter carries on to two.
        StartClient();
        AskEverything();
        Until(() => Count("nuPackFail: tryCount Out of range") == 1, "the failure of the second run");
        Assert.Equal(2, Volatile.Read(ref accepted));
        Assert.Equal("", StoredArchiveVersion);
    }

    [Fact]
    public async Task A_red_paper_table_that_is_not_json_keeps_the_version_of_the_last_good_one()
    {
        await StartServer();
        StartClient();
        AskEverything();
        Until(() => Count("nuPackSucc: 下载成功") == 1, "the red-paper table");
        var good = _prefs.GetString(DownloadZip.RedPaperVersionKey);
        Assert.NotEqual("", good);
        // Kept as text, so the later comparison is by content and would notice a table that was
        // changed in place.
        var table = JsonEx.ToJson(RedPaperConfigModel.Instance.LevelConfig);

        Server.Files.Put(FileCatalogue.RedPaperLevels, "{\"1\": not json"u8.ToArray());
        AskEverything();
        Until(() => Count("nuPackFail: loadADRewardJson error:") == 1, "the refusal");

        Assert.Equal(good, _prefs.GetString(DownloadZip.RedPaperVersionKey));
        Assert.Equal(table, JsonEx.ToJson(RedPaperConfigModel.Instance.LevelConfig));
    }

    /// <summary>
    /// Each row gives a name for the case, a function that builds the archive and the text the log
    /// must contain once as the reason for refusal.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> HostileArchives() => LevelArchive.Hostile();

    [Theory]
    [MemberData(nameof(HostileArchives))]
    public async Task A_hostile_archive_from_the_server_is_refused_and_the_old_maps_stay(string kind, Func<byte[]> archive, string reason)
    {
        await StartServer();
        StartClient();
        AskEverything();
        Until(() => StoredArchiveVersion.Length > 0, "the good archive");
        var version = StoredArchiveVersion;
        // Lists the paths outside the server's data, which may change while it runs. A leftover
        // file from the refused archive would make the later list differ; the list holds names
        // only, so the tile count at the end checks the content of level 1.
        var before = Directory.GetFileSystemEntries(_root, "*", SearchOption.AllDirectories).Where(p => !p.Contains("server")).Order(StringComparer.Ordinal).ToArray();

        Serve(archive());
        AskEverything();
        Until(() => Count("nuPackFail: Util_Zip.ExtractZip error:") == 1, kind + " refused");
        Assert.Equal(1, Count(reason));

        Assert.Equal(version, StoredArchiveVersion);
        Assert.Equal(before, Directory.GetFileSystemEntries(_root, "*", SearchOption.AllDirectories).Where(p => !p.Contains("server")).Order(StringComparer.Ordinal));
        Assert.Equal(3, TilesOfLevel(1));
    }

    /// <summary>
    /// These objects outlive the host. Without this, a second StartClient would carry on with the
    /// first run's models and connection instead of acting as a new start of the game.
    /// </summary>
    private static void ResetStatics()
    {
        GameSceneFixture.ResetStatics();
        TCP.Reset();
        ProtocolConfig.Reset();
        DownloadZip.Instance = null!;
        AdsConfigModel.ResetInstance();
        InsertAdConfigModel.ResetInstance();
        RedPaperConfigModel.ResetInstance();
    }
}
