/*
 * Measures three client paths on the main thread with no real network: writing a command,
 * announcing a reply and changing an item. Setup installs an engine whose network hands out an
 * in-memory socket, connects it, then drains the main-thread queue so that work posted by
 * connecting is done before timing starts. The benchmarks take no engine of their own; they rely
 * on the static services and singletons that Setup leaves in place.
 */
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Marvoon.Engine;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Net;
using Marvoon.Game.core;
using Marvoon.Game.models;
using Marvoon.Game.net;

namespace Marvoon.Bench.Net;

/// <summary>
/// What the server traffic costs on the main thread: building and writing one command on an open
/// connection, reading and announcing one reply, and saving the profile after an item change.
/// </summary>
[MemoryDiagnoser]
public class ServerTrafficBench
{
    private const string Reply = "{\"cmd\":\"profile\",\"result\":{\"action\":\"get_game_info\",\"code\":0,"
        + "\"info\":{\"currentLevel\":3,\"coin\":120,\"itemBack\":4,\"itemTip\":2,\"itemRefresh\":5}}}";

    private readonly JsonObject _level = new() { ["level"] = 42 };
    /// <summary>
    /// The minimum log level is static, so the earlier value is kept here for Cleanup to restore.
    /// </summary>
    private LogLevel _previousLevel;

    [GlobalSetup]
    public void Setup()
    {
        _previousLevel = Log.MinLevel;
        Log.MinLevel = LogLevel.Warning;
        var engine = new EngineContext { Net = new OpenNetwork() };
        GameServices.Engine = engine;
        TCP.Connect("ws://bench");
        engine.MainThread.Drain();
        // The name joins the reply's cmd "profile" and action "get_game_info", so RouteReply has a
        // listener to call; its empty body adds almost nothing to the time.
        EventManager.Instance.RegisterListener("Notice_profile_get_game_info", _ => { }, this);
    }

    [GlobalCleanup]
    public void Cleanup() => Log.MinLevel = _previousLevel;

    [Benchmark]
    public void Request() => NetworkManager.Instance.Request("level_set_level", _level);

    /// <summary>
    /// The text is parsed inside the timed call, so the figure covers JSON parsing as well as
    /// routing.
    /// </summary>
    [Benchmark]
    public void RouteReply() => NetworkManager.Instance.OnResponse(null, (JsonObject)JsonEx.Parse(Reply)!);

    [Benchmark]
    public void ChangeProp() => UserInfoModel.Instance.ChangeProp(4, 1);

    private sealed class OpenNetwork : INetworkServices
    {
        public IHttpClient Http => throw new NotSupportedException();

        public IWebSocketClient CreateWebSocket() => new OpenSocket();
    }

    /// <summary>A connection that opens at once and drops what is sent.</summary>
    private sealed class OpenSocket : IWebSocketClient
    {
        public event Action? Opened;
#pragma warning disable CS0067 // a bench connection never receives, closes or fails
        public event Action<string>? Message;
        public event Action<WebSocketClosed>? Closed;
        public event Action<string>? Error;
#pragma warning restore CS0067

        public WebSocketState State { get; private set; }

        public bool IsOpen => State == WebSocketState.Open;

        public string Url { get; private set; } = "";

        public void Connect(string url, double connectTimeoutSeconds = 5)
        {
            Url = url;
            State = WebSocketState.Open;
            // Raised synchronously inside Connect and after State is set, so a handler must be
            // subscribed before the call and already sees IsOpen as true.
            Opened?.Invoke();
        }

        /// <summary>
        /// Reports success while open and discards the text, so the measured cost ends where the
        /// socket would begin.
        /// </summary>
        public bool Send(string text) => IsOpen;

        public void Close(int code = 1000, string reason = "") => State = WebSocketState.Closed;

        public void Dispose() => State = WebSocketState.Closed;
    }
}
