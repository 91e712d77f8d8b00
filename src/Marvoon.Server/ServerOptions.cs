namespace Marvoon.Server;

/// <summary>
/// Everything a server is started with. The standalone program fills it from its settings
/// file, environment and command line (<see cref="ServerSettings"/>); the desktop program and
/// the tests fill it directly. Checked once by <see cref="Validate"/> before the server starts.
/// </summary>
public sealed class ServerOptions
{
    /// <summary>Address to listen on; 127.0.0.1 unless the server is deployed for others.</summary>
    public string Host { get; set; } = "127.0.0.1";

    /// <summary>Port to listen on; 0 takes a free one (see <see cref="GameServer.BaseAddress"/>).</summary>
    public int Port { get; set; }

    /// <summary>
    /// The absolute http:// address clients reach this server at, used in hello answers and
    /// announced download addresses; by default the address it listens on.
    /// </summary>
    public string? PublicUrl { get; set; }

    /// <summary>Folder of the SQLite database and the generated signing key.</summary>
    public string DataDir { get; set; } = "";

    /// <summary>An Npgsql connection string to use PostgreSQL; null or empty keeps SQLite in <see cref="DataDir"/>.</summary>
    public string? Database { get; set; }

    /// <summary>The game's packed resources (catalogue, chest table, hand-made maps); found beside the program when null.</summary>
    public string? ResourcesDir { get; set; }

    /// <summary>The layer file; the shipped one beside the program when null.</summary>
    public string? LayerFile { get; set; }

    /// <summary>The red-paper level table the server decides by and serves; the shipped one when null.</summary>
    public string? RedPaperLevelFile { get; set; }

    /// <summary>Folder of the hand-made maps packed into the level archive ("h" + id + ".txt"); the resources' when null.</summary>
    public string? LevelMapsDir { get; set; }

    /// <summary>Key that signs the one-time login codes; a random one kept in <see cref="DataDir"/> when empty. Nodes of one deployment share it.</summary>
    public string? SigningKey { get; set; }

    /// <summary>Password of the level archive; the game's "PackPassword" setting.</summary>
    public string PackPassword { get; set; } = "";

    public TimeSpan AuthorCodeLifetime { get; set; } = TimeSpan.FromMinutes(5);

    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromDays(180);

    public ServerLimits Limits { get; set; } = new();

    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>Files served under /files/ instead of (or besides) the built ones, by name (tests serve another archive this way).</summary>
    public Dictionary<string, byte[]> ExtraFiles { get; } = new(StringComparer.Ordinal);

    /// <summary>Also write the server's log to the console (the standalone program does; the embedded one does not).</summary>
    public bool ConsoleLog { get; set; }

    /// <summary>
    /// Runs socket completions and the command loops on the socket threads instead of handing each
    /// to the thread pool (fewer thread switches per request; measured no gain on a one-core node
    /// under load, so off by default). Nothing the command loop runs may block for long then.
    /// </summary>
    public bool InlineSockets { get; set; }

    /// <summary>Lets several server processes on one machine listen on the same port (SO_REUSEPORT); the kernel spreads new connections over them.</summary>
    public bool ReusePort { get; set; }

    /// <summary>Adds log providers (the desktop program sends the server's log to its own).</summary>
    public Action<Microsoft.Extensions.Logging.ILoggingBuilder>? ConfigureLogging { get; set; }

    public void Validate()
    {
        if (Port is < 0 or > 65535) throw new ArgumentException($"port {Port} is out of range");
        if (string.IsNullOrWhiteSpace(DataDir)) throw new ArgumentException("the server needs a data folder");
        if (string.IsNullOrEmpty(PackPassword)) throw new ArgumentException("the level archive needs its password (the game's PackPassword setting)");
        if (PublicUrl is not null && !(Uri.TryCreate(PublicUrl, UriKind.Absolute, out var u) && u.Scheme == Uri.UriSchemeHttp))
            throw new ArgumentException($"the public address must be an absolute http:// address, not '{PublicUrl}'");
        Limits.Validate();
    }
}
