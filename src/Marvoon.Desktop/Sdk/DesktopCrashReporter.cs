using Marvoon.Engine.Logging;
using Marvoon.Game.platform;

namespace Marvoon.Desktop.Sdk;

/// <summary>
/// The crash reporter of the desktop: it records its set-up to the log and, once its exception
/// handler is enabled, writes an unhandled exception to the log as an error. Nothing is uploaded.
/// </summary>
public sealed class DesktopCrashReporter : ICrashReporter
{
    public const string Tag = "Bugly";
    private bool _handlerEnabled;

    public void Configure(string channel, string version, string user, long delayMs) =>
        Log.Info(Tag, $"configure channel={channel} version={version} user={user} delay={delayMs}");

    public void Init(string appId) => Log.Info(Tag, "init appId=" + Secrets.Abbreviate(appId));

    public void EnableExceptionHandler()
    {
        if (_handlerEnabled) return;
        _handlerEnabled = true;
        AppDomain.CurrentDomain.UnhandledException += (_, e) => Log.Error(Tag, "crash: " + e.ExceptionObject);
        Log.Info(Tag, "exception handler enabled");
    }

    public void SetUserId(string userId) => Log.Info(Tag, "setUserId " + userId);
}
