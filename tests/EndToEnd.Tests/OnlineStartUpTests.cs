/*
 * Takes the game through login, binding and reconnection over a real socket to a server hosted in
 * the test process, and checks what carries over from one run to the next. A test starts the
 * server if it needs one, then calls NewRun, which replaces the host and opens the login scene;
 * Until then steps frames while the network answers. Preferences, credentials and the server's
 * data folder last for the whole test, while the host and the game's statics last for one run. An
 * online NewRun reads the server's addresses, so StartServer has to come first.
 */
using Marvoon.Desktop.Sdk;
using Marvoon.Engine.Hosting;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Resources;
using Marvoon.Engine.Settings;
using Marvoon.Engine.Storage;
using Marvoon.Engine.UI;
using Marvoon.Game.core;
using Marvoon.Game.gameplay;
using Marvoon.Game.levels;
using Marvoon.Game.models;
using Marvoon.Game.net;
using Marvoon.Game.Tests.gameplay;
using Marvoon.Game.ui;
using Marvoon.Game.windows;
using Marvoon.Server;
using Marvoon.Server.Storage;

namespace EndToEnd.Tests;

/// <summary>
/// Start-up against the real game server on loopback, as the desktop program embeds it: the desktop SDK logs
/// in through its account service, the login binds over the server's socket. Each "run" is a new headless
/// host on the same install (preferences and credentials kept), with every game singleton fresh.
/// </summary>
public sealed class OnlineStartUpTests : IDisposable
{
    private readonly string _serverData = Directory.CreateTempSubdirectory("marvoon-e2e-server-").FullName;
    private readonly MemoryPreferenceStore _prefs = new();
    private readonly MemoryCredentialStore _credentials = new();
    /// <summary>
    /// Captured before a run replaces AppSettings.Current; each run derives its settings from this
    /// copy, and Dispose puts it back.
    /// </summary>
    private readonly AppSettings _settings = AppSettings.Current;
    private GameServer? _server;
    private HeadlessHost? _host;

    public void Dispose()
    {
        _host?.Dispose();
        GameSceneFixture.ResetStatics();
        AppSettings.Current = _settings;
        _server?.StopAsync().GetAwaiter().GetResult();
        // Pooled SQLite connections can keep the database file open after the server stops, which
        // would make deleting the folder fail on Windows.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_serverData, recursive: true);
    }

    /// <summary>
    /// Usable only after NewRun has created a host.
    /// </summary>
    private HeadlessHost Host => _host!;

    /// <summary>
    /// Port 0 lets the system choose a free port; a restart passes the earlier port so that the
    /// running client finds the server at the same address. The data folder stays the same, so
    /// accounts survive the restart.
    /// </summary>
    private void StartServer(int port = 0) =>
        _server = GameServer.StartAsync(new ServerOptions
        {
            DataDir = _serverData,
            Port = port,
            ResourcesDir = FolderResourceSource.LocateDefaultRoot(),
            PackPassword = _settings.Get("PackPassword"),
        }).GetAwaiter().GetResult();

    private void StopServer() => _server!.StopAsync().GetAwaiter().GetResult();

    // A new run of the program: online through the server's hello, or without a server at all (--offline).
    private void NewRun(bool online)
    {
        _host?.Dispose();
        GameSceneFixture.ResetStatics();
        _host = new HeadlessHost();
        // Both stores must be in place before the login scene opens, or the run would not see the
        // consent and token kept from the last one.
        _host.Engine.Prefs = _prefs;
        _host.Engine.Credentials = _credentials;
        AppSettings.Current = _settings.With(SDKBaseInfo.HelloSetting, online ? _server!.HelloUrl : "");
        DesktopPlatform.Install(_host.Engine, AppSettings.Current, online ? new AccountService(new Uri(_server!.BaseAddress + "/")) : null);
        LoginScene.Open(_host.Engine);
    }

