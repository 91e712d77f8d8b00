using Marvoon.Engine.Storage;

namespace Marvoon.Testing.Storage;

/// <summary>
/// A preference store that hands every read and write to another store and calls <see cref="Flush"/> once per
/// save (a whole save scope is one, as the real stores count them), so a test store says only what a flush does.
/// </summary>
public abstract class FlushWatchingStore : IPreferenceStore
{
    private readonly SaveScopes _scopes;

    protected FlushWatchingStore(IPreferenceStore inner)
    {
        Inner = inner;
        _scopes = new SaveScopes(Flush);
    }

    /// <summary>The store that holds the values.</summary>
    protected IPreferenceStore Inner { get; }

    /// <summary>What one flush does; it is this store's whole save (call <c>Inner.Save()</c> to pass it on).</summary>
    protected abstract void Flush();

    public bool HasKey(string key) => Inner.HasKey(key);

    public string GetString(string key, string defaultValue = "") => Inner.GetString(key, defaultValue);

    public void SetString(string key, string value) => Inner.SetString(key, value);

    public int GetInt(string key, int defaultValue = 0) => Inner.GetInt(key, defaultValue);

    public void SetInt(string key, int value) => Inner.SetInt(key, value);

    public void DeleteKey(string key) => Inner.DeleteKey(key);

    public void DeleteAll() => Inner.DeleteAll();

    public void Save() => _scopes.Save();

    public IDisposable Batch() => _scopes.Open();
}
