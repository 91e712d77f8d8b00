namespace Marvoon.Engine.Storage;

/// <summary>
/// Protected storage for secrets such as login tokens, separate from the preference store.
/// Implementations keep values encrypted on disk and never log them.
/// </summary>
public interface ICredentialStore
{
    string? Get(string key);

    void Set(string key, string value);

    void Delete(string key);
}
