using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Marvoon.Engine.Logging;

namespace Marvoon.Engine.Storage;

/// <summary>
/// Secrets (login tokens) kept apart from the preferences: one file encrypted with AES-GCM under
/// a random key made at the first use on this install and kept in its own key file. Both files
/// are readable by their owner only (mode 0600 on Unix; on Windows they live in the user's
/// profile, which only that user can read). A value or a key is never written to the log.
/// A file that cannot be read or decrypted leaves the store empty, with a warning.
/// Every change is written at once, atomically.
/// </summary>
public sealed class FileCredentialStore : ICredentialStore
{
    public const string FileName = "credentials.dat";
    public const string KeyFileName = "credentials.key";

    private const string Tag = "Credentials";
    private const int KeyBytes = 32;
    private const int NonceBytes = 12;
    private const int TagBytes = 16;
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private static readonly byte[] Magic = "MVC1"u8.ToArray();

    private readonly object _gate = new();
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly byte[] _key;

    public FileCredentialStore(string filePath, string keyPath)
    {
        FilePath = Path.GetFullPath(filePath);
        KeyPath = Path.GetFullPath(keyPath);
        _key = LoadOrCreateKey(out var keyIsNew);
        if (keyIsNew && File.Exists(FilePath))
        {
            Log.Warning(Tag, $"the key of {FilePath} was lost; the stored credentials cannot be read and start empty");
            return;
        }
        Load();
    }

    /// <summary>The store of the data folder: &lt;data&gt;/credentials.dat with its key in &lt;data&gt;/credentials.key.</summary>
    public static FileCredentialStore InFolder(string dataPath) =>
        new(Path.Combine(dataPath, FileName), Path.Combine(dataPath, KeyFileName));

    public string FilePath { get; }

    public string KeyPath { get; }

    public string? Get(string key)
    {
        lock (_gate) return _values.TryGetValue(key, out var v) ? v : null;
    }

    public void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            _values[key] = value;
            Persist();
        }
    }

    public void Delete(string key)
    {
        lock (_gate)
        {
            if (_values.Remove(key)) Persist();
        }
    }

    private byte[] LoadOrCreateKey(out bool created)
    {
        created = false;
        try
        {
            if (File.Exists(KeyPath))
            {
                RestrictToOwner(KeyPath);
                var existing = File.ReadAllBytes(KeyPath);
                if (existing.Length == KeyBytes) return existing;
                Log.Warning(Tag, $"key file {KeyPath} is damaged; making a new key");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning(Tag, $"key file {KeyPath} cannot be read ({ex.Message}); making a new key");
        }
        created = true;
        var key = RandomNumberGenerator.GetBytes(KeyBytes);
        try
        {
            WriteOwnerOnly(KeyPath, key);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The store still works for this run; the credentials will not survive it.
            Log.Error(Tag, $"could not write key file {KeyPath}: {ex.Message}");
        }
        return key;
    }

    private void Load()
    {
        byte[] sealedBytes;
        try
        {
            if (!File.Exists(FilePath)) return;
            RestrictToOwner(FilePath);
            sealedBytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning(Tag, $"credentials file {FilePath} cannot be read ({ex.Message}); starting empty");
            return;
        }
        try
        {
            var plain = Open(sealedBytes);
            using var doc = JsonDocument.Parse(plain);
            foreach (var entry in doc.RootElement.EnumerateObject())
                _values[entry.Name] = entry.Value.GetString() ?? "";
        }
        catch (Exception ex) when (ex is CryptographicException or JsonException or InvalidDataException or InvalidOperationException)
        {
            // The exception text never contains the plain text, so it is safe to log.
            Log.Warning(Tag, $"credentials file {FilePath} is damaged or was sealed with another key ({ex.GetType().Name}); starting empty");
            _values.Clear();
        }
    }

    private void Persist()
    {
        try
        {
            WriteOwnerOnly(FilePath, Seal(JsonSerializer.SerializeToUtf8Bytes(_values)));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error(Tag, $"could not save credentials to {FilePath}: {ex.Message}");
        }
    }

    private byte[] Seal(byte[] plain)
    {
        var output = new byte[Magic.Length + NonceBytes + TagBytes + plain.Length];
        Magic.CopyTo(output, 0);
        var nonce = output.AsSpan(Magic.Length, NonceBytes);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(_key, TagBytes);
        aes.Encrypt(nonce, plain, output.AsSpan(Magic.Length + NonceBytes + TagBytes), output.AsSpan(Magic.Length + NonceBytes, TagBytes), Magic);
        CryptographicOperations.ZeroMemory(plain);
        return output;
    }

    private byte[] Open(byte[] sealedBytes)
    {
        if (sealedBytes.Length < Magic.Length + NonceBytes + TagBytes || !sealedBytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new InvalidDataException("not a credentials file");
        var nonce = sealedBytes.AsSpan(Magic.Length, NonceBytes);
        var tag = sealedBytes.AsSpan(Magic.Length + NonceBytes, TagBytes);
        var cipher = sealedBytes.AsSpan(Magic.Length + NonceBytes + TagBytes);
        var plain = new byte[cipher.Length];
        using var aes = new AesGcm(_key, TagBytes);
        aes.Decrypt(nonce, cipher, tag, plain, Magic);
        return plain;
    }

    /// <summary>Writes through an owner-only temporary file, flushed to disk, then renamed into place.</summary>
    private static void WriteOwnerOnly(string path, byte[] content)
    {
        var folder = Path.GetDirectoryName(path)!;
        if (!Directory.Exists(folder))
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
            else Directory.CreateDirectory(folder, OwnerOnly | UnixFileMode.UserExecute);
        }
        var temp = path + ".tmp";
        File.Delete(temp);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        using (var stream = new FileStream(temp, options))
        {
            stream.Write(content);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
        DirectorySync.Flush(folder);
    }

    private static void RestrictToOwner(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        if ((File.GetUnixFileMode(path) & ~OwnerOnly) != 0) File.SetUnixFileMode(path, OwnerOnly);
    }
}
