using System.Globalization;
using System.Text.Json.Nodes;
using Marvoon.Desktop.Ads;
using Marvoon.Desktop.Sdk;
using Marvoon.Desktop.Server;
using Marvoon.Engine;
using Marvoon.Engine.Hosting;
using Marvoon.Engine.Resources;
using Marvoon.Engine.Settings;
using Marvoon.Engine.Storage;
using Marvoon.Engine.UI;
using Marvoon.Game.core;
using Marvoon.Game.gameplay;
using Marvoon.Game.levels;
using Marvoon.Game.models;
using Marvoon.Game.net;
using Marvoon.Game.redpaper;
using Marvoon.Game.Tests.gameplay;
using Marvoon.Game.ui;
using Marvoon.Game.windows;
using Marvoon.Server;
using Marvoon.Server.Storage;

namespace EndToEnd.Tests.Journeys;

/// <summary>
/// One install of the game and, when online, one game server, over several runs of the program. A run is a
/// fresh headless host on the same preferences, credentials and data folder (so the BI inbox and downloads
/// stay), with every game singleton new, started as the program starts it. The journey plays as a player
/// does — through the hall's start button, the bot on the board, the windows' own buttons — and keeps a tally
/// of what every rule granted and what the player spent, to check the profile against it.
/// </summary>
public sealed class Journey : IDisposable
{
    public const float Dt = 0.05f;
    public const string Email = "player@example.com";

    private readonly AppSettings _settings = AppSettings.Current;
    private readonly string _layerFile;
    private readonly List<string> _heard = [];
    private readonly IPreferenceStore? _prefs;
    private readonly ICredentialStore? _credentials;
    private readonly bool _ownsDir;
    private readonly int _serverPort = FreePort();

