/*
 * Plays the ad controller (Ads) against the desktop ad network (Network), with Seconds moving time
 * forward between steps. A test starts the SDK with chosen settings, asks for ads, then reads load
 * states, request counts, analytics records (Bi), game events (Heard) or messages to the server
 * (Sent). Waits are set just before or just after a deadline, so their sums matter: changing one
 * can move a later check to the wrong side.
 */
using System.Text.Json.Nodes;
using Marvoon.Desktop.Ads;
using Marvoon.Desktop.Tests.Sdk;
using Marvoon.Engine.Application;
using Marvoon.Game.ads;
using Marvoon.Game.analytics;
using Marvoon.Game.core;
using Marvoon.Game.models;
using Marvoon.Game.platform;

namespace Marvoon.Desktop.Tests.Ads;

/// <summary>The ad controller's rules, played through the real bridge against the desktop ad network.</summary>
[Collection(GameSingletons.Name)]
public sealed class AdControllerTests : AdFixture
{
    [Fact]
    public void It_subscribes_to_the_twenty_four_ad_events_in_order()
    {
        // The comparison is exact, so adding, dropping or moving a subscription means changing
        // this list as well.
        Assert.Equal(
        [
            "VENDRA_INIT_SUCCESS", "VENDRA_INIT_FAIL", "VENDRA_REWARD_LOAD_SUCCESS", "VENDRA_REWARD_LOAD_FAIL",
            "VENDRA_REWARD_PLAYBACK_ERROR", "VENDRA_REWARD_CLOSED", "VENDRA_REWARD_COMPLETED", "VENDRA_REWARD_CLICK",
            "VENDRA_REWARD_START", "VENDRA_INTERSTITIAL_LOAD_SUCCESS", "VENDRA_INTERSTITIAL_LOAD_FAIL",
            "VENDRA_INTERSTITIAL_PLAY_START", "VENDRA_INTERSTITIAL_PLAYBACK_ERROR", "VENDRA_INTERSTITIAL_CLOSED",
            "VENDRA_BANNERAD_LOAD_FAILED", "VENDRA_BANNERAD_CLICKED", "VENDRA_BANNERAD_WILL_SHOW", "VENDRA_BANNERAD_CLOSED",
            "VENDRA_BANNERAD_LOAD_SUCCESS", "VENDRA_NATIVEFEED_LOAD_FAILED", "VENDRA_NATIVEFEED_CLICKED",
            "VENDRA_NATIVEFEED_WILL_SHOW", "VENDRA_NATIVEFEED_DISLIKE", "VENDRA_NATIVEFEED_LOAD_SUCCESS",
        ], Ads.RegisteredEvents);
    }

    [Fact]
    public void Before_the_sdk_starts_nothing_loads_and_the_native_frame_is_forgotten()
    {
        // No time passes after Start, so the SDK has not yet reported that it is up.
        Start();
        Ads.LoadNativeFeedAd(0.5f, 0.5f, 0.8f, 0.2f);
        Assert.True(Ads.CanShowInterstitial);

        Ads.LoadAd();

        Assert.Equal(default, Ads.LastNativeFeedFrame);
        // The counts cannot be negative, so a sum of zero means that none of the three kinds was
        // requested.
        Assert.Equal(0, Network.LoadRequests(AdKind.Reward) + Network.LoadRequests(AdKind.Interstitial) + Network.LoadRequests(AdKind.Banner));
        Assert.Equal(VendraLoadState.None, Ads.RewardLoadState);
    }

