using Marvoon.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Marvoon.Server;

/// <summary>Picks the storage engine: PostgreSQL for a connection string, else SQLite in the data folder.</summary>
public static class StoreFactory
{
    public const string SqliteFile = "marvoon-server.db";

    public static IGameStore Create(ServerOptions options, ILoggerFactory logs)
    {
        SqlDialect dialect = string.IsNullOrWhiteSpace(options.Database)
            ? new SqliteDialect(Path.Combine(options.DataDir, SqliteFile))
            : new PostgresDialect(options.Database);
        logs.CreateLogger(typeof(StoreFactory)).LogInformation("storage: {Engine}", dialect.Engine);
        return new SqlGameStore(dialect, options.Time, logs.CreateLogger<SqlGameStore>());
    }
}
