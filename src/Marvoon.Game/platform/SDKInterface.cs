using Marvoon.Engine.Logging;
using Marvoon.Game.net;

namespace Marvoon.Game.platform;

/// <summary>The one way the game reaches the native platform SDK: login, BI records, advertising id and ads.</summary>
public static class SDKInterface
{
    private const string Tag = "SDKInterface";

    /// <summary>Creates the identity record and the bridge; the platform login calls it first.</summary>
    public static void init()
    {
        _ = SDKBaseInfo.Instance;
        _ = androidSDKInterface.Instance;
    }

    public static void login(string loginType, string uuid) => Bridge.login(loginType, uuid);

    public static void loginByToken(string token, string type, string uuid) => Bridge.loginByToken(token, type, uuid);

    public static void sendBiLog(int evtId, string? json) => Bridge.sendBiLog(evtId, json);

    public static void SendOperatingLog(string evtId, string? json) => Bridge.SendOperatingLog(evtId, json);

    public static void GetGoogleID() => Bridge.GetGoogleID();

    /// <summary>The store's pay list is not used by this game; the request is only noted.</summary>
    public static void GetPayList() => Log.Debug(Tag, "GetPayList: no pay list on this platform");

    public static void reInitVendra() => Bridge.reInitVendra();

    public static void loadRewardvideo(string rewardId) => Bridge.loadRewardvideo(rewardId);

    public static void playRewardvideo() => Bridge.playRewardvideo();

    public static void loadInterstitialVideo(string interstitialId) => Bridge.loadInterstitialVideo(interstitialId);

    public static void playInterstitialVideo() => Bridge.playInterstitialVideo();

    public static void loadBannerAd(int sizetype, string bannerId) => Bridge.loadBannerAd(sizetype, bannerId);

    public static void showBannerAd(string position) => Bridge.showBannerAd(position);

    public static void hideBannerAd() => Bridge.hideBannerAd();

    public static void loadNativeFeedAd(float x, float y, float width, float height, bool showAfterLoad, string nativeFeedId) =>
        Bridge.loadNativeFeedAd(x, y, width, height, showAfterLoad, nativeFeedId);

    public static void showNativeFeedAd(float x, float y) => Bridge.showNativeFeedAd(x, y);

    public static void hideNativeFeedAd() => Bridge.hideNativeFeedAd();

    private static androidSDKInterface Bridge => androidSDKInterface.Instance;
}
