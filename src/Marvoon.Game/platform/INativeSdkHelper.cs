namespace Marvoon.Game.platform;

/// <summary>
/// The native platform SDK's framework helper: one generic entry point taking a JSON command,
/// and named methods with positional arguments. Results come back later as encoded texts sent to
/// the bridge object's "onSDKFunctionResponseBack" (see <see cref="NativeMessages"/>).
/// </summary>
public interface INativeSdkHelper
{
    void callSDKFunction(string json);

    /// <summary>Hands a BI record to the SDK, which owns its delivery; <paramref name="json"/> is null for an empty record.</summary>
    void sendBiLog(int evtId, string? json);

    void SendOperatingLog(string evtName);

    void SendOperatingLog(string evtName, string json);

    void GetGoogleID();

    void ReInitAdSdk();

    void LoadRewardAd(string rewardId);

    void PlayRewardedVideo();

    void LoadInterstitialAd(string interstitialId);

    void PlayInterstitialVideo();

    void LoadBanner(int sizeType, string bannerId);

    void ShowBannerVideo(string position);

    void HideBannerVideo();

    void LoadNativeFeed(float x, float y, float width, float height, bool showAfterLoad, string nativeFeedId);

    void ShowNativeFeed(float x, float y);

    void HideNativeFeed();
}
