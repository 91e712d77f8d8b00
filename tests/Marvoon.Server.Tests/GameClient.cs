using System.Text.Json.Nodes;
using Marvoon.Engine.Hosting;
using Marvoon.Game.core;
using Marvoon.Game.net;

namespace Marvoon.Server.Tests;

/// <summary>
/// The game's own channel and request layer (TCP, NetworkManager) on the headless host, logged in
/// as a platform user; <see cref="Request"/> sends through NetworkManager and waits for the reply.
/// </summary>
public sealed class GameClient : IDisposable
{
    public GameClient(int platformId)
    {
        Host = new HeadlessHost();
        GameServices.Engine = Host.Engine;
        Reset();
        _ = SDKBaseInfo.Instance;
        SDKBaseInfo.UserInfo.userId = platformId;
    }

    public HeadlessHost Host { get; }

    public void Connect(string url)
    {
        var opened = false;
        EventManager.Instance.RegisterListener(TCP.TCP_OPENED, _ => opened = true, this);
        TCP.Connect(url);
        Until(() => opened, "the connection");
        EventManager.Instance.RemoveListener(this);
    }

    /// <summary>Sends <paramref name="key"/> with a one-shot callback and returns the reply's result.</summary>
    public JsonObject Request(string key, JsonObject? param = null)
    {
        JsonObject? result = null;
        NetworkManager.Instance.Request(key, param, r => result = r as JsonObject);
        Until(() => result is not null, "the reply of " + key);
        return result!;
    }

    /// <summary>Sends <paramref name="key"/> without a callback and returns the result announced under <paramref name="notice"/>.</summary>
    public JsonObject RequestByNotice(string key, string notice, JsonObject? param = null)
    {
        JsonObject? result = null;
        var owner = new object();
        EventManager.Instance.RegisterListener(notice, r => result ??= r as JsonObject, owner);
        NetworkManager.Instance.Request(key, param);
        Until(() => result is not null, "the notice " + notice);
        EventManager.Instance.RemoveListener(owner);
        return result!;
    }

    public void Until(Func<bool> done, string waitingFor)
    {
        var giveUp = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            Host.Step(1, 0f);
            if (done()) return;
            if (DateTime.UtcNow > giveUp) throw new TimeoutException("never happened: " + waitingFor);
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        Reset();
        SDKBaseInfo.Reset();
        Host.Dispose();
    }

    private static void Reset()
    {
        TCP.Reset();
        EventManager.Instance.Clear();
        ProtocolConfig.Reset();
        Singleton<NetworkManager>.ResetInstance();
    }
}
