using System.Text.Json.Nodes;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Scene;
using Marvoon.Game.core;
using Marvoon.Game.net;

namespace Marvoon.Game.platform;

/// <summary>
/// The SDK command bridge on a platform whose native SDK speaks JSON commands and named calls
/// (the phone SDK and the desktop SDK alike). Outgoing, it calls the native framework helper;
/// incoming, the native side sends every result as one encoded text to
/// <see cref="onSDKFunctionResponseBack"/>, which decodes it and dispatches the matching event
/// on <see cref="SdkNotificationCenter.defaultCenter"/>. It lives on the object "androidSDKInterface",
/// created on first use and kept across scene loads.
/// </summary>
public sealed class androidSDKInterface : Component, INativeMessageReceiver
{
    public const string ObjectName = "androidSDKInterface";
    public const string ResponseMethod = "onSDKFunctionResponseBack";
    private const string Tag = "SDKInterface";

    private static readonly object Gate = new();
    private static androidSDKInterface? _instance;

    private INativeSdkHelper? _frameworkHelper;

    /// <summary>The bridge of the running engine: an existing one, else a new object kept across scenes.</summary>
    public static androidSDKInterface Instance
    {
        get
        {
            lock (Gate)
            {
                var engine = GameServices.Engine;
                if (_instance is not null && IsLiveIn(_instance, engine)) return _instance;
                _instance = engine.Scenes.FindObjectOfType<androidSDKInterface>(includeInactive: true);
                if (_instance is null)
                {
                    var go = new GameObject(ObjectName);
                    engine.Scenes.DontDestroyOnLoad(go);
                    _instance = go.AddComponent<androidSDKInterface>();
                }
                return _instance;
            }
        }
    }

    public bool OnNativeMessage(string methodName, string message)
    {
        if (methodName != ResponseMethod) return false;
        onSDKFunctionResponseBack(message);
        return true;
    }

    // ---- outgoing JSON commands ----

    public void login(string loginType, string uuid)
    {
        var command = new JsonObject
        {
            ["cmd"] = "login",
            ["loginType"] = string.IsNullOrEmpty(loginType) ? "guest" : loginType,
        };
        SendCommand(command);
    }

    public void loginByToken(string token, string type, string uuid)
    {
        var command = new JsonObject
        {
            ["cmd"] = "loginByToken",
            ["loginType"] = string.IsNullOrEmpty(type) ? "facebook" : type,
            ["token"] = token ?? "",
        };
        SendCommand(command);
    }

    // ---- outgoing direct calls ----

    public void sendBiLog(int evtId, string? json) =>
        Call("sendBiLog", h => h.sendBiLog(evtId, string.IsNullOrEmpty(json) ? null : json));

    public void SendOperatingLog(string evtName, string? json)
    {
        if (string.IsNullOrEmpty(json)) Call("SendOperatingLog", h => h.SendOperatingLog(evtName));
        else Call("SendOperatingLog", h => h.SendOperatingLog(evtName, json));
    }

    public void GetGoogleID() => Call("GetGoogleID", h => h.GetGoogleID());

    public void reInitVendra() => Call("ReInitAdSdk", h => h.ReInitAdSdk());

    public void loadRewardvideo(string rewardId) => Call("LoadRewardAd", h => h.LoadRewardAd(rewardId));

    public void playRewardvideo() => Call("PlayRewardedVideo", h => h.PlayRewardedVideo());

    public void loadInterstitialVideo(string interstitialId) =>
        Call("LoadInterstitialAd", h => h.LoadInterstitialAd(interstitialId));

    public void playInterstitialVideo() => Call("PlayInterstitialVideo", h => h.PlayInterstitialVideo());

    public void loadBannerAd(int sizetype, string bannerId) => Call("LoadBanner", h => h.LoadBanner(sizetype, bannerId));

    public void showBannerAd(string position) => Call("ShowBannerVideo", h => h.ShowBannerVideo(position));

    public void hideBannerAd() => Call("HideBannerVideo", h => h.HideBannerVideo());

