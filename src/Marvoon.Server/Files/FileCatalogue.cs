using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Marvoon.Server.Files;

/// <summary>
/// The files served under /files/ by name. A file's version is taken from its content (the plain
/// entries, for the archive), so it changes exactly when the content does and every node of a
/// deployment announces the same one.
/// </summary>
public sealed class FileCatalogue
{
    public const string LevelArchive = "levels.zip";
    public const string Catalogue = "catalogue.json";
    public const string Chests = "chests.json";
    public const string RedPaperLevels = "redpaper-levels.json";

    private readonly ConcurrentDictionary<string, ServedFile> _files = new(StringComparer.Ordinal);

    /// <summary>Bumped on every change, so what is built from the versions can tell it is stale.</summary>
    public int Generation => Volatile.Read(ref _generation);

    private int _generation;

    public ServedFile? Get(string name) => _files.TryGetValue(name, out var file) ? file : null;

    public IEnumerable<string> Names => _files.Keys;

    /// <summary>Serves <paramref name="content"/> under <paramref name="name"/>, replacing a file of that name.</summary>
    public ServedFile Put(string name, byte[] content, string? version = null)
    {
        if (!IsValidName(name)) throw new ArgumentException($"'{name}' is not a plain file name");
        var file = new ServedFile(name, content, ContentTypeOf(name), version ?? VersionOf(content));
        _files[name] = file;
        Interlocked.Increment(ref _generation);
        return file;
    }

    public static string VersionOf(byte[] content) => Convert.ToHexStringLower(SHA256.HashData(content))[..16];

    /// <summary>Names are letters, digits, '-', '_' and '.', never a path.</summary>
    public static bool IsValidName(string name) =>
        name.Length is > 0 and <= 64 && name[0] != '.' && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.');

    private static string ContentTypeOf(string name) =>
        name.EndsWith(".zip", StringComparison.Ordinal) ? "application/zip"
        : name.EndsWith(".json", StringComparison.Ordinal) ? "application/json"
        : "application/octet-stream";

    internal static string VersionOfEntries(IEnumerable<(string Name, string Text)> entries)
    {
        var sb = new StringBuilder();
        foreach (var (name, text) in entries) sb.Append(name).Append('\n').Append(text).Append('\n');
        return VersionOf(Encoding.UTF8.GetBytes(sb.ToString()));
    }
}
