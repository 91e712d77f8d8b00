/*
 * Connect starts RunAsync on the pool, which opens the socket and then runs a send loop beside the
 * receive loop until the connection ends. Send and Close put items in a channel that the send loop
 * drains. Worker results reach the game as posted callbacks, and End lets only the first ending
 * through. The abort token is the common stop signal for the workers. State has no lock, so
 * Connect, Send, Close and Dispose belong on the main thread.
 */
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Marvoon.Engine.Hosting;
using Marvoon.Engine.Logging;

namespace Marvoon.Engine.Net;

/// <summary>
/// A WebSocket client over <see cref="ClientWebSocket"/>. Reading, writing and the close
/// handshake run on pool threads; every event is posted to the main-thread queue, and the state
/// the game sees changes only there. Messages are never written to the log (they may carry
/// session data).
/// </summary>
public sealed class WebSocketConnection : IWebSocketClient
{
    /// <summary>A message larger than this ends the connection with an error.</summary>
    public const int DefaultMaxMessageBytes = 4 * 1024 * 1024;

    private const string Tag = "WebSocket";
    private static readonly TimeSpan CloseHandshakeTimeout = TimeSpan.FromSeconds(3);

    private readonly MainThreadQueue _main;
    private readonly int _maxMessageBytes;
    /// <summary>
    /// Unbounded, so a write fails only after the channel is completed. SendLoopAsync must stay its
    /// only reader, as SingleReader promises.
    /// </summary>
    private readonly Channel<Outgoing> _outgoing = Channel.CreateUnbounded<Outgoing>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _abort = new();
    /// <summary>
    /// ClientWebSocket allows one outstanding send at a time, and both loops may send: text from
    /// one, a close frame from either.
    /// </summary>
    private readonly SemaphoreSlim _sendGate = new(1, 1);
    private ClientWebSocket? _socket;
    /// <summary>
    /// 0 until an ending is reported, then 1; End switches it atomically.
    /// </summary>
    private int _ended;
    /// <summary>
    /// Set by Close and Dispose, read by the workers' exception filters to tell a wanted ending
    /// from a failure.
    /// </summary>
    private volatile bool _closeRequested;
    private volatile bool _disposed;
    private int _closeCode = 1000;
    private string _closeReason = "";

