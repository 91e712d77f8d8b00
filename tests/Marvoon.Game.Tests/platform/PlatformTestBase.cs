using Marvoon.Engine;
using Marvoon.Game.core;
using Marvoon.Game.net;
using Marvoon.Game.platform;
using Marvoon.Testing;

namespace Marvoon.Game.Tests.platform;

/// <summary>Gives each test a fresh engine, a scripted native side, and a bridge and event centre without listeners.</summary>
public abstract class PlatformTestBase : IDisposable
{
    protected PlatformTestBase()
    {
        GameProcessState.Reset();
        GameServices.Engine = new EngineContext();
        NativePlatform.Current = Native;
    }

    protected FakeNativePlatform Native { get; } = new();

    /// <summary>Event name and payload of every dispatch heard through <see cref="Listen"/>.</summary>
    protected List<(string Event, object? Payload)> Heard { get; } = [];

    protected void Listen(params string[] events)
    {
        foreach (var name in events)
        {
            SdkNotificationCenter.defaultCenter.addEventLisener(name, this, n => Heard.Add((n.Message, n.UserInfo)));
        }
    }

    public virtual void Dispose()
    {
        GameProcessState.Reset();
        GC.SuppressFinalize(this);
    }
}
