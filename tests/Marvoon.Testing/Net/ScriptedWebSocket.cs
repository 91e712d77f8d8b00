using Marvoon.Engine.Hosting;

namespace Marvoon.Engine.Net;

/// <summary>
/// A WebSocket client with no network behind it, for tests of code that talks to a server.
/// The test plays the server (<see cref="AcceptOpen"/>, <see cref="Receive"/>,
/// <see cref="ServerClose"/>, <see cref="Fail"/>) and reads what the game sent from
/// <see cref="Sent"/>. Events are posted to the main-thread queue like the real client's, so
/// they run at the next drain.
/// </summary>
public sealed class ScriptedWebSocket(MainThreadQueue main) : IWebSocketClient
{
    private readonly List<string> _sent = [];
    private bool _disposed;

    public event Action? Opened;
    public event Action<string>? Message;
    public event Action<WebSocketClosed>? Closed;
    public event Action<string>? Error;

    public WebSocketState State { get; private set; } = WebSocketState.None;

    public bool IsOpen => State == WebSocketState.Open;

    public string Url { get; private set; } = "";

    public double ConnectTimeoutSeconds { get; private set; }

    /// <summary>Texts the game sent while open, in order.</summary>
    public IReadOnlyList<string> Sent => _sent;

    /// <summary>True once the game called <see cref="Close"/>.</summary>
    public bool ClosedByGame { get; private set; }

    public bool IsDisposed => _disposed;

    /// <summary>When true, the scripted server accepts the connection as soon as the game connects.</summary>
    public bool AutoOpen { get; set; }

    public void Connect(string url, double connectTimeoutSeconds = 5)
    {
        if (State != WebSocketState.None) throw new InvalidOperationException("a WebSocket client connects only once; create a new one");
        Url = url;
        ConnectTimeoutSeconds = connectTimeoutSeconds;
        State = WebSocketState.Connecting;
        if (AutoOpen) AcceptOpen();
    }

    public bool Send(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (State != WebSocketState.Open) return false;
        _sent.Add(text);
        return true;
    }

    /// <summary>The game's close; the scripted server answers it at once.</summary>
    public void Close(int code = 1000, string reason = "")
    {
        if (State is not (WebSocketState.Connecting or WebSocketState.Open))
        {
            if (State == WebSocketState.None) State = WebSocketState.Closed;
            return;
        }
        ClosedByGame = true;
        State = WebSocketState.Closing;
        End(() => Closed?.Invoke(new WebSocketClosed(code, reason, true)));
    }

    public void Dispose()
    {
        _disposed = true;
        State = WebSocketState.Closed;
    }

    /// <summary>The server accepts the connection.</summary>
    public void AcceptOpen() => main.Post(() =>
    {
        if (_disposed || State != WebSocketState.Connecting) return;
        State = WebSocketState.Open;
        Opened?.Invoke();
    });

    /// <summary>The server sends a text message.</summary>
    public void Receive(string text) => main.Post(() =>
    {
        if (_disposed || State is not (WebSocketState.Open or WebSocketState.Closing)) return;
        Message?.Invoke(text);
    });

    /// <summary>The server closes the connection.</summary>
    public void ServerClose(int code = 1000, string reason = "") =>
        End(() => Closed?.Invoke(new WebSocketClosed(code, reason, false)));

    /// <summary>The connection fails (refused, timed out, broken).</summary>
    public void Fail(string error) => End(() => Error?.Invoke(error));

    private void End(Action raise) => main.Post(() =>
    {
        if (_disposed || State == WebSocketState.Closed) return;
        State = WebSocketState.Closed;
        raise();
    });
}
