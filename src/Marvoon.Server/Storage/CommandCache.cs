using System.Data.Common;

namespace Marvoon.Server.Storage;

/// <summary>
/// The commands of one long-lived connection by their SQL, so each statement is compiled once and
/// then only bound and run again. Used by one writer at a time.
/// </summary>
internal sealed class CommandCache(DbConnection connection) : IAsyncDisposable
{
    private readonly Dictionary<string, DbCommand> _commands = new(StringComparer.Ordinal);

    public DbConnection Connection { get; } = connection;

    public DbCommand Get(string sql)
    {
        if (!_commands.TryGetValue(sql, out var command))
        {
            command = Connection.CreateCommand();
            command.CommandText = sql;
            _commands[sql] = command;
        }
        return command;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var command in _commands.Values) await command.DisposeAsync();
        _commands.Clear();
        await Connection.DisposeAsync();
    }
}
