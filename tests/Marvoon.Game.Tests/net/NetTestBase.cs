using System.Text.Json.Nodes;
using Marvoon.Engine.Hosting;
using Marvoon.Engine.Net;
using Marvoon.Game.analytics;
using Marvoon.Game.core;
using Marvoon.Game.gameplay;
using Marvoon.Game.models;
using Marvoon.Game.net;
using Marvoon.Game.Tests.platform;
using Marvoon.Testing;

namespace Marvoon.Game.Tests.net;

/// <summary>
/// A headless engine with the shipped protocol table, a logged-in platform user (id 123), an empty
/// bus and a channel without connection; <see cref="Hear"/> records notices in order.
/// </summary>
public abstract class NetTestBase : PlatformTestBase
{
    protected const int PlatformUserId = 123;

    protected NetTestBase()
    {
        Host = new HeadlessHost();
        GameServices.Engine = Host.Engine;
        _ = SDKBaseInfo.Instance;
        SDKBaseInfo.UserInfo.userId = PlatformUserId;
    }

    protected HeadlessHost Host { get; }

    /// <summary>Notice name and payload text (compact JSON for JSON payloads) of every notice heard through <see cref="Hear"/>.</summary>
    protected List<(string Name, string? Payload)> Notices { get; } = [];

    protected void Hear(params string[] names)
    {
        foreach (var name in names)
        {
            EventManager.Instance.RegisterListener(name, msg => Notices.Add((name, msg is JsonNode node ? JsonEx.ToJson(node) : msg?.ToString())), Notices);
        }
    }

    protected string[] NoticeNames => [.. Notices.Select(n => n.Name)];

    /// <summary>Scripted sockets instead of the network; each opens at the next frame.</summary>
    protected ScriptedNetworkServices UseScriptedNetwork()
    {
        var net = new ScriptedNetworkServices(Host.Engine.MainThread) { AutoOpen = true };
        Host.Engine.Net = net;
        return net;
    }

    /// <summary>Runs frames without moving the clock until <paramref name="done"/> holds (bounded, so a hang fails).</summary>
    protected void Until(Func<bool> done, string waitingFor)
    {
        var giveUp = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            Host.Step(1, 0f);
            if (done()) return;
            if (DateTime.UtcNow > giveUp) throw new TimeoutException("never happened: " + waitingFor);
            Thread.Sleep(2);
        }
    }

    public override void Dispose()
    {
        // The channel lets go of its socket before the host that delivers the socket's events goes.
        GameProcessState.Reset();
        Host.Dispose();
        base.Dispose();
    }
}
