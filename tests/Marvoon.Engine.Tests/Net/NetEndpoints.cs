using System.Net.WebSockets;
using System.Text;
using Marvoon.Testing;
using Microsoft.AspNetCore.Http;

namespace Marvoon.Engine.Tests.Net;

/// <summary>
/// The loopback server with the endpoints the network tests talk to. WebSocket "/ws": echoes text;
/// "close" makes the server close (4000, "bye"); "big" sends a message over the client's limit;
/// "split" sends one message in three fragments; "drop" cuts the connection without a close frame.
/// HTTP: "/ok", "/missing" (404), "/slow" (never finishes), "/large" (300 000 bytes in pieces).
/// </summary>
public sealed class NetEndpoints : IDisposable
{
    public const int LargeBytes = 300_000;

    private readonly LoopbackServer _server = new();

    public NetEndpoints()
    {
        _server.Answer("/ok", 200, "héllo wörld");
        _server.Answer("/missing", 404, "no such thing");
        _server.Handle("/slow", async c =>
        {
            c.Response.ContentLength = 10;
            await c.Response.Body.WriteAsync("12345"u8.ToArray());
            await c.Response.Body.FlushAsync();
            await Task.Delay(Timeout.Infinite, c.RequestAborted);
        });
        _server.Handle("/large", async c =>
        {
            c.Response.ContentLength = LargeBytes;
            var chunk = new byte[LargeBytes / 10];
            Array.Fill(chunk, (byte)'x');
            for (var i = 0; i < 10; i++)
            {
                await c.Response.Body.WriteAsync(chunk);
                await c.Response.Body.FlushAsync();
            }
        });
        _server.OnText = Reply;
    }

    public string HttpBase => _server.HttpBase;

    public string WsUrl => _server.Url;

    public void Dispose() => _server.Dispose();

    private static Task Reply(LoopbackServer.Peer peer, string text)
    {
        switch (text)
        {
            case "close":
                peer.Close(4000, "bye");
                break;
            case "drop":
                peer.Abort();
                break;
            case "big":
                peer.SendBytes(new byte[5 * 1024 * 1024], end: true);
                break;
            case "split":
                peer.SendPart("{\"cmd\":", end: false);
                peer.SendPart("\"bind_", end: false);
                peer.SendPart("user\"}", end: true);
                break;
            default:
                peer.Send("echo:" + text);
                break;
        }
        return Task.CompletedTask;
    }
}
