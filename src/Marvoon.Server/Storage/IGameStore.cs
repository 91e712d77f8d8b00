namespace Marvoon.Server.Storage;

/// <summary>
/// The server's one storage interface. Every command's writes go through one
/// <see cref="WriteAsync{T}"/> call, which is one database transaction: either all of them are
/// kept or none. Reads that need no transaction use <see cref="ReadAsync{T}"/>.
/// </summary>
public interface IGameStore : IAsyncDisposable
{
    /// <summary>"sqlite" or "postgresql".</summary>
    string Engine { get; }

    /// <summary>Creates the schema in an empty database and applies every migration it lacks.</summary>
    Task MigrateAsync(CancellationToken ct = default);

    /// <summary>Runs <paramref name="work"/> in one transaction and commits it when it returns.</summary>
    Task<T> WriteAsync<T>(Func<IStoreTransaction, Task<T>> work, CancellationToken ct = default);

    /// <summary>Runs <paramref name="work"/> on a connection of its own, without a write lock.</summary>
    Task<T> ReadAsync<T>(Func<IStoreTransaction, Task<T>> work, CancellationToken ct = default);
}