    public void loadNativeFeedAd(float x, float y, float width, float height, bool showAfterLoad, string nativeFeedId) =>
        Call("LoadNativeFeed", h => h.LoadNativeFeed(Round2(x), Round2(y), Round2(width), Round2(height), showAfterLoad, nativeFeedId));

    public void showNativeFeedAd(float x, float y) => Call("ShowNativeFeed", h => h.ShowNativeFeed(x, y));

    public void hideNativeFeedAd() => Call("HideNativeFeed", h => h.HideNativeFeed());

    // ---- incoming ----

    /// <summary>
    /// Decodes one native response and dispatches its event. Undecodable or unknown responses are
    /// logged and dropped; a listener's exception stops the dispatch and reaches the caller.
    /// </summary>
    public void onSDKFunctionResponseBack(string? responseStr)
    {
        if (responseStr is null) return;
        var response = SdkResponse.Decode(responseStr);
        if (response.Error is not null)
        {
            Log.Error(Tag, response.Error);
            if (responseStr.Length > SdkResponse.MaxEncodedLength)
            {
                Log.Error(Tag, $"response of {responseStr.Length} chars is longer than {SdkResponse.MaxEncodedLength}");
            }
        }
        Log.Debug(Tag, "callbackContent:" + SdkJson.Shorten(SdkJson.WriteMasked(response.Map)));

        var command = response.Command;
        if (command is null)
        {
            Log.Warning(Tag, "onSDKFunctionResponseBack : no responseCmd or cmd; response dropped");
            return;
        }
        var commandText = response.CommandText;
        if (commandText is null || !SdkResponseTable.Routes.TryGetValue(commandText, out var route))
        {
            Log.Info(Tag, "onSDKFunctionResponseBack : " + SdkJson.Shorten(commandText ?? JsonEx.ToJson(command), 256));
            return;
        }

        if (route.LogDebug) Log.Debug(Tag, "onSDKFunctionResponseBack " + commandText);
        if (route.LogError) Log.Error(Tag, "onSDKFunctionResponseBack " + commandText + " : " + SdkJson.Shorten(SdkJson.WriteMasked(response.Map), 512));
        if (commandText == "login_success")
        {
            SDKBaseInfo.UserInfo.sourceRet = response.Map;
            SDKBaseInfo.UserInfo.userId = SdkResponse.ReadInt(response.Map["userId"]);
        }
        if (route.BiId is { } biId) sendBiLog(biId, null);
        SdkNotificationCenter.defaultCenter.dispatchEventLisener(route.Event, null, response.Text);
    }

    /// <summary>Forgets the bridge (tests start each case with a fresh one).</summary>
    internal static void Reset()
    {
        lock (Gate) _instance = null;
    }

    /// <summary>Sends a JSON command, after a BI copy of it whose token is masked.</summary>
    private void SendCommand(JsonObject command)
    {
        var json = JsonEx.ToJson(command);
        var biCopy = SdkJson.WriteMasked(command);
        sendBiLog(SdkResponseTable.BiLoginStarted, biCopy);
        Call("callSDKFunction", h => h.callSDKFunction(json));
    }

    private void Call(string method, Action<INativeSdkHelper> call)
    {
        var helper = FrameworkHelper();
        if (helper is null)
        {
            Log.Debug(Tag, $"{method}: the platform has no SDK helper; call dropped");
            return;
        }
        call(helper);
    }

    /// <summary>Looked up on the first call and kept; a platform that has none yet is asked again next time.</summary>
    private INativeSdkHelper? FrameworkHelper() => _frameworkHelper ??= NativePlatform.Current.GetFrameworkHelper();

    private static bool IsLiveIn(androidSDKInterface bridge, Marvoon.Engine.EngineContext engine) =>
        !bridge.IsDestroyed && bridge.gameObject.scene is not null && ReferenceEquals(bridge.Engine, engine);

    private static float Round2(float value) => (float)Math.Round(value, 2);
}