    // Runs frames until the condition holds; the network answers in real time, so each frame also waits a little.
    private void Until(Func<bool> done, string what, double seconds = 60)
    {
        // Wall-clock time, not the host's stepped time. The condition is tested before the first
        // frame, so one that already holds returns without stepping.
        var giveUp = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > giveUp) throw new TimeoutException("never happened: " + what);
            Host.Step();
            Thread.Sleep(1);
        }
    }

    private HallHomeView? Hall() => Host.Engine.Scenes.FindObjectOfType<HallHomeView>();

    /// <summary>
    /// False while the loading scene has no instance or is still active, so a tap on the hall waits
    /// until that scene is hidden.
    /// </summary>
    private bool HallIsInteractive() => Hall() is { IsInit: true } && GameLoadingScene.Instance is { gameObject.activeSelf: false };

    /// <summary>
    /// HasInstance is asked first, so polling does not touch Instance before the login exists.
    /// </summary>
    private bool Bound() => GameLogin.HasInstance && GameLogin.Instance.HasBindUser;

    private string LevelText() => Host.Find("HallCanvas/hall_home/levelBadge/label")!.GetComponent<Text>()!.text;

    private ProfileRow ServerProfile()
    {
        // Reads the server's own store, not the client's copy. A missing account fails the
        // assertion at once, even inside Until, so call this only after a bind.
        var account = _server!.Store.ReadAsync(tx => tx.FindAccountByPlatformIdAsync(SDKBaseInfo.UserInfo.userId)).GetAwaiter().GetResult();
        Assert.NotNull(account);
        return _server.Store.ReadAsync(tx => tx.GetProfileAsync(account!.Id)).GetAwaiter().GetResult();
    }

    [Fact]
    public void ANewInstallConsentsBindsPlaysLevelOneAndComesBackToTheHallAtLevelTwoThenTheNextStartSkipsConsent()
    {
        StartServer();
        NewRun(online: true);
        Host.Step(3);
        // No consent is stored on a new install, so the panel must be accepted here; the other
        // tests store it beforehand.
        Host.TapObject("LoginCanvas/privacy/panel/card/android/accept");
        Until(HallIsInteractive, "the hall");
        Until(Bound, "the bind");
        var player = SDKBaseInfo.UserInfo.userId;
        Assert.True(player > 0);
        Assert.Equal("Level 1", LevelText());
        Assert.False(string.IsNullOrEmpty(_credentials.Get(SdkLogin.TokenKey)));

        Host.TapObject("HallCanvas/hall_home/startBtn");
        Until(() => Host.Engine.Scenes.FindObjectOfType<GameController>() is { LastStart: LevelInitResult.Ready }, "level 1");
        // Fetched while the level is open, because its chests are still counted after the scene
        // has given way to the hall.
        var view = Host.Engine.Scenes.FindObjectOfType<GameSceneView>()!;
        var bot = new PlayerBot(Host);
        // KeepOpen is empty here, so the bot may close the success window too; the loop ends once
        // the hall exists.
        for (var move = 0; move < 400 && Hall() is null; move++) bot.Move();
        Until(HallIsInteractive, "the hall after the win");
        Assert.Equal("Level 2", LevelText());
        // A new install starts without coins, so the total is the level's pay plus rewards of id 4
        // from opened chests: 50 and 20 would give 70.
        var coins = LevelConfigModel.Instance.GetLevelCoinCount(1)
                    + view.giftBoxs.Where(b => b.hasOpen).SelectMany(b => b.rewardList).Where(r => r.id == 4).Sum(r => r.count);
        Assert.Equal(coins, UserInfoModel.Instance.data.coin);
        // The server learnt the win and keeps the record.
        Until(() => ServerProfile().LastWonLevel == 1, "the server's copy of the win");

        NewRun(online: true);
        Until(HallIsInteractive, "the hall of the second start");
        Assert.Null(Host.Find("LoginCanvas/privacy/panel"));
        Assert.Equal("Level 2", LevelText());
        Until(Bound, "the second bind");
        Assert.Equal(player, SDKBaseInfo.UserInfo.userId);
    }

    [Fact]
    public void WithoutAServerTheHallComesUpAndThePlayerPlaysOnLocalData()
    {
        _prefs.SetInt(PrivacyPanel.PrivacyKey, 1);
        NewRun(online: false);
        Until(HallIsInteractive, "the hall");
        // Extra time in which an unwanted bind or connection would show itself.
        Host.StepSeconds(2f);
        Assert.False(Bound());
        Assert.False(TCP.IsConnected());
        Host.TapObject("HallCanvas/hall_home/startBtn");
        Until(() => Host.Engine.Scenes.FindObjectOfType<GameController>() is { LastStart: LevelInitResult.Ready }, "level 1 offline");
    }

    [Fact]
    public void AServerThatStopsAndComesBackIsBoundAgainByOneReloginWithinTheTenSecondRule()
    {
        StartServer();
        // Noted before the stop, since the restarted server must listen on the same port.
        var port = new Uri(_server!.BaseAddress).Port;
        _prefs.SetInt(PrivacyPanel.PrivacyKey, 1);
        NewRun(online: true);
        Until(() => HallIsInteractive() && Bound(), "the first bind");
        // The re-login spacing counts from the start of the run.
        Host.StepSeconds((float)GameLogin.ReloginSpacing + 1);

        StopServer();
        // The client has to notice the loss first; otherwise the old connection could still count
        // as connected.
        Until(() => !TCP.IsConnected(), "the closed socket");
        StartServer(port);

        // Cleared by hand, or the wait for the new bind would succeed at once on the old flag.
        GameLogin.Instance.HasBindUser = false;
        using var log = Log.Capture();
        // Two commands that cannot go out: each asks for a new login, and only the first is heeded.
        NetworkManager.Instance.Request(UserInfoModel.PROFILE_GET_GAME_INFO);
        NetworkManager.Instance.Request(UserInfoModel.PROFILE_GET_GAME_INFO);
        Until(Bound, "the bind after the server came back");
        // Counts by log text, so rewording that message breaks this check. The capture began after
        // the restart, just before the two requests.
        Assert.Equal(1, log.Entries.Count(e => e.Message.Contains("re-login after tcp_load")));
        Assert.True(TCP.IsConnected());
    }

    [Fact]
    public void AnExpiredTokenIsDroppedAndTheNextTryLogsInAsTheInstallsGuest()
    {
        StartServer();
        _prefs.SetInt(PrivacyPanel.PrivacyKey, 1);
        NewRun(online: true);
        Until(Bound, "the first bind");
        var player = SDKBaseInfo.UserInfo.userId;

        // Replaced between runs, so the next start finds a token the server does not know.
        _credentials.Set(SdkLogin.TokenKey, "a-token-the-server-never-gave");
        NewRun(online: true);
        Until(() => _credentials.Get(SdkLogin.TokenKey) == "", "the expired token dropped");
        // Gives an automatic retry time to appear; the guest login is expected only from the
        // explicit call below.
        Host.StepSeconds(1f);
        Assert.False(Bound());

        GameLogin.Instance.LoginForSdk();
        Until(Bound, "the guest login's bind");
        // The guest login must lead back to the same player, not create a second one.
        Assert.Equal(player, SDKBaseInfo.UserInfo.userId);
        Assert.NotEqual("", _credentials.Get(SdkLogin.TokenKey));
    }
}
