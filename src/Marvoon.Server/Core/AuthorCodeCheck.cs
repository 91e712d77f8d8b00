namespace Marvoon.Server.Core;

/// <summary>The outcome of checking a login code: its nonce and expiry when good, a reason for the log when not.</summary>
public sealed record AuthorCodeCheck(bool Ok, string Reason, string Nonce, DateTimeOffset ExpiresAt)
{
    public static AuthorCodeCheck Fail(string reason) => new(false, reason, "", default);
}
