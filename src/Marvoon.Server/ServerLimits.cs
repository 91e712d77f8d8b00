namespace Marvoon.Server;

/// <summary>
/// What one client may ask of the server. The defaults leave room for the client's bursts (about
/// 17 commands right after the bind, 14 after each won level); load tests from loopback set
/// <see cref="ExemptLoopback"/>.
/// </summary>
public sealed class ServerLimits
{
    /// <summary>Largest text frame a client may send; a larger one closes the connection.</summary>
    public int MaxFrameBytes { get; set; } = 256 * 1024;

    /// <summary>Commands per second a connection may send on average.</summary>
    public double CommandsPerSecond { get; set; } = 20;

    /// <summary>Commands a connection may send at once before the average applies.</summary>
    public int CommandBurst { get; set; } = 60;

    /// <summary>Open WebSocket connections one address may hold.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 32;

    /// <summary>Seconds without any frame after which a connection is closed (the client's heartbeat comes every 10 s).</summary>
    public int IdleSeconds { get; set; } = 60;

    /// <summary>Connections from loopback addresses are not rate- or connection-limited.</summary>
    public bool ExemptLoopback { get; set; }

    /// <summary>Largest HTTP request body (account service).</summary>
    public int MaxRequestBodyBytes { get; set; } = 16 * 1024;

    public void Validate()
    {
        if (MaxFrameBytes < 1024) throw new ArgumentException("the frame limit must be at least 1 KiB");
        if (CommandsPerSecond <= 0 || CommandBurst < 1) throw new ArgumentException("the command rate must be positive");
        if (MaxConnectionsPerAddress < 1) throw new ArgumentException("at least one connection per address must be allowed");
        if (IdleSeconds < 15) throw new ArgumentException("the idle time-out must leave room for the 10-second heartbeat");
    }
}
