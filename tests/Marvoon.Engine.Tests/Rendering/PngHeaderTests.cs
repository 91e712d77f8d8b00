/*
 * Builds a minimal PNG header in memory and checks that PngHeader.TryReadSize reads its size back
 * and refuses a cut header, a wrong signature or a zero width; AssetCacheTests uses the same Png
 * helper to write its picture files.
 */
using Marvoon.Engine.Rendering;

namespace Marvoon.Engine.Tests.Rendering;

public class PngHeaderTests
{
    /// <summary>A PNG header (signature and IHDR) of the given size; enough for the headless loader.</summary>
    internal static byte[] Png(int width, int height)
    {
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(b, 0);
        // Low byte of the big-endian chunk length in bytes 8 to 11: IHDR holds 13 bytes, and 8 + 4
        // + 4 + 13 + 4 for the CRC makes the 33 above.
        b[11] = 13;
        "IHDR"u8.CopyTo(b.AsSpan(12));
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), height);
        b[24] = 8;
        b[25] = 6;
        return b;
    }

    [Fact]
    public void ReadsTheSizeFromTheHeader()
    {
        Assert.True(PngHeader.TryReadSize(Png(120, 86), out var w, out var h));
        Assert.Equal((120, 86), (w, h));
    }

    [Fact]
    public void RejectsWhatIsNotAPng()
    {
        // Twenty bytes end right after the width, so the height is missing.
        var truncated = Png(4, 4)[..20];
        var badSignature = Png(4, 4);
        badSignature[1] = 0;
        Assert.False(PngHeader.TryReadSize(truncated, out _, out _));
        Assert.False(PngHeader.TryReadSize(badSignature, out _, out _));
        Assert.False(PngHeader.TryReadSize(Png(0, 4), out _, out _));
    }
}
