using Marvoon.Game.analytics;

namespace Marvoon.Game.platform;

/// <summary>
/// The platform's native side as the game reaches it: the SDK's framework helper, native support
/// classes created by name, and the attribution and crash-reporting SDKs. The host supplies one
/// at start-up (<see cref="NativePlatform.Current"/>).
/// </summary>
public interface INativePlatform
{
    /// <summary>The framework helper of the current activity, or null when the platform has none.</summary>
    INativeSdkHelper? GetFrameworkHelper();

    /// <summary>A new instance of the named native support class, or null when there is no such class.</summary>
    INativeDeviceHelper? CreateDeviceHelper(string className);

    IAttributionSdk Attribution { get; }

    ICrashReporter CrashReporter { get; }
}
