using Marvoon.Engine.Storage;

namespace EndToEnd.Tests;

/// <summary>
/// A memory preference store that keeps what each flush would have put on disk (a whole save scope is one flush),
/// so a test can look at every state a kill could have left.
/// </summary>
public sealed class FlushRecordingStore : IPreferenceStore
{
    private readonly MemoryPreferenceStore _inner = new();
    private readonly SaveScopes _scopes;
    private readonly string[] _watched;

    /// <param name="watched">The text keys each flush records.</param>
    public FlushRecordingStore(params string[] watched)
    {
        _watched = watched;
        _scopes = new SaveScopes(Flush);
    }

    /// <summary>The watched texts at each flush, in order ("" for a key not set).</summary>
    public List<IReadOnlyDictionary<string, string>> Flushes { get; } = [];

    public bool HasKey(string key) => _inner.HasKey(key);

    public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);

    public void SetString(string key, string value) => _inner.SetString(key, value);

    public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);

    public void SetInt(string key, int value) => _inner.SetInt(key, value);

    public void DeleteKey(string key) => _inner.DeleteKey(key);

    public void DeleteAll() => _inner.DeleteAll();

    public void Save() => _scopes.Save();

    public IDisposable Batch() => _scopes.Open();

    private void Flush() => Flushes.Add(_watched.ToDictionary(k => k, k => _inner.GetString(k)));
}
