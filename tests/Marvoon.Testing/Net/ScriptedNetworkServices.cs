using Marvoon.Engine.Hosting;

namespace Marvoon.Engine.Net;

/// <summary>
/// Network services for tests: every WebSocket it creates is a <see cref="ScriptedWebSocket"/>
/// (kept in <see cref="Sockets"/>), and HTTP goes to a <see cref="ScriptedHttpClient"/>.
/// </summary>
public sealed class ScriptedNetworkServices(MainThreadQueue main) : INetworkServices
{
    private readonly List<ScriptedWebSocket> _sockets = [];

    public ScriptedHttpClient ScriptedHttp { get; } = new(main);

    public IHttpClient Http => ScriptedHttp;

    public IReadOnlyList<ScriptedWebSocket> Sockets => _sockets;

    /// <summary>The socket created last.</summary>
    public ScriptedWebSocket? LastSocket => _sockets.Count > 0 ? _sockets[^1] : null;

    /// <summary>When true, every new socket is accepted as soon as it connects (the open arrives at the next drain).</summary>
    public bool AutoOpen { get; set; }

    public IWebSocketClient CreateWebSocket()
    {
        var socket = new ScriptedWebSocket(main) { AutoOpen = AutoOpen };
        _sockets.Add(socket);
        return socket;
    }
}
