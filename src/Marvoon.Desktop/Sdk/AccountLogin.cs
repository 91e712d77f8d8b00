namespace Marvoon.Desktop.Sdk;

public enum AccountLoginKind
{
    LoggedIn,

    /// <summary>The service refused the token (unknown, revoked or expired).</summary>
    Refused,

    /// <summary>No usable answer: the server is down or unreachable.</summary>
    Unreachable,
}

/// <summary>What the account service answered a login with.</summary>
public sealed record AccountLogin(AccountLoginKind Kind, int UserId, string UserName, string Token, string AuthorCode)
{
    public static AccountLogin Refused { get; } = new(AccountLoginKind.Refused, 0, "", "", "");

    public static AccountLogin Unreachable { get; } = new(AccountLoginKind.Unreachable, 0, "", "", "");
}
