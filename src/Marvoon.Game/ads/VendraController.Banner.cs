using Marvoon.Engine.Logging;
using Marvoon.Game.analytics;
using Marvoon.Game.core;
using Marvoon.Game.platform;

namespace Marvoon.Game.ads;

// Banners and native-feed (info) ads.
public sealed partial class VendraController
{
    /// <summary>
    /// Shows a banner at the SDK placement <paramref name="adPos"/> ("bottom") for the ad position
    /// <paramref name="windowName"/> ("HallBanner") when the position may show one now.
    /// </summary>
    public void CheckAndShowBannerAd(string adPos, string windowName)
    {
        if (!CheckCanShowBannerAd(windowName))
        {
            Step("Can not ShowBannerAd");
            return;
        }
        Step("ShowBannerAd");
        if (_vendraInitState == VendraInitState.Init_success && _vendraBannerAdLoadState == VendraLoadState.Load_success)
        {
            SDKInterface.showBannerAd(adPos);
        }
        _bannerWindow = windowName ?? "";
    }

    /// <summary>The banner switch, the position's start level, then its daily maximum.</summary>
    public bool CheckCanShowBannerAd(string pos) =>
        CheckCanShowAdBySwitch(AdType.Banner)
        && CurrentLevel >= AdModel.GetAdStartLevel(pos)
        && CheckCanShowAdByPlayTimes(pos, AdType.Banner);

    /// <summary>Takes the banner off the screen and has the next one loaded.</summary>
    public void hideBannerAd()
    {
        SDKInterface.hideBannerAd();
        _vendraBannerAdLoadState = VendraLoadState.None;
        OnBannerAdClose(null);
    }

    private void OnBannerAdShow(SdkNotification notification)
    {
        Step("OnBannerAdShow");
        BIClientLog.SHOW_BANNER_AD(_bannerWindow);
        _bannerIsShow = true;
        if (_bannerWindow.Length > 0) AdModel.AddBannerUseTime(_bannerWindow);
    }

    private void OnBannerAdClicked(SdkNotification notification)
    {
        Step("OnBannerAdClicked");
        BIClientLog.CLICK_BANNER_AD(_bannerWindow);
    }

    private void OnBannerAdClose(SdkNotification? notification)
    {
        Step("OnBannerAdClose");
        BIClientLog.HIDE_BANNER_AD(_bannerWindow);
        _bannerIsShow = false;
        ReloadAfterUse(AdType.Banner);
        ReportCount(AdType.Banner);
    }

    private void OnBannerAdLoadSuccess(SdkNotification notification)
    {
        Step("OnBannerAdLoadSuccess");
        BIClientLog.LOAD_BANNER_AD_SUCCESS();
        CancelTimer(ref _loadBannerAdTimer);
        _vendraBannerAdLoadState = VendraLoadState.Load_success;
        ReportLoaded(notification, AdType.Banner, out _);
        Notice(ZuConst.Event.NOTICE_VENDRA_LOAD_BANNER_SUCCESS);
    }

    private void OnBannerAdLoadFail(SdkNotification notification)
    {
        Step("OnBannerAdLoadFail");
        _vendraBannerAdLoadState = VendraLoadState.Load_fail;
        ScheduleReload(AdType.Banner);
        BIClientLog.LOAD_BANNER_AD_FAIL();
    }

    // ---- native feed ----

    /// <summary>
    /// Shows a native-feed ad in a frame given in screen fractions (x, y the centre; origin lower left):
    /// the loaded ad when the frame's size matches the last one, else a new ad loaded for the frame and shown.
    /// </summary>
    public void LoadNativeFeedAd(float x, float y, float width, float height)
    {
        Log.Debug(Tag, "x : " + x + "   y : " + y + "  width : " + width + "   height : " + height);
        if (_vendraNativeFeedLoadState == VendraLoadState.Load_success
            && (int)width == (int)_lastNativeFeedFrame.width && (int)height == (int)_lastNativeFeedFrame.height)
        {
            SDKInterface.showNativeFeedAd(x, y);
            return;
        }
        _lastNativeFeedFrame = new NativeFeedFrame(x, y, width, height);
        _vendraNativeFeedLoadState = VendraLoadState.Load_loading;
        SDKInterface.loadNativeFeedAd(x, y, width, height, true, "");
    }

    /// <summary>Takes the native-feed ad off the screen and has the next one loaded.</summary>
    public void hideNativeFeedAd()
    {
        BIClientLog.HIDE_NATIVEFEED_AD();
        SDKInterface.hideNativeFeedAd();
        _vendraNativeFeedLoadState = VendraLoadState.None;
        OnNativeFeedClose(null);
    }

    private void OnNativeFeedShow(SdkNotification notification)
    {
        Step("OnNativeFeedShow");
        BIClientLog.SHOW_NATIVEFEED_AD();
        Notice(ZuConst.Event.NOTICE_VENDRA_INFOAD_SUCCESS);
    }

    private void OnNativeFeedClicked(SdkNotification notification) => Step("OnNativeFeedClicked");

    /// <summary>A closed or disliked native ad: the next one is loaded (not shown) for the same frame.</summary>
    private void OnNativeFeedClose(SdkNotification? notification)
    {
        Step("OnNativeFeedClose");
        _vendraNativeFeedLoadState = VendraLoadState.Load_loading;
        Load(AdType.NativeFeed, showAfterLoad: false);
        ReportCount(AdType.NativeFeed);
    }

    private void OnNativeFeedLoadSuccess(SdkNotification notification)
    {
        Step("OnNativeFeedLoadSuccess");
        BIClientLog.LOAD_NATIVEFEED_AD_SUCCESS();
        CancelTimer(ref _loadNativeFeedTimer);
        _vendraNativeFeedLoadState = VendraLoadState.Load_success;
        if (ReportLoaded(notification, AdType.NativeFeed, out _)) Notice(ZuConst.Event.NOTICE_VENDRA_INFOAD_LOAD_SUCCESS);
    }

    private void OnNativeFeedLoadFail(SdkNotification notification)
    {
        Step("OnNativeFeedLoadFail");
        _vendraNativeFeedLoadState = VendraLoadState.Load_fail;
        ScheduleReload(AdType.NativeFeed);
        BIClientLog.LOAD_NATIVEFEED_AD_FAIL();
        Notice(ZuConst.Event.NOTICE_VENDRA_INFOAD_FAIL);
    }
}
