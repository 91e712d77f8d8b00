/*
 * Opens connections through the dialect, wraps each unit of work in a SqlStoreTransaction and
 * decides when it commits. MigrateAsync has to finish before the other calls, since they expect
 * the tables to exist. Writes go to the group writer when the dialect has one, otherwise to a
 * connection and transaction of their own; reads get a connection without a transaction.
 */
using System.Data.Common;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Marvoon.Server.Storage;

/// <summary>
/// The storage interface over ADO.NET: the same parameterised SQL for every engine, with the
/// engine's differences kept in its <see cref="SqlDialect"/>. An engine with one writer commits the
/// writes of many commands together (<see cref="GroupCommitWriter"/>).
/// </summary>
public sealed class SqlGameStore(SqlDialect dialect, TimeProvider time, ILogger? log = null) : IGameStore
{
    private readonly GroupCommitWriter? _writer = dialect.GroupCommit ? new GroupCommitWriter(dialect, time, log ?? NullLogger.Instance) : null;

    public string Engine => dialect.Engine;

    /// <summary>
    /// Everything after PrepareAsync shares one transaction, so a failing migration also takes back
    /// the version rows written before it.
    /// </summary>
    public async Task MigrateAsync(CancellationToken ct = default)
    {
        await using var connection = await dialect.OpenAsync(ct);
        await dialect.PrepareAsync(connection, ct);
        // PrepareAsync has to come before this, because SQLite cannot switch its journal mode
        // inside a transaction.
        await using var tx = await dialect.BeginWriteAsync(connection, ct);
        if (dialect.MigrationLock is { } migrationLock) await Execute(connection, tx, migrationLock, ct);
        await Execute(connection, tx, "CREATE TABLE IF NOT EXISTS schema_version (version BIGINT NOT NULL)", ct);
        await using (var read = Command(connection, tx, "SELECT MAX(version) FROM schema_version"))
        {
            // MAX over an empty table gives DBNull, read as version 0; with one migration the loop
            // then runs index 0 and stores 1, and the next start runs nothing.
            var current = await read.ExecuteScalarAsync(ct) is { } v and not DBNull ? Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture) : 0;
            var migrations = Schema.Migrations(dialect);
            for (var i = current; i < migrations.Count; i++)
            {
                await Execute(connection, tx, migrations[i], ct);
                await using var mark = Command(connection, tx, "INSERT INTO schema_version (version) VALUES (@v)");
                SqlStoreTransaction.Add(mark, "v", (long)(i + 1));
                await mark.ExecuteNonQueryAsync(ct);
            }
        }
        await tx.CommitAsync(ct);
    }

    public async Task<T> WriteAsync<T>(Func<IStoreTransaction, Task<T>> work, CancellationToken ct = default)
    {
        if (_writer is not null) return await _writer.WriteAsync(work, ct);
        await using var connection = await dialect.OpenAsync(ct);
        await using var tx = await dialect.BeginWriteAsync(connection, ct);
        // An exception from the work skips the commit, and disposing the transaction rolls it
        // back.
        var result = await work(new SqlStoreTransaction(dialect, connection, tx, time.GetUtcNow(), ct));
        await tx.CommitAsync(ct);
        return result;
    }

    public async Task<T> ReadAsync<T>(Func<IStoreTransaction, Task<T>> work, CancellationToken ct = default)
    {
        await using var connection = await dialect.OpenAsync(ct);
        return await work(new SqlStoreTransaction(dialect, connection, null, time.GetUtcNow(), ct));
    }

    public async ValueTask DisposeAsync()
    {
        // The writer was built on the dialect, so it is shut down before the dialect is.
        if (_writer is not null) await _writer.DisposeAsync();
        if (dialect is IAsyncDisposable d) await d.DisposeAsync();
    }

    private static DbCommand Command(DbConnection connection, DbTransaction tx, string sql)
    {
        var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        return command;
    }

    private static async Task Execute(DbConnection connection, DbTransaction tx, string sql, CancellationToken ct)
    {
        await using var command = Command(connection, tx, sql);
        await command.ExecuteNonQueryAsync(ct);
    }
}
