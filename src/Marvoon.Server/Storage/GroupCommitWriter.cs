using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;

namespace Marvoon.Server.Storage;

/// <summary>
/// Group commit for an engine with one writer (SQLite): the write transactions of many connections
/// queue here, and one writer runs all that are waiting in one database transaction, each in a
/// savepoint of its own (a command that fails rolls back its own writes only), then commits once.
/// A command's caller is answered only after that commit has returned, so nothing is acknowledged
/// that is not committed; when the commit fails, every command of the batch fails with it. The
/// writer keeps one connection with its statements compiled, on a thread of its own: the engine's
/// calls are synchronous, and a write that waits for the disk must not hold a thread-pool thread
/// (on a one-core node the pool has one, and its other work would wait for it).
/// </summary>
internal sealed class GroupCommitWriter : IAsyncDisposable
{
    /// <summary>Commands in one commit at most, so one commit's work stays short.</summary>
    public const int MaxBatch = 256;

    private readonly SqlDialect _dialect;
    private readonly TimeProvider _time;
    private readonly ILogger _log;
    private readonly Channel<IPendingWrite> _queue = Channel.CreateUnbounded<IPendingWrite>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Thread _loop;
    private CommandCache? _commands;

    public GroupCommitWriter(SqlDialect dialect, TimeProvider time, ILogger log)
    {
        _dialect = dialect;
        _time = time;
        _log = log;
        _loop = new Thread(Run) { IsBackground = true, Name = "group commit" };
        _loop.Start();
    }

    public Task<T> WriteAsync<T>(Func<IStoreTransaction, Task<T>> work, CancellationToken ct)
    {
        var pending = new PendingWrite<T>(work, ct);
        if (!_queue.Writer.TryWrite(pending)) throw new ObjectDisposedException(nameof(GroupCommitWriter), "the store is closed");
        return pending.Task;
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await Task.Run(_loop.Join);
        if (_commands is not null) await _commands.DisposeAsync();
    }

    private void Run()
    {
        var batch = new List<IPendingWrite>(MaxBatch);
        // The engine's calls complete synchronously: the loop stays on this thread.
        while (_queue.Reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var pending))
            {
                if (pending.Token.IsCancellationRequested) pending.Cancel();
                else batch.Add(pending);
            }
            if (batch.Count == 0) continue;
            try
            {
                CommitAsync(batch).GetAwaiter().GetResult();
                foreach (var pending in batch) pending.Answer();
            }
            catch (Exception e)
            {
                // Nothing of the batch is kept: each command fails, and the next batch starts on a new connection.
                _log.LogError(e, "a commit of {Count} writes failed", batch.Count);
                foreach (var pending in batch) pending.Fail(e);
                _commands?.DisposeAsync().AsTask().GetAwaiter().GetResult();
                _commands = null;
            }
            batch.Clear();
        }
    }

    private async Task CommitAsync(List<IPendingWrite> batch)
    {
        if (_commands is null)
        {
            var opened = await _dialect.OpenAsync(CancellationToken.None);
            // The journal and sync settings are the connection's own: a new connection would start with the engine's defaults.
            await _dialect.PrepareAsync(opened, CancellationToken.None);
            _commands = new CommandCache(opened);
        }
        var connection = _commands.Connection;
        await using var tx = await _dialect.BeginWriteAsync(connection, CancellationToken.None);
        var now = _time.GetUtcNow();
        foreach (var pending in batch)
        {
            await Run("SAVEPOINT w");
            try
            {
                await pending.RunAsync(new SqlStoreTransaction(_dialect, connection, tx, now, pending.Token, _commands));
                await Run("RELEASE w");
            }
            catch (Exception e)
            {
                await Run("ROLLBACK TO w");
                await Run("RELEASE w");
                pending.Failed(e);
            }
        }
        await tx.CommitAsync(CancellationToken.None);

        async Task Run(string sql)
        {
            var command = _commands!.Get(sql);
            command.Transaction = tx;
            await command.ExecuteNonQueryAsync(CancellationToken.None);
        }
    }

    private interface IPendingWrite
    {
        CancellationToken Token { get; }

        Task RunAsync(IStoreTransaction tx);

        /// <summary>The command's own work failed (its savepoint is rolled back); it is answered so once the batch is done.</summary>
        void Failed(Exception e);

        /// <summary>The batch is committed: the command's result (or its own failure) goes out.</summary>
        void Answer();

        /// <summary>The batch's commit failed.</summary>
        void Fail(Exception e);

        void Cancel();
    }

    private sealed class PendingWrite<T>(Func<IStoreTransaction, Task<T>> work, CancellationToken ct) : IPendingWrite
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;
        private Exception? _failure;

        public Task<T> Task => _done.Task;

        public CancellationToken Token { get; } = ct;

        public async Task RunAsync(IStoreTransaction tx)
        {
            _failure = null;
            _result = await work(tx);
        }

        public void Failed(Exception e) => _failure = e;

        public void Answer()
        {
            if (_failure is null) _done.TrySetResult(_result!);
            else if (_failure is OperationCanceledException oce) _done.TrySetCanceled(oce.CancellationToken);
            else _done.TrySetException(_failure);
        }

        public void Fail(Exception e) => _done.TrySetException(e);

        public void Cancel() => _done.TrySetCanceled(Token);
    }
}
