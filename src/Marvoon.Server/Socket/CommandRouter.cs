/*
 * Turns a request's key into a call on one of the core objects, through a table built in the
 * constructor and only read afterwards. SocketConnection makes the key with KeyOf and hands it to
 * RouteAsync, which looks it up, checks the session's binding and returns the handler's task. No
 * connection state is kept here: handlers get it from the session and request passed in.
 */
using Marvoon.Server.Core;

namespace Marvoon.Server.Socket;

/// <summary>
/// Routes a command ("cmd" + "_" + "action", the game's protocol key) to the core function that
/// answers it. Only "bind_user" and the heartbeat are taken from a connection that is not bound.
/// </summary>
public sealed class CommandRouter
{
    public const string HeartBeat = "heart_beat";
    public const string BindUser = "bind_user";

    private delegate Task<Reply> Handler(Session session, Request request, CancellationToken ct);

    private readonly Dictionary<string, Handler> _handlers;

    public CommandRouter(BindCore bind, ProfileCore profile, LayerCore layers, RedPaperCore redPaper, ToolCore tools)
    {
        // Ordinal comparison makes the keys case-sensitive. Only handlers that read r.Params make
        // the request build its JsonObject; the others skip that cost.
        _handlers = new Dictionary<string, Handler>(StringComparer.Ordinal)
        {
            [BindUser] = (s, r, ct) => bind.BindAsync(s, r.Params, ct),
            ["profile_get_game_info"] = (s, _, ct) => profile.GetGameInfoAsync(s, ct),
            ["profile_sync"] = (s, r, ct) => profile.SyncAsync(s, r.Params, ct),
            ["profile_save_uuid"] = (s, r, ct) => profile.SaveUuidAsync(s, r.Params, ct),
            ["profile_rule"] = (s, r, _) => Task.FromResult(layers.Rule(s, r.Text("group", LayerCore.MaxGroupLength))),
            ["profile_setup"] = (s, _, _) => Task.FromResult(layers.Setup(s)),
            ["level_set_level"] = (s, r, ct) => profile.SetLevelAsync(s, r.Params, ct),
            ["redenvelope_get_config"] = (s, _, ct) => redPaper.GetConfigAsync(s, ct),
            ["redenvelope_status"] = (s, _, ct) => redPaper.StatusAsync(s, ct),
            ["redenvelope_withdraw_log"] = (s, _, ct) => redPaper.WithdrawLogAsync(s, ct),
            ["redenvelope_balance"] = (s, _, ct) => redPaper.BalanceAsync(s, ct),
            ["redenvelope_open"] = (s, _, ct) => redPaper.OpenAsync(s, ct),
            // Listed in the protocol table without a sender; answered as "open", whose checks pay a level once.
            ["redenvelope_open2"] = (s, _, ct) => redPaper.OpenAsync(s, ct),
            ["redenvelope_sync"] = (s, r, ct) => redPaper.SyncAsync(s, r.Params, ct),
            ["redenvelope_withdraw"] = (s, r, ct) => redPaper.WithdrawAsync(s, r.Params, ct),
            ["tool_save_ad_info"] = (s, r, ct) => tools.SaveAdInfoAsync(s, r.Params, ct),
            ["tool_ad_count"] = (s, r, ct) => tools.AdCountAsync(s, r.Params, ct),
            [HeartBeat] = (_, _, _) => Task.FromResult(Reply.None),
        };
    }

    public IReadOnlyCollection<string> Commands => _handlers.Keys;

    /// <summary>
    /// An empty action adds no underscore: ("profile", "sync") gives "profile_sync", and
    /// ("heart_beat", "") gives "heart_beat", which a trailing underscore would keep from matching.
    /// </summary>
    public static string KeyOf(string cmd, string action) => action.Length > 0 ? cmd + "_" + action : cmd;

    public Task<Reply> RouteAsync(Session session, string key, Request request, CancellationToken ct)
    {
        // Looked up before the bind check, so an unbound connection sending an unlisted key gets
        // UnknownCommand, not NotBound.
        if (!_handlers.TryGetValue(key, out var handler)) return Task.FromResult(Reply.Refuse(ErrorCodes.UnknownCommand, "unknown command"));
        if (!session.IsBound && key is not (BindUser or HeartBeat)) return Task.FromResult(Reply.Refuse(ErrorCodes.NotBound, "bind first"));
        // A handler's exception passes through to SocketConnection, which answers it with an
        // Internal refusal.
        return handler(session, request, ct);
    }
}
