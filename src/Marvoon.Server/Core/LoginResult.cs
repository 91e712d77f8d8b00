namespace Marvoon.Server.Core;

/// <summary>What the account service answers a successful login with.</summary>
public sealed record LoginResult(int UserId, string UserName, string Token, string AuthorCode);