    [Fact]
    public void A_failed_start_is_reported_retried_after_five_seconds_and_a_later_success_loads_every_kind()
    {
        Start((DesktopAdSettings.InitFailKey, "true"));
        // This play comes before the SDK is up. The counts at the end show that it leaves no load
        // request of its own behind.
        Ads.PlayReward("revive");
        Seconds(0.5f);
        Assert.Equal(VendraInitState.Init_fail, Ads.InitState);
        var fail = Assert.Single(Bi(), b => b.Id == BIEventId.AD_SDK_INIT_FAIL).Record!;
        Assert.Equal("-1", fail["param_0"]!.GetValue<string>());
        Assert.Contains("Ads.InitFail", fail["param_1"]!.GetValue<string>());
        var asked = Network.ReInitRequests;

        // The SDK comes up at the retry 5 s after the failure; a failure reported after that changes nothing.
        Network.Settings = Network.Settings with { InitFail = false };
        // This makes 5.0 s since the start. The failure arrived a little after the start, so its
        // five seconds are not over yet; at 5.4 s they are.
        Seconds(4.5f);
        Assert.Equal(asked, Network.ReInitRequests);
        Seconds(0.4f);
        Assert.Equal(asked + 1, Network.ReInitRequests);
        Seconds(0.3f);
        Assert.Equal(VendraInitState.Init_success, Ads.InitState);
        // Sends a late failure through the bridge after the success. The next 6 s are longer than
        // the retry delay, so a wrongly planned retry would show up in the count.
        Deliver(new JsonObject { ["responseCmd"] = "vendra_init_fail", ["code"] = "9" });
        Seconds(6f);

        Assert.Equal(VendraInitState.Init_success, Ads.InitState);
        Assert.Equal(asked + 1, Network.ReInitRequests);
        Assert.Single(Bi(), b => b.Id == BIEventId.AD_SDK_INIT_FAIL);
        Assert.Single(Bi(), b => b.Id == BIEventId.AD_SDK_INIT_SUCCESS);
        // One request for each kind, made once the SDK was up.
        Assert.Equal([1, 1, 1], new[] { AdKind.Reward, AdKind.Interstitial, AdKind.Banner }.Select(Network.LoadRequests));
        Assert.Equal(VendraLoadState.Load_success, Ads.RewardLoadState);
    }

    [Fact]
    public void A_second_rewarded_play_within_ten_seconds_of_a_failed_one_asks_for_no_second_load()
    {
        StartReady((DesktopAdSettings.FillKey, "never"));
        // Gives the first load time to fail, so that the plays below meet a failed state and not a
        // running load.
        Seconds(10f);
        Assert.Equal(VendraLoadState.Load_fail, Ads.RewardLoadState);
        var before = Network.LoadRequests(AdKind.Reward);

        Assert.Equal(VendraErrorType.Load_fail, Ads.PlayReward("revive"));
        // The refused play itself asks for a new load, and the second play 0.6 s later must not
        // add another.
        Assert.Equal(before + 1, Network.LoadRequests(AdKind.Reward));
        Seconds(0.6f);
        Assert.Equal(VendraErrorType.Load_fail, Ads.PlayReward("revive"));

        Assert.Equal(before + 1, Network.LoadRequests(AdKind.Reward));
        // Both refusals are recorded, including the one that starts no load.
        var reasons = Bi().Where(b => b.Id == BIEventId.PLAY_REWARD_PLAY_FAIL_REASON).Select(b => b.Record!["error"]!.GetValue<string>());
        Assert.Equal(["Load_fail", "Load_fail"], reasons);
    }

    [Fact]
    public void Without_the_network_plays_and_gates_refuse_without_touching_the_sdk()
    {
        StartReady((DesktopAdSettings.FillKey, "never"));
        ((AppServices)Host.Engine.App).ForcedReachability = NetworkReachability.NotReachable;
        var before = Network.LoadRequests(AdKind.Reward);

        // With the same fill setting but a working network this play returns Load_fail. NET_error
        // therefore shows that the network is checked before the load state.
        Assert.Equal(VendraErrorType.NET_error, Ads.PlayReward("revive"));
        Assert.False(Ads.CheckCanShowAD(ZuConst.ADPos.GameReviveReward, AdType.Incentive));
        Assert.False(Ads.CanPlayInfoAd(ZuConst.ADPos.GameFailInfo));

        Assert.Equal(before, Network.LoadRequests(AdKind.Reward));
    }

    [Fact]
    public void A_completed_rewarded_video_holds_interstitials_back_and_is_counted_on_the_server()
    {
        StartReady();
        var socket = Connect();
        UserInfoModel.Instance.data.currentLevel = 30;
        // Shows that level 30 allows the interstitial beforehand, so the later refusal can only
        // come from the rewarded video.
        Assert.True(Ads.CheckCanShowADForInsert(ZuConst.ADPos.VictoryPlayInsert));

        Ads.PlayReward("revive", _ => { });
        // Runs just past the end of the video so that it counts as completed. Closing is a
        // separate step, and its events need a moment to arrive.
        Seconds(DesktopAdNetwork.RewardSeconds + 0.1f);
        Network.CloseFullScreen();
        Seconds(0.1f);

        Assert.False(Ads.CheckCanShowADForInsert(ZuConst.ADPos.VictoryPlayInsert));
        // The refused check writes this record itself. Last picks the newest one, in case earlier
        // refusals are in the log.
        var refusal = Bi().Last(b => b.Id == BIEventId.PLAY_INSERT_PLAY_FAIL).Record!;
        Assert.Equal("reward_time", refusal["error"]!.GetValue<string>());
        Assert.Equal("reward", Assert.Single(Sent(socket, "ad_count"))["type"]!.GetValue<string>());

        // The next video loads and its provider is reported.
        Seconds(1f);
        // The socket was connected after the first video had loaded, so the single message belongs
        // to the next one.
        var saved = Assert.Single(Sent(socket, "save_ad_info"));
        Assert.Equal("reward", saved["adType"]!.GetValue<string>());
        Assert.Equal(DesktopAdNetwork.Provider, saved["ad_info"]!["provider"]!.GetValue<string>());
        Assert.Equal("0", saved["ad_info"]!["price"]!.GetValue<string>());
        Assert.Contains(Bi(), b => b.Id == BIEventId.Load_AD_Info);
    }

