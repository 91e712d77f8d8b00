using System.Buffers;
using System.Net.WebSockets;
using Microsoft.Extensions.Logging;

namespace Marvoon.Server.Socket;

/// <summary>
/// The loop of one WebSocket: read a text frame, answer it, read the next, so the commands of a
/// connection are handled in order and answered once each. A frame over the limit, a binary
/// frame or a silent connection ends it; a malformed frame is answered with an error and the
/// loop goes on.
/// </summary>
public sealed class SocketConnection(WebSocket socket, Session session, CommandRouter router, ServerLimits limits, ILogger log)
{
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private volatile bool _closing;

    public Session Session { get; } = session;

    /// <summary>
    /// The connection's own read buffer: a frame that fits (nearly every command) is read with one
    /// call straight into it and handled from it. Larger frames go on in chunks from the pool.
    /// </summary>
    private const int SmallFrame = 1024;

    private const int ReadChunk = 4096;

    private readonly byte[] _small = new byte[SmallFrame];

    public async Task RunAsync(CancellationToken aborted)
    {
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(aborted);
        try
        {
            while (socket.State == WebSocketState.Open && !_closing)
            {
                var (kind, frame) = await ReceiveAsync(idle, aborted);
                if (kind is null) return;
                if (kind == WebSocketMessageType.Close)
                {
                    await CloseAsync(WebSocketCloseStatus.NormalClosure, "bye");
                    return;
                }
                if (kind == WebSocketMessageType.Binary)
                {
                    await CloseAsync(WebSocketCloseStatus.InvalidMessageType, "text frames only");
                    return;
                }
                if (frame.Length > limits.MaxFrameBytes)
                {
                    await CloseAsync(WebSocketCloseStatus.MessageTooBig, "frame too large");
                    return;
                }
                await HandleAsync(frame, aborted);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            log.LogDebug("connection {Session} ended: {Message}", Session.Id, e.Message);
        }
    }

    /// <summary>Closes the connection after the command under way (the server is stopping).</summary>
    public async Task DrainAsync(TimeSpan wait)
    {
        _closing = true;
        // The command under way holds the lock until its reply is out.
        if (!await _sendLock.WaitAsync(wait)) return;
        try
        {
            await CloseAsync(WebSocketCloseStatus.EndpointUnavailable, "server going away");
        }
        finally
        {
            _sendLock.Release();
        }
    }

    private async Task HandleAsync(ReadOnlyMemory<byte> frame, CancellationToken ct)
    {
        await _sendLock.WaitAsync(ct);
        try
        {
            if (_closing) return;
            using var request = Envelope.Parse(frame, out var error);
            if (request is null)
            {
                await SendAsync("error", "", Reply.Refuse(ErrorCodes.BadRequest, error), ct);
                return;
            }
            var key = CommandRouter.KeyOf(request.Cmd, request.Action);
            Reply reply;
            if (Session.Limited && !Session.Bucket.TryTake())
            {
                reply = Reply.Refuse(ErrorCodes.RateLimited, "too many commands");
            }
            else
            {
                try
                {
                    reply = await router.RouteAsync(Session, key, request, ct);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    log.LogError(e, "command {Key} of account {AccountId} failed", key, Session.AccountId);
                    reply = Reply.Refuse(ErrorCodes.Internal, "the server could not do this now");
                }
            }
            if (ReferenceEquals(reply, Reply.None)) return;
            await SendAsync(request.Cmd, request.Action, reply, ct);
        }
        finally
        {
            _sendLock.Release();
        }
    }

    private async Task<(WebSocketMessageType? Kind, ReadOnlyMemory<byte> Frame)> ReceiveAsync(CancellationTokenSource idle, CancellationToken aborted)
    {
        // Re-arming the connection's one timer costs less than a new token source per frame.
        idle.CancelAfter(TimeSpan.FromSeconds(limits.IdleSeconds));
        byte[]? chunk = null;
        try
        {
            var first = await socket.ReceiveAsync(_small.AsMemory(), idle.Token);
            if (first.MessageType == WebSocketMessageType.Close) return (WebSocketMessageType.Close, default);
            if (first.EndOfMessage) return (first.MessageType, _small.AsMemory(0, first.Count));
            // A larger frame: gathered in a buffer of its own, let go once it is handled.
            var message = new ArrayBufferWriter<byte>(SmallFrame * 2);
            message.Write(_small.AsSpan(0, first.Count));
            chunk = ArrayPool<byte>.Shared.Rent(ReadChunk);
            while (true)
            {
                var result = await socket.ReceiveAsync(chunk.AsMemory(), idle.Token);
                if (result.MessageType == WebSocketMessageType.Close) return (WebSocketMessageType.Close, default);
                message.Write(chunk.AsSpan(0, result.Count));
                // A frame past the limit is not read any further: the connection ends with it.
                if (message.WrittenCount > limits.MaxFrameBytes || result.EndOfMessage) return (result.MessageType, message.WrittenMemory);
            }
        }
        catch (OperationCanceledException) when (!aborted.IsCancellationRequested)
        {
            log.LogDebug("closed the idle connection {Session}", Session.Id);
            return (null, default);
        }
        finally
        {
            if (chunk is not null) ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    private async Task SendAsync(string cmd, string action, Reply reply, CancellationToken ct)
    {
        using var frame = new PooledBufferWriter();
        Envelope.Write(frame, cmd, action, reply);
        await socket.SendAsync(frame.WrittenMemory, WebSocketMessageType.Text, endOfMessage: true, ct);
    }

    private async Task CloseAsync(WebSocketCloseStatus status, string reason)
    {
        try
        {
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                await socket.CloseOutputAsync(status, reason, CancellationToken.None);
        }
        // A client that hangs up while the close goes out makes the managed socket report a cancelled
        // operation (around the disposed response stream): the connection is over either way.
        catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException or OperationCanceledException)
        {
            log.LogDebug("close of {Session} failed: {Message}", Session.Id, e.Message);
        }
    }
}
