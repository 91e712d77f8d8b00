/*
 * Lets tests tell values merely set from values saved. Writes go to a memory store that reads see
 * at once; Save and Batch go through SaveScopes, which is given Flush to copy the string values
 * into Flushed.
 */
using Marvoon.Engine.Storage;

namespace Marvoon.Game.Tests.models;

/// <summary>A preference store that tells what was written from what reached the disk: <see cref="Flushed"/> changes only on Save.</summary>
internal sealed class FlushedPreferenceStore : IPreferenceStore
{
    private readonly MemoryPreferenceStore _pending = new();
    private Dictionary<string, string> _flushed = [];
    /// <summary>
    /// Names set through SetString; a key written by SetInt alone is not listed and so does not
    /// show in Flushed.
    /// </summary>
    private readonly HashSet<string> _keys = [];
    private readonly SaveScopes _scopes;

    public IReadOnlyDictionary<string, string> Flushed => _flushed;

    public bool HasKey(string key) => _pending.HasKey(key);

    public string GetString(string key, string defaultValue = "") => _pending.GetString(key, defaultValue);

    public void SetString(string key, string value)
    {
        _keys.Add(key);
        _pending.SetString(key, value);
    }

    public int GetInt(string key, int defaultValue = 0) => _pending.GetInt(key, defaultValue);

    public void SetInt(string key, int value) => _pending.SetInt(key, value);

    public void DeleteKey(string key) => _pending.DeleteKey(key);

    public void DeleteAll() => _pending.DeleteAll();

    public FlushedPreferenceStore() => _scopes = new SaveScopes(Flush);

    /// <summary>Flushes so far (a whole scope counts one).</summary>
    public int Flushes { get; private set; }

    public void Save() => _scopes.Save();

    public IDisposable Batch() => _scopes.Open();

    private void Flush()
    {
        Flushes++;
        // Deleted keys stay in _keys and are filtered out here. A new dictionary is built each
        // time, so a Flushed taken earlier keeps its contents.
        _flushed = _keys.Where(_pending.HasKey).ToDictionary(k => k, k => _pending.GetString(k));
    }
}
