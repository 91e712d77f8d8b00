/*
 * Starts two servers through the fixture and checks when they may share a port. The first always
 * takes a free port, and the second is given that number, with or without ReusePort.
 */
namespace Marvoon.Server.Tests;

/// <summary>Several server processes of one node on one port (ReusePort): each takes a share of the new connections.</summary>
public sealed class ReusePortTests
{
    [Fact]
    public async Task Two_servers_with_reuse_port_listen_on_one_port_and_the_second_goes_on_when_the_first_stops()
    {
        // Not declared with await using, because the test stops this server halfway through.
        var first = await ServerFixture.StartAsync(o => o.ReusePort = true);
        var port = new Uri(first.Server.BaseAddress).Port;
        await using var second = await ServerFixture.StartAsync(o =>
        {
            o.ReusePort = true;
            o.Port = port;
        });
        Assert.Equal(first.Server.BaseAddress, second.Server.BaseAddress);
        Assert.True((await second.Http.GetAsync("/health")).IsSuccessStatusCode);

        await first.DisposeAsync();
        // A new HttpClient each time opens a new connection, so all ten have to reach the server
        // that is left.
        for (var i = 0; i < 10; i++)
        {
            using var http = new HttpClient { BaseAddress = new Uri(second.Server.BaseAddress) };
            Assert.True((await http.GetAsync("/health")).IsSuccessStatusCode);
        }
    }

    [Fact]
    public async Task Without_reuse_port_a_second_server_cannot_take_the_port()
    {
        await using var first = await ServerFixture.StartAsync();
        var port = new Uri(first.Server.BaseAddress).Port;
        await Assert.ThrowsAnyAsync<IOException>(() => ServerFixture.StartAsync(o => o.Port = port));
    }
}
