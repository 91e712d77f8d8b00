/*
 * Ties an open connection to an account in three stages. AuthorCodes checks the code without the
 * database, then one store write spends its nonce, finds the account and records the new session
 * id, and only then are the Session fields filled. A refusal at any stage returns before those
 * fields are touched, so the session keeps the identity it had.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Marvoon.Server.Socket;
using Marvoon.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Marvoon.Server.Core;

/// <summary>
/// "bind_user": a connection becomes the account whose platform login produced the one-time code
/// it shows. A forged, expired, reused or another player's code is refused.
/// </summary>
public sealed class BindCore(IGameStore store, AuthorCodes codes, ILogger<BindCore> log)
{
    public async Task<Reply> BindAsync(Session session, JsonObject p, CancellationToken ct)
    {
        var platformId = Params.Int(p, "userId");
        var code = Params.Text(p, "authorCode", AuthorCodes.MaxLength);
        if (platformId is null || code is null) return Reply.Refuse(ErrorCodes.BindFailed, "bind needs userId and authorCode");
        // Checked before the store is used, so a forged or expired code costs no write.
        var check = codes.Check(code, platformId.Value);
        if (!check.Ok)
        {
            log.LogWarning("refused a bind for platform id {PlatformId} from {Remote}: {Reason}", platformId, session.Remote, check.Reason);
            return Reply.Refuse(ErrorCodes.BindFailed, "authorCode refused");
        }
        // A missing clientId is no ground for refusal; it is recorded as empty text.
        var clientId = Params.Text(p, "clientId", 256) ?? "";
        var sessionId = RandomNumberGenerator.GetHexString(32, lowercase: true);
        var outcome = await store.WriteAsync<(Account? Account, string Reason)>(async tx =>
        {
            // Spending the nonce comes before the account lookup and inside the same write as the
            // bind, so of two connections showing one code only the one that records it gets to
            // SetBindAsync.
            if (!await tx.TryUseAuthorCodeAsync(check.Nonce, check.ExpiresAt)) return (null, "authorCode used before");
            var account = await tx.FindAccountByPlatformIdAsync(platformId.Value);
            if (account is null) return (null, "no account");
            await tx.SetBindAsync(account.Id, sessionId, clientId);
            return (account, "");
        }, ct);
        if (outcome.Account is not { } bound)
        {
            log.LogWarning("refused a bind for platform id {PlatformId} from {Remote}: {Reason}", platformId, session.Remote, outcome.Reason);
            // The client gets the same text as for a failed check; the exact reason goes only to
            // the log.
            return Reply.Refuse(ErrorCodes.BindFailed, "authorCode refused");
        }
        // Set after WriteAsync has returned, so a write that throws leaves the session unchanged.
        session.AccountId = bound.Id;
        session.PlatformId = bound.PlatformId;
        session.SessionId = sessionId;
        return Reply.Ok(new JsonObject
        {
            ["user_info"] = new JsonObject
            {
                ["user_id"] = bound.Id,
                ["name"] = bound.Name,
                ["location_name"] = bound.LocationName,
            },
            ["session_id"] = sessionId,
            ["is_create"] = bound.IsCreatePending,
            ["absn"] = bound.Absn.Length > 0 ? bound.Absn : "default",
        });
    }
}
