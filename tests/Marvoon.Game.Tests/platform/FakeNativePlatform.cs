/*
 * Stands in for the native SDK so that tests can assert on outgoing calls and feed responses back
 * in. Installed as NativePlatform.Current, it also hands itself out as the SDK helper, the
 * attribution SDK and the crash reporter, so one Calls list shows the order across them. A JSON
 * command arriving in callSDKFunction is looked up in Script by its cmd, and each scripted
 * response goes through Respond to the bridge object before the call returns.
 */
using System.Text;
using Marvoon.Game.analytics;
using Marvoon.Game.platform;

namespace Marvoon.Game.Tests.platform;

/// <summary>
/// A scripted native side: records every call as "Method(args)" and answers a JSON command with
/// the responses scripted for it, encoded and delivered as the native SDK does.
/// </summary>
public sealed class FakeNativePlatform : INativePlatform, INativeSdkHelper, IAttributionSdk, ICrashReporter
{
    /// <summary>
    /// Holds calls in order of arrival. TrackRichEvent goes to Tracked instead, and
    /// GetFrameworkHelper and GetAppsFlyerId leave no entry.
    /// </summary>
    public List<string> Calls { get; } = [];

    /// <summary>
    /// Repeats the sendBiLog calls in structured form, so a test can compare ids without parsing
    /// the text in Calls; a null Json stays null here.
    /// </summary>
    public List<(int Id, string? Json)> BiLogs { get; } = [];

    public List<(string Name, Dictionary<string, string> Values)> Tracked { get; } = [];

    /// <summary>Command name → raw JSON responses to deliver when it arrives.</summary>
    public Dictionary<string, string[]> Script { get; } = [];

    public int DeviceHelpersCreated { get; private set; }

    /// <summary>
    /// Read by the device helper at each call, so a test may change it after the helper exists;
    /// null is returned as null.
    /// </summary>
    public string? Imei { get; set; } = "";

    public string? AndroidId { get; set; } = "a1b2c3d4e5f60718";

    public string AppsFlyerId { get; set; } = "";

    public IAttributionSdk Attribution => this;

    public ICrashReporter CrashReporter => this;

    /// <summary>
    /// Order matters: the text goes through Utils.utf8Encode first, and only then are its UTF-8
    /// bytes turned into Base64.
    /// </summary>
    public static string Encode(string json) =>
        Convert.ToBase64String(Encoding.UTF8.GetBytes(Utils.utf8Encode(json)));

    /// <summary>
    /// Looks up GameServices.Engine at call time, so a test that swaps the engine gets the response
    /// in the new one. The result of Send is discarded; tests that need it call Send themselves.
    /// </summary>
    public static void Respond(string json) =>
        NativeMessages.Send(Marvoon.Game.core.GameServices.Engine.Scenes, androidSDKInterface.ObjectName, androidSDKInterface.ResponseMethod, Encode(json));

    public INativeSdkHelper? GetFrameworkHelper() => this;

    public INativeDeviceHelper? CreateDeviceHelper(string className)
    {
        // Counts creations so a test can prove that the helper is reused rather than built for
        // each query.
        DeviceHelpersCreated++;
        Calls.Add($"new {className}");
        return new DeviceHelper(this);
    }

    public void callSDKFunction(string json)
    {
        // Recorded before parsing, so the call is listed even if the JSON turns out to be
        // malformed and Parse throws.
        Calls.Add($"callSDKFunction({json})");
        // A command without cmd becomes the empty string, while a cmd that is not a string makes
        // GetValue throw.
        var cmd = System.Text.Json.Nodes.JsonNode.Parse(json)?["cmd"]?.GetValue<string>() ?? "";
        if (Script.TryGetValue(cmd, out var responses))
        {
            // Responses are delivered in array order inside the native call, so listeners run
            // before the caller's next statement.
            foreach (var response in responses) Respond(response);
        }
    }

    public void sendBiLog(int evtId, string? json)
    {
        Calls.Add($"sendBiLog({evtId}, {json ?? "null"})");
        BiLogs.Add((evtId, json));
    }

