using System.Net;

namespace Marvoon.Server.Socket;

/// <summary>
/// One WebSocket connection. After a good "bind_user" it knows its account, and every later
/// command acts on that account only; the ids a client writes into a request are never trusted.
/// </summary>
public sealed class Session(IPAddress remote, bool limited, TokenBucket bucket)
{
    public string Id { get; } = Guid.NewGuid().ToString("N");

    public IPAddress Remote { get; } = remote;

    /// <summary>False for connections exempt from the rate limit.</summary>
    public bool Limited { get; } = limited;

    public TokenBucket Bucket { get; } = bucket;

    /// <summary>The bound account (game user id), or null before a good bind.</summary>
    public long? AccountId { get; set; }

    public int PlatformId { get; set; }

    /// <summary>The "session_id" the bind answered with.</summary>
    public string SessionId { get; set; } = "";

    public bool IsBound => AccountId is not null;
}
