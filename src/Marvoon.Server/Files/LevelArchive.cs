using System.Text;
using System.Text.RegularExpressions;
using ICSharpCode.SharpZipLib.Zip;

namespace Marvoon.Server.Files;

/// <summary>
/// The level archive: the enciphered hand-made maps "h" + level id + ".txt" of a folder, one line
/// each, as flat entries of a zip in classic zip encryption (which every zip tool opens) under
/// the game's archive password.
/// </summary>
public static partial class LevelArchive
{
    // A fixed entry time keeps the archive's entries alike from build to build.
    private static readonly DateTime EntryTime = new(2020, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>The maps of <paramref name="folder"/> by entry name, in name order.</summary>
    public static IReadOnlyList<(string Name, string Text)> ReadMaps(string folder)
    {
        var maps = new List<(string, string)>();
        foreach (var path in Directory.EnumerateFiles(folder, "h*.txt").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(path);
            if (!MapName().IsMatch(name)) continue;
            // Only the last line of a map file counts; the archive carries just that line.
            var line = File.ReadAllLines(path).LastOrDefault(l => l.Trim().Length > 0)?.Trim() ?? "";
            if (line.Length > 0) maps.Add((name, line));
        }
        return maps;
    }

    public static byte[] Build(IReadOnlyList<(string Name, string Text)> maps, string password)
    {
        if (string.IsNullOrEmpty(password)) throw new ArgumentException("the level archive needs a password");
        using var buffer = new MemoryStream();
        using (var zip = new ZipOutputStream(buffer) { IsStreamOwner = false })
        {
            zip.SetLevel(6);
            zip.Password = password;
            foreach (var (name, text) in maps)
            {
                var bytes = Encoding.UTF8.GetBytes(text);
                // AESKeySize 0 keeps classic zip encryption.
                zip.PutNextEntry(new ZipEntry(name) { DateTime = EntryTime, AESKeySize = 0, Size = bytes.Length });
                zip.Write(bytes, 0, bytes.Length);
                zip.CloseEntry();
            }
            zip.Finish();
        }
        return buffer.ToArray();
    }

    [GeneratedRegex("^h[0-9]{1,6}\\.txt$")]
    private static partial Regex MapName();
}
