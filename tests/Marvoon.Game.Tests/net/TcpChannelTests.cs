/*
 * Runs the TCP channel and NetworkManager over real WebSocket traffic and checks both what the
 * server receives and which notices the game hears. Most tests call Open first and Hear
 * afterwards, so that the notices of the first connection stay out of the record. Real traffic
 * arrives at its own pace while the game clock moves only through Host.Step, so tests wait with
 * Until, which adds no game time, and pass the seconds explicitly where the heartbeat matters.
 * Marker sends a frame that shows when earlier ones have arrived, which makes it possible to
 * assert that something was not sent.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Marvoon.Engine.Logging;
using Marvoon.Game.core;
using Marvoon.Game.net;
using Marvoon.Testing;

namespace Marvoon.Game.Tests.net;

/// <summary>The channel and request layer against a real WebSocket server on loopback.</summary>
public sealed class TcpChannelTests : NetTestBase
{
    /// <summary>
    /// Requests and heartbeats both carry this id, and the frames are compared as whole strings, so
    /// a change to it breaks several tests.
    /// </summary>
    private const string ClientId = "Android_5.01_zuGuest,facebook.googleplay.0-hall20479.googleplay.Marvoon";
    /// <summary>
    /// Listening to the whole set lets a test assert the exact sequence, including that no other
    /// channel notice came between.
    /// </summary>
    private static readonly string[] ChannelNotices = ["tcp_opened", "tcp_load", "tcp_close", "tcp_error", "NOTICE_CONNECTON_CLOSE"];

    private readonly LoopbackServer _server = new();

    /// <summary>
    /// The base class lets go of the client's socket and host first, so the server is still there
    /// while the client disconnects.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        _server.Dispose();
    }

    [Fact]
    public void A_request_goes_out_as_the_envelope_and_its_reply_reaches_the_reply_name_the_notice_and_the_callback_once()
    {
        Open();
        // One reply raises two notices with different payloads: the reply name gets the whole
        // frame, the "Notice_" name only its result object.
        Hear("level_set_level", "Notice_level_set_level");
        var calls = new List<string?>();

        // The caller's gameId 7 replaces the default in its place within params, while userId
        // stays that of the logged-in user, 123.
        NetworkManager.Instance.Request("level_set_level", new JsonObject { ["level"] = 5, ["gameId"] = 7 }, r => calls.Add(JsonEx.ToJson(r as JsonNode)));
        Until(() => _server.Received.Length == 1, "the request");

        Assert.Equal("{\"cmd\":\"level\",\"version\":\"1.1.10\",\"params\":{\"action\":\"set_level\",\"gameId\":7,\"userId\":123,\"clientId\":\"" + ClientId + "\",\"level\":5}}",
            _server.Received[0]);

        const string reply = "{\"cmd\":\"level\",\"result\":{\"action\":\"set_level\",\"code\":0,\"level\":6}}";
        // The same reply is sent twice to show that listeners stay and the callback does not: two
        // replies give 2 × 2 = 4 notices but one call.
        _server.Send(reply);
        _server.Send(reply);
        Until(() => Notices.Count == 4, "both replies");

        Assert.Equal(["level_set_level", "Notice_level_set_level", "level_set_level", "Notice_level_set_level"], NoticeNames);
        Assert.Equal(reply, Notices[0].Payload);
        Assert.Equal("{\"action\":\"set_level\",\"code\":0,\"level\":6}", Notices[1].Payload);
        Assert.Equal(["{\"action\":\"set_level\",\"code\":0,\"level\":6}"], calls);
    }

    [Fact]
    public void A_reply_outside_the_table_reaches_only_its_reply_name_and_leaves_a_waiting_callback_in_place()
    {
        Open();
        Hear("profile_unknown", "bind_user", "Notice_bind_user");
        var calls = 0;
        // This callback waits while an unrelated reply passes, and must not be used up by it.
        NetworkManager.Instance.Request("bind_user", null, _ => calls++);

        _server.Send("{\"cmd\":\"profile\",\"result\":{\"action\":\"unknown\",\"code\":0}}");
        _server.Send("{\"cmd\":\"bind\",\"result\":{\"action\":\"user\",\"code\":0}}");
        // The unknown reply adds one notice because it has no table entry to supply a "Notice_"
        // name; the known one adds two, which makes three.
        Until(() => Notices.Count == 3, "three notices");

        Assert.Equal(["profile_unknown", "bind_user", "Notice_bind_user"], NoticeNames);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void The_heartbeat_goes_out_every_ten_seconds_of_real_time_while_open()
    {
        Open();
        // A heartbeat differs from a request: it has no version or action, and its gameId is 9999.
        const string heartbeat = "{\"cmd\":\"heart_beat\",\"params\":{\"userId\":123,\"gameId\":9999,\"clientId\":\"" + ClientId + "\"}}";

        // The wait restarts at zero after each heartbeat. 9.9 s sends nothing and 0.2 s more makes
        // 10.1 s, so one goes out; then 9.95 s sends nothing and 0.1 s more makes 10.05 s. If the
        // extra 0.1 s of the first round were carried over, the second heartbeat would come before
        // marker "c".
        Host.Step(1, 9.9f);
        Marker("a");
        Host.Step(1, 0.2f);
        Marker("b");
        Host.Step(1, 9.95f);
        Marker("c");
        Host.Step(1, 0.1f);
        Marker("d");

        Assert.Equal(["a", "heart_beat", "b", "c", "heart_beat", "d"], _server.Received.Select(Short));
        Assert.All(_server.Received.Where(r => r.Contains("heart_beat")), r => Assert.Equal(heartbeat, r));
    }

    [Fact]
    public void A_server_close_ends_the_heartbeat_and_the_next_request_waits_and_asks_for_a_login()
    {
        Open();
        // Registered after Open, so the list starts with the notices of the close.
        Hear(ChannelNotices);

        _server.Close(4000, "bye");
        Until(() => NoticeNames.Contains("tcp_close"), "the close");
        Assert.False(TCP.IsConnected());
        Assert.False(TCP.heartBeatSwitch);

        NetworkManager.Instance.Request("profile_sync", new JsonObject { ["n"] = 1 });
        // 30 s is long enough for a heartbeat to fall due, so the empty server record below shows
        // that the timer stopped with the connection.
        Host.Step(1, 30f);

        Assert.Equal(["NOTICE_CONNECTON_CLOSE", "tcp_close", "tcp_load"], NoticeNames);
        Assert.Equal("sync", JsonEx.GetString(TCP.waitCmd, "params", "action"));
        Assert.Empty(_server.Received);
    }

    /// <summary>
    /// The flag tells whether the frame ends the session. The row with 100,000 open brackets tests
    /// extreme nesting, which must be dropped like any other unreadable text and not bring the game
    /// down.
    /// </summary>
    public static TheoryData<string, bool> BadFrames => new()
    {
        // Frames the channel drops: the connection stays and later replies still arrive.
        { "not json", false },
        { "{\"cmd\":\"profile\",\"result\":", false },
        { "{\"cmd\":\"profile\",\"data\":{\"action\":\"sync\"}}", false },
        { "{\"cmd\":\"profile\",\"result\":\"sync\"}", false },
        { "[1,2,3]", false },
        { "{\"result\":{\"code\":0}}", false },
        { "{\"cmd\":\"profile\",\"result\":" + new string('[', 100_000), false },
        // The server ends the session: no reply is announced, the login is asked to run again.
        { "{\"cmd\":\"profile\",\"result\":{\"action\":\"sync\",\"code\":500001}}", true },
    };

    [Theory]
    [MemberData(nameof(BadFrames))]
    public void Frames_without_a_usable_reply_are_not_announced(string frame, bool endsSession)
    {
        Open();
        Hear([.. ChannelNotices, "profile_sync", "Notice_profile_sync"]);
        var calls = 0;
        NetworkManager.Instance.Request("profile_sync", null, _ => calls++);
        // The request must have reached the server before the bad frame is sent, so that a
        // callback is waiting which the frame could wrongly use up.
        Until(() => _server.Received.Length == 1, "the request");
        using var log = Log.Capture();

        _server.Send(frame);
        if (endsSession)
        {
            // "tcp_close" is the last of the four notices, so waiting for it makes the full
            // comparison possible. NOTICE_CONNECTON_CLOSE comes twice, once before the login
            // request and once before the close notice.
            Until(() => NoticeNames.Contains("tcp_close"), "the close the game asked for");
            Assert.Equal(["NOTICE_CONNECTON_CLOSE", "tcp_load", "NOTICE_CONNECTON_CLOSE", "tcp_close"], NoticeNames);
            // The server learns of the close later than the game does, hence a second wait.
            // "client close" means that the game sent a proper close frame and did not just cut
            // the connection.
            Until(() => _server.Endings[0] is not null, "the server seeing the close");
            Assert.Equal("client close", _server.Endings[0]);
        }
        else
        {
            // The warning proves that the bad frame has been handled before the real reply is
            // sent; only then does the reply show that both connection and callback survived.
            Until(() => log.Contains("ignored a server", LogLevel.Warning), "the frame");
            _server.Send("{\"cmd\":\"profile\",\"result\":{\"action\":\"sync\",\"code\":0}}");
            Until(() => calls == 1, "the real reply");
            Assert.Equal(["profile_sync", "Notice_profile_sync"], NoticeNames);
            Assert.True(TCP.IsConnected());
        }
        Assert.Equal(endsSession ? 0 : 1, calls);
        Assert.Single(_server.Received);
    }

    [Theory]
    [InlineData("huge")]
    [InlineData("mid-frame")]
    public void A_broken_connection_is_an_error_and_the_game_goes_on_offline(string fault)
    {
        Open();
        Hear([.. ChannelNotices, "profile_sync", "Notice_profile_sync"]);
        var calls = 0;
        NetworkManager.Instance.Request("profile_sync", null, _ => calls++);
        Until(() => _server.Received.Length == 1, "the request");

        // The two faults reach the client differently: a 5 MiB message that it refuses to take, or
        // a message that breaks off with no close frame. Both must end in the same notices.
        if (fault == "huge") _server.SendLarge(5 * 1024 * 1024);
        else _server.SendFragmentThenAbort("{\"cmd\":\"profile\",\"result\":{\"action\":\"sy");
        Until(() => NoticeNames.Contains("tcp_error"), "the error");
        // Each of the three steps is longer than the heartbeat interval, so a timer still running
        // would add frames to the server's record, which must hold only the first request.
        Host.Step(3, 11f);
        NetworkManager.Instance.Request("profile_sync", null, _ => calls++);

        Assert.Equal(["NOTICE_CONNECTON_CLOSE", "tcp_error", "tcp_load"], NoticeNames);
        // Index 1 is "tcp_error", whose payload has to carry some error text.
        Assert.NotEmpty(Notices[1].Payload!);
        Assert.Equal(0, calls);
        Assert.False(TCP.isConnecting);
        Assert.NotNull(TCP.waitCmd);
        Assert.Single(_server.Received);
    }

    [Fact]
    public void A_server_that_accepts_and_never_answers_gets_each_request_once_and_heartbeats()
    {
        Open();
        using var log = Log.Capture();
        var first = 0;
        var second = 0;

        NetworkManager.Instance.Request("profile_sync", new JsonObject { ["n"] = 1 }, _ => first++);
        // The second request shares its notice with the first, whose callback still waits. The
        // frame is sent all the same, but the new callback is refused with a warning, so the
        // single reply later goes to the first.
        NetworkManager.Instance.Request("profile_sync", new JsonObject { ["n"] = 2 }, _ => second++);
        // 10.5 s makes one heartbeat due and would also expose an automatic repeat of the
        // unanswered requests.
        Host.Step(1, 10.5f);
        Marker("m");

        Assert.Equal(["sync", "sync", "heart_beat", "m"], _server.Received.Select(Short));
        Assert.Contains("\"n\":2", _server.Received[1]);
        Assert.True(log.Contains("消息重复注册:Notice_profile_sync", LogLevel.Warning));
        Assert.True(TCP.IsConnected());

        _server.Send("{\"cmd\":\"profile\",\"result\":{\"action\":\"sync\",\"code\":0}}");
        Until(() => first == 1, "the reply");
        Assert.Equal(0, second);
    }

    [Fact]
    public void Connect_replaces_the_old_connection_without_its_close_notice()
    {
        Open();
        Hear(ChannelNotices);

        TCP.Connect(_server.Url);
        // The new open and the server's view of the old close can come in either order, so both
        // are awaited.
        Until(() => NoticeNames.Contains("tcp_opened") && _server.Endings[0] is not null, "the new connection");
        NetworkManager.Instance.Request("profile_sync");
        Until(() => _server.Received.Length == 1, "the request");
        // A few more frames give a late close notice from the old connection the chance to show up
        // before the list is checked.
        Host.Step(5, 0.1f);

        Assert.Equal(["tcp_opened"], NoticeNames);
        Assert.Equal("client close", _server.Endings[0]);
        // Endings follow the order of connecting: index 0 is the replaced connection and index 1
        // the new one, where null means it is still open.
        Assert.Null(_server.Endings[1]);
    }

    [Fact]
    public void An_unreachable_server_is_an_error_and_the_next_request_asks_for_a_login()
    {
        // Binding to port 0 yields a free port, and stopping the listener leaves that port with
        // nobody listening, so the connection attempt fails.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        Hear(ChannelNotices);

        TCP.Connect($"ws://127.0.0.1:{port}/ws");
        // The flag is set inside Connect itself, before any frame runs, so a request made right
        // after it already counts as made during an open.
        Assert.True(TCP.isConnecting);
        NetworkManager.Instance.Request("profile_sync");
        Until(() => NoticeNames.Contains("tcp_error"), "the error");
        NetworkManager.Instance.Request("profile_sync");

        // While the open was under way the failed request asked for nothing.
        Assert.Equal(["NOTICE_CONNECTON_CLOSE", "tcp_error", "tcp_load"], NoticeNames);
        Assert.False(TCP.isConnecting);
    }

    [Fact]
    public void A_server_that_never_finishes_the_handshake_times_out_after_five_seconds()
    {
        // The WebSocket client's own tests time a silent server out for real (with a short time-out);
        // here the channel must ask for five seconds and turn the time-out into "tcp_error".
        var net = UseScriptedNetwork();
        // The socket must stay unopened, as it would with a server that never answers.
        net.AutoOpen = false;
        Hear(ChannelNotices);

        TCP.Connect("ws://127.0.0.1:1/ws");
        var socket = net.LastSocket!;
        // The failure is only scripted here and delivered by the next step; the five seconds
        // themselves are checked through the time-out the channel set on the socket.
        socket.Fail("connect to ws://127.0.0.1:1/ws timed out after 5 s");
        Host.Step();

        Assert.Equal(5, socket.ConnectTimeoutSeconds);
        Assert.Contains("timed out after 5 s", Notices.Single(n => n.Name == "tcp_error").Payload);
        Assert.False(TCP.isConnecting);
    }

    /// <summary>
    /// Waits with a still clock, so opening uses up none of the first heartbeat interval. The
    /// listener is removed by its owner, this; those added by Hear belong to the Notices list and
    /// are not affected.
    /// </summary>
    private void Open()
    {
        var opened = false;
        EventManager.Instance.RegisterListener("tcp_opened", _ => opened = true, this);
        TCP.Connect(_server.Url);
        Until(() => opened, "the connection");
        EventManager.Instance.RemoveListener(this);
    }

    /// <summary>A request whose arrival shows that everything sent before it has arrived.</summary>
    private void Marker(string name)
    {
        // Sent directly through TCP, so the marker needs no entry in the protocol table and its
        // name stays at the top level of the frame.
        TCP.SendMsg(new JsonObject { ["cmd"] = "marker", ["name"] = name });
        // The name is matched with its quotes, since a bare "a" would also be found inside
        // "marker".
        Until(() => _server.Received.Any(r => r.Contains("\"marker\"") && r.Contains('"' + name + '"')), "marker " + name);
    }

    /// <summary>
    /// Reduces a frame to one word so that a whole sequence can be compared at once: markers by
    /// name, heartbeats by their cmd because they have no action, and requests by action, such as
    /// "sync".
    /// </summary>
    private static string Short(string frame)
    {
        var json = JsonEx.Parse(frame);
        return JsonEx.GetString(json, "cmd") switch
        {
            "marker" => JsonEx.GetString(json, "name"),
            "heart_beat" => "heart_beat",
            _ => JsonEx.GetString(json, "params", "action"),
        };
    }
}
