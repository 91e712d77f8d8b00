/*
 * Shares one HTTP client but makes a new WebSocket connection per call; Dispose ends only the HTTP
 * client, so whoever creates a connection disposes it.
 */
using Marvoon.Engine.Hosting;

namespace Marvoon.Engine.Net;

/// <summary>The real network clients, delivering to <paramref name="main"/>.</summary>
public sealed class SystemNetworkServices(MainThreadQueue main) : INetworkServices, IDisposable
{
    private readonly SystemHttpClient _http = new(main);

    public IHttpClient Http => _http;

    public IWebSocketClient CreateWebSocket() => new WebSocketConnection(main);

    public void Dispose() => _http.Dispose();
}
