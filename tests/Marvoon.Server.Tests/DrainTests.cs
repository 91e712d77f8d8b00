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
        Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync("/health")).StatusCode);
        await using var first = await server.BoundClientAsync();
        await using var second = await server.BoundClientAsync();
        Assert.Equal(2, server.Server.OpenSockets);

        await server.Server.DrainAsync(TimeSpan.FromSeconds(5));

        var health = await server.Http.GetAsync("/health");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
        Assert.Contains("draining", await health.Content.ReadAsStringAsync());
        foreach (var client in new[] { first, second })
        {
            Assert.Null(await client.ReceiveAsync());
            Assert.Equal(WebSocketCloseStatus.EndpointUnavailable, client.CloseStatus);
        }
    }
}