    public WebSocketConnection(MainThreadQueue main, int maxMessageBytes = DefaultMaxMessageBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxMessageBytes, 1);
        _main = main;
        _maxMessageBytes = maxMessageBytes;
    }

    public event Action? Opened;
    public event Action<string>? Message;
    public event Action<WebSocketClosed>? Closed;
    public event Action<string>? Error;

    public WebSocketState State { get; private set; } = WebSocketState.None;

    public bool IsOpen => State == WebSocketState.Open;

    public string Url { get; private set; } = "";

    /// <summary>Completes when the connection's worker has stopped: after it, no event is posted any more.</summary>
    internal Task Finished { get; private set; } = Task.CompletedTask;

    public void Connect(string url, double connectTimeoutSeconds = 5)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        // Also refuses a client that was closed before it ever connected.
        if (State != WebSocketState.None) throw new InvalidOperationException("a WebSocket client connects only once; create a new one");
        Url = url ?? "";
        State = WebSocketState.Connecting;
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var address) || (address.Scheme != "ws" && address.Scheme != "wss"))
        {
            // No worker is started; State stays Connecting until the posted ending runs.
            End(new Ending(null, "not a WebSocket address: " + Url));
            return;
        }
        var timeout = TimeSpan.FromSeconds(connectTimeoutSeconds > 0 ? connectTimeoutSeconds : 5);
        Finished = Task.Run(() => RunAsync(address, timeout));
    }

    public bool Send(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (State != WebSocketState.Open) return false;
        // Gives false when the worker has already completed the channel but the posted ending has
        // not yet changed State.
        return _outgoing.Writer.TryWrite(new Outgoing(text, false));
    }

    public void Close(int code = 1000, string reason = "")
    {
        // Closing and Closed match no case, so a second call changes neither the code nor the
        // reason.
        switch (State)
        {
            case WebSocketState.None:
                // Nothing is running yet, so only the state changes and no event is raised.
                State = WebSocketState.Closed;
                return;
            case WebSocketState.Connecting:
                State = WebSocketState.Closing;
                // Recorded before the abort, so that the interrupted connect is reported as a
                // client close and not as a time-out.
                RequestClose(code, reason);
                _abort.Cancel();
                return;
            case WebSocketState.Open:
                State = WebSocketState.Closing;
                RequestClose(code, reason);
                // The marker queues behind text already sent, which therefore goes out first;
                // completing the channel bars anything later.
                _outgoing.Writer.TryWrite(new Outgoing(null, true));
                _outgoing.Writer.TryComplete();
                return;
        }
    }

    /// <summary>Drops the connection at once; no further event is raised.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        // Set before the abort, so workers woken by it and callbacks already posted see the flag
        // and stay silent.
        _disposed = true;
        State = WebSocketState.Closed;
        _outgoing.Writer.TryComplete();
        _abort.Cancel();
        try { _socket?.Abort(); }
        catch (ObjectDisposedException) { }
    }

    private void RequestClose(int code, string reason)
    {
        _closeCode = code;
        _closeReason = reason ?? "";
        // Written last: a worker that sees this volatile flag also sees the code and reason.
        _closeRequested = true;
    }

    private async Task RunAsync(Uri address, TimeSpan connectTimeout)
    {
        var socket = new ClientWebSocket();
        // Published before connecting, so Dispose can abort a handshake still under way.
        _socket = socket;
        Task? sending = null;
        try
        {
            if (!await ConnectAsync(socket, address, connectTimeout)) return;
            // Posted before the receive loop starts, so Opened is queued ahead of the first
            // message.
            _main.Post(() =>
            {
                // Close or Dispose may have run since the post; State is then no longer Connecting
                // and Opened is not raised.
                if (_disposed || State != WebSocketState.Connecting) return;
                State = WebSocketState.Open;
                Opened?.Invoke();
            });
            sending = Task.Run(() => SendLoopAsync(socket));
            await ReceiveLoopAsync(socket);
        }
        finally
        {
            // Completing the channel and aborting make the send loop stop. It is awaited before
            // the socket is disposed, so it cannot use a disposed socket.
            _outgoing.Writer.TryComplete();
            _abort.Cancel();
            if (sending is not null)
            {
                try { await sending; }
                catch (Exception) { /* the loop reports its own failure */ }
            }
            socket.Dispose();
        }
    }

    private async Task<bool> ConnectAsync(ClientWebSocket socket, Uri address, TimeSpan timeout)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token);
        limit.CancelAfter(timeout);
        try
        {
            await socket.ConnectAsync(address, limit.Token);
            if (!_closeRequested) return true;
            // Close() came while the handshake finished: leave politely.
            await CloseOutputAsync(socket);
            End(ClosedByClient());
            return false;
        }
        catch (Exception) when (_closeRequested || _disposed)
        {
            End(ClosedByClient());
            return false;
        }
        catch (OperationCanceledException)
        {
            // The filter above has taken closes and disposals, so a cancellation arriving here
            // comes from the timer.
            End(Fail($"connect to {address} timed out after {timeout.TotalSeconds:0.#} s"));
            return false;
        }
        catch (Exception ex)
        {
            End(Fail(Describe(ex)));
            return false;
        }
    }

    private async Task ReceiveLoopAsync(ClientWebSocket socket)
    {
        var buffer = new byte[16 * 1024];
        // Collects the fragments of one message. A text of 40960 bytes needs at least three
        // receives with the 16384-byte buffer.
        using var message = new MemoryStream();
        try
        {
            while (true)
            {
                var part = await socket.ReceiveAsync(buffer, _abort.Token);
                if (part.MessageType == WebSocketMessageType.Close)
                {
                    // 1005 is the protocol's code for a close frame that carried no status.
                    var code = (int?)socket.CloseStatus ?? 1005;
                    var reason = socket.CloseStatusDescription ?? "";
                    if (_closeRequested)
                    {
                        // This is the answer to our own close, so the game gets the code and
                        // reason it passed to Close, not the server's.
                        End(ClosedByClient());
                    }
                    else
                    {
                        await CloseOutputAsync(socket);
                        End(new Ending(new WebSocketClosed(code, reason, false), null));
                    }
                    return;
                }
                // Checked before the part is stored; a message of exactly the limit passes. Binary
                // messages count too.
                if (message.Length + part.Count > _maxMessageBytes)
                {
                    Log.Warning(Tag, $"message over {_maxMessageBytes} bytes from {Url}; closing the connection");
                    // Reported before the close frame is sent, since that may wait and the send
                    // loop could report another ending meanwhile.
                    End(Fail($"message larger than {_maxMessageBytes} bytes"));
                    await CloseOutputAsync(socket, WebSocketCloseStatus.MessageTooBig);
                    return;
                }
                message.Write(buffer, 0, part.Count);
                if (!part.EndOfMessage) continue;
                if (part.MessageType == WebSocketMessageType.Text)
                {
                    // Decoded only when whole, since a UTF-8 character may be split between
                    // fragments. The length is needed because GetBuffer includes unused space.
                    var text = Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length);
                    _main.Post(() =>
                    {
                        // Checked again on the main thread. Messages arriving while our own close
                        // is under way are still delivered.
                        if (_disposed || State is not (WebSocketState.Open or WebSocketState.Closing)) return;
                        Message?.Invoke(text);
                    });
                }
                else
                {
                    Log.Warning(Tag, "ignored a binary message");
                }
                message.SetLength(0);
                // One large message should not hold its memory for the rest of the connection.
                // Capacity may drop to 0 only because the length was just reset.
                if (message.Capacity > 256 * 1024) message.Capacity = 0;
            }
        }
        catch (Exception) when (_closeRequested || _disposed)
        {
            // Also reached when the server does not answer our close in time and the abort cuts
            // off the receive.
            End(ClosedByClient());
        }
        catch (Exception ex)
        {
            End(Fail(Describe(ex)));
        }
    }

    private async Task SendLoopAsync(ClientWebSocket socket)
    {
        try
        {
            await foreach (var item in _outgoing.Reader.ReadAllAsync(_abort.Token))
            {
                if (item.Close)
                {
                    await CloseOutputAsync(socket, (WebSocketCloseStatus)_closeCode, _closeReason);
                    // The server has a moment to answer; then the receive loop is cut off.
                    _abort.CancelAfter(CloseHandshakeTimeout);
                    return;
                }
                var bytes = Encoding.UTF8.GetBytes(item.Text!);
                await _sendGate.WaitAsync(_abort.Token);
                try
                {
                    await socket.SendAsync(bytes, WebSocketMessageType.Text, endOfMessage: true, _abort.Token);
                }
                finally
                {
                    _sendGate.Release();
                }
            }
        }
        catch (Exception) when (_closeRequested || _disposed || Volatile.Read(ref _ended) != 0)
        {
        }
        catch (Exception ex)
        {
            // Reported before the abort, so the receive loop's cancellation comes second and is
            // ignored.
            End(Fail(Describe(ex)));
            _abort.Cancel();
        }
    }

    private async Task CloseOutputAsync(ClientWebSocket socket, WebSocketCloseStatus status = WebSocketCloseStatus.NormalClosure, string reason = "")
    {
        // Only in these two states can a close frame still be sent; otherwise there is nothing to
        // do.
        if (socket.State is not (System.Net.WebSockets.WebSocketState.Open or System.Net.WebSockets.WebSocketState.CloseReceived)) return;
        // Uses its own timer and not the abort token, which may already be cancelled when Close
        // came during connecting.
        using var limit = new CancellationTokenSource(CloseHandshakeTimeout);
        try
        {
            await _sendGate.WaitAsync(limit.Token);
            try
            {
                await socket.CloseOutputAsync(status, reason, limit.Token);
            }
            finally
            {
                _sendGate.Release();
            }
        }
        catch (Exception ex) when (ex is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException)
        {
            // The peer is gone already; the ending has been reported.
        }
    }

    /// <summary>
    /// Also serves Dispose, where the callback posted by End then raises nothing.
    /// </summary>
    private Ending ClosedByClient() => new(new WebSocketClosed(_closeCode, _closeReason, true), null);

    private static Ending Fail(string error) => new(null, error);

    /// <summary>Reports how the connection ended; only the first ending counts.</summary>
    private void End(Ending ending)
    {
        // Exchange returns the old value: the first caller gets 0 and goes on, later ones get 1
        // and leave.
        if (Interlocked.Exchange(ref _ended, 1) != 0) return;
        if (ending.Error is not null) Log.Warning(Tag, $"connection to {Url} failed: {ending.Error}");
        _main.Post(() =>
        {
            if (_disposed) return;
            // Set before the event, so handlers already see the connection as closed.
            State = WebSocketState.Closed;
            if (ending.Closed is { } closed) Closed?.Invoke(closed);
            else Error?.Invoke(ending.Error!);
        });
    }

    /// <summary>
    /// Adds the inner message when it says something more: "Connect failed" with inner "refused"
    /// gives "Connect failed (refused)".
    /// </summary>
    private static string Describe(Exception ex)
    {
        var inner = ex.InnerException?.Message;
        return string.IsNullOrEmpty(inner) || inner == ex.Message ? ex.Message : $"{ex.Message} ({inner})";
    }

    /// <summary>
    /// Either a text with Close false, or the close marker with a null text.
    /// </summary>
    private readonly record struct Outgoing(string? Text, bool Close);

    /// <summary>
    /// One of the two is set and the other null; End chooses the event to raise by that.
    /// </summary>
    private readonly record struct Ending(WebSocketClosed? Closed, string? Error);
}
