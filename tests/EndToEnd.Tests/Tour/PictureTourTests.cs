using System.Globalization;
using Marvoon.Desktop.Ads;
using Marvoon.Engine;
using Marvoon.Engine.Raylib;
using Marvoon.Engine.UI;
using Marvoon.Game.ads;
using Marvoon.Game.core;
using Marvoon.Game.gameplay;
using Marvoon.Game.redpaper;
using Marvoon.Game.ui;
using Marvoon.Game.windows;
using EndToEnd.Tests.Journeys;
using Xunit.Abstractions;

namespace EndToEnd.Tests.Tour;

/// <summary>
/// The picture tour (docs/tour): the online journey of a new install played in the real window, a picture of
/// each screen and window the first time the player meets it, with the values the game really shows then (the
/// level just won and its coins, the rolled chest, the server's red-paper amounts, the shop's goods). The
/// journey's own path meets most of them; on the way the player also opens the pause and piggy windows of a
/// level, the hall's settings, the hall's cash button, its rules and the cash-out history, and at the end loses a level.
/// Pictures go to the folder named by MARVOON_TOUR_DIR (docs/tour/make-tour.sh sets it), else to the temporary
/// folder "marvoon-tour/" + the process id.
/// </summary>
public sealed class PictureTourTests(ITestOutputHelper output) : IDisposable
{
    public const string FolderVariable = "MARVOON_TOUR_DIR";

    /// <summary>The level whose board, pause and piggy windows the tour shows (a cash level of three faces).</summary>
    public const int BoardLevel = 12;

    // The first level whose exits may show an interstitial: the lowest "start_level" of a level's exits in the served layer.
    private static int InterstitialsFrom() =>
        new[]
        {
            ZuConst.ADPos.VictoryPlayInsert, ZuConst.ADPos.VictoryBackHomeInsert, ZuConst.ADPos.VictoryCloseInsert,
            ZuConst.ADPos.FailedRetryInsert, ZuConst.ADPos.FailedBackHomeInsert, ZuConst.ADPos.FailedCloseInsert,
        }.Min(InsertAdConfigModel.Instance.InsertStartLevel);

