using Marvoon.Engine.Storage;

namespace Marvoon.Desktop;

/// <summary>
/// A copy of the saved preferences that is never written back: reads see the saved values until the run
/// changes them, changes stay in memory, and <see cref="Save"/> keeps nothing. The development entry
/// <c>--level N</c> plays on it, so trying a level never moves the player's saved progress.
/// </summary>
public sealed class ThrowawayPreferenceStore(IPreferenceStore saved) : IPreferenceStore
{
    // A changed key holds its new text or integer; null marks a deleted one.
    private readonly Dictionary<string, object?> _changes = new(StringComparer.Ordinal);
    private bool _cleared;

    public bool HasKey(string key) =>
        _changes.TryGetValue(key, out var changed) ? changed is not null : !_cleared && saved.HasKey(key);

    public string GetString(string key, string defaultValue = "")
    {
        if (_changes.TryGetValue(key, out var changed)) return changed as string ?? defaultValue;
        return _cleared ? defaultValue : saved.GetString(key, defaultValue);
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _changes[key] = value ?? "";
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        if (_changes.TryGetValue(key, out var changed)) return changed is int n ? n : defaultValue;
        return _cleared ? defaultValue : saved.GetInt(key, defaultValue);
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _changes[key] = value;
    }

    public void DeleteKey(string key) => _changes[key] = null;

    public void DeleteAll()
    {
        _changes.Clear();
        _cleared = true;
    }

    public void Save()
    {
    }

    public IDisposable Batch() => NoScope.Instance;

    private sealed class NoScope : IDisposable
    {
        public static readonly NoScope Instance = new();

        public void Dispose()
        {
        }
    }
}
