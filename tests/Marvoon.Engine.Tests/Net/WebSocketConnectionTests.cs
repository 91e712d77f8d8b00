/*
 * Checks the life of a real WebSocket connection against the loopback server, from connecting to
 * its one ending. Open wires each event to Record, which notes it as a line of text and checks the
 * thread it ran on. Tests pump frames until a state or event count is reached, then compare the
 * recorded lines. Settle is for tests that must prove no further event follows.
 */
using System.Net;
using System.Net.Sockets;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Net;

namespace Marvoon.Engine.Tests.Net;

public class WebSocketConnectionTests(NetEndpoints server) : IClassFixture<NetEndpoints>
{
    private readonly MainThreadPump _pump = new();
    /// <summary>
    /// Holds events in delivery order. It needs no lock as long as callbacks run on the test
    /// thread, which the pump checks.
    /// </summary>
    private readonly List<string> _events = [];

    [Fact]
    public void Round_trip_keeps_order_joins_fragments_and_a_game_close_is_marked_as_such()
    {
        var socket = Open(server.WsUrl);
        Assert.Equal(WebSocketState.Connecting, socket.State);
        _pump.Until(() => socket.IsOpen, "open");

        Assert.True(socket.Send("a"));
        Assert.True(socket.Send("bé"));
        Assert.True(socket.Send("split"));
        Assert.True(socket.Send("c"));
        // Five events are the opening plus four replies: "split" comes back as one joined message,
        // not three.
        _pump.Until(() => _events.Count == 5, "four replies");
        socket.Close();
        // Sending is refused as soon as Close is called, before the closing has been pumped
        // through.
        Assert.False(socket.Send("late"));
        _pump.Until(() => socket.State == WebSocketState.Closed, "closed");

        // The two spaces in the last entry surround an empty reason, as the client's close carries
        // none.
        Assert.Equal(["opened", "text echo:a", "text echo:bé", "text {\"cmd\":\"bind_user\"}", "text echo:c", "closed 1000  by client"], _events);
        Assert.Empty(_pump.Misplaced);
    }

    [Fact]
    public void Server_close_reports_its_code_and_reason()
    {
        var socket = Open(server.WsUrl);
        _pump.Until(() => socket.IsOpen, "open");

        // The server treats this text as a command to close with 4000 and "bye", so the ending
        // must be marked as the server's.
        socket.Send("close");
        _pump.Until(() => socket.State == WebSocketState.Closed, "closed");

        Assert.Equal(["opened", "closed 4000 bye by server"], _events);
        Assert.False(socket.Send("after"));
        Assert.Empty(_pump.Misplaced);
    }

    /// <summary>
    /// The error text for a dropped connection is not pinned: its expected part is empty, which any
    /// string contains. The oversized case must name the limit.
    /// </summary>
    [Theory]
    [InlineData("drop", "")]
    [InlineData("big", "larger than 4194304 bytes")]
    public void A_broken_or_oversized_connection_ends_with_one_error(string trigger, string errorText)
    {
        using var log = Log.Capture();
        var socket = Open(server.WsUrl);
        _pump.Until(() => socket.IsOpen, "open");

        socket.Send(trigger);
        _pump.Until(() => socket.State == WebSocketState.Closed, "ended");
        // Without settling, a second error posted just after the state turned Closed would go
        // unnoticed, and the count of two (opened and one error) would prove little.
        Settle(socket);

        Assert.Equal(2, _events.Count);
        Assert.StartsWith("error ", _events[1]);
        Assert.Contains(errorText, _events[1]);
        if (trigger == "big") Assert.True(log.Contains("message over 4194304 bytes", LogLevel.Warning));
        Assert.Empty(_pump.Misplaced);
    }

    [Fact]
    public void Refused_silent_and_malformed_addresses_end_with_an_error_and_never_open()
    {
        var refusedPort = FreePort();
        // The system completes the TCP connection for a listening socket, but nobody accepts it or
        // answers the upgrade request. The handshake therefore hangs until the 0.3 s connect
        // timeout.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var silentPort = ((IPEndPoint)silent.LocalEndpoint).Port;

        var refused = Open($"ws://127.0.0.1:{refusedPort}/ws");
        var timedOut = Open($"ws://127.0.0.1:{silentPort}/ws", connectTimeout: 0.3);
        var malformed = Open("http://127.0.0.1/not-a-socket");
        _pump.Until(() => new[] { refused, timedOut, malformed }.All(s => s.State == WebSocketState.Closed), "three failures");

        Assert.Equal(3, _events.Count);
        Assert.All(_events, e => Assert.StartsWith("error ", e));
        Assert.Contains(_events, e => e.Contains("timed out after 0.3 s"));
        Assert.Contains(_events, e => e.Contains("not a WebSocket address"));
        Assert.Empty(_pump.Misplaced);
    }

    [Fact]
    public void Close_while_connecting_ends_as_closed_by_the_client_and_dispose_silences_everything()
    {
        var closing = Open(server.WsUrl);
        // No frame has run since Open, so the connection is still connecting. It must end as a
        // client close without ever reporting "opened".
        closing.Close();
        var disposed = Open(server.WsUrl);
        // Disposing, unlike closing, raises no event at all, so the single entry expected below
        // belongs to the other socket.
        disposed.Dispose();

        _pump.Until(() => closing.State == WebSocketState.Closed, "closed");
        Settle(closing, disposed);

        Assert.Equal(["closed 1000  by client"], _events);
        Assert.Equal(WebSocketState.Closed, disposed.State);
    }

    /// <summary>
    /// Handlers are attached before Connect, so that even an address rejected at once has its error
    /// recorded.
    /// </summary>
    private WebSocketConnection Open(string url, double connectTimeout = 5)
    {
        var socket = new WebSocketConnection(_pump.Queue);
        socket.Opened += () => Record("opened");
        socket.Message += text => Record("text " + text);
        socket.Closed += c => Record($"closed {c.Code} {c.Reason} {(c.ByClient ? "by client" : "by server")}");
        socket.Error += e => Record("error " + e);
        socket.Connect(url, connectTimeout);
        return socket;
    }

    private void Record(string what)
    {
        _pump.Check(what);
        _events.Add(what);
    }

    /// <summary>
    /// Waits until the connections' workers have stopped, then runs the frames that deliver what they
    /// posted last, so that an event raised in error after the ending would be seen.
    /// </summary>
    private void Settle(params WebSocketConnection[] sockets)
    {
        // Waiting on the worker tasks first guarantees that whatever they post is already queued
        // when the frames run. The second frame gives callbacks queued during the first a chance
        // to run.
        Assert.True(Task.WaitAll([.. sockets.Select(s => s.Finished)], TimeSpan.FromSeconds(20)), "a connection's worker never stopped");
        _pump.Frame();
        _pump.Frame();
    }

    /// <summary>
    /// Returns a port that was free a moment ago. The probe is disposed on return, so a connection
    /// to it is refused.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
