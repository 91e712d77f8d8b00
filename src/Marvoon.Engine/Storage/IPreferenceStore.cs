namespace Marvoon.Engine.Storage;

/// <summary>
/// The key-value preference store: texts and integers under text keys. Changes are kept in
/// memory until <see cref="Save"/> flushes them to disk.
/// </summary>
public interface IPreferenceStore
{
    bool HasKey(string key);

    string GetString(string key, string defaultValue = "");

    void SetString(string key, string value);

    int GetInt(string key, int defaultValue = 0);

    void SetInt(string key, int value);

    void DeleteKey(string key);

    void DeleteAll();

    /// <summary>Flushes every change to disk; inside a <see cref="Batch"/> scope, at the end of the outermost scope.</summary>
    void Save();

    /// <summary>
    /// Opens a save scope for one player action that saves several times (a win and its coins, the items of a
    /// chest): the saves inside it reach the disk as one flush when the outermost scope is disposed.
    /// </summary>
    IDisposable Batch();
}
