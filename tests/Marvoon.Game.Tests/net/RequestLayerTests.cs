/*
 * Drives NetworkManager, TCP and ProtocolConfig without a network, so that frames and failures
 * arrive exactly when a test wants them. Where a connection is needed, a test installs scripted
 * sockets, calls TCP.Connect and steps the host, because opens, frames and closes scripted on
 * net.LastSocket take effect only in a later Host.Step. Results are read from the socket's Sent
 * list, the notices recorded by Hear, TCP.waitCmd and the captured log. The channel and managers
 * are reached through static members, so state left by one test would leak into the next if the
 * base class did not reset it on disposal.
 */
using System.Text.Json.Nodes;
using Marvoon.Engine.Application;
using Marvoon.Engine.Logging;
using Marvoon.Game.core;
using Marvoon.Game.net;

namespace Marvoon.Game.Tests.net;

/// <summary>The protocol table, the envelope and the offline rules, on scripted sockets.</summary>
public sealed class RequestLayerTests : NetTestBase
{
    /// <summary>
    /// The expected key set of the shipped table, so a protocol added to or removed from the table
    /// needs the same change here.
    /// </summary>
    private static readonly string[] GameKeys =
    [
        "bind_user", "profile_save_uuid", "profile_get_game_info", "profile_sync", "level_set_level", "profile_setup",
        "profile_rule", "redenvelope_get_config", "redenvelope_status", "redenvelope_withdraw_log", "redenvelope_balance",
        "redenvelope_open", "redenvelope_open2", "redenvelope_sync", "redenvelope_withdraw", "tool_save_ad_info",
        "tool_ad_count", "heart_beat",
    ];

    /// <summary>
    /// A reply carries no key, only its cmd and action, so the key must be rebuildable from these
    /// two: cmd "profile" with action "sync" gives "profile_sync". An entry without an action must
    /// use its cmd alone as the key.
    /// </summary>
    [Fact]
    public void The_shipped_table_has_every_key_routed_back_to_itself()
    {
        // Both sides are sorted, so the order of the table is free while a missing or extra key
        // fails.
        Assert.Equal(GameKeys.Order(), ProtocolConfig.Protocols.Select(p => p.Key).Order());
        foreach (var (key, node) in ProtocolConfig.Protocols)
        {
            var cmd = JsonEx.GetString(node, "cmd");
            var action = JsonEx.GetString(node, "params", "action");
            Assert.Equal(key, action.Length > 0 ? cmd + "_" + action : cmd);
            Assert.Equal("Notice_" + key, JsonEx.GetString(node, "notice"));
        }
    }

    [Fact]
    public void CreateCmd_copies_the_fixed_parameters_and_lets_caller_members_replace_them_in_place()
    {
        // "slot" stands in both objects to show a replacement, "count" and "item" only in the
        // caller's to show an addition, and "userId" 9 competes with the logged-in user's 123.
        var entry = new JsonObject { ["cmd"] = "shop", ["params"] = new JsonObject { ["action"] = "buy", ["slot"] = 1 } };
        var custom = new JsonObject { ["count"] = 2, ["slot"] = 3, ["userId"] = 9, ["item"] = new JsonObject { ["id"] = 4 } };

        // Changing the finished command afterwards shows whether it shares its params with the
        // table entry; if it did, one request would alter all later ones of that key.
        var cmd = NetworkManager.Instance.CreateCmd(entry, custom);
        ((JsonObject)cmd["params"]!)["action"] = "changed";

        // Replaced members keep their place: slot turns from 1 to 3 right after action, and userId
        // becomes 9 between gameId and clientId. Members new to the command, count and item,
        // follow at the end in the caller's order.
        Assert.Equal("{\"cmd\":\"shop\",\"version\":\"1.1.10\",\"params\":{\"action\":\"changed\",\"slot\":3,\"gameId\":20479,\"userId\":9,"
            + "\"clientId\":\"Android_5.01_zuGuest,facebook.googleplay.0-hall20479.googleplay.Marvoon\",\"count\":2,\"item\":{\"id\":4}}}",
            JsonEx.ToJson(cmd));
        Assert.Equal("buy", JsonEx.GetString(entry, "params", "action"));
        // A JsonNode can have only one parent, so an item still attached to the caller's object
        // proves that the command holds a copy and did not take the node away.
        Assert.NotNull(custom["item"]!.Parent);
    }

