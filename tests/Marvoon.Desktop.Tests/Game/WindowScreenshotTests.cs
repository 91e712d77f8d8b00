using Marvoon.Engine;
using Marvoon.Engine.Raylib;
using Marvoon.Engine.UI;
using Marvoon.Game.core;
using Marvoon.Game.gameplay;
using Marvoon.Game.ui;
using Marvoon.Game.windows;

namespace Marvoon.Desktop.Tests.Game;

/// <summary>
/// Each result and rescue window over a level in the real window (under a virtual X server when no display is
/// set): its panel, title ribbon and main button must show where the layout puts them, over the dimmed board.
/// The pictures stay in the temporary folder "marvoon-window-shots/" + the test process id.
/// </summary>
[Collection(GameWindowCollection.Name)]
public sealed class WindowScreenshotTests(WindowScreenshotTests.Display display) : IDisposable, IClassFixture<WindowScreenshotTests.Display>
{
    /// <summary>One virtual display for all the windows of the class, so few X servers come and go beside other tests.</summary>
    public sealed class Display : IDisposable
    {
        private readonly VirtualDisplay _display = VirtualDisplay.EnsureDisplay();

        public void Dispose() => _display.Dispose();
    }

    // One folder per test process: runs in other worktrees at the same time must not overwrite a shot being read.
    private static readonly string Shots = Path.Combine(Path.GetTempPath(), "marvoon-window-shots", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
    private RaylibLevelRun? _run;

    public void Dispose() => _run?.Dispose();

    private RaylibLevelRun Run => _run!;

    // A level with every guide already seen, so only the window under test covers the board.
    private void Start(int level)
    {
        Assert.NotNull(display);
        _run = new RaylibLevelRun(Shots, level, engine =>
        {
            for (var g = 1; g <= 4; g++) engine.Prefs.SetInt(GameSceneView.GuideKeyPrefix + g, 1);
        });
    }

    private void Frames(int n) => Run.Frames(n);

    private PngPixels Shoot(string name) => Run.Shoot(name);

    private (int x, int y) OnShot(BaseWindow window, string path)
    {
        var c = ((RectTransform)window.transform.Find(path)!).worldCenter;
        return ((int)c.X, (int)(Run.ViewportHeight - c.Y));
    }

    public static TheoryData<string, Func<BaseWindow?>, string> Windows => new()
    {
        { "success", () => ViewHelper.Instance.PopupWindow<GameSuccessWindow>(), "content/btnPlay" },
        { "fail", () => ViewHelper.Instance.PopupWindow<GameFinishWindow>(), "content/btnRetry" },
        { "pause", () => ViewHelper.Instance.PopupWindow<GamePauseWindow>(), "content/btnResume" },
        { "revive", () => ViewHelper.Instance.PopupWindow<GameReviveWindow>(), "content/btnAd" },
        { "reward", () => ViewHelper.Instance.PopupWindow<GameRewardWindow>(new List<ItemInfo> { new(4, 50), new(2, 1), new(3, 1) }, true), "content/btnAd" },
        { "free-item", () => ViewHelper.Instance.PopupWindow<GameItemWindow>(2, 2), "content/btnAd" },
        { "piggy", () => ViewHelper.Instance.PopupWindow<GamePiggyWindow>(), "content/btnAd" },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void EachWindowShowsItsPanelRibbonAndMainButtonOverTheDimmedBoard(string name, Func<BaseWindow?> open, string mainButton)
    {
        Start(7);
        var window = open();
        Assert.NotNull(window);
        Frames(60);
        using var shot = Shoot(name);

        var panel = OnShot(window, "content");
        var ribbon = OnShot(window, "content/ribbon");
        var button = OnShot(window, mainButton);
        // The cream panel, the ribbon's red or green, the button's own colour.
        var inner = (int)(265 * Run.Host.Window.Viewport.Size.X / 720f);
        Assert.True(shot.ShareNear(panel.x - inner, panel.y - 100, 12, 200, 255, 246, 224, 40) > 0.5, name + ": no panel");
        var (r, g, _) = shot.Mean(ribbon.x - 100, ribbon.y - 10, 200, 20);
        Assert.True(Math.Abs(r - g) > 60, $"{name}: no coloured ribbon ({r:0}, {g:0})");
        var (br, bg, bb) = shot.Mean(button.x - 80, button.y + 20, 160, 8);
        Assert.True(Math.Max(br, Math.Max(bg, bb)) - Math.Min(br, Math.Min(bg, bb)) > 30, $"{name}: the main button is not coloured");
        // Outside the panel the board is dimmed.
        var corner = shot.Mean(10, 10, 30, 30);
        Assert.True(corner.r + corner.g + corner.b < 3 * 90, name + ": the board behind is not dimmed");
    }

    [Fact]
    public void CollectedItemsFlyFromTheMiddleTowardTheirButtons()
    {
        Start(7);
        var collect = ViewHelper.Instance.PopupWindow<GameItemCollectWindow>(new List<ItemInfo> { new(2, 2), new(3, 1) });
        Assert.NotNull(collect);
        Frames(54); // the first icon is on its way, the others still grow or wait
        using var shot = Shoot("collect");

        var flying = collect.GetComponentsInChildren<Image>().Where(i => i.gameObject.activeInHierarchy && i.sprite?.name.Contains("icon_", StringComparison.Ordinal) == true).ToList();
        Assert.Equal(3, flying.Count);
        var tip = Run.Engine.Scenes.Find("UICanvas/game_view/bottom/tipBtn")!.transform.position;
        var middle = collect.transform.position;
        var first = flying[0].transform.position;
        Assert.True(first.Y < middle.Y - 20 && first.Y > tip.Y, "the first icon is not between the middle and the tips button");
        var (x, y) = ((int)first.X, (int)(Run.ViewportHeight - first.Y));
        // The bulb's yellow shows where the icon is.
        Assert.True(shot.ShareNear(x - 20, y - 20, 40, 40, 255, 214, 60, 70) > 0.05, "no tips icon drawn where it flies");
    }
}