    private readonly Journey _journey = new(OnlineJourneyTests.RedPapersReachTheTargetAndTheRateWindowFollowsTheFirst);
    private readonly VirtualDisplay _display = VirtualDisplay.EnsureDisplay();
    private readonly string _folder = Environment.GetEnvironmentVariable(FolderVariable) is { Length: > 0 } set
        ? set
        : Path.Combine(Path.GetTempPath(), "marvoon-tour", Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
    private readonly HashSet<string> _met = [];
    private RaylibHost? _window;

    private static readonly string[] GuideShots = ["level1-guide", "level2-back-guide", "level3-tips-guide", "level4-refresh-guide"];

    /// <summary>The pictures taken, in order (names without number and extension).</summary>
    public List<string> Shots { get; } = [];

    public void Dispose()
    {
        _window?.Dispose();
        _journey.Dispose();
        _display.Dispose();
    }

    private Journey J => _journey;

    [Fact]
    public void TheOnlineJourneyInTheWindowShowsEachScreenAndWindowAtRestWithItsValues()
    {
        J.Starting = OpenWindow;
        J.Seen = Seen;
        J.StartServer();
        J.NewRun();
        J.StartToHall(expectConsent: true);
        for (var level = 1; level <= 30; level++) J.PlayLevelFromHall(OnlineJourneyTests.PlanFor(level));
        CashButtonAndHistory();
        LoseALevel();
        output.WriteLine(string.Join(" → ", Shots));

        string[] windows =
        [
            nameof(GameSuccessWindow), nameof(GameRewardWindow), nameof(GameItemCollectWindow), nameof(RedPaperHwOpenWindow),
            nameof(RedPaperHwWithdrawWindow), nameof(GameRateWindow), nameof(HallShopWindow), nameof(GameItemWindow),
            nameof(GameReviveWindow), nameof(GameFinishWindow), nameof(GamePauseWindow), nameof(GamePiggyWindow),
            nameof(HallSettingWindow), nameof(RedPaperHwOpen2Window), nameof(RedPaperHwHelpWindow), nameof(RedPaperHwListWindow),
        ];
        Assert.All(windows.Concat(GuideShots).Concat(["privacy", "hall", "level1-hand", "board-level" + BoardLevel, "video", "interstitial"]),
            name => Assert.Contains(name, Shots));
        Assert.Equal(Shots.Count, Shots.Distinct().Count());
        Assert.True(Shots.IndexOf("privacy") == 0 && Shots.IndexOf("hall") == 1, string.Join(", ", Shots));
    }

    // The real window on the journey's engine: it draws only when a picture is taken (the journey steps the engine
    // itself, many frames at a time), and from the start, so the game lays out for its size throughout.
    private void OpenWindow(EngineContext engine)
    {
        if (_window is not null) return;
        _window = RaylibHost.Start(engine, new WindowOptions { Resizable = false }, audio: false);
        _window.FixedStep = 1f / 60f;
        engine.Loop.Render = null;
    }

    private void Seen(string what)
    {
        var data = Marvoon.Game.models.UserInfoModel.Instance.data;
        switch (what)
        {
            case "board" when data.currentLevel == 1 && !_met.Contains(GuideShots[0]):
                // How to play first; once it is closed, the hand shows the first tap on the board.
                Once(GuideShots[0], 1f);
                J.Tap(Journey.Window<HallHelpWindow>()!, "content/closeBtn");
                J.Until(() => Journey.Window<GameGuideWindow>() is not null, "the first tap's guide", 10);
                Once("level1-hand", 1f);
                break;
            case "board" when data.currentLevel == 2 && !_met.Contains(GuideShots[1]):
                // The back guide comes with the first tile in the tray: the player makes the first move.
                new PlayerBot(J.Host).Move();
                J.Until(() => Journey.Window<GameGuideWindow>() is not null, "the back guide", 10);
                Once(GuideShots[1], 1f);
                break;
            case "board" when data.currentLevel is >= 1 and <= 4:
                // The first four levels each open with a guide: how to play, then one item each.
                Once(GuideShots[data.currentLevel - 1], 1f);
                break;
            case "board" when data.currentLevel == BoardLevel:
                if (!Once("board-level" + BoardLevel, 1f)) break;
                OpenShootAndClose<GamePauseWindow>("UICanvas/game_view/top/pauseBtn", "content/btnResume");
                OpenShootAndClose<GamePiggyWindow>("UICanvas/game_view/top/piggyBtn", "content/btnClose");
                break;
            case "board":
                break;
            case "hall" when data.currentLevel == InterstitialsFrom() && J.ClockAhead == TimeSpan.Zero:
                // The journey plays in seconds what a player plays in minutes, and an interstitial waits a minute
                // after a rewarded video: the wall clock moves on as an evening's would before the exits' interstitials begin.
                J.ClockAhead = TimeSpan.FromMinutes(2);
                break;
            case "hall":
                Once("hall", 0.5f);
                if (data.currentLevel == BoardLevel && !_met.Contains(nameof(HallSettingWindow)))
                    OpenShootAndClose<HallSettingWindow>("HallCanvas/hall_home/top/settingBtn", "content/closeBtn");
                break;
            case nameof(RedPaperHwOpenWindow):
                if (_met.Contains(what) || Journey.Window<RedPaperHwOpenWindow>() is not { } open) break;
                // The amount comes from the server; the picture shows it, not the wait.
                J.Until(() => !open.loadingImg!.activeSelf, "the red paper's amount");
                Once(what, 1f);
                break;
            case nameof(GameItemCollectWindow):
                // The items are on their way to their buttons (the window closes once they land).
                Once(what, 0.3f);
                break;
            case nameof(RedPaperHwWithdrawWindow) when BaseWindow.topWindow is GameRateWindow:
                // Leaving the red paper for the cash-out leads on to the rate window at once, over the cash-out: the
                // player meets the rate window first. The cash-out itself is pictured from the hall's cash button.
                Once(nameof(GameRateWindow), 1f);
                break;
            case "video":
                // Part way through: the reward count-down and its bar.
                Once(what, 2f);
                break;
            case "interstitial":
                if (Once(what, 0.5f)) output.WriteLine("the first interstitial, before level " + data.currentLevel);
                break;
            default:
                Once(what, 1f);
                break;
        }
    }

    /// <summary>The first time <paramref name="name"/> is met: lets it settle for <paramref name="settle"/> seconds and takes its picture.</summary>
    private bool Once(string name, float settle)
    {
        if (!_met.Add(name)) return false;
        J.Host.StepSeconds(settle, Journey.Dt);
        Shoot(name);
        return true;
    }

    private void Shoot(string name)
    {
        var window = _window!;
        var engine = J.Host.Engine;
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, (Shots.Count + 1).ToString("00", CultureInfo.InvariantCulture) + "-" + name + ".png");
        engine.Loop.Render = engine.Renderer.RenderFrame;
        try
        {
            Assert.True(window.RunFrame(path), "no picture of " + name);
        }
        finally
        {
            engine.Loop.Render = null;
        }
        Shots.Add(name);
    }

