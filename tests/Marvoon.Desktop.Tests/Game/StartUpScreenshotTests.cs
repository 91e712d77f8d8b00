using Marvoon.Engine.Raylib;
using Marvoon.Engine.UI;
using Marvoon.Game.core;
using Marvoon.Game.ui;
using Marvoon.Game.windows;

namespace Marvoon.Desktop.Tests.Game;

/// <summary>
/// The start-up screens in the real window (a virtual X server when no display is set): the consent panel,
/// the hall, the loading screen while it covers, and the setting and shop windows. The pictures stay in the
/// temporary folder "marvoon-startup-shots/&lt;process id&gt;" (test runs of other checkouts write beside it at once); the checks are coarse colours at known places of the layouts.
/// </summary>
[Collection(GameWindowCollection.Name)]
public sealed class StartUpScreenshotTests : IDisposable
{
    private static readonly string Shots = Path.Combine(Path.GetTempPath(), "marvoon-startup-shots", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
    private readonly VirtualDisplay _display = VirtualDisplay.EnsureDisplay();
    private readonly RaylibWindowRun _run = new(Shots);

    public void Dispose()
    {
        _run.Dispose();
        _display.Dispose();
    }

    private void Frames(int n) => _run.Frames(n);

    private PngPixels Shoot(string name) => _run.Shoot(name);

    // The mean colour of a 24-pixel square at a canvas point (canvas units from the centre, y up).
    private (double r, double g, double b) At(PngPixels shot, float cx, float cy)
    {
        var size = _run.Host.Window.Viewport.Size;
        var scale = size.Y / 1280f;
        return shot.Mean((int)(size.X / 2 + cx * scale) - 12, (int)(size.Y / 2 - cy * scale) - 12, 24, 24);
    }

    private static bool Green((double r, double g, double b) c) => c.g > c.r + 30 && c.g > c.b + 30;

    private static bool Cream((double r, double g, double b) c) => c.r > 220 && c.g > 200 && c.b > 150 && c.b < c.r;

    [Fact]
    public void TheConsentPanelTheHallTheCoveringLoadingScreenAndTheHallWindowsLookRight()
    {
        LoginScene.Open(_run.Engine);
        Frames(30);
        var consent = Shoot("consent");
        Assert.True(Green(At(consent, 0, -280)), "the accept button is not where it should be");
        Assert.True(Cream(At(consent, 0, 230)), "the consent card is not shown");

        _run.Engine.Scenes.FindObjectOfType<PrivacyPanel>()!.OnAccept();
        Frames(120);
        Assert.True(_run.Engine.Scenes.FindObjectOfType<HallHomeView>() is { IsInit: true });
        var hall = Shoot("hall");
        Assert.True(Green(At(hall, 0, -200)), "the Play button is not shown");
        Assert.True(At(hall, 0, -20) is var ribbon && ribbon.r > ribbon.g + 60, "the level ribbon is not shown");

        var setting = ViewHelper.Instance.PopupWindow<HallSettingWindow>(false)!;
        Frames(60);
        var settingShot = Shoot("hall-setting");
        Assert.True(Cream(At(settingShot, -240, 110)), "the setting panel is not shown");
        Assert.True(Green(At(settingShot, -164, 324)), "the music switch is not shown on");
        setting.OnClickCloseBtn();
        Frames(30);

        ViewHelper.Instance.PopupWindow<HallShopWindow>();
        Frames(60);
        var shop = Shoot("hall-shop");
        Assert.True(Green(At(shop, 160, 145)), "the first pack's buy button is not shown");
        ViewHelper.Instance.GetWindow<HallShopWindow>()!.OnClickCloseBtn();
        Frames(30);

        GameLoadingScene.ShowGame();
        Frames(7);
        Shoot("loading-dropping-in");
        Frames(6);
        var covering = Shoot("loading-covering");
        Assert.Equal(GameLoadingScene.StatusCovering, GameLoadingScene.Instance!.status);
        // The loading screen's orange backdrop has come over the hall's blue sky.
        var sky = At(covering, -300, 560);
        Assert.True(sky.r > sky.b + 60, "the loading screen does not cover the hall");
    }
}
