using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Marvoon.Game.Tests.net;

/// <summary>
/// A Kestrel WebSocket server on a free loopback port that the test plays by hand: it records every
/// text frame and every connection's end, and sends, closes or breaks the newest connection on request.
/// </summary>
internal sealed class LoopbackGameServer : IDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentQueue<string> _received = new();
    private readonly List<Peer> _peers = [];

    public LoopbackGameServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
        _app.UseWebSockets();
        _app.Map("/ws", ServeAsync);
        _app.StartAsync().GetAwaiter().GetResult();
        var address = ((IServer)_app.Services.GetService(typeof(IServer))!).Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Url = address.Replace("http://", "ws://").TrimEnd('/') + "/ws";
    }

    public string Url { get; }

    /// <summary>Text frames from every connection, in arrival order.</summary>
    public string[] Received => [.. _received];

    public int Connections
    {
        get { lock (_peers) return _peers.Count; }
    }

    /// <summary>How each connection ended so far: "client close", "server close", "aborted", or null while it lasts.</summary>
    public string?[] Endings
    {
        get { lock (_peers) return [.. _peers.Select(p => p.Ending)]; }
    }

    public void Send(string text) => Newest().Send(Encoding.UTF8.GetBytes(text), true);

    /// <summary>Starts sending a text frame of <paramref name="bytes"/> spaces (a client that refuses it cuts the send short).</summary>
    public void SendLarge(int bytes)
    {
        var peer = Newest();
        _ = Task.Run(() =>
        {
            try { peer.Send(Encoding.UTF8.GetBytes(new string(' ', bytes)), true); }
            catch (Exception ex) when (ex is WebSocketException or IOException or ObjectDisposedException) { }
        });
    }

    /// <summary>The start of a message, then the connection is cut without a close frame.</summary>
    public void SendFragmentThenAbort(string start)
    {
        var peer = Newest();
        peer.Send(Encoding.UTF8.GetBytes(start), false);
        peer.Socket.Abort();
    }

    /// <summary>The server closes; the receive loop then sees the client's answer.</summary>
    public void Close(int code, string reason)
    {
        var peer = Newest();
        peer.Ending = "server close";
        peer.Socket.CloseOutputAsync((WebSocketCloseStatus)code, reason, CancellationToken.None).GetAwaiter().GetResult();
    }

    public void Dispose() => _app.DisposeAsync().AsTask().GetAwaiter().GetResult();

    private Peer Newest()
    {
        lock (_peers) return _peers.Count > 0 ? _peers[^1] : throw new InvalidOperationException("no client connected");
    }

    private async Task ServeAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = 400;
            return;
        }
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        var peer = new Peer(socket);
        lock (_peers) _peers.Add(peer);
        var buffer = new byte[64 * 1024];
        try
        {
            using var message = new MemoryStream();
            while (true)
            {
                var part = await socket.ReceiveAsync(buffer, context.RequestAborted);
                if (part.MessageType == WebSocketMessageType.Close)
                {
                    peer.Ending ??= "client close";
                    if (socket.State == WebSocketState.CloseReceived)
                        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                    return;
                }
                message.Write(buffer, 0, part.Count);
                if (!part.EndOfMessage) continue;
                _received.Enqueue(Encoding.UTF8.GetString(message.ToArray()));
                message.SetLength(0);
            }
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException)
        {
            peer.Ending ??= "aborted";
        }
    }

    private sealed class Peer(WebSocket socket)
    {
        private readonly SemaphoreSlim _gate = new(1, 1);

        public WebSocket Socket { get; } = socket;

        public volatile string? Ending;

        public void Send(byte[] bytes, bool end)
        {
            _gate.Wait();
            try { Socket.SendAsync(bytes, WebSocketMessageType.Text, end, CancellationToken.None).GetAwaiter().GetResult(); }
            finally { _gate.Release(); }
        }
    }
}
