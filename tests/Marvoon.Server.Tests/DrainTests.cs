/*
 * Checks how a server drains its WebSocket connections, once through a running server and once on
 * a single connection with a fake socket. The first test binds two real clients, drains, then
 * reads the health answer and the close status that the clients saw. The second hands
 * SocketConnection a socket whose close fails, and passes if DrainAsync returns without throwing.
 */
using System.Net;
using System.Net.WebSockets;

namespace Marvoon.Server.Tests;

/// <summary>A stopping node says so on /health and closes its sockets with "going away", so players move to another node.</summary>
public sealed class DrainTests
{
    [Fact]
    public async Task Draining_answers_503_on_health_and_closes_every_socket_going_away()
    {
        await using var server = await ServerFixture.StartAsync();
        // Healthy before the drain, so the 503 below can only come from draining.
        Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync("/health")).StatusCode);
        await using var first = await server.BoundClientAsync();
        await using var second = await server.BoundClientAsync();
        Assert.Equal(2, server.Server.OpenSockets);

        await server.Server.DrainAsync(TimeSpan.FromSeconds(5));

        // HTTP must still answer after DrainAsync returns; only the sockets are gone.
        var health = await server.Http.GetAsync("/health");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
        Assert.Contains("draining", await health.Content.ReadAsStringAsync());
        foreach (var client in new[] { first, second })
        {
            // A null message means the connection was closed, and CloseStatus then holds the
            // reason. EndpointUnavailable is close code 1001, "going away".
            Assert.Null(await client.ReceiveAsync());
            Assert.Equal(WebSocketCloseStatus.EndpointUnavailable, client.CloseStatus);
        }
    }
}

/// <summary>A socket whose peer is gone mid-close: the managed socket reports it as a cancelled operation.</summary>
public sealed class DrainOfAClosingSocketTests
{
    /// <summary>
    /// State stays Open, so a caller that looks at it still tries to close, and both ways of
    /// closing end in the same failure.
    /// </summary>
    private sealed class HungUpSocket : WebSocket
    {
        public override WebSocketCloseStatus? CloseStatus => null;
        public override string? CloseStatusDescription => null;
        public override WebSocketState State => WebSocketState.Open;
        public override string? SubProtocol => null;

        public override void Abort()
        {
        }

        public override Task CloseAsync(WebSocketCloseStatus closeStatus, string? statusDescription, CancellationToken cancellationToken) =>
            CloseOutputAsync(closeStatus, statusDescription, cancellationToken);

        /// <summary>
        /// The exception arrives through the returned task, not from the call itself, so it
        /// surfaces where the task is awaited.
        /// </summary>
        public override Task CloseOutputAsync(WebSocketCloseStatus closeStatus, string? statusDescription, CancellationToken cancellationToken) =>
            Task.FromException(new OperationCanceledException("The operation was canceled.", new ObjectDisposedException("HttpResponseStream")));

        public override void Dispose()
        {
        }

        public override Task<WebSocketReceiveResult> ReceiveAsync(ArraySegment<byte> buffer, CancellationToken cancellationToken) =>
            throw new NotSupportedException();

        public override Task SendAsync(ArraySegment<byte> buffer, WebSocketMessageType messageType, bool endOfMessage, CancellationToken cancellationToken) =>
            throw new NotSupportedException();
    }

    [Fact]
    public async Task Draining_a_socket_whose_client_hangs_up_at_the_same_moment_still_completes()
    {
        var session = new Marvoon.Server.Socket.Session(IPAddress.Loopback, limited: false, new Marvoon.Server.Socket.TokenBucket(20, 60, TimeProvider.System));
        var connection = new Marvoon.Server.Socket.SocketConnection(new HungUpSocket(), session, null!, new ServerLimits(),
            Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);

        // There is no assertion: an exception escaping from the drain is what fails the test.
        await connection.DrainAsync(TimeSpan.FromSeconds(5));
    }
}
