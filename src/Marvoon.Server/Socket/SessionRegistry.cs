/*
 * Keeps two independent concurrent tables: connections by session id, and a count per address. Add
 * and Remove leave the counts alone, so a successful TryReserve must be paired with one Release.
 */
using System.Collections.Concurrent;
using System.Net;

namespace Marvoon.Server.Socket;

/// <summary>Every open socket of this node, and how many each address holds.</summary>
public sealed class SessionRegistry
{
    private readonly ConcurrentDictionary<string, SocketConnection> _open = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<IPAddress, int> _perAddress = new();

    public int Count => _open.Count;

    public IEnumerable<SocketConnection> Open => _open.Values;

    /// <summary>Counts a new connection of <paramref name="address"/>; false (and nothing counted) past <paramref name="limit"/>.</summary>
    public bool TryReserve(IPAddress address, int limit)
    {
        // TryUpdate succeeds only while the count is still the one read. With limit 5 and count 4,
        // two racing callers cannot both pass: the loser rereads 5 and is refused.
        while (true)
        {
            var current = _perAddress.GetOrAdd(address, 0);
            if (current >= limit) return false;
            if (_perAddress.TryUpdate(address, current + 1, current)) return true;
        }
    }

    public void Release(IPAddress address)
    {
        while (true)
        {
            if (!_perAddress.TryGetValue(address, out var current)) return;
            if (current <= 1)
            {
                // Removes the entry only if its count is unchanged, so a concurrent reservation is
                // not lost and addresses without connections do not pile up.
                if (_perAddress.TryRemove(new KeyValuePair<IPAddress, int>(address, current))) return;
            }
            else if (_perAddress.TryUpdate(address, current - 1, current))
            {
                return;
            }
        }
    }

    public void Add(SocketConnection connection) => _open[connection.Session.Id] = connection;

    public void Remove(SocketConnection connection) => _open.TryRemove(connection.Session.Id, out _);
}
