using System.Text.RegularExpressions;
using ICSharpCode.SharpZipLib.Checksum;
using ICSharpCode.SharpZipLib.Zip;
using Marvoon.Engine.Logging;
using Marvoon.Game.core;

namespace Marvoon.Game.levels;

/// <summary>
/// Unpacks the password-protected level-data archive. The archive comes from the network, so it is
/// checked whole before anything is written: a single entry whose name could land outside the folder
/// ("..", an absolute path, a drive letter, a path that resolves elsewhere) or that is a link makes the
/// whole archive untrusted, and so do more entries or more unpacked bytes than a level archive can have.
/// Entries with a safe name that is not a level map ("h" + digits + ".txt") are skipped and logged; the
/// maps are written flat into the folder.
/// </summary>
public static partial class Zip
{
    private const string Tag = "Zip";

    /// <summary>More entries than this is no level archive (there are 1200 level ids).</summary>
    public const int MaxEntries = 4096;

    /// <summary>The largest map file taken; the biggest enciphered map is a few kilobytes.</summary>
    public const long MaxEntryBytes = 1L << 20;

    /// <summary>The most bytes unpacked from one archive, whatever its entries declare.</summary>
    public const long MaxUnpackedBytes = 64L << 20;

    /// <summary>The archive password, copied from the <c>PackPassword</c> setting when first used.</summary>
    public static string? Pd;

    /// <summary>
    /// Unpacks every level map of <paramref name="zipPath"/> into <paramref name="dirPath"/> with the
    /// password, replacing files of the same name. Throws <see cref="ZipException"/> for an archive that is
    /// damaged, has the wrong password, is over the limits or is untrusted; nothing is written then unless
    /// the failure shows only while unpacking (a lying size, a bad checksum), and never outside the folder.
    /// </summary>
    public static void ExtractZip(string zipPath, string dirPath)
    {
        Pd ??= ZuConst.PackPassword;
        var folder = Path.GetFullPath(dirPath);
        var folderWithSeparator = Path.EndsInDirectorySeparator(folder) ? folder : folder + Path.DirectorySeparatorChar;
        using var zip = new ZipFile(zipPath) { Password = Pd };
        if (zip.Count > MaxEntries) throw new ZipException("archive has " + zip.Count + " entries, more than " + MaxEntries);

        var maps = new List<ZipEntry>();
        foreach (ZipEntry entry in zip)
        {
            if (UnsafeReason(entry, folderWithSeparator) is { } reason) throw new ZipException("untrusted archive: entry \"" + entry.Name + "\" " + reason);
            if (entry.IsFile && MapName().IsMatch(entry.Name)) maps.Add(entry);
            else Log.Warning(Tag, "skipped archive entry \"" + entry.Name + "\": not a level map");
        }

        Directory.CreateDirectory(folder);
        var total = 0L;
        var buffer = new byte[81920];
        var written = new List<string>(maps.Count);
        foreach (var entry in maps)
        {
            if (entry.Size > MaxEntryBytes) throw new ZipException("entry \"" + entry.Name + "\" declares " + entry.Size + " bytes, more than " + MaxEntryBytes);
            var path = Path.Combine(folder, entry.Name);
            var crc = new Crc32();
            var size = 0L;
            using (var input = zip.GetInputStream(entry))
            using (var output = new FileStream(path, FileMode.Create, FileAccess.Write))
            {
                int read;
                while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
                {
                    size += read;
                    total += read;
                    // Counted as it inflates: a size in the header can lie.
                    if (size > MaxEntryBytes) throw new ZipException("entry \"" + entry.Name + "\" unpacks to more than " + MaxEntryBytes + " bytes");
                    if (total > MaxUnpackedBytes) throw new ZipException("archive unpacks to more than " + MaxUnpackedBytes + " bytes");
                    crc.Update(new ArraySegment<byte>(buffer, 0, read));
                    output.Write(buffer, 0, read);
                }
            }
            written.Add(path);
            if (entry.HasCrc && crc.Value != entry.Crc) throw new ZipException("entry \"" + entry.Name + "\" is damaged (checksum)");
        }
        // The maps reach the disk only once all of them are written: flushing each one as it is written
        // makes the file system commit once per map, which for a full archive holds the frame for a second.
        foreach (var path in written)
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Write);
            file.Flush(true);
        }
    }

    /// <summary>Why an entry cannot be trusted, or null. Names use "/" in archives; "\" is taken as a separator too.</summary>
    private static string? UnsafeReason(ZipEntry entry, string folderWithSeparator)
    {
        var name = entry.Name;
        if (string.IsNullOrEmpty(name)) return "has no name";
        if (name.Contains("..", StringComparison.Ordinal)) return "contains \"..\"";
        if (name[0] is '/' or '\\') return "is an absolute path";
        if (name.Contains(':', StringComparison.Ordinal)) return "has a drive letter";
        if (name.Contains('\0', StringComparison.Ordinal)) return "has a NUL character";
        if (IsLink(entry)) return "is a link";
        var resolved = Path.GetFullPath(Path.Combine(folderWithSeparator, name.Replace('\\', '/')));
        // With the separator, "LevelData2/x" does not pass for a file inside "LevelData".
        if (!resolved.StartsWith(folderWithSeparator, StringComparison.Ordinal)) return "resolves outside the folder";
        return null;
    }

    private static bool IsLink(ZipEntry entry)
    {
        const int unixFileType = 0xF000, unixLink = 0xA000, dosReparsePoint = 0x400;
        var attributes = entry.ExternalFileAttributes;
        if (entry.HostSystem == (int)HostSystemID.Unix && ((attributes >> 16) & unixFileType) == unixLink) return true;
        return entry.HostSystem is (int)HostSystemID.Msdos or (int)HostSystemID.WindowsNT && (attributes & dosReparsePoint) != 0;
    }

    // "\z", not "$": "$" also matches before a final line break, and "h1.txt\n" is no map name.
    [GeneratedRegex(@"^h[0-9]{1,9}\.txt\z", RegexOptions.CultureInvariant)]
    private static partial Regex MapName();
}
