using System.Text.Json;
using System.Text.Json.Nodes;
using Marvoon.Engine.Application;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Net;
using Marvoon.Game.core;

namespace Marvoon.Game.net;

/// <summary>
/// The one WebSocket connection to the game server. The channel is static; its component, kept
/// across scene loads, only ticks the heartbeat. It never reopens a connection by itself: when a
/// command cannot go out (and no open is under way) or the server answers 500001, it announces
/// "tcp_load" and the login runs again. Every connection event becomes a notice on the game's bus.
/// <para>
/// Only the last command that could not be sent is kept (<see cref="waitCmd"/>); heartbeats are
/// never kept. A frame that is not JSON, or has no "result" object, is logged and dropped.
/// </para>
/// <para>
/// Once the game closes a connection (a 500001 answer, a close or an error), frames still queued
/// from it are dropped: a session the server ended announces "tcp_load" once, and replies behind
/// the 500001 never reach the game. One-shot reply callbacks waiting on it are dropped too, since
/// their replies can no longer come.
/// </para>
/// </summary>
public sealed class TCP : ComponentSingleton<TCP>
{
    public const string Tag = "TCP client";

    /// <summary>The server's answer code that ends the session: the client drops the connection and logs in again.</summary>
    public const int ReloginCode = 500001;

    /// <summary>Seconds of real time between heartbeats.</summary>
    public const double HeartBeatInterval = 10;

    /// <summary>The "gameId" of every heartbeat (not the application id).</summary>
    public const int HeartBeatGameId = 9999;

    public const double ConnectTimeoutSeconds = 5;

    public const string TCP_OPENED = "tcp_opened";
    public const string TCP_LOAD = "tcp_load";
    public const string TCP_CLOSE = "tcp_close";
    public const string TCP_ERROR = "tcp_error";
    public const string HEART_BEAT = "heart_beat";

    /// <summary>The current connection, or null before the first <see cref="Connect"/>. A closed one stays until the next.</summary>
    public static IWebSocketClient? webSocket { get; private set; }

    /// <summary>An open is under way (from <see cref="Connect"/> until it opens, closes or fails).</summary>
    public static bool isConnecting { get; private set; }

    public static bool heartBeatSwitch { get; private set; }

    /// <summary>The last command that could not go out for want of a connection.</summary>
    public static JsonObject? waitCmd { get; private set; }

    /// <summary>Real seconds since start-up of the last heartbeat check.</summary>
    public double lastCheckTime;

    // The current connection was closed by the game or ended; its late frames are dropped.
    private static bool _closed;

    /// <summary>
    /// Opens <paramref name="url"/> ("ws://host:port" or a full address). An existing connection is
    /// dropped first, silently: its handlers are detached, so no "tcp_close" comes from it.
    /// </summary>
    public static void Connect(string url)
    {
        // The heartbeat ticks on the channel's component; it lives from the first connection on.
        _ = Instance;
        if (webSocket is { } old)
        {
            Detach(old);
            old.Close();
            webSocket = null;
            DropWaitingCallbacks();
        }
        var socket = GameServices.Engine.Net.CreateWebSocket();
        socket.Opened += OnOpen;
        socket.Message += OnMessage;
        socket.Closed += OnClosed;
        socket.Error += OnError;
        webSocket = socket;
        _closed = false;
        isConnecting = true;
        socket.Connect(url, ConnectTimeoutSeconds);
    }

    /// <summary>Announces NOTICE_CONNECTON_CLOSE (always) and closes the connection if there is one.</summary>
    public static void Close()
    {
        Dispatch(ZuConst.Event.NOTICE_CONNECTON_CLOSE);
        if (webSocket is null) return;
        _closed = true;
        webSocket.Close();
        isConnecting = false;
        StopCheckTime();
        DropWaitingCallbacks();
    }

    /// <summary>
    /// Sends one command as a text frame; without a connection it becomes <see cref="waitCmd"/>
    /// (heartbeats excepted). True when the frame went out.
    /// </summary>
    public static bool SendMsg(JsonObject data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (IsConnected() && webSocket!.Send(JsonEx.ToJson(data))) return true;
        if (JsonEx.GetString(data, "cmd") != HEART_BEAT)
        {
            waitCmd = data;
            if (!isConnecting) Dispatch(TCP_LOAD);
        }
        Log.Warning(Tag, "send msg fail : TCP is not connected");
        return false;
    }

