using System.IO.Compression;
using System.Text;
using ICSharpCode.SharpZipLib.Zip;
using Marvoon.Game.core;
using Marvoon.Game.levels;
using SharpZipEntry = ICSharpCode.SharpZipLib.Zip.ZipEntry;

namespace Marvoon.Game.Tests.levels;

/// <summary>Level-data archives for tests: good ones with enciphered maps, and hostile ones.</summary>
internal static class LevelArchive
{
    /// <summary>A hand-made map of <paramref name="tiles"/> tiles in one row, faces 1, 2, 3, … in sets of three.</summary>
    public static string Map(int tiles) =>
        "{\"p\":[0,0,0],\"l\":[{\"p\":[0,0,0],\"t\":[" + string.Join(",", Enumerable.Range(0, tiles).Select(i => $"[{i * 100},0,{1 + i / 3}]")) + "]}]}";

    /// <summary>The file content of a downloaded map: its enciphered text on one line.</summary>
    public static byte[] MapFile(int tiles) => Encoding.UTF8.GetBytes(AES.AESEncrypt(Map(tiles))! + "\n");

    /// <summary>A password-protected archive (classic zip encryption) of the given entries.</summary>
    public static byte[] Build(string? password, params (string Name, byte[] Data)[] entries) =>
        Build(password, entries.Select(e => new Entry(e.Name, e.Data)).ToArray());

    public static byte[] Build(string? password, params Entry[] entries)
    {
        var buffer = new MemoryStream();
        using (var zip = new ZipOutputStream(buffer) { IsStreamOwner = false })
        {
            zip.Password = password;
            foreach (var entry in entries)
            {
                var zipEntry = new SharpZipEntry(entry.Name) { DateTime = new DateTime(2026, 12, 24) };
                if (entry.UnixMode is { } mode)
                {
                    zipEntry.HostSystem = (int)HostSystemID.Unix;
                    zipEntry.ExternalFileAttributes = mode << 16;
                }
                zip.PutNextEntry(zipEntry);
                zip.Write(entry.Data);
                zip.CloseEntry();
            }
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// An archive without encryption whose entry names stay exactly as given (the encrypting writer cleans
    /// names: it would drop the "/" of "/etc/x").
    /// </summary>
    public static byte[] Raw(params (string Name, byte[] Data)[] entries)
    {
        var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries)
            {
                using var stream = zip.CreateEntry(name).Open();
                stream.Write(data);
            }
        }
        var bytes = buffer.ToArray();
        using var check = new ICSharpCode.SharpZipLib.Zip.ZipFile(new MemoryStream(bytes));
        if (!check.Cast<SharpZipEntry>().Select(e => e.Name).SequenceEqual(entries.Select(e => e.Name)))
        {
            throw new InvalidOperationException("the archive does not keep the entry names as given");
        }
        return bytes;
    }

    /// <summary>Maps h1 … hN (level n has 3n tiles) under the shipped password.</summary>
    public static byte[] Maps(params int[] levels) =>
        Build(Zip.Pd ?? Marvoon.Game.core.ZuConst.PackPassword, levels.Select(n => ("h" + n + ".txt", MapFile(3 * n))).ToArray());

    /// <summary>
    /// A 1 GB entry of zeros, deflated as it is produced (the gigabyte never exists at once, on disk or in
    /// memory); the archive itself is about 1 MB. With <paramref name="lyingSize"/> its headers claim 10 bytes.
    /// </summary>
    public static byte[] Bomb(bool lyingSize)
    {
        const long size = 1L << 30;
        var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        using (var stream = zip.CreateEntry("h1.txt", CompressionLevel.Optimal).Open())
        {
            var zeros = new byte[1 << 20];
            for (long written = 0; written < size; written += zeros.Length) stream.Write(zeros);
        }
        var bytes = buffer.ToArray();
        if (lyingSize)
        {
            // The uncompressed size sits 22 bytes into the local header and 24 into the central one.
            PatchAfter(bytes, 0x04034b50, 22, 10);
            PatchAfter(bytes, 0x02014b50, 24, 10);
        }
        return bytes;
    }

    /// <summary>Archives the downloader must refuse whole: what each is, how to build it, and a part of the reason it logs.</summary>
    public static TheoryData<string, Func<byte[]>, string> Hostile() => new()
    {
        { "parent", () => Good(("../x", "x"u8.ToArray())), "contains \"..\"" },
        { "absolute", () => Good(("/etc/x", "x"u8.ToArray())), "is an absolute path" },
        { "drive", () => Good(("C:\\x", "x"u8.ToArray())), "has a drive letter" },
        { "sibling prefix", () => Good(("../LevelData2/x", "x"u8.ToArray())), "contains \"..\"" },
        { "symlink", () => Build(ZuConst.PackPassword,
            new Entry("h1.txt", MapFile(3)),
            new Entry("h2.txt", "/etc/passwd"u8.ToArray(), UnixMode: 0xA1FF)), "is a link" },
        { "10,000 entries", () => Build(ZuConst.PackPassword, Enumerable.Range(1, 10_000).Select(n => ("h" + n + ".txt", "x"u8.ToArray())).ToArray()), "more than 4096" },
        { "1 GB bomb", () => Bomb(lyingSize: false), "declares 1073741824 bytes" },
        { "1 GB bomb claiming 10 bytes", () => Bomb(lyingSize: true), "unpacks to more than 1048576 bytes" },
        { "over the unpacked total", () => Build(null, Enumerable.Range(1, 65).Select(n => ("h" + n + ".txt", new byte[Zip.MaxEntryBytes])).ToArray()), "archive unpacks to more than" },
        { "wrong password", WrongPassword, "Invalid password" },
        { "truncated", () => Maps(1, 2)[..^40], "central directory" },
    };

    /// <summary>
    /// A map under another password. Classic zip encryption checks a password by one byte of a random
    /// header, so one archive in 256 lets a wrong password through to fail later (inflating or at the
    /// checksum); the archive taken here is one the password check itself refuses.
    /// </summary>
    private static byte[] WrongPassword()
    {
        while (true)
        {
            var bytes = Build("not-the-password", ("h1.txt", MapFile(3)));
            using var zip = new ICSharpCode.SharpZipLib.Zip.ZipFile(new MemoryStream(bytes)) { Password = ZuConst.PackPassword };
            try
            {
                using var _ = zip.GetInputStream(zip[0]);
            }
            catch (ZipException e) when (e.Message.Contains("Invalid password", StringComparison.Ordinal))
            {
                return bytes;
            }
        }
    }

    private static byte[] Good(params (string Name, byte[] Data)[] extra) => Raw([("h1.txt", MapFile(3)), .. extra]);

    private static void PatchAfter(byte[] bytes, uint signature, int offset, uint value)
    {
        for (var i = 0; i + 4 <= bytes.Length; i++)
        {
            if (BitConverter.ToUInt32(bytes, i) != signature) continue;
            BitConverter.GetBytes(value).CopyTo(bytes, i + offset);
            return;
        }
        throw new InvalidOperationException("no zip header with signature " + signature.ToString("x8"));
    }

    internal sealed record Entry(string Name, byte[] Data, int? UnixMode = null);
}