    [Fact]
    public void A_playback_error_fails_the_play_and_reloads_ten_seconds_later()
    {
        StartReady((DesktopAdSettings.PlaybackErrorKey, "true"));
        // Starts as null so that a callback that never runs is told apart from one that reports
        // false: Assert.False fails on null.
        bool? rewarded = null;
        var continued = 0;

        // Both plays are accepted at first; the error reaches the controller only as time passes.
        Assert.Equal(VendraErrorType.None, Ads.PlayReward("revive", ok => rewarded = ok));
        Assert.Equal(VendraErrorType.None, Ads.PlayInterstitial(() => continued++));
        Seconds(0.1f);

        Assert.False(rewarded);
        // The interstitial's callback runs after an error too, so the game goes on instead of
        // waiting.
        Assert.Equal(1, continued);
        Assert.Equal([ZuConst.Event.NOTICE_VENDRA_REWARD_FAIL, ZuConst.Event.NOTICE_VENDRA_INTERSTITIAL_FAIL], Heard);
        Assert.Equal(VendraLoadState.Load_fail, Ads.RewardLoadState);
        Assert.Equal(VendraLoadState.Load_fail, Ads.InterstitialLoadState);
        var interstitialError = Bi().Single(b => b.Id == BIEventId.PLAY_INSERT_PLAY_FAIL).Record!["error"]!.GetValue<string>();
        Assert.Contains("vendra_interstitial_playBack_error", interstitialError);

        var loads = Network.LoadRequests(AdKind.Reward);
        // With the 0.1 s above this makes 9.9 s, just short of the reload. The next wait reaches
        // 10.2 s.
        Seconds(9.8f);
        Assert.Equal(loads, Network.LoadRequests(AdKind.Reward));
        Seconds(0.3f);
        Assert.Equal(loads + 1, Network.LoadRequests(AdKind.Reward));
        Seconds(1f);
        Assert.Equal(VendraLoadState.Load_success, Ads.RewardLoadState);
    }

    [Fact]
    public void A_banner_shows_where_allowed_is_counted_and_hiding_it_asks_for_the_next_of_the_same_size()
    {
        StartReady();
        var socket = Connect();
        // High enough for the hall banner; the next test makes the same call at level 1 and is
        // refused.
        UserInfoModel.Instance.data.currentLevel = 30;
        Assert.Equal(VendraLoadState.Load_success, Ads.BannerLoadState);

        Ads.CheckAndShowBannerAd("bottom", ZuConst.ADPos.HallBanner);
        Seconds(0.1f);
        Assert.True(Ads.BannerIsShow);
        Assert.True(Network.BannerVisible);
        // Showing the banner adds to the play count kept for this position.
        Assert.Equal(1, AdsConfigModel.Instance.GetHasPlayTimes(ZuConst.ADPos.HallBanner));

        var loads = Network.LoadRequests(AdKind.Banner);
        Ads.hideBannerAd();
        Assert.False(Ads.BannerIsShow);
        Assert.False(Network.BannerVisible);
        Assert.Equal(VendraLoadState.Load_loading, Ads.BannerLoadState);
        // No time passes between hiding and this check, so the next load is requested by the hide
        // call itself.
        Assert.Equal(loads + 1, Network.LoadRequests(AdKind.Banner));
        Assert.Equal(BannerAdSizeType.BannerLargerSizeCN, Ads.LastBannerSizeType);
        // Exactly one message: hiding the banner and loading the next one are not counted as
        // another showing.
        Assert.Equal("bannerAd", Assert.Single(Sent(socket, "ad_count"))["type"]!.GetValue<string>());
    }

    [Fact]
    public void A_banner_below_its_start_level_is_not_shown()
    {
        StartReady();
        // The SDK is ready and the call is the one from the test above, so the level is what stops
        // the banner.
        UserInfoModel.Instance.data.currentLevel = 1;

        Ads.CheckAndShowBannerAd("bottom", ZuConst.ADPos.HallBanner);
        Seconds(0.1f);

        Assert.False(Network.BannerVisible);
        Assert.Equal("", Ads.BannerWindow);
    }