    /// <summary>Taps a button of the screen, pictures the window it opens once it is at rest, and closes it with its own button.</summary>
    private T OpenShootAndClose<T>(string button, string close) where T : BaseWindow
    {
        J.Host.TapObject(button);
        J.Until(() => Journey.Window<T>() is not null, typeof(T).Name);
        var window = Journey.Window<T>()!;
        Once(typeof(T).Name, 1f);
        J.Tap(window, close);
        J.Until(() => Journey.Window<T>() is null, typeof(T).Name + " closing");
        return window;
    }

    /// <summary>The hall's cash button: the balance the server holds, its rules, the cash-out, and its history with the evening's withdrawal.</summary>
    private void CashButtonAndHistory()
    {
        Assert.True(J.HallIsInteractive());
        J.CloseInterstitial();
        var button = J.Host.Engine.Scenes.FindObjectOfType<RedPaperHwBtn>();
        Assert.True(button is { gameObject.activeInHierarchy: true }, "no cash button in the hall");
        J.Host.TapObject(button!.gameObject);
        J.Until(() => Journey.Window<RedPaperHwOpen2Window>() is { } w && !w.loadingImg!.activeSelf, "the balance");
        var balance = Journey.Window<RedPaperHwOpen2Window>()!;
        Once(nameof(RedPaperHwOpen2Window), 1f);
        J.Tap(balance, "content/btnRules");
        J.Until(() => Journey.Window<RedPaperHwHelpWindow>() is not null, "the rules");
        Once(nameof(RedPaperHwHelpWindow), 1f);
        J.Tap(Journey.Window<RedPaperHwHelpWindow>()!, "content/btnOk");
        J.Until(() => Journey.Window<RedPaperHwHelpWindow>() is null, "the rules closing");
        Assert.True(balance.amountTotal >= balance.amountTarget, $"a balance of {balance.amountTotal} is below the target {balance.amountTarget}");
        J.Tap(balance, "content/a_btnNode/btnPaypal");
        J.Until(() => Journey.Window<RedPaperHwWithdrawWindow>() is not null, "the cash-out");
        var withdraw = Journey.Window<RedPaperHwWithdrawWindow>()!;
        Once(nameof(RedPaperHwWithdrawWindow), 1f);
        J.Tap(withdraw, "content/btnRecord");
        J.Until(() => Journey.Window<RedPaperHwListWindow>() is not null, "the history");
        Once(nameof(RedPaperHwListWindow), 1f);
        J.Tap(Journey.Window<RedPaperHwListWindow>()!, "content/btnClose");
        J.Tap(withdraw, "content/btnClose");
        J.Tap(balance, "content/btnClose");
        J.Until(() => BaseWindow.topWindow is null, "the hall again");
    }

    /// <summary>The next level that can be lost, lost: the tray filled, the revive declined, the fail window, home.</summary>
    private void LoseALevel()
    {
        // A level of three faces cannot be lost without a set: the player wins on to one of four or more.
        while (!Journey.Enough(Marvoon.Game.models.UserInfoModel.Instance.data.currentLevel)) J.PlayLevelFromHall(new Journey.Plan());
        var level = Marvoon.Game.models.UserInfoModel.Instance.data.currentLevel;
        J.CloseInterstitial();
        J.Host.TapObject("HallCanvas/hall_home/startBtn");
        J.Until(() => J.Host.Engine.Scenes.FindObjectOfType<GameController>() is { LastStart: LevelInitResult.Ready } && GameLoadingScene.Instance is { gameObject.activeSelf: false }, "level " + level);
        Journey.FillTheTray(new PlayerBot(J.Host), J.Host);
        J.Until(() => Journey.Window<GameReviveWindow>() is not null, "the revive window");
        Seen(nameof(GameReviveWindow));
        J.Tap(Journey.Window<GameReviveWindow>()!, "content/btnClose");
        J.Until(() => Journey.Window<GameFinishWindow>() is not null, "the fail window");
        Seen(nameof(GameFinishWindow));
    }
}
