namespace Marvoon.Engine.Net;

/// <summary>A connection's state as the main thread sees it (it changes only inside main-thread callbacks and calls).</summary>
public enum WebSocketState
{
    None,
    Connecting,
    Open,
    Closing,
    Closed,
}
