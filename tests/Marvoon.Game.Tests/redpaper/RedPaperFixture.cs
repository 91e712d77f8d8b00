using System.Text.Json.Nodes;
using Marvoon.Engine.Net;
using Marvoon.Game.core;
using Marvoon.Game.models;
using Marvoon.Game.net;
using Marvoon.Game.redpaper;
using Marvoon.Engine.UI;
using Marvoon.Game.gameplay;
using Marvoon.Game.Tests.guides;
using Marvoon.Game.Tests.net;
using Marvoon.Game.ui;

namespace Marvoon.Game.Tests.redpaper;

/// <summary>
/// A headless engine over the real resources with an empty store and a fresh red-paper model; <see cref="Bind"/>
/// opens a scripted connection and marks the user bound, <see cref="Sent"/> reads the commands that went out and
/// <see cref="Answer"/> plays a server reply.
/// </summary>
public abstract class RedPaperFixture : NetTestBase
{
    protected RedPaperFixture()
    {
        var canvas = Host.Scene.CreateGameObject("UICanvas").AddComponent<Canvas>();
        canvas.FitToScreen(Host.Engine.RenderBackend.ScreenSize);
        ViewHelper.Instance.UICanvas = canvas;
    }

    /// <summary>The values ("param_0", …) of every BI record sent under the event id, each record's joined by spaces.</summary>
    protected List<string> Bi(int eventId) => GuideFixture.BiValues(Native, eventId);

    protected static T Open<T>(params object?[] param) where T : BaseWindow =>
        ViewHelper.Instance.PopupWindow<T>(param) ?? throw new InvalidOperationException(typeof(T).Name + " did not open");

    /// <summary>The shown message window's text, or null when none is shown.</summary>
    protected static string? TipText() =>
        ViewHelper.Instance.GetWindow<RedPaperHwTipWindow>() is { IsShow: true } tip ? tip.tip!.text : null;

    protected static RedPaperConfigModel Model => RedPaperConfigModel.Instance;

    protected ScriptedNetworkServices? Net { get; private set; }

    /// <summary>Opens a scripted connection; the user is not bound yet.</summary>
    protected void Connect()
    {
        Net ??= UseScriptedNetwork();
        TCP.Connect("ws://game");
        Host.Step();
    }

    protected void Bind()
    {
        Connect();
        UserInfoModel.Instance.IsUserBound = static () => true;
    }

    /// <summary>The commands sent so far on the last connection, as (key, params) with the key being cmd + "_" + action.</summary>
    protected List<(string Key, JsonObject Params)> Sent() =>
        Net?.LastSocket is { } socket
            ? socket.Sent.Select(t => (JsonObject)JsonEx.Parse(t)!)
                .Where(c => JsonEx.GetString(c, "cmd") != "heart_beat")
                .Select(c => (JsonEx.GetString(c, "cmd") + "_" + JsonEx.GetString(c, "params", "action"), (JsonObject)c["params"]!))
                .ToList()
            : [];

    protected string[] SentKeys() => [.. Sent().Select(s => s.Key)];

    /// <summary>The server answers <paramref name="key"/> ("redenvelope_open") with <paramref name="result"/> (a JSON object text).</summary>
    protected void Answer(string key, string result)
    {
        var split = key.IndexOf('_');
        var body = (JsonObject)JsonEx.Parse(result)!;
        body["action"] = key[(split + 1)..];
        Net!.LastSocket!.Receive(JsonEx.ToJson(new JsonObject { ["cmd"] = key[..split], ["result"] = body }));
        Host.Step();
    }

}
