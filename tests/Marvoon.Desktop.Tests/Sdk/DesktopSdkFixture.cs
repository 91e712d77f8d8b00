using Marvoon.Desktop.Sdk;
using Marvoon.Engine;
using Marvoon.Engine.Settings;
using Marvoon.Engine.Storage;
using Marvoon.Game.core;
using Marvoon.Game.net;
using Marvoon.Game.platform;
using Marvoon.Testing;

namespace Marvoon.Desktop.Tests.Sdk;

/// <summary>The game's SDK singletons are process-wide: tests that use them run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class GameSingletons
{
    public const string Name = "game singletons";
}

/// <summary>
/// A fresh engine with a temporary data folder and the desktop platform as the native side; the
/// bridge, event centre and identity start empty. Responses arrive when <see cref="Frame"/> drains the main thread.
/// </summary>
public abstract class DesktopSdkFixture : IDisposable
{
    private DateTimeOffset _now = new(2026, 12, 23, 10, 30, 0, TimeSpan.Zero);

    protected DesktopSdkFixture()
    {
        GameProcessState.Reset();
        Engine = new EngineContext
        {
            Credentials = new MemoryCredentialStore(),
            DataPath = Path.Combine(Path.GetTempPath(), "marvoon-sdk-" + Guid.NewGuid().ToString("N")),
        };
        GameServices.Engine = Engine;
        Platform = StartPlatform();
    }

    protected EngineContext Engine { get; }

    protected DesktopPlatform Platform { get; private set; }

    protected List<(string Event, string Payload)> Heard { get; } = [];

    protected DateTimeOffset Now
    {
        get => _now;
        set => _now = value;
    }

    /// <summary>A new desktop platform over the same storage, as after a restart of the program.</summary>
    protected DesktopPlatform StartPlatform()
    {
        Platform = new DesktopPlatform(Engine, AppSettings.Current, () => _now);
        NativePlatform.Current = Platform;
        androidSDKInterface.Reset();
        PlatformHelper.Reset();
        SDKInterface.init();
        return Platform;
    }

    protected void Listen(params string[] events)
    {
        foreach (var name in events)
        {
            SdkNotificationCenter.defaultCenter.addEventLisener(name, this, n => Heard.Add((n.Message, (string)n.UserInfo!)));
        }
    }

    protected void Frame() => Engine.MainThread.Drain();

    protected string[] InboxLines() =>
        Directory.Exists(Platform.Inbox.Folder)
            ? Directory.GetFiles(Platform.Inbox.Folder).Order().SelectMany(File.ReadAllLines).ToArray()
            : [];

    public void Dispose()
    {
        GameProcessState.Reset();
        if (Directory.Exists(Engine.DataPath)) Directory.Delete(Engine.DataPath, recursive: true);
        GC.SuppressFinalize(this);
    }
}
