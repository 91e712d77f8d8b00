using Marvoon.Desktop.Ads;
using Marvoon.Engine;
using Marvoon.Engine.Settings;
using Marvoon.Game.analytics;
using Marvoon.Game.platform;

namespace Marvoon.Desktop.Sdk;

/// <summary>
/// The native side of the desktop: the platform SDK, the device helper class, and the attribution
/// and crash-reporting stand-ins, all keeping their per-install state in the engine's protected
/// credential storage and answering on its main thread.
/// </summary>
public sealed class DesktopPlatform : INativePlatform
{
    private readonly DesktopInstall _install;
    private readonly string _deviceHelperClass;

    public DesktopPlatform(EngineContext engine, AppSettings settings, Func<DateTimeOffset>? clock = null, AccountService? accounts = null)
    {
        _install = new DesktopInstall(engine.Credentials);
        Inbox = new BiInbox(engine.DataPath, clock ?? (() => DateTimeOffset.UtcNow));
        Sdk = new DesktopPlatformSdk(_install, Inbox, engine, DesktopAdSettings.From(settings), accounts);
        Attribution = new DesktopAttributionSdk(_install);
        _deviceHelperClass = settings.Get("UniqueID") + "." + PlatformHelper.SupportClassName;
    }

    /// <summary>
    /// Makes the desktop platform the game's native side (the composition root calls this once);
    /// with <paramref name="accounts"/> its login goes through the game server's account service.
    /// </summary>
    public static DesktopPlatform Install(EngineContext engine, AppSettings? settings = null, AccountService? accounts = null)
    {
        var platform = new DesktopPlatform(engine, settings ?? AppSettings.Current, accounts: accounts);
        NativePlatform.Current = platform;
        return platform;
    }

    public DesktopPlatformSdk Sdk { get; }

    public BiInbox Inbox { get; }

    public IAttributionSdk Attribution { get; }

    public ICrashReporter CrashReporter { get; } = new DesktopCrashReporter();

    public INativeSdkHelper? GetFrameworkHelper() => Sdk;

    public INativeDeviceHelper? CreateDeviceHelper(string className) =>
        className == _deviceHelperClass ? new DesktopDeviceHelper(_install) : null;
}