    [Fact]
    public void A_key_outside_the_table_sends_nothing_and_registers_nothing()
    {
        var net = UseScriptedNetwork();
        TCP.Connect("ws://game");
        Host.Step();
        var calls = 0;

        // The socket is open here, so an empty Sent list comes from the unknown key and not from
        // being offline. The reply handed in next would route to "profile_nothing" and call the
        // callback if one had been registered.
        NetworkManager.Instance.Request("profile_nothing", null, _ => calls++);
        NetworkManager.Instance.OnResponse(null, (JsonObject)JsonEx.Parse("{\"cmd\":\"profile\",\"result\":{\"action\":\"nothing\"}}")!);

        Assert.Empty(net.LastSocket!.Sent);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Offline_the_last_request_waits_and_each_attempt_asks_for_a_login_unless_an_open_is_under_way()
    {
        var net = UseScriptedNetwork();
        // Without automatic opening the socket stays in its connecting state until AcceptOpen,
        // which gives the test time to make requests during an open.
        net.AutoOpen = false;
        Hear("tcp_load");
        using var log = Log.Capture();

        NetworkManager.Instance.Request("level_set_level", new JsonObject { ["level"] = 3 });
        NetworkManager.Instance.Request("level_set_level", new JsonObject { ["level"] = 4 });
        // There is one login notice per attempt but room for only one waiting command, so level 4
        // has replaced level 3.
        Assert.Equal(["tcp_load", "tcp_load"], NoticeNames);
        Assert.Equal(4, JsonEx.GetInt(TCP.waitCmd, "params", "level"));

        TCP.Connect("ws://game");
        // While an open is under way a request still replaces the waiting command but raises no
        // further "tcp_load". The heartbeat fails too, yet leaves the waiting "sync" alone; the
        // four log lines are two level requests, one sync and one heartbeat.
        NetworkManager.Instance.Request("profile_sync");
        TCP.SendHeartBeat();
        Assert.Equal(["tcp_load", "tcp_load"], NoticeNames);
        Assert.Equal("sync", JsonEx.GetString(TCP.waitCmd, "params", "action"));
        Assert.Equal(4, log.Entries.Count(l => l.Message == "send msg fail : TCP is not connected"));

        net.LastSocket!.AcceptOpen();
        Host.Step();
        // The first call sends the waiting command and clears it, so the second finds nothing and
        // the request goes out once.
        TCP.CheckUnfinished();
        TCP.CheckUnfinished();
        Assert.Equal(["sync"], net.LastSocket.Sent.Select(s => JsonEx.GetString(JsonEx.Parse(s), "params", "action")));
        Assert.Null(TCP.waitCmd);
    }

    /// <summary>
    /// Both replies route to "profile_sync" and differ only in their code, so the code alone
    /// decides whether the session ends.
    /// </summary>
    private const string SyncReply = "{\"cmd\":\"profile\",\"result\":{\"action\":\"sync\",\"code\":0}}";
    private const string SessionEnded = "{\"cmd\":\"profile\",\"result\":{\"action\":\"sync\",\"code\":500001}}";

    [Fact]
    public void Frames_queued_behind_a_500001_never_reach_the_game_and_the_session_asks_for_one_login()
    {
        var net = UseScriptedNetwork();
        TCP.Connect("ws://game");
        Host.Step();
        Hear("tcp_load", "tcp_close", "profile_sync", "Notice_profile_sync");
        var calls = 0;
        NetworkManager.Instance.Request("profile_sync", null, _ => calls++);

        // All five frames are queued before a single step runs. The first ends the session, and
        // the four behind it must then be discarded, or good replies would be announced and
        // further 500001 codes would ask for more logins.
        var socket = net.LastSocket!;
        socket.Receive(SessionEnded);
        socket.Receive(SyncReply);
        socket.Receive(SessionEnded);
        socket.Receive(SyncReply);
        socket.Receive(SessionEnded);
        Host.Step(3);

        Assert.Equal(["tcp_load", "tcp_close"], NoticeNames);
        Assert.Equal(0, calls);
    }

    /// <summary>
    /// "new connection" has no case in the switch below: there the second TCP.Connect itself ends
    /// the first connection.
    /// </summary>
    public static TheoryData<string> Endings => ["500001", "server close", "error", "new connection"];

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_callback_waiting_on_a_closed_connection_is_dropped_and_the_next_request_of_its_key_gets_the_reply(string ending)
    {
        var net = UseScriptedNetwork();
        TCP.Connect("ws://game");
        Host.Step();
        var first = 0;
        var second = 0;
        NetworkManager.Instance.Request("profile_sync", null, _ => first++);

        var socket = net.LastSocket!;
        switch (ending)
        {
            case "500001": socket.Receive(SessionEnded); break;
            case "server close": socket.ServerClose(4000, "bye"); break;
            case "error": socket.Fail("broken"); break;
        }
        // Delivers the scripted ending before the reconnect, so that each case closes the first
        // connection by its own route.
        Host.Step();
        TCP.Connect("ws://game");
        Host.Step();
        using var log = Log.Capture();
        NetworkManager.Instance.Request("profile_sync", null, _ => second++);
        net.LastSocket!.Receive(SyncReply);
        Host.Step();

        Assert.NotSame(socket, net.LastSocket);
        // A callback left over from the first connection would take this reply, giving (1, 0), and
        // the second registration would be logged as a duplicate.
        Assert.Equal((0, 1), (first, second));
        Assert.False(log.Contains("消息重复注册", LogLevel.Warning));
    }

    [Fact]
    public void A_request_kept_unsent_leaves_no_callback_behind_to_take_the_next_reply()
    {
        var net = UseScriptedNetwork();
        var unsent = 0;
        var sent = 0;

        // No connection was ever started, so the command is kept as the waiting one while its
        // callback is not. The later request with amount 2 must therefore own the reply alone.
        NetworkManager.Instance.Request("redenvelope_withdraw", new JsonObject { ["amount"] = 1 }, _ => unsent++);
        TCP.Connect("ws://game");
        Host.Step();
        using var log = Log.Capture();
        NetworkManager.Instance.Request("redenvelope_withdraw", new JsonObject { ["amount"] = 2 }, _ => sent++);
        net.LastSocket!.Receive("{\"cmd\":\"redenvelope\",\"result\":{\"action\":\"withdraw\",\"code\":0}}");
        Host.Step();

        Assert.Equal((0, 1), (unsent, sent));
        Assert.False(log.Contains("消息重复注册", LogLevel.Warning));
    }

    [Fact]
    public void A_heartbeat_offline_is_neither_kept_nor_a_reason_to_log_in()
    {
        // A kept heartbeat would push out a real waiting request, and a login notice from it would
        // start logins nobody asked for.
        Hear("tcp_load");

        TCP.SendHeartBeat();

        Assert.Empty(Notices);
        Assert.Null(TCP.waitCmd);
    }

    [Fact]
    public void An_open_socket_on_an_unreachable_device_is_not_connected()
    {
        var net = UseScriptedNetwork();
        TCP.Connect("ws://game");
        Host.Step();
        // Establishes that the channel was connected, so that the later false can only come from
        // the changed reachability.
        Assert.True(TCP.IsConnected());

        ((AppServices)Host.Engine.App).ForcedReachability = NetworkReachability.NotReachable;
        NetworkManager.Instance.Request("profile_sync");

        Assert.False(TCP.IsConnected());
        Assert.Empty(net.LastSocket!.Sent);
        Assert.NotNull(TCP.waitCmd);
    }

    [Fact]
    public void Registering_a_protocol_key_is_logged_and_removing_by_owner_clears_it()
    {
        using var log = Log.Capture();
        var heard = 0;

        // Only the first name is a protocol key, so only it produces a log line; "tcp_opened" is
        // registered silently. The dispatch after RemoveListener must find no listener, which
        // leaves the count at 1.
        TCP.registerMessage("bind_user", _ => heard++, this);
        TCP.registerMessage("tcp_opened", _ => heard++, this);
        EventManager.Instance.DispatchNotice("bind_user");
        TCP.RemoveListener(this);
        EventManager.Instance.DispatchNotice("bind_user");

        Assert.Equal(1, heard);
        Assert.Equal(["register network msg:bind_user"], log.Entries.Where(l => l.Message.StartsWith("register")).Select(l => l.Message));
    }

    [Fact]
    public void The_heartbeat_keeps_ticking_across_scene_loads_and_stops_with_the_connection()
    {
        var net = UseScriptedNetwork();
        Host.Scenes.Register("other", _ => { });
        TCP.Connect("ws://game");
        Host.Step();

        Host.Scenes.LoadSceneAsync("other");
        Host.Step(2);
        // One step of 10.5 s passes the ten-second limit after the scene change and sends one
        // heartbeat. The same step after the close must add none.
        Host.Step(1, 10.5f);
        net.LastSocket!.ServerClose();
        Host.Step();
        Host.Step(1, 10.5f);

        Assert.Equal(["heart_beat"], net.LastSocket.Sent.Select(s => JsonEx.GetString(JsonEx.Parse(s), "cmd")));
        Assert.Equal("other", Host.Scenes.ActiveScene.name);
    }

    [Fact]
    public void A_heartbeat_waits_for_more_than_ten_seconds()
    {
        var net = UseScriptedNetwork();
        TCP.Connect("ws://game");
        // A step of zero seconds opens the socket without adding to the heartbeat's waiting time.
        Host.Step(1, 0f);
        Assert.True(TCP.IsConnected());

        // The limit is exclusive: at exactly 10 s nothing is sent, and at 10.01 s one heartbeat
        // goes out.
        Host.Step(1, 10f);
        var atTen = net.LastSocket!.Sent.Count;
        Host.Step(1, 0.01f);

        Assert.Equal(0, atTen);
        Assert.Single(net.LastSocket.Sent);
    }

    /// <summary>
    /// The cases are no file at all, JSON that breaks off, and valid JSON whose root is an array
    /// instead of an object.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{\"bind_user\":")]
    [InlineData("[{\"cmd\":\"bind\"}]")]
    public void A_missing_or_unreadable_table_is_logged_and_every_request_is_dropped(string? table)
    {
        var root = Directory.CreateTempSubdirectory("marvoon-protocols-").FullName;
        try
        {
            if (table is not null)
            {
                Directory.CreateDirectory(Path.Combine(root, "Configs"));
                File.WriteAllText(Path.Combine(root, "Configs", "Protocols.json"), table);
            }
            // Resources now come from the temporary folder, where the table's resource name
            // Configs/Protocols matches the file written above.
            Host.Engine.Resources = new Marvoon.Engine.Resources.FolderResourceSource(root);
            var net = UseScriptedNetwork();
            TCP.Connect("ws://game");
            Host.Step();
            // Capturing starts after the connection is open, so the expected error has to come
            // from using the table, not from connecting.
            using var log = Log.Capture();

            NetworkManager.Instance.Request("bind_user");

            Assert.Empty(ProtocolConfig.Protocols);
            Assert.Empty(net.LastSocket!.Sent);
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Configs/Protocols"));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
