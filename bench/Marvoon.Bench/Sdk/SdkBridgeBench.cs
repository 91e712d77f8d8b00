/*
 * Measures both directions of the native SDK bridge without a device: an encoded login answer
 * coming in, and a BI record going out. Setup replaces the static engine and native platform,
 * encodes the answer once and registers a listener for the login event. The native side is a stub
 * with empty methods, so the timings cover the managed work and stop at the handover.
 */
using System.Net;
using System.Text;
using BenchmarkDotNet.Attributes;
using Marvoon.Engine;
using Marvoon.Engine.Logging;
using Marvoon.Game.analytics;
using Marvoon.Game.core;
using Marvoon.Game.platform;

namespace Marvoon.Bench.Sdk;

/// <summary>
/// What one native answer and one BI record cost on the main thread: decoding and dispatching a
/// login answer, and building and handing over a record with its envelope.
/// </summary>
[MemoryDiagnoser]
public class SdkBridgeBench
{
    private string _loginAnswer = "";
    private LogLevel _previousLevel;

    [GlobalSetup]
    public void Setup()
    {
        // Saved before the static level is changed, so that Cleanup can put it back.
        _previousLevel = Log.MinLevel;
        Log.MinLevel = LogLevel.Warning;
        GameServices.Engine = new EngineContext();
        NativePlatform.Current = new NullNative();
        const string json = "{\"responseCmd\":\"login_success\",\"userId\":81234567,\"userName\":\"Guest81234567\","
            + "\"token\":\"3f1c2a9be0d84c7f9a6b5e4d3c2b1a0f3f1c2a9be0d84c7f9a6b5e4d3c2b1a0f\",\"authorCode\":\"a9be0d84c7f9a6b5e4d3c2b1a0f3f1c2\"}";
        // The layers go on in the order URL encoding, UTF-8 bytes, Base64, so a reader has to undo
        // Base64 first and URL encoding last. Doing it here keeps the encoding cost out of
        // LoginAnswer.
        _loginAnswer = Convert.ToBase64String(Encoding.UTF8.GetBytes(WebUtility.UrlEncode(json)));
        // Gives the dispatched login event a receiver, so the benchmark includes the call to a
        // listener.
        SdkNotificationCenter.defaultCenter.addEventLisener(SdkEventType.LOGIN_SUCCESS, this, _ => { });
    }

    [GlobalCleanup]
    public void Cleanup() => Log.MinLevel = _previousLevel;

    [Benchmark]
    public void LoginAnswer() => androidSDKInterface.Instance.onSDKFunctionResponseBack(_loginAnswer);

    [Benchmark]
    public void BiRecord() => BIClientLog.BI_COMMON(BIEventId.WINDOW_BUTTON, "fail", "fail_retry");

    /// <summary>
    /// One object plays both the platform and its SDK helper. Members that must return an SDK
    /// object throw, so a path that starts to use them stops with an error instead of being timed
    /// against a stub.
    /// </summary>
    private sealed class NullNative : INativePlatform, INativeSdkHelper
    {
        public IAttributionSdk Attribution => throw new NotSupportedException();
        public ICrashReporter CrashReporter => throw new NotSupportedException();
        /// <summary>
        /// Returning itself routes helper calls to the empty methods below, with no allocation per
        /// call.
        /// </summary>
        public INativeSdkHelper? GetFrameworkHelper() => this;
        public INativeDeviceHelper? CreateDeviceHelper(string className) => null;
        public void callSDKFunction(string json) { }
        public void sendBiLog(int evtId, string? json) { }
        public void SendOperatingLog(string evtName) { }
        public void SendOperatingLog(string evtName, string json) { }
        public void GetGoogleID() { }
        public void ReInitAdSdk() { }
        public void LoadRewardAd(string rewardId) { }
        public void PlayRewardedVideo() { }
        public void LoadInterstitialAd(string interstitialId) { }
        public void PlayInterstitialVideo() { }
        public void LoadBanner(int sizeType, string bannerId) { }
        public void ShowBannerVideo(string position) { }
        public void HideBannerVideo() { }
        public void LoadNativeFeed(float x, float y, float width, float height, bool showAfterLoad, string nativeFeedId) { }
        public void ShowNativeFeed(float x, float y) { }
        public void HideNativeFeed() { }
    }
}
