using System.Text.Json.Nodes;
using Marvoon.Engine.Logging;
using Marvoon.Game.core;

namespace Marvoon.Game.net;

/// <summary>
/// Every server command goes through <see cref="Request"/>: the protocol table gives its command
/// and fixed parameters, the platform identity is added, and the caller's parameters come last.
/// Replies come back as notices: first under "cmd" + "_" + "action" with the whole reply, then,
/// for a protocol key, under its table "notice" with the reply's "result", which also reaches a
/// one-shot callback given to <see cref="Request"/>.
/// <para>
/// One-shot callbacks all have this manager as their owner, so only one can wait per notice: a
/// second request with a callback for the same notice before the reply keeps the first callback
/// (the bus logs the duplicate) and still sends the command.
/// </para>
/// <para>
/// A callback waits only for a command that went out: one kept unsent (no connection) registers
/// nothing, and the channel drops every waiting callback when its connection closes. A stale
/// callback would otherwise refuse the next request of its key as a duplicate and take that
/// request's reply.
/// </para>
/// </summary>
public sealed class NetworkManager : Singleton<NetworkManager>
{
    /// <summary>Sends the command of <paramref name="protoKey"/>; a key the table does not know is dropped silently.</summary>
    public void Request(string protoKey, JsonObject? param = null, Action<object?>? action = null)
    {
        var entry = ProtocolConfig.Get(protoKey);
        if (entry is null) return;
        var notice = JsonEx.GetString(entry, "notice");
        // Replies are handled on the main thread, so registering after the send cannot miss one.
        if (TCP.SendMsg(CreateCmd(entry, param)) && action is not null && notice.Length > 0)
        {
            EventManager.Instance.RegisterListener(notice, action, this, isOnce: true);
        }
    }

    /// <summary>Forgets every one-shot callback still waiting for a reply (their connection is gone).</summary>
    public void DropWaitingCallbacks() => EventManager.Instance.RemoveListener(this);

    /// <summary>
    /// The outgoing command: "cmd", "version", then "params" = the entry's fixed parameters,
    /// "gameId", "userId", "clientId", then the caller's members in their order (a caller member
    /// replaces an earlier one of the same name where it stands). Nothing is shared with the
    /// entry or the caller's object.
    /// </summary>
    public JsonObject CreateCmd(JsonObject protocol, JsonObject? customParams = null)
    {
        _ = SDKBaseInfo.Instance;
        var parameters = protocol["params"] is JsonObject fixedParams ? (JsonObject)fixedParams.DeepClone() : new JsonObject();
        parameters["gameId"] = SDKBaseInfo.SystemInfo.appId;
        parameters["userId"] = SDKBaseInfo.UserInfo.userId;
        parameters["clientId"] = SDKBaseInfo.SystemInfo.clientId;
        if (customParams is not null)
        {
            foreach (var (key, value) in customParams) parameters[key] = value?.DeepClone();
        }
        return new JsonObject
        {
            ["cmd"] = JsonEx.GetString(protocol, "cmd"),
            ["version"] = ZuConst.NowVersion,
            ["params"] = parameters,
        };
    }

    /// <summary>Announces one reply of the server (a JSON object with "cmd" and a "result" object).</summary>
    public void OnResponse(object? pbObj, JsonObject response)
    {
        var name = JsonEx.GetString(response, "cmd");
        var action = JsonEx.GetString(response, "result", "action");
        if (action.Length > 0) name += "_" + action;
        // An empty name is no notice at all: the bus refuses it.
        if (name.Length == 0)
        {
            Log.Warning(TCP.Tag, "ignored a server reply without a command");
            return;
        }
        EventManager.Instance.DispatchNotice(name, response);
        var entry = ProtocolConfig.Get(name);
        if (entry is null) return;
        var notice = JsonEx.GetString(entry, "notice");
        if (notice.Length > 0) EventManager.Instance.DispatchNotice(notice, response["result"]);
    }

    public void RegisterListener(string protocol, Action<object?> action, object? target = null, bool isOnce = false) =>
        EventManager.Instance.RegisterListener(protocol, action, target, isOnce);

    public void RemoveListener(object target) => EventManager.Instance.RemoveListener(target);
}
