using Marvoon.Engine.Logging;
using Marvoon.Game.analytics;

namespace Marvoon.Game.platform;

/// <summary>
/// The native side of the platform the game runs on. The host sets it at start-up; until then (and in
/// tests that do not care) it is a platform without native SDKs, where calls are logged and dropped.
/// </summary>
public static class NativePlatform
{
    private static INativePlatform _current = new Absent();

    public static INativePlatform Current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void Reset() => _current = new Absent();

    private sealed class Absent : INativePlatform, IAttributionSdk, ICrashReporter
    {
        private const string Tag = "NativePlatform";

        public IAttributionSdk Attribution => this;

        public ICrashReporter CrashReporter => this;

        public INativeSdkHelper? GetFrameworkHelper() => null;

        public INativeDeviceHelper? CreateDeviceHelper(string className) => null;

        public void SetAppId(string appId) => Dropped();
        public void Init(string devKey, string callbackObjectName) => Dropped();
        public void SetCollectAndroidId(bool collect) => Dropped();
        public void SetCollectImei(bool collect) => Dropped();
        public void SetAndroidIdData(string androidId) => Dropped();
        public void SetImeiData(string imei) => Dropped();
        public void TrackRichEvent(string eventName, IReadOnlyDictionary<string, string> values) => Dropped();
        public void SetCustomerUserId(string userId) => Dropped();
        public string GetAppsFlyerId() => "";

        public void Configure(string channel, string version, string user, long delayMs) => Dropped();
        public void Init(string appId) => Dropped();
        public void EnableExceptionHandler() => Dropped();
        public void SetUserId(string userId) => Dropped();

        private static void Dropped() => Log.Debug(Tag, "no native platform: call dropped");
    }
}
