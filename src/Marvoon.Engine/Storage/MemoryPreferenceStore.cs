namespace Marvoon.Engine.Storage;

/// <summary>A preference store that never touches disk; <see cref="SaveCount"/> lets tests see flushes.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly SaveScopes _scopes;

    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);

    public MemoryPreferenceStore() => _scopes = new SaveScopes(() => SaveCount++);

    /// <summary>Flushes so far: a save outside a scope counts one, a whole scope with saves in it counts one.</summary>
    public int SaveCount { get; private set; }

    public bool HasKey(string key) => _texts.ContainsKey(key) || _ints.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        _texts.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetString(string key, string value)
    {
        _ints.Remove(key);
        _texts[key] = value;
    }

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        _texts.Remove(key);
        _ints[key] = value;
    }

    public void DeleteKey(string key)
    {
        _texts.Remove(key);
        _ints.Remove(key);
    }

    public void DeleteAll()
    {
        _texts.Clear();
        _ints.Clear();
    }

    public void Save() => _scopes.Save();

    public IDisposable Batch() => _scopes.Open();
}
