/*
 * Opens a WebSocket to a test server and exchanges JSON envelopes with it, one message at a time.
 * ConnectAsync creates the client; RequestAsync then builds an envelope, sends it and takes the
 * very next message as the answer, so requests must not overlap on one client. Tests that need
 * malformed or unanswered messages use the send and receive methods directly. Each network step
 * has its own time limit, so a silent server fails the test and does not hang it.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Marvoon.Server.Tests;

/// <summary>A plain WebSocket client speaking the game's envelope, for what the game itself never sends.</summary>
public sealed class RawClient : IAsyncDisposable
{
    private readonly ClientWebSocket _socket;

    private RawClient(ClientWebSocket socket, int platformId)
    {
        _socket = socket;
        PlatformId = platformId;
    }

    /// <summary>The "userId" this client writes into its requests.</summary>
    public int PlatformId { get; set; }

    /// <summary>
    /// Stays 0 until ServerFixture.BoundClientAsync sets it from the bind reply. It is the key of
    /// the stored rows, whereas PlatformId is what travels in the envelope.
    /// </summary>
    public long AccountId { get; set; }

    public WebSocketState State => _socket.State;

    public WebSocketCloseStatus? CloseStatus => _socket.CloseStatus;

    /// <summary>Connects to the server's socket, from <paramref name="from"/> (another 127.0.0.x) when given.</summary>
    public static async Task<RawClient> ConnectAsync(string baseAddress, int platformId = 0, System.Net.IPAddress? from = null)
    {
        var socket = new ClientWebSocket();
        var uri = new Uri(baseAddress.Replace("http://", "ws://", StringComparison.Ordinal) + "/ws");
        if (from is null)
        {
            await socket.ConnectAsync(uri, Timeout());
            return new RawClient(socket, platformId);
        }
        // ClientWebSocket has no setting for the local address, so the connection is made by a
        // handler whose callback binds the socket itself.
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, ct) =>
            {
                var s = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
                // Binding has to come before connecting; port 0 lets the system pick a free one.
                s.Bind(new System.Net.IPEndPoint(from, 0));
                await s.ConnectAsync(context.DnsEndPoint, ct);
                return new System.Net.Sockets.NetworkStream(s, ownsSocket: true);
            },
        };
        await socket.ConnectAsync(uri, new HttpMessageInvoker(handler), Timeout());
        return new RawClient(socket, platformId);
    }

    public static JsonObject Envelope(string cmd, string action, JsonObject? extra, int platformId)
    {
        var p = new JsonObject { ["action"] = action, ["gameId"] = 20479, ["userId"] = platformId, ["clientId"] = "test" };
        if (extra is not null)
        {
            // Written after the defaults, so a test can replace action, gameId, userId or
            // clientId. The values are cloned because a JsonNode can have only one parent and the
            // caller's object keeps its own.
            foreach (var (k, v) in extra) p[k] = v?.DeepClone();
        }
        return new JsonObject { ["cmd"] = cmd, ["version"] = "1.1.10", ["params"] = p };
    }

    public async Task<(int Code, JsonObject Result)> RequestAsync(string cmd, string action, JsonObject? extra = null)
    {
        await SendTextAsync(Envelope(cmd, action, extra, PlatformId).ToJsonString());
        // A closed connection throws here; a test that expects the close calls ReceiveAsync and
        // looks for null.
        var reply = await ReceiveAsync() ?? throw new InvalidOperationException("the server closed the connection");
        Assert.Equal(cmd, reply["cmd"]!.GetValue<string>());
        var result = reply["result"]!.AsObject();
        Assert.Equal(action, result["action"]!.GetValue<string>());
        return (result["code"]!.GetValue<int>(), result);
    }

    public Task SendTextAsync(string text) => SendBytesAsync(Encoding.UTF8.GetBytes(text));

    public async Task SendBytesAsync(byte[] bytes, WebSocketMessageType type = WebSocketMessageType.Text) =>
        await _socket.SendAsync(bytes, type, endOfMessage: true, Timeout());

    /// <summary>The next message, or null once the server closed the connection.</summary>
    public async Task<JsonObject?> ReceiveAsync()
    {
        // A message larger than the buffer, or sent in several frames, arrives in pieces and is
        // parsed only after EndOfMessage.
        var buffer = new byte[64 * 1024];
        using var message = new MemoryStream();
        while (true)
        {
            WebSocketReceiveResult result;
            try
            {
                result = await _socket.ReceiveAsync(buffer, Timeout());
            }
            catch (WebSocketException)
            {
                // A broken connection counts as closed. A timeout raises a cancellation exception
                // instead, which passes through and fails the test.
                return null;
            }
            if (result.MessageType == WebSocketMessageType.Close) return null;
            message.Write(buffer, 0, result.Count);
            if (result.EndOfMessage) return JsonNode.Parse(message.ToArray())!.AsObject();
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            // The closing handshake is tried only while the socket is open, as a test may already
            // have made the server close it.
            if (_socket.State == WebSocketState.Open) await _socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "done", Timeout());
        }
        catch (WebSocketException)
        {
            // Already gone.
        }
        _socket.Dispose();
    }

    private static CancellationToken Timeout() => new CancellationTokenSource(TimeSpan.FromSeconds(20)).Token;
}
