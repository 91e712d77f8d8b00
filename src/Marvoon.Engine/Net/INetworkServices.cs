namespace Marvoon.Engine.Net;

/// <summary>
/// Where game code gets its network clients. The host's version uses the .NET library; tests
/// substitute fakes. Every callback of the clients runs on the main thread.
/// </summary>
public interface INetworkServices
{
    /// <summary>A new, unconnected WebSocket client.</summary>
    IWebSocketClient CreateWebSocket();

    IHttpClient Http { get; }
}
