using System.Security.Cryptography;
using Marvoon.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Marvoon.Server.Core;

/// <summary>
/// The platform account service: one guest account per installation (found by the hash of its
/// install key), login tokens kept only as hashes, and a fresh one-time code with every login.
/// </summary>
public sealed class AccountCore(IGameStore store, AuthorCodes codes, ServerOptions options, ILogger<AccountCore> log)
{
    public const int MinPlatformId = 10_000_000;
    public const int MinInstallKeyLength = 16;
    public const int MaxInstallKeyLength = 256;

    /// <summary>
    /// The account of this install key, created at its first call; <paramref name="preferredId"/>
    /// (the platform id a player used before the server knew them) is taken for a new account
    /// when it is free.
    /// </summary>
    public async Task<LoginResult> GuestAsync(string installKey, int? preferredId, CancellationToken ct)
    {
        var keyHash = Secrets.Hash(installKey);
        var token = Secrets.NewToken();
        var account = await store.WriteAsync(async tx =>
        {
            var found = await tx.FindAccountByInstallKeyAsync(keyHash);
            if (found is null)
            {
                for (var attempt = 0; attempt < 16 && found is null; attempt++)
                {
                    var id = attempt == 0 && preferredId is >= MinPlatformId ? preferredId.Value : RandomNumberGenerator.GetInt32(MinPlatformId, int.MaxValue);
                    // A conflict is either a taken platform id or the same install key created a moment ago elsewhere.
                    found = await tx.TryCreateAccountAsync(id, keyHash, "Guest" + id) ?? await tx.FindAccountByInstallKeyAsync(keyHash);
                }
                if (found is null) throw new InvalidOperationException("no free platform id");
                log.LogInformation("created account {AccountId} (platform id {PlatformId})", found.Id, found.PlatformId);
            }
            await tx.ReplaceTokenAsync(found.Id, Secrets.Hash(token));
            return found;
        }, ct);
        return new LoginResult(account.PlatformId, account.Name, token, codes.Issue(account.PlatformId));
    }

    /// <summary>A fresh one-time code for a live token; null for an unknown, revoked or expired one.</summary>
    public async Task<LoginResult?> TokenAsync(string token, CancellationToken ct)
    {
        var account = await store.ReadAsync(async tx =>
        {
            var id = await tx.FindTokenAccountAsync(Secrets.Hash(token), tx.Now - options.TokenLifetime);
            return id is null ? null : await tx.FindAccountAsync(id.Value);
        }, ct);
        return account is null ? null : new LoginResult(account.PlatformId, account.Name, token, codes.Issue(account.PlatformId));
    }
}
