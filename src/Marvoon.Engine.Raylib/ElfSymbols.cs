/*
 * Loads the whole file, checks its header, then walks the section headers to each symbol table and
 * resolves symbol names through the string table that section links to. A name not found is simply
 * absent from the result, so callers must test for it, while file access errors reach them as
 * exceptions. Values come back as stored in the file; ButtonPressCounter adds the library's load
 * address to get a usable pointer.
 */
using System.Buffers.Binary;
using System.Text;

namespace Marvoon.Engine.Raylib;

/// <summary>Reads the values of named symbols from the full symbol table of a 64-bit little-endian ELF file.</summary>
internal static class ElfSymbols
{
    private const int SymbolTable = 2; // SHT_SYMTAB
    private const int SymbolSize = 24;
    private const int SectionHeaderSize = 64;

    /// <summary>The value of each of <paramref name="names"/> found; none for a file that is not such an ELF file.</summary>
    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var elf = File.ReadAllBytes(path);
        // "\x7fELF", 64-bit, little-endian.
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != 'E' || elf[2] != 'L' || elf[3] != 'F' || elf[4] != 2 || elf[5] != 1) return found;
        var sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(elf.AsSpan(0x28));
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(elf.AsSpan(0x3C));
        // The whole header table must fit in the file, so the slices below stay inside it: 30
        // headers at offset 10000 need 11920 bytes.
        if (sectionsAt <= 0 || sectionsAt + (long)sectionCount * SectionHeaderSize > elf.Length) return found;

        var wanted = names.ToDictionary(n => n, n => Encoding.ASCII.GetBytes(n), StringComparer.Ordinal);
        for (var i = 0; i < sectionCount; i++)
        {
            var header = elf.AsSpan((int)(sectionsAt + (long)i * SectionHeaderSize), SectionHeaderSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTable) continue;
            var (symbolsAt, symbolsSize) = (ReadRange(header, 0x18), ReadRange(header, 0x20));
            var link = BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            // For a symbol table, the link field is the index of the section holding its names.
            if (link >= sectionCount || symbolsAt + symbolsSize > elf.Length) continue;
            var strings = elf.AsSpan((int)(sectionsAt + link * SectionHeaderSize), SectionHeaderSize);
            var (stringsAt, stringsSize) = (ReadRange(strings, 0x18), ReadRange(strings, 0x20));
            if (stringsAt + stringsSize > elf.Length) continue;

            // A trailing partial entry is ignored: a size of 60 gives entries at 0 and 24 only.
            for (var at = symbolsAt; at + SymbolSize <= symbolsAt + symbolsSize; at += SymbolSize)
            {
                var symbol = elf.AsSpan((int)at, SymbolSize);
                var nameAt = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (nameAt >= stringsSize) continue;
                var name = elf.AsSpan((int)(stringsAt + nameAt));
                var end = name.IndexOf((byte)0);
                // Names are zero-terminated; without a terminator before the end of the file there
                // is no name to compare.
                if (end < 0) continue;
                name = name[..end];
                foreach (var (text, bytes) in wanted)
                {
                    // If a name occurs more than once, the last entry wins.
                    if (name.SequenceEqual(bytes)) found[text] = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                }
            }
        }
        return found;
    }

    private static long ReadRange(ReadOnlySpan<byte> header, int at) => (long)BinaryPrimitives.ReadUInt64LittleEndian(header[at..]);
}
