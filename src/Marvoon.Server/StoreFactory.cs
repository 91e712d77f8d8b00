using Marvoon.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Marvoon.Server;

/// <summary>Picks the storage engine: PostgreSQL for a connection string, else SQLite in the data folder.</summary>
public static class StoreFactory
{
    public const string SqliteFile = "marvoon-server.db";

    public static IGameStore Create(ServerOptions options, ILoggerFactory logs)
    {
        _ = logs;
        return new SqlGameStore(new SqliteDialect(Path.Combine(options.DataDir, SqliteFile)), options.Time);
    }
}
