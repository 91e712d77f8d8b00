using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Marvoon.Engine.Logging;

namespace Marvoon.Engine.Storage;

/// <summary>
/// The preference store kept in a snapshot file and a journal beside it. Changes stay in memory until
/// <see cref="Save"/>, which appends one checksummed record of the keys changed since the last save to the
/// journal and forces it to disk, so a save costs what changed, not the size of the store; the saves of one
/// <see cref="Batch"/> scope make one record, so they land together or not at all. When the journal
/// outgrows the snapshot, a save writes a new snapshot instead (temporary file, forced to disk, renamed over
/// the old one, which becomes the backup) and empties the journal.
/// <para>
/// A crash or kill at any moment loses nothing that was saved: a record is appended in one write and counts
/// only when its length and checksum are whole, so a torn last record is dropped as if its save had not
/// happened; a record holds whole values, so replaying one that the snapshot already contains changes
/// nothing. A damaged snapshot is passed over for the backup with a warning; the store never throws for a
/// bad file. Snapshots written by earlier versions (one file, no journal) are read as they are and rewritten
/// in the current, smaller form when the store opens.
/// </para>
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    public const string FileName = "preferences.dat";
    public const string BackupSuffix = ".bak";
    public const string TempSuffix = ".tmp";
    public const string JournalSuffix = ".journal";

    /// <summary>The journal is compacted into the snapshot once it passes this size and the snapshot's.</summary>
    public const long MinJournalBytes = 256 * 1024;

    private const string Tag = "Prefs";
    private const string MagicV1 = "marvoon-preferences 1";
    private const string Magic = "marvoon-preferences 2";
    private const string RecordMagic = "marvoon-journal";

    // Quotes stay quotes: the default encoder writes every '"' of a stored JSON text as six bytes.
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly object _gate = new();
    private readonly SaveScopes _scopes;
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);

    // Keys changed since the last save, and whether everything was deleted before them.
    private readonly HashSet<string> _changed = new(StringComparer.Ordinal);
    private bool _cleared;

    // True when the file at FilePath is a complete state; only then may it become the backup.
    private bool _fileIsGood;
    private long _snapshotBytes;

    // The journal's length up to its last whole record; anything after it is a torn record to cut off.
    private long _journalBytes;

    public FilePreferenceStore(string filePath)
    {
        _scopes = new SaveScopes(Flush);
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    /// <summary>The store of the data folder: &lt;data&gt;/preferences.dat and its journal.</summary>
    public static FilePreferenceStore InFolder(string dataPath) => new(Path.Combine(dataPath, FileName));

    public string FilePath { get; }

    public string BackupPath => FilePath + BackupSuffix;

    public string JournalPath => FilePath + JournalSuffix;

    private string TempPath => FilePath + TempSuffix;

    private bool Dirty => _cleared || _changed.Count > 0;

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
            _changed.Add(key);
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
            _changed.Add(key);
        }
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (_texts.Remove(key) | _ints.Remove(key)) _changed.Add(key);
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_texts.Count + _ints.Count == 0) return;
            _texts.Clear();
            _ints.Clear();
            _changed.Clear();
            _cleared = true;
        }
    }

    /// <summary>
    /// Writes what changed since the last save to disk (inside a <see cref="Batch"/> scope: when the outermost
    /// scope ends, all in one record). A failure (full disk, no permission) is logged, the changes stay pending
    /// and the next save tries again.
    /// </summary>
    public void Save() => _scopes.Save();

    public IDisposable Batch() => _scopes.Open();

    private void Flush()
    {
        lock (_gate)
        {
            if (!Dirty && _fileIsGood) return;
            try
            {
                if (!_fileIsGood) WriteSnapshot();
                else
                {
                    var record = Record();
                    if (_journalBytes + record.Length > Math.Max(MinJournalBytes, _snapshotBytes)) WriteSnapshot();
                    else AppendToJournal(record);
                }
                _changed.Clear();
                _cleared = false;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error(Tag, $"could not save preferences to {FilePath}: {ex.Message}");
            }
        }
    }

    /// <summary>Writes the whole store as a new snapshot now and empties the journal (so the next start reads one file).</summary>
    public void Compact()
    {
        lock (_gate)
        {
            try
            {
                WriteSnapshot();
                _changed.Clear();
                _cleared = false;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error(Tag, $"could not save preferences to {FilePath}: {ex.Message}");
            }
        }
    }

    private void AppendToJournal(byte[] record)
    {
        using (var stream = new FileStream(JournalPath, OwnerOnly(FileMode.OpenOrCreate)))
        {
            if (stream.Length != _journalBytes) stream.SetLength(_journalBytes);
            stream.Seek(_journalBytes, SeekOrigin.Begin);
            stream.Write(record);
            stream.Flush(flushToDisk: true);
        }
        if (_journalBytes == 0) DirectorySync.Flush(Path.GetDirectoryName(FilePath)!);
        _journalBytes += record.Length;
    }

    private void WriteSnapshot()
    {
        var body = Serialize(WriteSnapshotBody);
        var header = Encoding.ASCII.GetBytes($"{Magic} {body.Length} {Checksum(body)}\n");
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        using (var stream = new FileStream(TempPath, OwnerOnly(FileMode.Create)))
        {
            stream.Write(header);
            stream.Write(body);
            stream.Flush(flushToDisk: true);
        }
        if (_fileIsGood && File.Exists(FilePath))
        {
            // Keeps the previous good file as the backup and puts the new one in its place.
            File.Replace(TempPath, FilePath, BackupPath, ignoreMetadataErrors: true);
        }
        else
        {
            // The file is missing or damaged: the backup (if any) is still the last good copy, so leave it.
            File.Move(TempPath, FilePath, overwrite: true);
        }
        DirectorySync.Flush(Path.GetDirectoryName(FilePath)!);
        _fileIsGood = true;
        _snapshotBytes = header.Length + body.Length;
        // The snapshot holds every record of the journal; should the deletion not reach the disk, replaying
        // those records again at the next start changes nothing.
        File.Delete(JournalPath);
        _journalBytes = 0;
    }

    private static FileStreamOptions OwnerOnly(FileMode mode)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.ReadWrite, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return options;
    }

    private void WriteSnapshotBody(Utf8JsonWriter json)
    {
        json.WriteStartObject("texts");
        foreach (var key in _texts.Keys.Order(StringComparer.Ordinal)) json.WriteString(key, _texts[key]);
        json.WriteEndObject();
        json.WriteStartObject("ints");
        foreach (var key in _ints.Keys.Order(StringComparer.Ordinal)) json.WriteNumber(key, _ints[key]);
        json.WriteEndObject();
    }

    /// <summary>One journal record: a header line with length and checksum, then the changed keys as JSON.</summary>
    private byte[] Record()
    {
        var body = Serialize(json =>
        {
            if (_cleared) json.WriteBoolean("clear", true);
            json.WriteStartObject("texts");
            foreach (var key in _changed) if (_texts.TryGetValue(key, out var text)) json.WriteString(key, text);
            json.WriteEndObject();
            json.WriteStartObject("ints");
            foreach (var key in _changed) if (_ints.TryGetValue(key, out var n)) json.WriteNumber(key, n);
            json.WriteEndObject();
            json.WriteStartArray("deleted");
            foreach (var key in _changed) if (!_texts.ContainsKey(key) && !_ints.ContainsKey(key)) json.WriteStringValue(key);
            json.WriteEndArray();
        });
        var header = Encoding.ASCII.GetBytes($"{RecordMagic} {body.Length} {Checksum(body)}\n");
        var record = new byte[header.Length + body.Length + 1];
        header.CopyTo(record, 0);
        body.CopyTo(record, header.Length);
        record[^1] = (byte)'\n';
        return record;
    }

    private static byte[] Serialize(Action<Utf8JsonWriter> write)
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, WriterOptions))
        {
            json.WriteStartObject();
            write(json);
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static string Checksum(ReadOnlySpan<byte> body) => Convert.ToHexString(SHA256.HashData(body));

    private void Load()
    {
        var main = TryRead(FilePath, out var mainProblem);
        if (main is not null)
        {
            Apply(main.Root);
            _fileIsGood = true;
            _snapshotBytes = main.Bytes;
        }
        else
        {
            var backup = TryRead(BackupPath, out var backupProblem);
            if (backup is not null)
            {
                // A lost main file counts like a damaged one: the backup is the last good snapshot.
                Log.Warning(Tag, $"preferences file {FilePath} {mainProblem ?? "is missing"}; using the backup copy");
                Apply(backup.Root);
            }
            else if (mainProblem is not null || backupProblem is not null)
            {
                Log.Warning(Tag, $"preferences file {FilePath} {mainProblem ?? "is missing"} and its backup {backupProblem ?? "is missing"}; starting with empty preferences");
            }
        }
        ReplayJournal();
        // A snapshot of an earlier version is rewritten at once in the current form, which the journal needs.
        if (main is { Version: 1 }) Compact();
    }

    private void ReplayJournal()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(JournalPath)) return;
            bytes = File.ReadAllBytes(JournalPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning(Tag, $"preferences journal {JournalPath} cannot be read ({ex.Message}); its changes are missing");
            return;
        }
        var position = 0;
        while (position < bytes.Length)
        {
            var end = ReadRecord(bytes, position, out var problem);
            if (end < 0)
            {
                // A record cut short at the very end is a save that a kill interrupted before it returned.
                if (problem is not null)
                    Log.Warning(Tag, $"preferences journal {JournalPath} is damaged at byte {position} ({problem}); the {bytes.Length - position} bytes from there are dropped");
                break;
            }
            position = end;
        }
        _journalBytes = position;
    }

    /// <summary>Applies the record at <paramref name="start"/> and returns where the next begins; -1 when there is no whole record (with a problem text unless it is a cut-off tail).</summary>
    private int ReadRecord(byte[] bytes, int start, out string? problem)
    {
        problem = null;
        var newline = Array.IndexOf(bytes, (byte)'\n', start);
        if (newline < 0) return -1;
        var header = Encoding.ASCII.GetString(bytes, start, newline - start).Split(' ');
        if (header.Length != 3 || header[0] != RecordMagic || !int.TryParse(header[1], out var length) || length < 0)
        {
            problem = "unknown record header";
            return -1;
        }
        var bodyStart = newline + 1;
        if ((long)bodyStart + length + 1 > bytes.Length) return -1;
        var body = bytes.AsSpan(bodyStart, length);
        if (bytes[bodyStart + length] != '\n' || !string.Equals(Checksum(body), header[2], StringComparison.OrdinalIgnoreCase))
        {
            problem = "checksum mismatch";
            return -1;
        }
        try
        {
            using var doc = JsonDocument.Parse(body.ToArray());
            var root = doc.RootElement;
            if (root.TryGetProperty("clear", out var clear) && clear.GetBoolean())
            {
                _texts.Clear();
                _ints.Clear();
            }
            Apply(root);
            foreach (var key in root.GetProperty("deleted").EnumerateArray())
            {
                var name = key.GetString() ?? throw new InvalidDataException("null key");
                _texts.Remove(name);
                _ints.Remove(name);
            }
        }
        catch (Exception ex) when (ex is FormatException or JsonException or InvalidDataException or KeyNotFoundException or InvalidOperationException)
        {
            problem = ex.Message;
            return -1;
        }
        return bodyStart + length + 1;
    }

    private void Apply(JsonElement root)
    {
        foreach (var entry in root.GetProperty("texts").EnumerateObject())
        {
            var text = entry.Value.GetString() ?? throw new InvalidDataException("null text");
            _ints.Remove(entry.Name);
            _texts[entry.Name] = text;
        }
        foreach (var entry in root.GetProperty("ints").EnumerateObject())
        {
            var n = entry.Value.GetInt32();
            _texts.Remove(entry.Name);
            _ints[entry.Name] = n;
        }
    }

    /// <summary>Reads one snapshot; null with a problem text when it is damaged, null without one when it does not exist.</summary>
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

    private static Snapshot Parse(byte[] bytes)
    {
        var newline = Array.IndexOf(bytes, (byte)'\n');
        if (newline < 0) throw new InvalidDataException("no header line");
        var header = Encoding.ASCII.GetString(bytes, 0, newline).Split(' ');
        var magic = header.Length == 4 ? $"{header[0]} {header[1]}" : "";
        if (magic != Magic && magic != MagicV1) throw new InvalidDataException("unknown header");
        var body = bytes.AsSpan(newline + 1);
        if (!int.TryParse(header[2], out var length) || length != body.Length)
            throw new InvalidDataException($"length {body.Length}, expected {header[2]}");
        if (!string.Equals(Checksum(body), header[3], StringComparison.OrdinalIgnoreCase))
            throw new InvalidDataException("checksum mismatch");

        // Parsed whole before anything is applied, so a damaged file changes nothing.
        using var doc = JsonDocument.Parse(body.ToArray());
        var root = doc.RootElement;
        foreach (var entry in root.GetProperty("texts").EnumerateObject())
            _ = entry.Value.GetString() ?? throw new InvalidDataException("null text");
        foreach (var entry in root.GetProperty("ints").EnumerateObject()) _ = entry.Value.GetInt32();
        return new Snapshot(root.Clone(), magic == MagicV1 ? 1 : 2, bytes.Length);
    }

    private sealed record Snapshot(JsonElement Root, int Version, long Bytes);
}