    public void SendOperatingLog(string evtName) => Calls.Add($"SendOperatingLog({evtName})");
    public void SendOperatingLog(string evtName, string json) => Calls.Add($"SendOperatingLog({evtName}, {json})");
    public void GetGoogleID() => Calls.Add("GetGoogleID()");
    public void ReInitAdSdk() => Calls.Add("ReInitAdSdk()");
    public void LoadRewardAd(string rewardId) => Calls.Add($"LoadRewardAd({rewardId})");
    public void PlayRewardedVideo() => Calls.Add("PlayRewardedVideo()");
    public void LoadInterstitialAd(string interstitialId) => Calls.Add($"LoadInterstitialAd({interstitialId})");
    public void PlayInterstitialVideo() => Calls.Add("PlayInterstitialVideo()");
    public void LoadBanner(int sizeType, string bannerId) => Calls.Add($"LoadBanner({sizeType}, {bannerId})");
    public void ShowBannerVideo(string position) => Calls.Add($"ShowBannerVideo({position})");
    public void HideBannerVideo() => Calls.Add("HideBannerVideo()");
    /// <summary>
    /// Invariant formatting keeps the decimal point the same under any machine culture, so 10.13 is
    /// never recorded as 10,13.
    /// </summary>
    public void LoadNativeFeed(float x, float y, float width, float height, bool showAfterLoad, string nativeFeedId) =>
        Calls.Add(FormattableString.Invariant($"LoadNativeFeed({x}, {y}, {width}, {height}, {showAfterLoad}, {nativeFeedId})"));
    public void ShowNativeFeed(float x, float y) => Calls.Add(FormattableString.Invariant($"ShowNativeFeed({x}, {y})"));
    public void HideNativeFeed() => Calls.Add("HideNativeFeed()");

    /// <summary>
    /// The AF. and Crash. prefixes keep the two SDKs apart in the shared list; without them the two
    /// Init overloads would be hard to tell apart.
    /// </summary>
    public void SetAppId(string appId) => Calls.Add($"AF.SetAppId({appId})");
    public void Init(string devKey, string callbackObjectName) => Calls.Add($"AF.Init({devKey}, {callbackObjectName})");
    public void SetCollectAndroidId(bool collect) => Calls.Add($"AF.SetCollectAndroidId({collect})");
    public void SetCollectImei(bool collect) => Calls.Add($"AF.SetCollectImei({collect})");
    public void SetAndroidIdData(string androidId) => Calls.Add($"AF.SetAndroidIdData({androidId})");
    public void SetImeiData(string imei) => Calls.Add($"AF.SetImeiData({imei})");
    /// <summary>
    /// The values are copied, so later changes to the caller's dictionary do not alter what was
    /// recorded.
    /// </summary>
    public void TrackRichEvent(string eventName, IReadOnlyDictionary<string, string> values) =>
        Tracked.Add((eventName, new Dictionary<string, string>(values)));
    public void SetCustomerUserId(string userId) => Calls.Add($"AF.SetCustomerUserId({userId})");
    public string GetAppsFlyerId() => AppsFlyerId;

    public void Configure(string channel, string version, string user, long delayMs) => Calls.Add($"Crash.Configure({channel}, {version}, {user}, {delayMs})");
    public void Init(string appId) => Calls.Add($"Crash.Init({appId})");
    public void EnableExceptionHandler() => Calls.Add("Crash.EnableExceptionHandler()");
    public void SetUserId(string userId) => Calls.Add($"Crash.SetUserId({userId})");

    private sealed class DeviceHelper(FakeNativePlatform owner) : INativeDeviceHelper
    {
        public string? getIMEI()
        {
            owner.Calls.Add("Device.getIMEI()");
            return owner.Imei;
        }

        public string? getAndroidId()
        {
            owner.Calls.Add("Device.getAndroidId()");
            return owner.AndroidId;
        }
    }
}
