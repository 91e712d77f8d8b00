/*
 * Runs the game in a real window, shows a rewarded video, an interstitial, a banner and a native
 * card one after another, and compares mean colours of small screenshot patches with the tint of
 * the ad on show. The constructor installs the desktop platform, opens a level and waits for the
 * preloads; the single test then drives the controller and reads the current ad from the network.
 * Each full-screen ad is closed before the next step, since a leftover one would cover the patches
 * sampled later. Frames have to be run between a request and its screenshot so that the ad is
 * drawn.
 */
using Marvoon.Desktop.Ads;
using Marvoon.Desktop.Sdk;
using Marvoon.Desktop.Tests.Game;
using Marvoon.Engine.Raylib;
using Marvoon.Engine.Settings;
using Marvoon.Game.ads;
using Marvoon.Game.core;
using Marvoon.Game.gameplay;
using Marvoon.Game.models;
using Marvoon.Game.platform;
using Marvoon.Game.ui;
using Marvoon.Game.windows;
using Marvoon.Testing;

namespace Marvoon.Desktop.Tests.Ads;

/// <summary>
/// Shows each kind of desktop ad over a level in the real window (under a virtual X server when no
/// display is set) and checks the screenshots coarsely: the ad's colour where it should be, the game
/// where it should not. The pictures stay in the temporary folder "marvoon-ad-shots/&lt;process id&gt;" (test runs of other checkouts write beside it at once).
/// </summary>
[Collection(GameWindowCollection.Name)]
public sealed class AdScreenshotTests : IDisposable
{
    private static readonly string Shots = Path.Combine(Path.GetTempPath(), "marvoon-ad-shots", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
    /// <summary>
    /// Owned here together with the run, and released after it, because the run's window lives on
    /// this display.
    /// </summary>
    private readonly VirtualDisplay _display;
    private readonly RaylibLevelRun _run;
    private DesktopAdNetwork _network = null!;

    public AdScreenshotTests()
    {
        _display = VirtualDisplay.EnsureDisplay();
        // The callback is the only place where the network field is assigned, so nothing may read
        // it before the run has been constructed. The short 0.2 s load delay keeps the later frame
        // counts small.
        _run = new RaylibLevelRun(Shots, 30, engine =>
        {
            var platform = new DesktopPlatform(engine, AppSettings.Current.With(DesktopAdSettings.LoadDelayKey, "0.2"));
            NativePlatform.Current = platform;
            _network = platform.Sdk.Ads;
            for (var g = 1; g <= 4; g++) engine.Prefs.SetInt(GameSceneView.GuideKeyPrefix + g, 1);
        });
        // The help window may be absent, hence the null check; left open it would lie over the
        // level.
        ViewHelper.Instance.GetWindow<HallHelpWindow>()?.OnClickCloseBtn();
        VendraController.Instance.VendraRegister();
        VendraController.Instance.LoadAd();
        SDKInterface.reInitVendra();
        // Gives the SDK start and the preloads time to finish; the assertion below stops the test
        // early if the reward is not ready.
        Frames(60);
        Assert.Equal(VendraLoadState.Load_success, VendraController.Instance.RewardLoadState);
    }

    public void Dispose()
    {
        _run.Dispose();
        _display.Dispose();
    }

    private void Frames(int n) => _run.Frames(n);

    private PngPixels Shoot(string name) => _run.Shoot(name);

    /// <summary>
    /// Sums the absolute differences of the three channels, after scaling the tint to 0–255. A
    /// patch of (200, 100, 50) against a tint of (0.8, 0.4, 0.2), which is (204, 102, 51), gives 4
    /// + 2 + 1 = 7, well under the limits used below.
    /// </summary>
    private static double Distance((double r, double g, double b) seen, HouseAd ad) =>
        Math.Abs(seen.r - ad.Tint.r * 255) + Math.Abs(seen.g - ad.Tint.g * 255) + Math.Abs(seen.b - ad.Tint.b * 255);

    [Fact]
    public void EachKindOfAdShowsOverTheGame()
    {
        var plain = Shoot("ad-none");
        // The plain picture supplies only the window size, from which the sample positions are
        // worked out.
        var w = plain.Width;
        var h = plain.Height;

        VendraController.Instance.PlayReward("revive");
        Frames(120);
        var ad = _network.FullScreenAd!;
        using (var reward = Shoot("ad-rewarded"))
        {
            Assert.True(Distance(reward.Mean(10, h / 2, 40, 40), ad) < 40, "the rewarded video does not fill the window");
            // After 120 frames the video must still be counting down, so the picture shows the
            // unfinished state; the next 200 frames lead to the watched one.
            Assert.True(_network.FullScreen == AdKind.Reward && !_network.RewardWatched);
        }
        Frames(200);
        Shoot("ad-rewarded-watched").Dispose();
        _network.CloseFullScreen();

        VendraController.Instance.PlayInterstitial();
        Frames(30);
        ad = _network.FullScreenAd!;
        using (var interstitial = Shoot("ad-interstitial"))
        {
            // The patch starts 50 pixels from the right edge and is 40 wide, so it tests that the
            // ad reaches almost to that side.
            Assert.True(Distance(interstitial.Mean(w - 50, h / 3, 40, 40), ad) < 40, "the interstitial does not fill the window");
        }
        Frames(120);
        _network.CloseFullScreen();
        Frames(60);

        VendraController.Instance.CheckAndShowBannerAd("bottom", ZuConst.ADPos.HallBanner);
        Frames(10);
        ad = _network.BannerAd!;
        using (var banner = Shoot("ad-banner"))
        {
            Assert.True(Distance(banner.Mean(w / 2 - 20, h - 20, 40, 10), ad) < 60, "no banner along the bottom");
            // The limit is reversed here: the middle of the window must differ from the ad's tint,
            // which shows that the game is still visible there.
            Assert.True(Distance(banner.Mean(w / 2 - 20, h / 2, 40, 40), ad) > 60, "the banner covers more than the bottom");
        }

        VendraController.Instance.LoadNativeFeedAd(0.5f, 0.55f, 0.8f, 0.16f);
        Frames(30);
        ad = _network.CardAd!;
        using var card = Shoot("ad-native");
        // The samples treat (0.5, 0.55) as the card's centre with y counted upwards, so it lies
        // 0.45 down from the top. A height of 0.16 then covers 0.37 to 0.53 and a width of 0.8
        // covers 0.1 to 0.9: x = 0.82 is inside, while y = 0.25 in the next check is above the
        // card.
        Assert.True(Distance(card.Mean((int)(w * 0.82), (int)(h * 0.45) - 10, 20, 20), ad) < 60, "no card in the frame");
        Assert.True(Distance(card.Mean((int)(w * 0.5) - 10, (int)(h * 0.25), 20, 20), ad) > 60, "the card reaches outside its frame");
        plain.Dispose();
        VendraController.Instance.hideNativeFeedAd();
        VendraController.Instance.hideBannerAd();
        // The hidden banner's successor loads while the level goes on.
        Frames(30);

        // In the hall the banner runs along the bottom while the hall is shown.
        GameLoadingScene.GoToHall();
        Frames(90);
        Assert.NotNull(_run.Engine.Scenes.Find(HallHomeView.ObjectName));
        Assert.True(VendraController.Instance.BannerIsShow);
        // Read again because the banner hidden earlier has been replaced, and the new ad may have
        // another tint.
        ad = _network.BannerAd!;
        using var hall = Shoot("ad-banner-hall");
        Assert.True(Distance(hall.Mean(w / 2 - 20, h - 20, 40, 10), ad) < 60, "no banner along the bottom of the hall");
    }
}
