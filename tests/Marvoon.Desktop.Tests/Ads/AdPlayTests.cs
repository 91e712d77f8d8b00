/*
 * Plays rewarded videos and interstitials from the game's ad controller through the SDK bridge to
 * the desktop ad network, on simulated time. A test normally calls StartReady so the preloads are
 * in, starts an ad, steps the clock and taps the overlay's buttons. It then compares three views
 * of the same play: the network's full-screen state, the controller's callbacks and the recorded
 * notices. Time has to be stepped after each play or tap before its effects are checked, because
 * the answers arrive during later steps.
 */
using Marvoon.Desktop.Ads;
using Marvoon.Desktop.Tests.Sdk;
using System.Numerics;
using Marvoon.Engine.Scene;
using Marvoon.Engine.UI;
using Marvoon.Game.ads;
using Marvoon.Game.core;
using Marvoon.Game.platform;

namespace Marvoon.Desktop.Tests.Ads;

/// <summary>
/// The tests work on process-wide singletons such as the ad controller, and xUnit does not run
/// tests of one collection in parallel, so they cannot disturb each other's state.
/// </summary>
[Collection(GameSingletons.Name)]
public sealed class AdPlayTests : AdFixture
{
    /// <summary>
    /// Looked up again on each use, so it may only be read while the overlay object is in the
    /// scene.
    /// </summary>
    private AdOverlay Overlay => Host.Find(AdOverlay.ObjectName)!.GetComponent<AdOverlay>()!;

    [Fact]
    public void A_rewarded_video_watched_to_the_end_rewards_and_closes_in_that_order()
    {
        StartReady();
        Assert.Equal(VendraInitState.Init_success, Ads.InitState);
        Assert.Equal(VendraLoadState.Load_success, Ads.RewardLoadState);

        bool? rewarded = null;
        Assert.Equal(VendraErrorType.None, Ads.PlayReward("revive", ok => rewarded = ok));
        Seconds(0.2f);
        Assert.Equal(AdKind.Reward, Network.FullScreen);
        // Together with the 0.2 s above this passes the end of the countdown. Watching to the end
        // grants nothing yet: the callback is still unset until the close button is tapped.
        Seconds(DesktopAdNetwork.RewardSeconds);
        Assert.True(Network.RewardWatched);
        Assert.Null(rewarded);
        Assert.False(Overlay.SkipButton.activeInHierarchy);

        Host.TapObject(Overlay.CloseButton);
        Seconds(0.1f);
        Assert.Null(Network.FullScreen);
        Assert.True(rewarded);
        Assert.Equal([ZuConst.Event.NOTICE_VENDRA_REWARD_SUCCESS, ZuConst.Event.NOTICE_VENDRA_REWARD_ClOSE], Heard);
        Assert.True(Ads.lastRewardPlayTime > 0);
    }

    [Fact]
    public void A_rewarded_video_closed_during_its_countdown_gives_no_reward()
    {
        StartReady();
        bool? rewarded = null;
        Ads.PlayReward("revive", ok => rewarded = ok);
        Seconds(2f);
        Assert.False(Overlay.CloseButton.activeInHierarchy);

        // Skipping still answers the callback, with false rather than silence, and raises only the
        // close notice, so a waiting caller is released without a reward.
        Host.TapObject(Overlay.SkipButton);
        Seconds(0.1f);
        Assert.Null(Network.FullScreen);

        Assert.False(rewarded);
        Assert.Equal([ZuConst.Event.NOTICE_VENDRA_REWARD_ClOSE], Heard);
        Assert.Equal(0, Ads.lastRewardPlayTime);
    }

    [Fact]
    public void Without_an_answering_ad_sdk_every_play_fails_at_once_as_not_initialised()
    {
        // Start, unlike StartReady, does not start the ad SDK or wait for loads. Both plays must
        // therefore answer synchronously: the reward callback gets false, while the interstitial's
        // continuation still runs so the game can go on.
        Start((DesktopAdSettings.InitFailKey, "true"));
        bool? rewarded = null;
        var continued = false;

        Assert.Equal(VendraErrorType.Init_fail, Ads.PlayReward("revive", ok => rewarded = ok));
        Assert.Equal(VendraErrorType.Init_fail, Ads.PlayInterstitial(() => continued = true));

        Assert.False(rewarded);
        Assert.True(continued);
        Seconds(1f);
        Assert.Equal(VendraInitState.Init_fail, Ads.InitState);
    }

    [Fact]
    public void An_interstitial_announces_its_start_and_its_close()
    {
        StartReady();
        Assert.Equal(VendraLoadState.Load_success, Ads.InterstitialLoadState);
        var continued = 0;

        Assert.Equal(VendraErrorType.None, Ads.PlayInterstitial(() => continued++));
        Seconds(0.1f);
        // The continuation and the first close notice come as the ad starts, not when it goes
        // away. The real close below adds a second notice but must not run the continuation again.
        Assert.Equal(1, continued);
        Assert.Equal([ZuConst.Event.NOTICE_VENDRA_INTERSTITIAL_CLOSE], Heard);

        // This tap comes before InterstitialClosableSeconds have passed, so the ad has to stay up;
        // the same tap after the wait closes it.
        Host.TapObject(Overlay.CloseButton);
        Seconds(0.1f);
        Assert.Equal(AdKind.Interstitial, Network.FullScreen);
        Seconds(DesktopAdNetwork.InterstitialClosableSeconds);
        Host.TapObject(Overlay.CloseButton);
        Seconds(0.1f);

        Assert.Null(Network.FullScreen);
        Assert.Equal(1, continued);
        Assert.Equal([ZuConst.Event.NOTICE_VENDRA_INTERSTITIAL_CLOSE, ZuConst.Event.NOTICE_VENDRA_INTERSTITIAL_CLOSE], Heard);
        // One second outlasts the 0.5 s load delay, so the replacement interstitial has arrived.
        Seconds(1f);
        Assert.Equal(VendraLoadState.Load_success, Ads.InterstitialLoadState);
    }

    [Fact]
    public void A_full_window_ad_takes_every_touch_and_reports_a_tap_on_it_as_a_click()
    {
        StartReady();
        var canvas = new GameObject("GameCanvas").AddComponent<Canvas>();
        var rect = new GameObject("GameButton", canvas.transform).AddComponent<RectTransform>();
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.sizeDelta = Vector2.Zero;
        rect.gameObject.AddComponent<Image>();
        var gamePresses = 0;
        rect.gameObject.AddComponent<Button>().onClick.AddListener(() => gamePresses++);
        Host.Scene.Add(canvas.gameObject);
        var clicks = 0;
        SdkNotificationCenter.defaultCenter.addEventLisener(SdkEventType.VENDRA_INTERSTITIAL_CLICK, this, _ => clicks++);
        // A tap before the ad proves that the window-filling button really receives touches;
        // otherwise the unchanged count afterwards would prove nothing.
        Host.TapObject(rect.gameObject);
        Assert.Equal(1, gamePresses);

        Ads.PlayInterstitial();
        Seconds(0.1f);
        Host.TapObject(rect.gameObject);
        Seconds(0.1f);

        Assert.Equal(1, gamePresses);
        Assert.Equal(1, clicks);
    }
}
