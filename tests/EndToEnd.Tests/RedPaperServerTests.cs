/*
 * Plays cash rewards in the headless game against a real server and checks that the client's
 * balance and the server's ledger agree. A test calls StartGame with a layer file from LayerFile,
 * which fills _server, _host and _choice; the other helpers need those fields, so they must come
 * after it. WinTheRedPaperLevel then plays up to the reward window, and AssertLedger compares both
 * sides. Waiting goes through Until, which steps frames while the socket works. Process-wide
 * singletons and settings are put back by Dispose.
 */
using System.Text.Json.Nodes;
using Marvoon.Desktop.Sdk;
using Marvoon.Desktop.Server;
using Marvoon.Engine.Hosting;
using Marvoon.Engine.Resources;
using Marvoon.Engine.Settings;
using Marvoon.Engine.UI;
using Marvoon.Game.core;
using Marvoon.Game.gameplay;
using Marvoon.Game.models;
using Marvoon.Game.net;
using Marvoon.Game.redpaper;
using Marvoon.Game.Tests.gameplay;
using Marvoon.Game.ui;
using Marvoon.Game.windows;
using Marvoon.Server;

namespace EndToEnd.Tests;

/// <summary>
/// Cash rewards against the real game server on loopback: the player logs in, wins a red-paper level, opens the
/// red paper (the server's ledger pays it, or the local path pays and reports it), cashes out and sees the payout
/// pending in the history.
/// </summary>
public sealed class RedPaperServerTests : IDisposable
{
    /// <summary>
    /// Saved as the current level before login, so the hall shows the red-paper button and the
    /// first level played ends in the reward window.
    /// </summary>
    private const int RedPaperLevel = 6;

    /// <summary>
    /// The random suffix gives each test instance its own server data and game saves, so no balance
    /// carries over.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "marvoon-redpaper-e2e-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read before StartGame swaps the global settings, so Dispose can restore them.
    /// </summary>
    private readonly AppSettings _settings = AppSettings.Current;
    private HeadlessHost? _host;
    private GameServer? _server;
    private GameServerChoice? _choice;

    public RedPaperServerTests()
    {
        GameSceneFixture.ResetStatics();
        Directory.CreateDirectory(_dir);
    }