    /// <summary>The device reports the network reachable and the connection is open.</summary>
    public static bool IsConnected() =>
        GameServices.Engine.App.Reachability != NetworkReachability.NotReachable && webSocket is { IsOpen: true };

    /// <summary>Registers <paramref name="handler"/> for the notice <paramref name="msg"/> with <paramref name="scope"/> as its owner.</summary>
    public static void registerMessage(string msg, Action<object?> handler, object scope)
    {
        if (ProtocolConfig.Has(msg)) Log.Debug(Tag, "register network msg:" + msg);
        EventManager.Instance.RegisterListener(msg, handler, scope);
    }

    public static void RemoveListener(object scope) => EventManager.Instance.RemoveListener(scope);

    /// <summary>Sends the stored <see cref="waitCmd"/> once; if it cannot go out it is stored again.</summary>
    public static void CheckUnfinished()
    {
        if (waitCmd is not { } cmd) return;
        waitCmd = null;
        SendMsg(cmd);
    }

    public static void StartCheckTime() => heartBeatSwitch = true;

    public static void StopCheckTime() => heartBeatSwitch = false;

    public static void SendHeartBeat() => SendMsg(new JsonObject
    {
        ["cmd"] = HEART_BEAT,
        ["params"] = new JsonObject
        {
            ["userId"] = SDKBaseInfo.UserInfo.userId,
            ["gameId"] = HeartBeatGameId,
            ["clientId"] = SDKBaseInfo.SystemInfo.clientId,
        },
    });

    protected override void Update()
    {
        if (!heartBeatSwitch) return;
        var now = GameServices.Engine.Clock.RealtimeAsDouble;
        if (now - lastCheckTime <= HeartBeatInterval) return;
        lastCheckTime = now;
        if (IsConnected()) SendHeartBeat();
    }

    private static void OnOpen()
    {
        isConnecting = false;
        Log.Info(Tag, "socket is open");
        StartCheckTime();
        Dispatch(TCP_OPENED);
    }

    private static void OnMessage(string text)
    {
        if (_closed)
        {
            Log.Debug(Tag, "dropped a frame that arrived after the connection was closed");
            return;
        }
        JsonObject? message;
        try
        {
            message = JsonEx.Parse(text) as JsonObject;
        }
        catch (JsonException e)
        {
            Log.Warning(Tag, "ignored a server message that is not JSON (" + text.Length + " chars): " + e.Message);
            return;
        }
        if (message is null || message["result"] is not JsonObject result)
        {
            Log.Warning(Tag, "ignored a server message without a result object (" + text.Length + " chars)");
            return;
        }
        if (JsonEx.GetInt(result, "code") == ReloginCode)
        {
            Log.Warning(Tag, "the server ended the session (" + ReloginCode + "): logging in again");
            Close();
            Dispatch(TCP_LOAD);
            return;
        }
        NetworkManager.Instance.OnResponse(null, message);
    }

    private static void OnClosed(WebSocketClosed closed)
    {
        isConnecting = false;
        Log.Info(Tag, Tag + " " + webSocket?.Url + " closed " + closed.Reason + " (" + closed.Code + ")");
        Close();
        StopCheckTime();
        Dispatch(TCP_CLOSE);
    }

    private static void OnError(string error)
    {
        isConnecting = false;
        Log.Error(Tag, error);
        Close();
        StopCheckTime();
        Dispatch(TCP_ERROR, error);
    }

    private static void Detach(IWebSocketClient socket)
    {
        socket.Opened -= OnOpen;
        socket.Message -= OnMessage;
        socket.Closed -= OnClosed;
        socket.Error -= OnError;
    }

    private static void DropWaitingCallbacks()
    {
        if (NetworkManager.HasInstance) NetworkManager.Instance.DropWaitingCallbacks();
    }

    private static void Dispatch(string name, object? msg = null) => EventManager.Instance.DispatchNotice(name, msg);

    /// <summary>Drops the connection without a notice and forgets all channel state (tests start each case from none).</summary>
    internal static void Reset()
    {
        if (webSocket is { } socket)
        {
            Detach(socket);
            socket.Dispose();
        }
        webSocket = null;
        _closed = false;
        isConnecting = false;
        heartBeatSwitch = false;
        waitCmd = null;
        ResetInstance();
    }
}
