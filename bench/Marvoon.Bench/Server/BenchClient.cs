using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Marvoon.Bench.Server;

/// <summary>A player as the server sees it: the account service login, hello, the socket and the bind; then one request at a time.</summary>
public sealed class BenchClient : IAsyncDisposable
{
    private readonly ClientWebSocket _socket;
    private readonly byte[] _buffer = new byte[256 * 1024];

    private BenchClient(ClientWebSocket socket, int platformId)
    {
        _socket = socket;
        PlatformId = platformId;
    }

    public int PlatformId { get; }

    /// <summary>The login token, for logging in again (on another node) after a lost connection.</summary>
    public string Token { get; private set; } = "";

    /// <summary>Logs in as a new guest at <paramref name="http"/> and binds a socket; <paramref name="bind"/> chooses the local address (several 127.0.0.x spread the ports).</summary>
    public static async Task<BenchClient> LoginAsync(HttpClient http, string installKey, System.Net.IPAddress? bind, CancellationToken ct)
    {
        var login = await (await http.PostAsJsonAsync("/account/guest", new { installKey }, ct)).Content.ReadFromJsonAsync<JsonObject>(ct);
        var userId = login!["userId"]!.GetValue<int>();
        var hello = await http.GetFromJsonAsync<JsonObject>("/hello?user_id=" + userId, ct);
        var socket = new ClientWebSocket();
        if (bind is not null)
        {
            var handler = new SocketsHttpHandler
            {
                ConnectCallback = async (context, token) =>
                {
                    // NoDelay as the default connection has it: without it Nagle and delayed ACKs add 40 ms to a round trip.
                    var s = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
                    s.Bind(new System.Net.IPEndPoint(bind, 0));
                    await s.ConnectAsync(context.DnsEndPoint, token);
                    return new System.Net.Sockets.NetworkStream(s, ownsSocket: true);
                },
            };
            await socket.ConnectAsync(new Uri(hello!["host"]!.GetValue<string>()), new HttpMessageInvoker(handler), ct);
        }
        else
        {
            await socket.ConnectAsync(new Uri(hello!["host"]!.GetValue<string>()), ct);
        }
        var client = new BenchClient(socket, userId) { Token = login["token"]!.GetValue<string>() };
        var bindReply = await client.RequestAsync(Envelope("bind", "user", userId, new JsonObject { ["authorCode"] = login["authorCode"]!.GetValue<string>() }), ct);
        if (bindReply["result"]!["code"]!.GetValue<int>() != 0) throw new InvalidOperationException("bind refused");
        return client;
    }

    /// <summary>Logs in again by token at <paramref name="http"/>'s server and binds a new socket there.</summary>
    public static async Task<BenchClient> ReconnectAsync(HttpClient http, string token, CancellationToken ct)
    {
        var login = await http.PostAsJsonAsync("/account/token", new { token }, ct);
        login.EnsureSuccessStatusCode();
        var body = (await login.Content.ReadFromJsonAsync<JsonObject>(ct))!;
        var client = await LoginWithCodeAsync(http, body["userId"]!.GetValue<int>(), body["authorCode"]!.GetValue<string>());
        client.Token = token;
        return client;
    }

    /// <summary>Binds a socket with a code the caller already has from the account service.</summary>
    public static async Task<BenchClient> LoginWithCodeAsync(HttpClient http, int userId, string authorCode)
    {
        var hello = await http.GetFromJsonAsync<JsonObject>("/hello?user_id=" + userId);
        var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri(hello!["host"]!.GetValue<string>()), CancellationToken.None);
        var client = new BenchClient(socket, userId);
        var bind = await client.RequestAsync(Envelope("bind", "user", userId, new JsonObject { ["authorCode"] = authorCode }), CancellationToken.None);
        if (bind["result"]!["code"]!.GetValue<int>() != 0) throw new InvalidOperationException("bind refused");
        return client;
    }

    public static string Envelope(string cmd, string action, int userId, JsonObject? extra = null)
    {
        var p = new JsonObject { ["action"] = action, ["gameId"] = 20479, ["userId"] = userId, ["clientId"] = "bench" };
        if (extra is not null)
        {
            foreach (var (k, v) in extra) p[k] = v?.DeepClone();
        }
        return new JsonObject { ["cmd"] = cmd, ["version"] = "1.1.10", ["params"] = p }.ToJsonString();
    }

    public async Task<JsonObject> RequestAsync(string frame, CancellationToken ct)
    {
        await SendAsync(frame, ct);
        return await ReceiveAsync(ct);
    }

    public Task SendAsync(string frame, CancellationToken ct) =>
        _socket.SendAsync(Encoding.UTF8.GetBytes(frame), WebSocketMessageType.Text, true, ct);

    public async Task<JsonObject> ReceiveAsync(CancellationToken ct)
    {
        var count = 0;
        while (true)
        {
            var result = await _socket.ReceiveAsync(_buffer.AsMemory(count), ct);
            if (result.MessageType == WebSocketMessageType.Close) throw new WebSocketException("closed by the server");
            count += result.Count;
            if (result.EndOfMessage) return JsonNode.Parse(_buffer.AsSpan(0, count))!.AsObject();
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (_socket.State == WebSocketState.Open) await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None);
        }
        catch (WebSocketException)
        {
        }
        _socket.Dispose();
    }
}
