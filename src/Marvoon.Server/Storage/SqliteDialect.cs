using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Marvoon.Server.Storage;

/// <summary>
/// SQLite in one file, in write-ahead-log mode. A write transaction begins IMMEDIATE, so it takes
/// the database's write lock at once and two writers queue instead of failing half-way.
/// </summary>
public sealed class SqliteDialect(string path) : SqlDialect
{
    private readonly string _connectionString = new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = SqliteOpenMode.ReadWriteCreate,
        Cache = SqliteCacheMode.Private,
        Pooling = true,
        DefaultTimeout = 30,
    }.ToString();

    public override string Engine => "sqlite";

    public override bool GroupCommit => true;

    public override string IdColumn => "INTEGER PRIMARY KEY AUTOINCREMENT";

    public override string ForUpdate => "";

    public override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(ct);
        return connection;
    }

    public override Task<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct) =>
        Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: false));

    public override async Task PrepareAsync(DbConnection connection, CancellationToken ct)
    {
        await using var command = connection.CreateCommand();
        // WAL survives a killed process without losing a committed transaction; NORMAL syncs at checkpoints.
        // When another process holds the write lock (several processes of one node on one file), the
        // engine's own wait retries within milliseconds; the driver's own retry would sleep 150 ms.
        command.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=10000;";
        await command.ExecuteNonQueryAsync(ct);
    }
}
