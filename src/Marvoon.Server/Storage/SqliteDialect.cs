using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Marvoon.Server.Storage;

/// <summary>
/// SQLite in one file, in write-ahead-log mode. A write transaction begins IMMEDIATE, so it takes
/// the database's write lock at once and two writers queue instead of failing half-way. The log is
/// folded into the database file (a checkpoint, which waits for the disk) by a thread of its own,
/// never inside a commit, so no command waits for it.
/// </summary>
public sealed class SqliteDialect(string path) : SqlDialect, IDisposable
{
    /// <summary>How often the checkpoint thread folds the log into the database.</summary>
    public static readonly TimeSpan CheckpointEvery = TimeSpan.FromSeconds(1);

    private readonly string _connectionString = new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = SqliteOpenMode.ReadWriteCreate,
        Cache = SqliteCacheMode.Private,
        Pooling = true,
        DefaultTimeout = 30,
    }.ToString();

    private readonly SemaphoreSlim _writer = new(1, 1);
    private readonly ManualResetEventSlim _stop = new();
    private Thread? _checkpointer;

    public override string Engine => "sqlite";

    public override async ValueTask<IDisposable?> WaitForWriteTurnAsync(CancellationToken ct)
    {
        await _writer.WaitAsync(ct);
        return new Turn(_writer);
    }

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

    public override async Task PrepareWriterAsync(DbConnection connection, CancellationToken ct)
    {
        await PrepareAsync(connection, ct);
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA wal_autocheckpoint=0;";
        await command.ExecuteNonQueryAsync(ct);
        if (_checkpointer is not null) return;
        _checkpointer = new Thread(CheckpointLoop) { IsBackground = true, Name = "sqlite checkpoint" };
        _checkpointer.Start();
    }

    public void Dispose()
    {
        _stop.Set();
        _checkpointer?.Join();
    }

    private void CheckpointLoop()
    {
        SqliteConnection? connection = null;
        while (!_stop.Wait(CheckpointEvery))
        {
            try
            {
                if (connection is null)
                {
                    connection = new SqliteConnection(_connectionString);
                    connection.Open();
                }
                using var command = connection.CreateCommand();
                // PASSIVE copies what no reader still needs and never holds up a writer.
                command.CommandText = "PRAGMA synchronous=NORMAL; PRAGMA wal_checkpoint(PASSIVE);";
                command.ExecuteNonQuery();
            }
            catch (SqliteException)
            {
                // Another process's checkpoint or a failing disk: the next round tries again on a new connection.
                connection?.Dispose();
                connection = null;
            }
        }
        connection?.Dispose();
    }

    private sealed class Turn(SemaphoreSlim writer) : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) == 0) writer.Release();
        }
    }
}