    private static int FreePort()
    {
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        return ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>Where the game looks for its server (the same address over the whole journey, whether a server runs there or not).</summary>
    public string ServerAddress => "http://127.0.0.1:" + _serverPort.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A journey on a new install kept in memory, or with <paramref name="install"/> on an install folder on disk:
    /// its preferences and credentials in the game's data folder there, opened from the files at every run as a
    /// program start opens them (so another process may have played on it before, and a run may be killed).
    /// </summary>
    public Journey(Action<JsonObject>? layers = null, string? install = null)
    {
        GameSceneFixture.ResetStatics();
        _ownsDir = install is null;
        Dir = install ?? Directory.CreateTempSubdirectory("marvoon-journey-").FullName;
        if (install is null)
        {
            _prefs = new MemoryPreferenceStore();
            _credentials = new MemoryCredentialStore();
        }
        Directory.CreateDirectory(GameData);
        var file = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "ServerData", "layers.json")))!.AsObject();
        layers?.Invoke((JsonObject)file["groups"]!);
        _layerFile = Path.Combine(Dir, "layers.json");
        File.WriteAllText(_layerFile, file.ToJsonString());
    }

    public string Dir { get; }

    /// <summary>For an install on disk: wraps the preference store each run opens (a child reports its saves through it).</summary>
    public Func<IPreferenceStore, IPreferenceStore>? OpenedPrefs { get; init; }

    public string GameData => Path.Combine(Dir, "game");

    public HeadlessHost Host { get; private set; } = null!;

    public DesktopPlatform Platform { get; private set; } = null!;

    public GameServer? Server { get; private set; }

    public DesktopAdNetwork Ads => Platform.Sdk.Ads;

    /// <summary>Settings of the desktop ad network for the next runs (for example the load failing).</summary>
    public Dictionary<string, string> AdSettings { get; } = new() { [DesktopAdSettings.LoadDelayKey] = "0.2" };

    /// <summary>What rules granted (+) and the player spent (−), per item id (4 coins), over the whole journey.</summary>
    public Dictionary<int, int> Tally { get; } = [];

    /// <summary>Runs of the program so far.</summary>
    public int Runs { get; private set; }

    public void Grant(int id, int count) => Tally[id] = Tally.GetValueOrDefault(id) + count;

    public void Dispose()
    {
        Server?.StopAsync().GetAwaiter().GetResult();
        Host?.Dispose();
        GameSceneFixture.ResetStatics();
        AppSettings.Current = _settings;
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (_ownsDir)
        {
            try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
        }
    }

    public void StartServer()
    {
        Server = GameServer.StartAsync(new ServerOptions
        {
            Host = "127.0.0.1",
            Port = _serverPort,
            DataDir = Path.Combine(Dir, "server"),
            ResourcesDir = FolderResourceSource.LocateDefaultRoot(),
            LayerFile = _layerFile,
            PackPassword = _settings.Get("PackPassword"),
            // The journey plays minutes of a player's evening in a fraction of a second; the per-connection
            // command rate is the load harness's business, not this one's.
            Limits = new ServerLimits { ExemptLoopback = true },
        }).GetAwaiter().GetResult();
    }

    /// <summary>Stops the server while the game runs on (its sockets are closed with the game answering the close).</summary>
    public void StopServer()
    {
        if (Server is null) return;
        var stop = Server.StopAsync();
        while (!stop.IsCompleted && Host is not null)
        {
            Host.Step(1, Dt);
            Thread.Sleep(1);
        }
        stop.GetAwaiter().GetResult();
        Server = null;
    }

    /// <summary>
    /// A new run of the program, looking for the game server at <see cref="ServerAddress"/> (whether one runs there
    /// or not); with <paramref name="offline"/> it looks for none (the program's --offline).
    /// </summary>
    public void NewRun(bool offline = false)
    {
        Host?.Dispose();
        GameSceneFixture.ResetStatics();
        Host = new HeadlessHost();
        var engine = Host.Engine;
        if (_prefs is null)
        {
            var opened = FilePreferenceStore.InFolder(GameData);
            engine.Prefs = OpenedPrefs?.Invoke(opened) ?? opened;
        }
        else engine.Prefs = _prefs;
        engine.Credentials = _credentials ?? FileCredentialStore.InFolder(GameData);
        engine.DataPath = GameData;
        engine.WallClock = _clock;
        GameServices.Engine = engine;
        var settings = _settings.With(SDKBaseInfo.HelloSetting, offline ? "" : ServerAddress + "/hello");
        foreach (var (key, value) in AdSettings) settings = settings.With(key, value);
        AppSettings.Current = settings;
        Platform = DesktopPlatform.Install(engine, settings, offline ? null : new AccountService(new Uri(ServerAddress + "/")));
        Runs++;
        _heard.Clear();
        Starting?.Invoke(engine);
        LoginScene.Open(engine);
        foreach (var name in new[] { GameEvent.NOTICE_LEVEL_SUCCESS, GameEvent.NOTICE_LEVEL_FAIL })
            EventManager.Instance.RegisterListener(name, _ => _heard.Add(name), this);
    }

    /// <summary>Quits as the program does when its window closes: the quit hooks run and the preferences are saved.</summary>
    public void Quit()
    {
        Host.Engine.Scenes.NotifyApplicationQuit();
        Host.Engine.Prefs.Save();
    }

    /// <summary>Runs frames, with a little real time each for the socket, until <paramref name="done"/> holds.</summary>
    public void Until(Func<bool> done, string what, double seconds = 60, float dt = Dt)
    {
        var giveUp = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > giveUp) throw new TimeoutException("never happened: " + what);
            Host.Step(1, dt);
            Thread.Sleep(1);
        }
    }

    /// <summary>Like <see cref="Until"/>, but says whether it happened within <paramref name="seconds"/>.</summary>
    public bool Within(Func<bool> done, double seconds)
    {
        try
        {
            Until(done, "", seconds);
            return true;
        }
        catch (TimeoutException)
        {
            return false;
        }
    }

    /// <summary>Red papers whose amount showed, and red papers the player closed without one (no answer could come, or none came).</summary>
    public int RedPapersOpened { get; private set; }

    public int RedPapersLeftWaiting { get; private set; }

    /// <summary>Levels tried again from the fail window (a revive declined or not offered).</summary>
    public int Retries { get; private set; }

    /// <summary>How far the wall clock of the next runs is ahead of the real one (a new local day).</summary>
    public TimeSpan ClockAhead
    {
        get => _clock.Ahead;
        set => _clock.Ahead = value;
    }

    private readonly ShiftedClock _clock = new();

    private sealed class ShiftedClock : TimeProvider
    {
        public TimeSpan Ahead;

        public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + Ahead;

        public override TimeZoneInfo LocalTimeZone => System.LocalTimeZone;
    }

    public HallHomeView? Hall() => Host.Engine.Scenes.FindObjectOfType<HallHomeView>();

    public bool HallIsInteractive() => Hall() is { IsInit: true } && GameLoadingScene.Instance is { gameObject.activeSelf: false };

    public bool Bound() => GameLogin.HasInstance && GameLogin.Instance.HasBindUser;

    public string LevelText() => Host.Find("HallCanvas/hall_home/levelBadge/label")!.GetComponent<Text>()!.text;

    public static T? Window<T>() where T : BaseWindow => ViewHelper.Instance.GetWindow<T>() is { IsShow: true } w ? w : null;

    public void Tap(BaseWindow window, string path)
    {
        var node = window.transform.Find(path);
        Assert.True(node is not null && node.gameObject.activeInHierarchy, window.GetType().Name + ": " + path + " is not shown");
        Host.TapObject(node.gameObject);
        Host.Step(1, Dt);
    }

    /// <summary>
    /// Presses a window's video button and watches the video to its end; false (nothing watched) when the button
    /// is not offered or no video comes.
    /// </summary>
    private bool TryVideo(BaseWindow window, string path = "content/btnAd")
    {
        if (window.transform.Find(path) is not { gameObject.activeInHierarchy: true }) return false;
        Tap(window, path);
        Host.StepSeconds(0.2f, Dt);
        if (Ads.FullScreen != AdKind.Reward) return false;
        Saw("video");
        Host.StepSeconds(DesktopAdNetwork.RewardSeconds + 0.2f, Dt);
        Ads.CloseFullScreen();
        Host.StepSeconds(0.2f, Dt);
        return true;
    }

    /// <summary>Closes an interstitial that covers the screen, as a player does once its close button shows.</summary>
    public void CloseInterstitial()
    {
        if (Ads.FullScreen != AdKind.Interstitial) return;
        Saw("interstitial");
        Host.StepSeconds(DesktopAdNetwork.InterstitialClosableSeconds + 0.1f, Dt);
        Ads.CloseFullScreen();
    }

    /// <summary>Every window and screen the journey met, in order (a window once each time it opened).</summary>
    public List<string> Log { get; } = [];

    private void Saw(string what)
    {
        if (Log.Count == 0 || Log[^1] != what) Log.Add(what);
        Seen?.Invoke(what);
    }

    /// <summary>Runs at each start of the program, once the engine is set up and before the login scene opens.</summary>
    public Action<EngineContext>? Starting { get; set; }

    /// <summary>
    /// Runs each time the journey meets a screen or window (the names of <see cref="Log"/>), before the player acts on
    /// it; it may step the host (to let an opening animation finish) and leave the game as it found it.
    /// </summary>
    public Action<string>? Seen { get; set; }

    /// <summary>Start-up to the interactive hall; on a new install the player accepts the privacy panel.</summary>
    public void StartToHall(bool expectConsent = false)
    {
        if (expectConsent)
        {
            Until(() => Host.Find("LoginCanvas/privacy/panel/card/android/accept") is { activeInHierarchy: true }, "the privacy panel");
            Saw("privacy");
            Host.TapObject("LoginCanvas/privacy/panel/card/android/accept");
        }
        Until(HallIsInteractive, "the hall");
        Saw("hall");
        if (Server is not null) Until(Bound, "the bind");
        else
        {
            Host.StepSeconds(1f, Dt);
            Assert.False(Bound());
        }
    }

    /// <summary>What the player does in a level beyond playing the board.</summary>
    public sealed class Plan
    {
        public bool DoubleChest;
        public bool LoseAndRevive;
        public bool FreeItemFromShop;
        public bool Withdraw;

        /// <summary>Runs once, after this many moves on the board (a fault in the middle of a level).</summary>
        public (int AfterMoves, Action Act)? MidLevel;
    }

    public Plan Done { get; } = new();

    /// <summary>
    /// Plays the level the hall shows from the hall's start button to the hall again (the success window's home
    /// button), taking each window's offer as <paramref name="plan"/> says and declining the rest.
    /// </summary>
    public void PlayLevelFromHall(Plan plan)
    {
        var data = UserInfoModel.Instance.data;
        var level = data.currentLevel;
        Assert.True(HallIsInteractive(), "level " + level + ": not in the hall");
        // An interstitial of the last level's exit may still cover the hall.
        CloseInterstitial();
        Host.TapObject("HallCanvas/hall_home/startBtn");
        Until(() => Host.Engine.Scenes.FindObjectOfType<GameController>() is { LastStart: LevelInitResult.Ready } && GameLoadingScene.Instance is { gameObject.activeSelf: false }, "level " + level);
        Saw("board");
        _heard.Clear();
        Grant(4, LevelConfigModel.Instance.GetLevelCoinCount(level));
        var view = Host.Engine.Scenes.FindObjectOfType<GameSceneView>()!;
        PlayerBot NewBot()
        {
            var b = new PlayerBot(Host);
            foreach (var t in new[] { typeof(GameSuccessWindow), typeof(GameRewardWindow), typeof(GameReviveWindow), typeof(GameFinishWindow), typeof(GameItemWindow),
                         typeof(HallShopWindow), typeof(RedPaperHwOpenWindow), typeof(RedPaperHwOpen2Window), typeof(RedPaperHwWithdrawWindow), typeof(GameRateWindow) })
                b.KeepOpen.Add(t);
            return b;
        }
        var bot = NewBot();
        var (backs, tips, refreshes) = (0, 0, 0);
        var moves = 0;
        var lost = false;
        var freeDone = false;
        for (var move = 0; move < 600; move++)
        {
            if (Ads.FullScreen == AdKind.Interstitial) CloseInterstitial();
            if (Window<GameSuccessWindow>() is { } success)
            {
                Saw(nameof(GameSuccessWindow));
                Host.StepSeconds(0.5f, Dt);
                Tap(success, "content/btnHome");
                break;
            }
            if (Window<GameRewardWindow>() is { } reward)
            {
                Saw(nameof(GameRewardWindow));
                Host.StepSeconds(0.5f, Dt);
                var items = reward.ItemList.Select(i => (i.id, i.count)).ToList();
                var doubled = plan.DoubleChest && !Done.DoubleChest && TryVideo(reward);
                foreach (var (id, count) in items) Grant(id, count * (doubled ? 2 : 1));
                if (doubled) Done.DoubleChest = true;
                else if (Window<GameRewardWindow>() is { } still) Tap(still, "content/btnNoThanks");
                continue;
            }
            if (Window<GameItemCollectWindow>() is not null)
            {
                Saw(nameof(GameItemCollectWindow));
                Host.StepSeconds(0.5f, Dt);
                continue;
            }
            if (Window<GameReviveWindow>() is { } revive)
            {
                Saw(nameof(GameReviveWindow));
                if (plan.LoseAndRevive && !Done.LoseAndRevive && TryVideo(revive)) Done.LoseAndRevive = true;
                else if (Window<GameReviveWindow>() is { } still) Tap(still, "content/btnClose");
                continue;
            }
            if (Window<GameFinishWindow>() is { } fail)
            {
                // A level the bot lost on its own: the player tries again (the tally of the try stays).
                Saw(nameof(GameFinishWindow));
                Tap(fail, "content/btnRetry");
                Until(() => Host.Engine.Scenes.FindObjectOfType<GameController>() is { LastStart: LevelInitResult.Ready } c && c.sceneView != view && GameLoadingScene.Instance is { gameObject.activeSelf: false }, "the retry");
                Retries++;
                backs += bot.BackPresses;
                tips += bot.TipPresses;
                refreshes += bot.RefreshPresses;
                view = Host.Engine.Scenes.FindObjectOfType<GameSceneView>()!;
                bot = NewBot();
                continue;
            }
            if (Window<GameItemWindow>() is { } free)
            {
                Saw(nameof(GameItemWindow));
                var (prop, count) = (free.PropId, free.Count);
                if (TryVideo(free))
                {
                    Grant(prop, count);
                    Done.FreeItemFromShop = true;
                }
                else if (Window<GameItemWindow>() is { } still) Tap(still, "content/btnClose");
                continue;
            }
            if (Window<HallShopWindow>() is { } shop)
            {
                Saw(nameof(HallShopWindow));
                Tap(shop, "content/closeBtn");
                continue;
            }
            if (Window<RedPaperHwOpenWindow>() is { } open)
            {
                Saw(nameof(RedPaperHwOpenWindow));
                // Without a server to say the amount the red paper says so (or, at worst, keeps waiting); the player goes on.
                if (!Within(() => !open.loadingImg!.activeSelf, Bound() && TCP.IsConnected() ? 60 : 0.5) || open.waitEnded)
                {
                    RedPapersLeftWaiting++;
                    open.OnClickReturnBtn();
                    Host.Step(1, Dt);
                    continue;
                }
                RedPapersOpened++;
                if (plan.Withdraw && !Done.Withdraw)
                {
                    // Below the target the button only says so; the player then closes the red paper.
                    open.OnClickPaypalBtn();
                    Host.Step(1, Dt);
                    if (Window<RedPaperHwWithdrawWindow>() is not null) continue;
                }
                open.OnClickReturnBtn();
                Host.Step(1, Dt);
                continue;
            }
            if (Window<RedPaperHwWithdrawWindow>() is { } withdraw)
            {
                Saw(nameof(RedPaperHwWithdrawWindow));
                withdraw.input!.SetTextWithoutNotify(Email);
                var before = RedPaperConfigModel.Instance.AmountTotal;
                withdraw.OnClickPPBtn();
                Until(() => RedPaperConfigModel.Instance.AmountTotal < before, "the balance after the cash-out");
                Done.Withdraw = true;
                if (Window<RedPaperHwWithdrawWindow>() is { } still) still.Close();
                continue;
            }
            if (Window<GameRateWindow>() is { } rate)
            {
                Saw(nameof(GameRateWindow));
                rate.OnClickRefuseBtn();
                Host.Step(1, Dt);
                continue;
            }
            if (LevelManager.gameState != LevelManager.GameState.none)
            {
                Host.StepSeconds(0.5f, Dt);
                continue;
            }
            if (plan.LoseAndRevive && !Done.LoseAndRevive && !lost && Enough(level))
            {
                lost = true;
                FillTheTray(bot, Host);
                continue;
            }
            if (plan.FreeItemFromShop && !Done.FreeItemFromShop && !freeDone)
            {
                freeDone = true;
                // The player presses refresh until none is left; the next press opens the shop on refresh.
                while (data.itemRefresh > 0 && bot.PressItem("refreshBtn"))
                {
                    refreshes++;
                    Host.StepSeconds(1f, 0.25f);
                }
                Host.TapObject(view.transform.Find("bottom/refreshBtn")!.gameObject);
                Host.Step(1, Dt);
                continue;
            }
            if (plan.MidLevel is { } fault && ++moves == fault.AfterMoves) fault.Act();
            bot.Move();
        }
        backs += bot.BackPresses;
        tips += bot.TipPresses;
        refreshes += bot.RefreshPresses;
        Grant(1, -backs);
        Grant(2, -tips);
        Grant(3, -refreshes);
        Until(HallIsInteractive, "the hall after level " + level);
        Saw("hall");
        Assert.Equal(level + 1, data.currentLevel);
        Assert.Equal(level + 1 + "", LevelText().Split(' ')[^1]);
    }

    // The tray can be filled without a set when the level has four faces or more.
    public static bool Enough(int level) => LevelConfigModel.Instance.GetLevelConfig(LevelConfigModel.Instance.GetConfigLevel(level)) is { Difficulty: >= 4 };

    /// <summary>Taps tiles so that no picture reaches three in the tray until the tray is full and the level is lost.</summary>
    public static void FillTheTray(PlayerBot bot, HeadlessHost host)
    {
        for (var taps = 0; taps < 40 && LevelManager.gameState == LevelManager.GameState.none; taps++)
        {
            var tiles = bot.LookAtTiles();
            var held = tiles.Where(t => t.InTray).GroupBy(t => t.Picture).ToDictionary(g => g.Key, g => g.Count());
            bot.Tap(tiles.First(t => t.TapPoint is not null && held.GetValueOrDefault(t.Picture) < 2).TapPoint!.Value);
        }
        Assert.Equal(LevelManager.GameState.failed, LevelManager.gameState);
        host.StepSeconds(1f, Dt);
    }

    /// <summary>BI records of the install, in the order written: the event (id or name) and its record.</summary>
    public List<(string Event, JsonObject? Record, string Line)> Bi()
    {
        var folder = Path.Combine(GameData, BiInbox.FolderName);
        if (!Directory.Exists(folder)) return [];
        return [.. Directory.GetFiles(folder).Order().SelectMany(File.ReadAllLines)
            .Select(l => (Node: JsonNode.Parse(l)!, Line: l))
            .Select(n => (n.Node["event"]!.ToString(), n.Node["record"] as JsonObject, n.Line))];
    }

    public static string Id(int id) => id.ToString(CultureInfo.InvariantCulture);

    /// <summary>The server's account of this install's player.</summary>
    public Account ServerAccount()
    {
        var account = Server!.Store.ReadAsync(tx => tx.FindAccountByPlatformIdAsync(SDKBaseInfo.UserInfo.userId)).GetAwaiter().GetResult();
        Assert.NotNull(account);
        return account!;
    }

    public ProfileRow ServerProfile() => Server!.Store.ReadAsync(tx => tx.GetProfileAsync(ServerAccount().Id)).GetAwaiter().GetResult();

    public IReadOnlyList<LedgerRow> ServerLedger() => Server!.Store.ReadAsync(tx => tx.GetLedgerAsync(ServerAccount().Id)).GetAwaiter().GetResult();

    public Wallet ServerWallet() => Server!.Store.ReadAsync(tx => tx.GetWalletAsync(ServerAccount().Id)).GetAwaiter().GetResult();

    public IReadOnlyList<Withdrawal> ServerWithdrawals() => Server!.Store.ReadAsync(tx => tx.GetWithdrawalsAsync(ServerAccount().Id)).GetAwaiter().GetResult();
}
