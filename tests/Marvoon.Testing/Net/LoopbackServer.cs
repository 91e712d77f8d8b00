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

namespace Marvoon.Testing;

/// <summary>
/// A Kestrel server on a free loopback port that a test plays by hand, for the network tests of the
/// engine and the game.
/// <para>
/// HTTP: each path answers what <see cref="Answer"/> or <see cref="Handle"/> gave it; any other path
/// never answers (until the server stops), so a client's time-out must end it.
/// </para>
/// <para>
/// WebSocket "/ws": every text frame of every connection is recorded (<see cref="Received"/>) and
/// handed to <see cref="OnText"/> when set; the test sends, closes or breaks the newest connection,
/// and reads how each connection ended (<see cref="Endings"/>).
/// </para>
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly WebApplication _app;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, RequestDelegate> _routes = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _received = new();
    private readonly List<Peer> _peers = [];

    public LoopbackServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
        _app.UseWebSockets();
        _app.Map("/ws", ServeSocketAsync);
        // Every other path: endpoints run at the end of the pipeline, so a catch-all route, not a terminal middleware.
        _app.Map("/{**path}", ServeHttpAsync);
        _app.StartAsync().GetAwaiter().GetResult();
        var address = ((IServer)_app.Services.GetService(typeof(IServer))!).Features.Get<IServerAddressesFeature>()!.Addresses.First();
        HttpBase = address.Replace("[::1]", "127.0.0.1").TrimEnd('/');
    }

    /// <summary>"http://127.0.0.1:port".</summary>
    public string HttpBase { get; }

    /// <summary>The WebSocket endpoint, "ws://127.0.0.1:port/ws".</summary>
    public string Url => HttpBase.Replace("http://", "ws://") + "/ws";

    /// <summary>The address of an HTTP path ("/files/a.json").</summary>
    public string HttpUrl(string path) => HttpBase + path;

    /// <summary>The path answers with this status and body.</summary>
    public void Answer(string path, int status, string body) => Handle(path, async context =>
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        context.Response.StatusCode = status;
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes, context.RequestAborted);
    });

    /// <summary>The path answers as <paramref name="handler"/> does (a slow or large body, a stream in pieces).</summary>
    public void Handle(string path, RequestDelegate handler) => _routes[path] = handler;

    /// <summary>Called with each text frame a connection receives (after it is recorded); may answer on the connection.</summary>
    public Func<Peer, string, Task>? OnText { get; set; }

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

    public void Send(string text) => Newest().Send(text);

    /// <summary>Starts sending a text frame of <paramref name="bytes"/> spaces (a client that refuses it cuts the send short).</summary>
    public void SendLarge(int bytes)
    {
        var peer = Newest();
        _ = Task.Run(() =>
        {
            try { peer.Send(new string(' ', bytes)); }
            catch (Exception ex) when (ex is WebSocketException or IOException or ObjectDisposedException) { }
        });
    }

    /// <summary>The start of a message, then the connection is cut without a close frame.</summary>
    public void SendFragmentThenAbort(string start)
    {
        var peer = Newest();
        peer.SendPart(start, end: false);
        peer.Abort();
    }

    /// <summary>The server closes the newest connection; its receive loop then sees the client's answer.</summary>
    public void Close(int code, string reason) => Newest().Close(code, reason);

    public void Dispose()
    {
        _stop.Cancel();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _stop.Dispose();
    }

    private Peer Newest()
    {
        lock (_peers) return _peers.Count > 0 ? _peers[^1] : throw new InvalidOperationException("no client connected");
    }

    private async Task ServeHttpAsync(HttpContext context)
    {
        if (_routes.TryGetValue(context.Request.Path.Value ?? "", out var handler))
        {
            await handler(context);
            return;
        }
        using var both = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token, context.RequestAborted);
        try { await Task.Delay(Timeout.Infinite, both.Token); }
        catch (OperationCanceledException) { }
    }

    private async Task ServeSocketAsync(HttpContext context)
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
                        await socket.CloseOutputAsync(part.CloseStatus ?? WebSocketCloseStatus.NormalClosure, part.CloseStatusDescription, CancellationToken.None);
                    return;
                }
                message.Write(buffer, 0, part.Count);
                if (!part.EndOfMessage) continue;
                var text = Encoding.UTF8.GetString(message.ToArray());
                message.SetLength(0);
                _received.Enqueue(text);
                if (OnText is { } onText) await onText(peer, text);
                if (socket.State is not (WebSocketState.Open or WebSocketState.CloseSent)) return;
            }
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException)
        {
            peer.Ending ??= "aborted";
        }
    }

    /// <summary>One WebSocket connection of the server.</summary>
    public sealed class Peer(WebSocket socket)
    {
        private readonly SemaphoreSlim _gate = new(1, 1);

        internal volatile string? Ending;

        public void Send(string text) => SendPart(text, end: true);

        /// <summary>Part of a text message; the message ends with the part whose <paramref name="end"/> is true.</summary>
        public void SendPart(string text, bool end) => SendBytes(Encoding.UTF8.GetBytes(text), end);

        public void SendBytes(byte[] bytes, bool end)
        {
            _gate.Wait();
            try { socket.SendAsync(bytes, WebSocketMessageType.Text, end, CancellationToken.None).GetAwaiter().GetResult(); }
            finally { _gate.Release(); }
        }

        public void Close(int code, string reason)
        {
            Ending = "server close";
            socket.CloseOutputAsync((WebSocketCloseStatus)code, reason, CancellationToken.None).GetAwaiter().GetResult();
        }

        /// <summary>Cuts the connection without a close frame.</summary>
        public void Abort()
        {
            Ending ??= "aborted";
            socket.Abort();
        }
    }
}
