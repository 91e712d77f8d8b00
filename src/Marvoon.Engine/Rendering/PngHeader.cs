using System.Buffers.Binary;

namespace Marvoon.Engine.Rendering;

/// <summary>Reads a PNG's pixel size from its header, so the headless host knows sprite sizes without decoding.</summary>
public static class PngHeader
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool TryReadSize(ReadOnlySpan<byte> bytes, out int width, out int height)
    {
        width = height = 0;
        // Signature (8), IHDR length (4), "IHDR" (4), width (4), height (4).
        if (bytes.Length < 24 || !bytes[..8].SequenceEqual(Signature)) return false;
        if (bytes[12] != (byte)'I' || bytes[13] != (byte)'H' || bytes[14] != (byte)'D' || bytes[15] != (byte)'R') return false;
        var w = BinaryPrimitives.ReadInt32BigEndian(bytes[16..]);
        var h = BinaryPrimitives.ReadInt32BigEndian(bytes[20..]);
        if (w <= 0 || h <= 0) return false;
        width = w;
        height = h;
        return true;
    }
}
