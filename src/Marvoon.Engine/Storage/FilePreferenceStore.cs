using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Marvoon.Engine.Logging;

namespace Marvoon.Engine.Storage;

/// <summary>
/// The preference store kept in one file. Changes stay in memory until <see cref="Save"/>, which
/// writes a temporary file, forces it to disk and renames it over the old file, keeping the old
/// file as a backup. A rename is atomic, so a crash or kill at any moment leaves either the
/// earlier or the later complete state. Each file carries a checksum of its content; a damaged
/// file is passed over for the backup with a warning, and the store never throws for a bad file.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    public const string FileName = "preferences.dat";
    public const string BackupSuffix = ".bak";
    public const string TempSuffix = ".tmp";

    private const string Tag = "Prefs";
    private const string Magic = "marvoon-preferences 1";

    private readonly object _gate = new();
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private bool _dirty;

    // True when the file at FilePath is a complete state; only then may it become the backup.
    private bool _fileIsGood;

    public FilePreferenceStore(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    /// <summary>The store of the data folder: &lt;data&gt;/preferences.dat.</summary>
    public static FilePreferenceStore InFolder(string dataPath) => new(Path.Combine(dataPath, FileName));

    public string FilePath { get; }

    public string BackupPath => FilePath + BackupSuffix;

    private string TempPath => FilePath + TempSuffix;

    public bool HasKey(string key)
    {
        lock (_gate) return _texts.ContainsKey(key) || _ints.ContainsKey(key);
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _texts.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            _ints.Remove(key);
            _texts[key] = value;
            _dirty = true;
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _ints.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _texts.Remove(key);
            _ints[key] = value;
            _dirty = true;
        }
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            _dirty |= _texts.Remove(key) | _ints.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _dirty |= _texts.Count + _ints.Count > 0;
            _texts.Clear();
            _ints.Clear();
        }
    }

    /// <summary>
    /// Writes the store to disk when anything changed since the last save. A failure (full disk,
    /// no permission) is logged, the changes stay pending and the next save tries again.
    /// </summary>
    public void Save()
    {
        lock (_gate)
        {
            if (!_dirty && _fileIsGood) return;
            try
            {
                using var body = SerializeBody();
                var bodyBytes = body.GetBuffer().AsSpan(0, (int)body.Length);
                WriteAtomically(Header(bodyBytes), bodyBytes);
                _dirty = false;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error(Tag, $"could not save preferences to {FilePath}: {ex.Message}");
            }
        }
    }

    private void WriteAtomically(ReadOnlySpan<byte> header, ReadOnlySpan<byte> body)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(TempPath, options))
        {
            stream.Write(header);
            stream.Write(body);
            stream.Flush(flushToDisk: true);
        }
        if (_fileIsGood && File.Exists(FilePath))
        {
            // Keeps the previous good file as the backup and puts the new one in its place in one rename.
            File.Replace(TempPath, FilePath, BackupPath, ignoreMetadataErrors: true);
        }
        else
        {
            // The file is missing or damaged: the backup (if any) is still the last good copy, so leave it.
            File.Move(TempPath, FilePath, overwrite: true);
        }
        DirectorySync.Flush(Path.GetDirectoryName(FilePath)!);
        _fileIsGood = true;
    }

    private void Load()
    {
        var main = TryRead(FilePath, out var mainProblem);
        if (main is not null)
        {
            Apply(main);
            _fileIsGood = true;
            return;
        }
        var backup = TryRead(BackupPath, out var backupProblem);
        if (backup is not null)
        {
            // A lost main file counts like a damaged one: the backup is the last good state.
            Log.Warning(Tag, $"preferences file {FilePath} {mainProblem ?? "is missing"}; using the backup copy");
            Apply(backup);
            _dirty = true;
            return;
        }
        if (mainProblem is null && backupProblem is null) return; // first run: neither file exists
        Log.Warning(Tag, $"preferences file {FilePath} {mainProblem ?? "is missing"} and its backup {backupProblem ?? "is missing"}; starting with empty preferences");
    }

    private void Apply(Snapshot snapshot)
    {
        foreach (var (k, v) in snapshot.Texts) _texts[k] = v;
        foreach (var (k, v) in snapshot.Ints) _ints[k] = v;
    }

    /// <summary>Reads one file; null with a problem text when it is damaged, null without one when it does not exist.</summary>
    private static Snapshot? TryRead(string path, out string? problem)
    {
        problem = null;
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return null;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = "cannot be read (" + ex.Message + ")";
            return null;
        }
        try
        {
            return Parse(bytes);
        }
        catch (Exception ex) when (ex is FormatException or JsonException or InvalidDataException or KeyNotFoundException or InvalidOperationException)
        {
            problem = "is damaged (" + ex.Message + ")";
            return null;
        }
    }

    private MemoryStream SerializeBody()
    {
        var body = new MemoryStream();
        using var json = new Utf8JsonWriter(body, new JsonWriterOptions { Indented = true });
        json.WriteStartObject();
        json.WriteStartObject("texts");
        foreach (var key in _texts.Keys.Order(StringComparer.Ordinal)) json.WriteString(key, _texts[key]);
        json.WriteEndObject();
        json.WriteStartObject("ints");
        foreach (var key in _ints.Keys.Order(StringComparer.Ordinal)) json.WriteNumber(key, _ints[key]);
        json.WriteEndObject();
        json.WriteEndObject();
        json.Flush();
        return body;
    }

    private static byte[] Header(ReadOnlySpan<byte> body) =>
        Encoding.ASCII.GetBytes($"{Magic} {body.Length} {Convert.ToHexString(SHA256.HashData(body))}\n");

    private static Snapshot Parse(byte[] bytes)
    {
        var newline = Array.IndexOf(bytes, (byte)'\n');
        if (newline < 0) throw new InvalidDataException("no header line");
        var header = Encoding.ASCII.GetString(bytes, 0, newline).Split(' ');
        if (header.Length != 4 || $"{header[0]} {header[1]}" != Magic) throw new InvalidDataException("unknown header");
        var body = bytes.AsSpan(newline + 1);
        if (!int.TryParse(header[2], out var length) || length != body.Length)
            throw new InvalidDataException($"length {body.Length}, expected {header[2]}");
        if (!string.Equals(Convert.ToHexString(SHA256.HashData(body)), header[3], StringComparison.OrdinalIgnoreCase))
            throw new InvalidDataException("checksum mismatch");

        var snapshot = new Snapshot();
        using var doc = JsonDocument.Parse(body.ToArray());
        foreach (var entry in doc.RootElement.GetProperty("texts").EnumerateObject())
            snapshot.Texts[entry.Name] = entry.Value.GetString() ?? throw new InvalidDataException("null text");
        foreach (var entry in doc.RootElement.GetProperty("ints").EnumerateObject())
            snapshot.Ints[entry.Name] = entry.Value.GetInt32();
        return snapshot;
    }

    private sealed class Snapshot
    {
        public Dictionary<string, string> Texts { get; } = new(StringComparer.Ordinal);
        public Dictionary<string, int> Ints { get; } = new(StringComparer.Ordinal);
    }
}
