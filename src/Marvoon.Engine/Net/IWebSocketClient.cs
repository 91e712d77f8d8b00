namespace Marvoon.Engine.Net;

/// <summary>
/// One WebSocket connection carrying text messages. Events are raised on the main thread only.
/// A connection ends with exactly one of <see cref="Closed"/> or <see cref="Error"/>; after
/// <see cref="Dispose"/> no event is raised at all.
/// </summary>
public interface IWebSocketClient : IDisposable
{
    event Action? Opened;

    /// <summary>A whole text message (fragments are joined before it is raised).</summary>
    event Action<string>? Message;

    event Action<WebSocketClosed>? Closed;

    /// <summary>The connection failed (refused, timed out, broken, or a message over the size limit).</summary>
    event Action<string>? Error;

    WebSocketState State { get; }

    bool IsOpen { get; }

    /// <summary>The address given to <see cref="Connect"/>, or empty.</summary>
    string Url { get; }

    /// <summary>Starts opening ws:// or wss:// <paramref name="url"/>; a client connects once.</summary>
    void Connect(string url, double connectTimeoutSeconds = 5);

    /// <summary>Queues a text message; messages go out in the order sent. False (and nothing sent) unless open.</summary>
    bool Send(string text);

    /// <summary>Sends what is queued, then closes; <see cref="Closed"/> follows with ByClient true.</summary>
    void Close(int code = 1000, string reason = "");
}