    [Fact]
    public void A_native_ad_loads_into_its_frame_shows_and_is_reused_for_a_frame_of_the_same_size()
    {
        StartReady();
        var socket = Connect();

        Ads.LoadNativeFeedAd(0.5f, 0.3f, 0.8f, 0.15f);
        Seconds(AdFixture.LoadDelay + 0.1f);
        Assert.Equal((0.5f, 0.3f, 0.8f, 0.15f), Network.CardFrame);
        // The load event must come before the shown event.
        Assert.Equal([ZuConst.Event.NOTICE_VENDRA_INFOAD_LOAD_SUCCESS, ZuConst.Event.NOTICE_VENDRA_INFOAD_SUCCESS], Heard);

        Ads.hideNativeFeedAd();
        Assert.Null(Network.CardFrame);
        // Hiding has asked for the next ad. Once this wait is over it is loaded but must stay
        // hidden until a frame asks for it.
        Seconds(AdFixture.LoadDelay + 0.1f);
        Assert.Null(Network.CardFrame);
        Assert.Equal(VendraLoadState.Load_success, Ads.NativeFeedLoadState);

        var loads = Network.LoadRequests(AdKind.NativeFeed);
        Ads.LoadNativeFeedAd(0.5f, 0.6f, 0.7f, 0.2f);
        Seconds(0.1f);
        Assert.Equal(loads, Network.LoadRequests(AdKind.NativeFeed));
        // The loaded ad is moved, not loaded again. It takes the new position (0.5, 0.6) but keeps
        // the 0.8 by 0.15 it was loaded for, although the frame asks for 0.7 by 0.2.
        Assert.Equal((0.5f, 0.6f, 0.8f, 0.15f), Network.CardFrame);
        // The ad has been on screen twice by now, yet one message has been sent.
        Assert.Equal("nativeFeed", Assert.Single(Sent(socket, "ad_count"))["type"]!.GetValue<string>());
    }

    [Fact]
    public void A_native_ad_preloaded_for_no_frame_shows_at_the_size_of_the_window_frames()
    {
        StartReady();
        // Goes straight to the SDK with no frame, and with false so that the ad loads without
        // being shown.
        SDKInterface.loadNativeFeedAd(0f, 0f, 0f, 0f, false, "");
        Seconds(AdFixture.LoadDelay + 0.1f);
        Assert.Equal(VendraLoadState.Load_success, Ads.NativeFeedLoadState);

        Ads.LoadNativeFeedAd(0.5f, 0.13f, 0.83f, 0.16f);
        Seconds(0.1f);

        // The position comes from the frame, but the size is the network's default card size,
        // because the ad was loaded without one.
        Assert.Equal((0.5f, 0.13f, DesktopAdNetwork.DefaultCardSize.Width, DesktopAdNetwork.DefaultCardSize.Height), Network.CardFrame);
    }

    [Fact]
    public void A_native_ad_that_finds_no_fill_fails_and_is_tried_again()
    {
        StartReady((DesktopAdSettings.FillKey, "never"));

        Ads.LoadNativeFeedAd(0.5f, 0.3f, 0.8f, 0.15f);
        Seconds(AdFixture.LoadDelay + 0.1f);

        Assert.Equal([ZuConst.Event.NOTICE_VENDRA_INFOAD_FAIL], Heard);
        Assert.Equal(VendraLoadState.Load_fail, Ads.NativeFeedLoadState);
        // Together with the wait above this runs 10.1 s past the load delay, enough for one retry:
        // the first request plus one makes two.
        Seconds(10f);
        Assert.Equal(2, Network.LoadRequests(AdKind.NativeFeed));
    }

    [Fact]
    public void A_native_ad_still_loading_when_it_is_hidden_never_shows()
    {
        StartReady();

        // The true asks for the ad to be shown as soon as it has loaded, which the hide call below
        // must cancel.
        SDKInterface.loadNativeFeedAd(0.5f, 0.3f, 0.8f, 0.15f, true, "");
        // Must stay shorter than LoadDelay, or the ad would already be on screen when it is
        // hidden.
        Seconds(0.1f);
        SDKInterface.hideNativeFeedAd();
        Seconds(AdFixture.LoadDelay + 0.1f);

        Assert.Null(Network.CardFrame);
        // Hiding cancels the showing but not the load, so the ad remains ready for a later frame.
        Assert.True(Network.IsLoaded(AdKind.NativeFeed));
        Assert.DoesNotContain(ZuConst.Event.NOTICE_VENDRA_INFOAD_SUCCESS, Heard);
    }
}