    /// <summary>
    /// The client side goes down before the server it talks to. SQLite's pools are cleared before
    /// the delete because pooled connections keep the database file open. The fields may still be
    /// null when a test fails during start-up.
    /// </summary>
    public void Dispose()
    {
        GameSceneFixture.ResetStatics();
        _host?.Dispose();
        _choice?.Dispose();
        _server?.StopAsync().GetAwaiter().GetResult();
        AppSettings.Current = _settings;
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>The shipped layer file with the red-paper setting changed by <paramref name="change"/>.</summary>
    private string LayerFile(Action<JsonObject> change)
    {
        // The edit is made in memory and written to the test's own folder, so the shipped file
        // stays as it is for the other tests.
        var layers = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "ServerData", "layers.json")))!;
        change((JsonObject)layers["groups"]!["redenvelope_setting"]![0]!["section"]!);
        var path = Path.Combine(_dir, "layers.json");
        File.WriteAllText(path, layers.ToJsonString());
        return path;
    }

    /// <summary>Starts the server, then the game as a player starts it, on an install that has reached the red-paper level.</summary>
    private HeadlessHost StartGame(string layerFile, Action? beforeLogin = null)
    {
        // The server starts first because the client needs its address; port 0 lets the system
        // pick a free port, which BaseAddress then reports.
        _server = GameServer.StartAsync(new ServerOptions
        {
            Host = "127.0.0.1",
            Port = 0,
            DataDir = Path.Combine(_dir, "server"),
            ResourcesDir = FolderResourceSource.LocateDefaultRoot(),
            LayerFile = layerFile,
            PackPassword = _settings.Get("PackPassword"),
        }).GetAwaiter().GetResult();
        var host = _host = new HeadlessHost();
        var engine = host.Engine;
        engine.DataPath = Path.Combine(_dir, "game");
        Directory.CreateDirectory(engine.DataPath);
        GameServices.Engine = engine;
        // The choice's settings must be current before the platform is installed and the login
        // scene opens.
        _choice = GameServerChoice.Start(_server.BaseAddress, offline: false, _settings, engine);
        AppSettings.Current = _choice.Settings;
        DesktopPlatform.Install(engine, accounts: _choice.Accounts);
        PrivacyPanel.RecordConsent();
        // Saved before beforeLogin runs, so a test can still replace the level with its own
        // history.
        UserInfoModel.Instance.data.currentLevel = RedPaperLevel;
        UserInfoModel.Instance.Save();
        beforeLogin?.Invoke();
        LoginScene.Open(engine);
        Until(() => GameLogin.HasInstance && GameLogin.Instance.HasBindUser && Hall() is { IsInit: true } && GameLoadingScene.Instance is { gameObject.activeSelf: false },
            "the bound hall");
        // The bind's answers (setting, status, records, the server's level table) arrive.
        Until(() => RedPaperConfigModel.Instance.WithdrawRecordList is not null, "the withdraw records");
        return host;
    }

    /// <summary>
    /// Looked up anew on each call because scenes change; null while no hall is loaded.
    /// </summary>
    private HallHomeView? Hall() => _host!.Engine.Scenes.FindObjectOfType<HallHomeView>();

    /// <summary>Runs frames, with real time for the socket, until <paramref name="done"/> holds (bounded, so a hang fails).</summary>
    private void Until(Func<bool> done, string waitingFor, double seconds = 60)
    {
        // The limit is wall-clock time, while a frame advances the game by 1/60 s after as little
        // as 2 ms of sleep. The condition is tested first, so one that already holds runs no
        // frame.
        var giveUp = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > giveUp) throw new TimeoutException("never happened: " + waitingFor);
            _host!.Step(1, 1f / 60f);
            Thread.Sleep(2);
        }
    }

    /// <summary>Plays the level from the hall until the red paper's window opens.</summary>
    private RedPaperHwOpenWindow WinTheRedPaperLevel()
    {
        var host = _host!;
        Assert.True(Hall()!.redPaperBtn!.activeSelf);
        host.TapObject("HallCanvas/hall_home/startBtn");
        Until(() => host.Engine.Scenes.FindObjectOfType<GameController>() is { LastStart: LevelInitResult.Ready }, "the level");
        Assert.True(host.Engine.Scenes.FindObjectOfType<GameSceneView>()!.canShowRedpaper);
        var bot = new PlayerBot(host);
        // Tells the bot to leave this window alone, since the caller inspects it.
        bot.KeepOpen.Add(typeof(RedPaperHwOpenWindow));
        for (var move = 0; move < 400 && !ViewHelper.Instance.IsWindowOpen(nameof(RedPaperHwOpenWindow)); move++) bot.Move();
        return ViewHelper.Instance.GetWindow<RedPaperHwOpenWindow>()!;
    }

    /// <summary>Asks the server for the ledger's balance and checks it and its count, which the client's count must equal.</summary>
    private void AssertLedger(float total, int count)
    {
        JsonNode? balance = null;
        // A reply that is not JSON becomes an empty object, so the wait ends and the asserts
        // report the problem instead of a timeout.
        NetworkManager.Instance.Request("redenvelope_balance", null, r => balance = (r as JsonNode)?.DeepClone() ?? new JsonObject());
        Until(() => balance is not null, "the balance");
        Assert.Equal(total, JsonEx.GetFloat(balance, "qqq"), 3);
        Assert.Equal((count, count), (JsonEx.GetInt(balance, "total"), RedPaperConfigModel.Instance.LocalMoneyTime));
    }

    [Fact]
    public void The_server_pays_the_red_paper_and_a_cash_out_shows_as_pending_in_the_history()
    {
        // Without new_redenvelope the reward does not come from the local list, so the window has
        // to wait for the server's amount.
        StartGame(LayerFile(s =>
        {
            s.Remove("new_redenvelope");
            s["amount_max"] = "5";
        }));

        var open = WinTheRedPaperLevel();
        // The loading image stays up until the server answers; the amounts are read after that.
        Until(() => !open.loadingImg!.activeSelf, "the server's red paper");
        Assert.Equal(("$6.01", "Balance: $6.01"), (open.amountThisTimeText!.text, open.amountTotalText!.text));
        Assert.Equal((6.01f, 1), (RedPaperConfigModel.Instance.AmountTotal, RedPaperConfigModel.Instance.LocalMoneyTime));

        open.OnClickPaypalBtn();
        var withdraw = ViewHelper.Instance.GetWindow<RedPaperHwWithdrawWindow>()!;
        Assert.True(withdraw.IsShow);
        Until(() => ViewHelper.Instance.IsWindowOpen<GameSuccessWindow>(), "the success window behind the withdrawal");
        withdraw.input!.SetTextWithoutNotify("player@example.com");
        withdraw.OnClickPPBtn();
        // The wait ends on a drop below 6, then the exact rest is checked: 6.01 - 5.00 = 1.01. The
        // ledger's count stays 1, since a cash-out is not another red paper.
        Until(() => RedPaperConfigModel.Instance.AmountTotal < 6f, "the balance after the cash-out");
        Assert.Equal("1.01", RedPaperText.Money(RedPaperConfigModel.Instance.AmountTotal));
        Assert.Equal(Word.GetWord("RBC_tips_succ"), ViewHelper.Instance.GetWindow<RedPaperHwTipWindow>()!.tip!.text);
        AssertLedger(1.01f, 1);

        Until(() => RedPaperConfigModel.Instance.WithdrawRecordList is { Count: 1 }, "the withdrawal in the records");
        var list = ViewHelper.Instance.PopupWindow<RedPaperHwListWindow>()!;
        // One frame runs before the list's visible rows are read.
        _host!.Step();
        var row = list.verticalScrollRect!.visibleItems[0].GetComponent<RedPaperHwListItem>()!;
        Assert.Equal(("PayPal: player@example.com", Word.GetWord("RBC_ing")), (row.emailText!.text, row.desText!.text));
    }

    [Fact]
    public void A_new_players_red_paper_pays_locally_from_the_list_and_the_ledger_takes_the_report()
    {
        StartGame(LayerFile(_ => { }));
        Assert.True(RedPaperConfigModel.Instance.NewPlayer);

        var open = WinTheRedPaperLevel();
        // No loading image right after opening shows that the amount was paid locally, without
        // waiting for the server.
        Assert.False(open.loadingImg!.activeSelf);
        Assert.Equal("$6.01", open.amountThisTimeText!.text);

        AssertLedger(6.01f, 1);
    }

    [Fact]
    public void Red_papers_opened_before_the_first_bind_reach_the_ledger_with_the_total_the_player_saw()
    {
        // An earlier session without a connection won up to level 8 and opened three red papers on the local path.
        StartGame(LayerFile(_ => { }), () =>
        {
            // Overrides the level StartGame has just saved. The total is 6.01 + 4.00 + 4.16 =
            // 14.17 over three red papers, and the pending entry below must carry the same two
            // figures as the profile.
            var profile = UserInfoModel.Instance.data;
            profile.currentLevel = 9;
            profile.amountTotal = 6.01f + 4.00f + 4.16f;
            profile.LocalMoneyTimes = 3;
            UserInfoModel.Instance.Save();
            var prefs = GameServices.Engine.Prefs;
            prefs.SetString(RedPaperConfigModel.PendingSyncKey, JsonEx.ToJson(new JsonObject { ["qqq"] = (double)profile.amountTotal, ["total"] = 3 }));
            prefs.Save();
        });

        AssertLedger(14.17f, 3);
        // The pending entry is emptied once it is reported, so the sum does not wait to be sent a
        // second time.
        Assert.Equal("", GameServices.Engine.Prefs.GetString(RedPaperConfigModel.PendingSyncKey));
        Assert.Equal("14.17", RedPaperText.Money(RedPaperConfigModel.Instance.AmountTotal));
    }
}
