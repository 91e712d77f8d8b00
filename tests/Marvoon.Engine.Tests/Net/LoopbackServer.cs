/*
 * Runs a real web server inside the test process, so client code meets genuine sockets, fragments
 * and broken connections. InitializeAsync must finish before the addresses are read, because the
 * port is known only once the server has started. Plain HTTP routes answer by path, while one
 * WebSocket loop per connection reads a whole message and picks its behaviour from the text.
 * DisposeAsync shuts the server down.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Marvoon.Engine.Tests.Net;

/// <summary>
/// A Kestrel server on a free loopback port with the endpoints the network tests talk to.
/// WebSocket "/ws": echoes text; "close" makes the server close (4000, "bye"); "big" sends a
/// message over the client's limit; "split" sends one message in three fragments; "drop" cuts
/// the connection without a close frame. HTTP: "/ok", "/missing" (404), "/slow" (never
/// finishes), "/large" (300 000 bytes in pieces).
/// </summary>
public sealed class LoopbackServer : IAsyncLifetime
{
    public const int LargeBytes = 300_000;
    private WebApplication? _app;

    /// <summary>
    /// Empty until InitializeAsync has completed, and WsUrl, which is derived from it, is unusable
    /// until then too.
    /// </summary>
    public string HttpBase { get; private set; } = "";

    public string WsUrl => HttpBase.Replace("http://", "ws://") + "/ws";

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port, so parallel test runs do not collide.
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.UseWebSockets();
        app.Map("/ws", WebSocketEndpoint);
        app.MapGet("/ok", () => Results.Text("héllo wörld", "text/plain", Encoding.UTF8));
        app.MapGet("/missing", () => Results.Text("no such thing", statusCode: 404));
        app.MapGet("/slow", async (HttpContext c) =>
        {
            // Promises 10 bytes but sends 5, so the client has headers and part of a body and must
            // keep waiting. The endless delay ends only when the request is aborted, which
            // releases the handler once the client gives up.
            c.Response.ContentLength = 10;
            await c.Response.Body.WriteAsync("12345"u8.ToArray());
            await c.Response.Body.FlushAsync();
            await Task.Delay(Timeout.Infinite, c.RequestAborted);
        });
        app.MapGet("/large", async (HttpContext c) =>
        {
            c.Response.ContentLength = LargeBytes;
            // Ten chunks of 30,000 bytes add up to exactly the declared 300,000. Flushing each one
            // lets the client see the body arrive in steps.
            var chunk = new byte[LargeBytes / 10];
            Array.Fill(chunk, (byte)'x');
            for (var i = 0; i < 10; i++)
            {
                await c.Response.Body.WriteAsync(chunk);
                await c.Response.Body.FlushAsync();
            }
        });
        await app.StartAsync();
        // The bound address, with the chosen port, is published by the server feature only after
        // StartAsync.
        var address = app.Services.GetService(typeof(IServer)) is IServer server
            ? server.Features.Get<IServerAddressesFeature>()!.Addresses.First()
            : throw new InvalidOperationException("no server");
        // Trailing slashes go because callers append paths that begin with one, such as "/ok".
        HttpBase = address.Replace("[::1]", "127.0.0.1").TrimEnd('/');
        _app = app;
    }

    public async Task DisposeAsync()
    {
        if (_app is not null) await _app.DisposeAsync();
    }

    private static async Task WebSocketEndpoint(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = 400;
            return;
        }
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        var buffer = new byte[64 * 1024];
        // A connection that breaks or is aborted is an expected way for this loop to end, so those
        // two exception kinds are swallowed and others propagate.
        try
        {
            while (true)
            {
                using var message = new MemoryStream();
                WebSocketReceiveResult part;
                do
                {
                    // One receive may return only part of a message, so parts are gathered until
                    // EndOfMessage. Decoding waits for the whole, as a multi-byte UTF-8 character
                    // can be cut between two parts.
                    part = await socket.ReceiveAsync(buffer, context.RequestAborted);
                    if (part.MessageType == WebSocketMessageType.Close)
                    {
                        // The client's close frame has already arrived, so only the answering
                        // frame is sent. It repeats the client's code, or uses 1000 when none was
                        // given.
                        await socket.CloseOutputAsync(part.CloseStatus ?? WebSocketCloseStatus.NormalClosure, part.CloseStatusDescription, default);
                        return;
                    }
                    message.Write(buffer, 0, part.Count);
                } while (!part.EndOfMessage);
                var text = Encoding.UTF8.GetString(message.ToArray());
                switch (text)
                {
                    case "close":
                        // Codes 4000 to 4999 are reserved for applications, so this ending can't
                        // be mistaken for a protocol one such as 1000.
                        await socket.CloseAsync((WebSocketCloseStatus)4000, "bye", default);
                        return;
                    case "drop":
                        // Abort skips the closing handshake, so the client sees a broken
                        // connection rather than a close code.
                        socket.Abort();
                        return;
                    case "big":
                        // 5,242,880 zero bytes, which are valid UTF-8 text, exceed the 4,194,304
                        // bytes that the client tests expect as the limit.
                        await socket.SendAsync(new byte[5 * 1024 * 1024], WebSocketMessageType.Text, true, default);
                        break;
                    case "split":
                        // Only the last of the three sends sets the end flag, so a correct client
                        // reports a single message, {"cmd":"bind_user"}.
                        await socket.SendAsync("{\"cmd\":"u8.ToArray(), WebSocketMessageType.Text, false, default);
                        await socket.SendAsync("\"bind_"u8.ToArray(), WebSocketMessageType.Text, false, default);
                        await socket.SendAsync("user\"}"u8.ToArray(), WebSocketMessageType.Text, true, default);
                        break;
                    default:
                        await socket.SendAsync(Encoding.UTF8.GetBytes("echo:" + text), WebSocketMessageType.Text, true, default);
                        break;
                }
            }
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException)
        {
        }
    }
}
