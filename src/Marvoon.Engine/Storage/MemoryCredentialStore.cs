/*
 * Keeps credentials in an in-memory dictionary with case-sensitive keys, so values last no longer
 * than the instance.
 */
namespace Marvoon.Engine.Storage;

public sealed class MemoryCredentialStore : ICredentialStore
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public string? Get(string key) => _values.TryGetValue(key, out var v) ? v : null;

    public void Set(string key, string value) => _values[key] = value;

    public void Delete(string key) => _values.Remove(key);
}
