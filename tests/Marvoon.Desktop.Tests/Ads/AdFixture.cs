using System.Text.Json.Nodes;
using Marvoon.Desktop.Ads;
using Marvoon.Desktop.Sdk;
using Marvoon.Engine.Hosting;
using Marvoon.Engine.Net;
using Marvoon.Engine.Settings;
using Marvoon.Game.ads;
using Marvoon.Game.analytics;
using Marvoon.Game.core;
using Marvoon.Game.gameplay;
using Marvoon.Game.models;
using Marvoon.Game.net;
using Marvoon.Game.platform;
using Marvoon.Testing;

namespace Marvoon.Desktop.Tests.Ads;

/// <summary>
/// The game's ad controller on the headless host, talking through the real SDK bridge to the
/// desktop ad network (load delay 0.5 s unless a test sets others). The controller has subscribed;
/// nothing has started the ad SDK yet. <see cref="Heard"/> records the ad notices in order.
/// </summary>
public abstract class AdFixture : IDisposable
{
    public const float LoadDelay = 0.5f;

    private static readonly string[] AdNotices =
    [
        ZuConst.Event.NOTICE_VENDRA_REWARD_SUCCESS,
        ZuConst.Event.NOTICE_VENDRA_REWARD_ClOSE,
        ZuConst.Event.NOTICE_VENDRA_REWARD_FAIL,
        ZuConst.Event.NOTICE_VENDRA_INTERSTITIAL_CLOSE,
        ZuConst.Event.NOTICE_VENDRA_INTERSTITIAL_FAIL,
        ZuConst.Event.NOTICE_VENDRA_LOAD_BANNER_SUCCESS,
        ZuConst.Event.NOTICE_VENDRA_INFOAD_LOAD_SUCCESS,
        ZuConst.Event.NOTICE_VENDRA_INFOAD_SUCCESS,
        ZuConst.Event.NOTICE_VENDRA_INFOAD_FAIL,
    ];

    protected AdFixture()
    {
        GameProcessState.Reset();
        Host = new HeadlessHost();
        GameServices.Engine = Host.Engine;
    }

    protected HeadlessHost Host { get; }

    protected DesktopPlatform Platform { get; private set; } = null!;

    protected DesktopAdNetwork Network => Platform.Sdk.Ads;

    protected VendraController Ads => VendraController.Instance;

    protected List<string> Heard { get; } = [];

    /// <summary>Installs the desktop platform with these ad settings over the shipped ones and subscribes the controller.</summary>
    protected void Start(params (string Key, string Value)[] settings)
    {
        var values = AppSettings.Current.With(DesktopAdSettings.LoadDelayKey, LoadDelay.ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (var (key, value) in settings) values = values.With(key, value);
        Platform = new DesktopPlatform(Host.Engine, values);
        NativePlatform.Current = Platform;
        SDKInterface.init();
        foreach (var name in AdNotices) EventManager.Instance.RegisterListener(name, _ => Heard.Add(name), Heard);
        Ads.VendraRegister();
        Ads.LoadAd();
    }

    /// <summary>Starts, lets the ad SDK start up and every preload arrive, and forgets the notices so far.</summary>
    protected void StartReady(params (string Key, string Value)[] settings)
    {
        Start(settings);
        SDKInterface.reInitVendra();
        Host.StepSeconds(1.5f);
        Heard.Clear();
    }

    protected void Seconds(float seconds) => Host.StepSeconds(seconds);

    /// <summary>Connects the game's socket channel to a scripted server.</summary>
    protected ScriptedWebSocket Connect()
    {
        var net = new ScriptedNetworkServices(Host.Engine.MainThread) { AutoOpen = true };
        Host.Engine.Net = net;
        TCP.Connect("ws://game");
        Host.Step();
        Assert.True(TCP.IsConnected());
        return net.LastSocket!;
    }

    /// <summary>The "params" of every command sent on <paramref name="socket"/> with this action.</summary>
    protected static List<JsonObject> Sent(ScriptedWebSocket socket, string action) =>
        [.. socket.Sent.Select(s => JsonNode.Parse(s)!).Where(c => c["params"]?["action"]?.GetValue<string>() == action)
            .Select(c => c["params"]!.AsObject())];

    /// <summary>Delivers a response to the bridge as the native side does.</summary>
    protected void Deliver(JsonObject response)
    {
        var encoded = DesktopPlatformSdk.Encode(response);
        Host.Engine.MainThread.Post(() => NativeMessages.Send(Host.Engine.Scenes, androidSDKInterface.ObjectName, androidSDKInterface.ResponseMethod, encoded));
        Host.Step();
    }

    /// <summary>The BI records of this run: event id and record, in order.</summary>
    protected List<(int Id, JsonObject? Record)> Bi()
    {
        var folder = Platform.Inbox.Folder;
        if (!Directory.Exists(folder)) return [];
        return [.. Directory.GetFiles(folder).Order().SelectMany(File.ReadAllLines)
            .Select(l => JsonNode.Parse(l)!)
            .Where(n => n["event"] is JsonValue v && v.TryGetValue<int>(out _))
            .Select(n => (n["event"]!.GetValue<int>(), n["record"] as JsonObject))];
    }

    public virtual void Dispose()
    {
        GameProcessState.Reset();
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}
