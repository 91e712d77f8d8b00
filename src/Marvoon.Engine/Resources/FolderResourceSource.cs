namespace Marvoon.Engine.Resources;

/// <summary>Resources read from a folder on disk (the committed resources/ tree copied beside the program).</summary>
public sealed class FolderResourceSource : IResourceSource
{
    public static readonly string[] TextExtensions = [".json", ".txt", ".bytes"];
    public static readonly string[] AllExtensions = [".json", ".txt", ".bytes", ".png", ".wav", ".ogg", ".fnt"];

    public FolderResourceSource(string root)
    {
        Root = Path.GetFullPath(root);
    }

    public string Root { get; }

    public string? LoadText(string path)
    {
        var file = Find(path, TextExtensions);
        return file is null ? null : File.ReadAllText(file);
    }

    public byte[]? LoadBytes(string path)
    {
        var file = Find(path, AllExtensions);
        return file is null ? null : File.ReadAllBytes(file);
    }

    public string? Find(string path, params string[] extensions)
    {
        // A NUL names no file anywhere; the file API would throw on it.
        if (string.IsNullOrEmpty(path) || path.Contains('\0') || !IsInside(path)) return null;
        var basePath = Path.Combine(Root, path);
        if (Path.HasExtension(path) && File.Exists(basePath)) return basePath;
        foreach (var ext in extensions)
        {
            var candidate = basePath + ext;
            if (File.Exists(candidate)) return candidate;
        }
        return FindIgnoringCase(path, extensions);
    }

    private readonly Dictionary<string, string[]> _listings = new(StringComparer.Ordinal);

    /// <summary>
    /// Resource paths are not case-sensitive ("prefabs/hall/…" and "Prefabs/hall/…" name one folder),
    /// but the disk may be: walk the path matching each part without regard to case. Where two
    /// entries differ only in case, every one of them is tried, so no spelling hides a file.
    /// </summary>
    private string? FindIgnoringCase(string path, string[] extensions)
    {
        var parts = path.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length == 0 ? null : FindIgnoringCase(Root, parts, 0, extensions);
    }

    private string? FindIgnoringCase(string dir, string[] parts, int index, string[] extensions)
    {
        if (index == parts.Length - 1)
        {
            var last = parts[index];
            if (Path.HasExtension(last) && Matches(dir, last, directories: false).FirstOrDefault() is { } direct) return direct;
            foreach (var ext in extensions)
                if (Matches(dir, last + ext, directories: false).FirstOrDefault() is { } file) return file;
            return null;
        }
        foreach (var next in Matches(dir, parts[index], directories: true))
            if (FindIgnoringCase(next, parts, index + 1, extensions) is { } found) return found;
        return null;
    }

    private IEnumerable<string> Matches(string dir, string name, bool directories)
    {
        string[] entries;
        lock (_listings)
        {
            if (!_listings.TryGetValue(dir, out entries!))
            {
                try { entries = Directory.GetFileSystemEntries(dir); }
                catch (IOException) { entries = []; }
                catch (UnauthorizedAccessException) { entries = []; }
                Array.Sort(entries, StringComparer.Ordinal);
                _listings[dir] = entries;
            }
        }
        foreach (var e in entries)
        {
            if (!string.Equals(Path.GetFileName(e), name, StringComparison.OrdinalIgnoreCase)) continue;
            if (directories ? Directory.Exists(e) : File.Exists(e)) yield return e;
        }
    }

    /// <summary>
    /// The resources folder for this program: "resources" beside the executable, else the first
    /// "resources" folder found walking up from it (a build run from the source tree).
    /// </summary>
    public static string LocateDefaultRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null)
        {
            var candidate = Path.Combine(dir.FullName, "resources");
            if (Directory.Exists(candidate)) return candidate;
            dir = dir.Parent;
        }
        return Path.Combine(AppContext.BaseDirectory, "resources");
    }

    // Resource paths come from data files and the server; none may leave the resources folder.
    private bool IsInside(string path)
    {
        var full = Path.GetFullPath(Path.Combine(Root, path));
        return full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }
}
