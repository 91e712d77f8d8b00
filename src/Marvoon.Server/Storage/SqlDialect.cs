using System.Data.Common;

namespace Marvoon.Server.Storage;

/// <summary>What differs between the database engines: how to connect, how to lock a row, and the column types of the schema.</summary>
public abstract class SqlDialect
{
    public abstract string Engine { get; }

    /// <summary>The column definition of an auto-numbered primary key.</summary>
    public abstract string IdColumn { get; }

    /// <summary>Appended to a SELECT that must lock its row until the transaction ends ("" where the whole write is serialised anyway).</summary>
    public abstract string ForUpdate { get; }

    public abstract Task<DbConnection> OpenAsync(CancellationToken ct);

    public abstract Task<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct);

    /// <summary>True where the engine has one writer anyway: the writes of many commands are then committed together.</summary>
    public virtual bool GroupCommit => false;

    /// <summary>Run once on the first connection, before the migrations (journal mode and the like).</summary>
    public virtual Task PrepareAsync(DbConnection connection, CancellationToken ct) => Task.CompletedTask;

    /// <summary>
    /// A global lock that keeps two servers from migrating one database at once (taken inside the
    /// migration transaction); none where the write transaction already excludes everyone else.
    /// </summary>
    public virtual string? MigrationLock => null;
}
