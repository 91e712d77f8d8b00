/*
 * Drives the scripted socket and HTTP client by hand, with no network and no waiting. Both doubles
 * are given the same kind of main-thread queue as real clients, and the tests call Drain
 * themselves to choose when callbacks run. Assertions placed before a drain show that nothing is
 * delivered early, and those after it check content and order.
 */
using Marvoon.Engine.Hosting;
using Marvoon.Engine.Net;

namespace Marvoon.Engine.Tests.Net;

/// <summary>The test doubles behave like the real clients where callers can tell: events only at a drain, one ending per connection.</summary>
public class ScriptedNetworkTests
{
    private readonly MainThreadQueue _main = new();
    private readonly List<string> _events = [];

    [Fact]
    public void Scripted_socket_delivers_at_the_next_drain_and_ends_once()
    {
        var net = new ScriptedNetworkServices(_main) { AutoOpen = true };
        var socket = net.CreateWebSocket();
        socket.Opened += () => _events.Add("opened");
        socket.Message += t => _events.Add("text " + t);
        socket.Closed += c => _events.Add($"closed {c.Code} {c.ByClient}");
        socket.Error += e => _events.Add("error " + e);

        socket.Connect("ws://game.test:9000");
        // Connect has only queued the opening, so even with AutoOpen a send is refused until the
        // first drain.
        Assert.False(socket.Send("early"));
        Assert.Empty(_events);
        _main.Drain();
        Assert.True(socket.Send("hello"));
        // All three calls are queued before one drain. The close ends the connection, so the
        // failure after it must raise no event.
        net.LastSocket!.Receive("reply");
        net.LastSocket.ServerClose(4000);
        net.LastSocket.Fail("late error");
        _main.Drain();

        Assert.Equal(["opened", "text reply", "closed 4000 False"], _events);
        Assert.Equal(["hello"], net.LastSocket.Sent);
        Assert.Equal("ws://game.test:9000", net.LastSocket.Url);
    }

    [Fact]
    public void Scripted_http_answers_by_address_keeps_unanswered_requests_pending_and_cancels()
    {
        var http = new ScriptedHttpClient(_main)
        {
            Responder = url => url.EndsWith("/hello") ? ScriptedHttpClient.Ok(url, "{\"host\":\"ws://x\"}") : null,
        };
        var results = new List<HttpResult>();

        http.Get("https://info.test/hello", 10, results.Add);
        var waiting = http.Get("https://cdn.test/level.zip", 30, results.Add, p => _events.Add($"progress {p.Received}/{p.Total}"));
        var cancelled = http.Get("https://cdn.test/other", 30, results.Add);
        Assert.Empty(results);
        // Cancelling still yields a result at the drain, so two callbacks have run by then: the
        // scripted answer and the cancellation. The level.zip request has neither and stays
        // pending.
        cancelled.Cancel();
        _main.Drain();
        Assert.Equal(2, results.Count);

        var pending = Assert.Single(http.Pending);
        pending.Progress(5, 10);
        pending.Complete(ScriptedHttpClient.Status(pending.Url, 404));
        _main.Drain();

        // A cancelled request has empty text, not null.
        Assert.Equal(["{\"host\":\"ws://x\"}", ""], results.Select(r => r.Text).Take(2));
        Assert.True(results[1].Cancelled);
        Assert.Equal((404, "HTTP 404", true), (results[2].Status, results[2].Error, waiting.IsDone));
        Assert.Equal(["progress 5/10"], _events);
    }
}
