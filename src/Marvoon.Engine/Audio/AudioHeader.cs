using System.Buffers.Binary;

namespace Marvoon.Engine.Audio;

/// <summary>Sound file headers: enough to know a clip's length without a decoder or a device.</summary>
public static class AudioHeader
{
    public readonly record struct Info(float Length, int Frequency, int Channels);

    public static bool TryReadWav(ReadOnlySpan<byte> b, out Info info)
    {
        info = default;
        if (b.Length < 12 || !Tag(b, 0, "RIFF") || !Tag(b, 8, "WAVE")) return false;
        int channels = 0, rate = 0, blockAlign = 0;
        long dataSize = -1;
        var pos = 12;
        while (pos + 8 <= b.Length)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(b[(pos + 4)..]);
            var body = pos + 8;
            if (Tag(b, pos, "fmt ") && body + 16 <= b.Length)
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(b[(body + 4)..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(b[(body + 12)..]);
            }
            else if (Tag(b, pos, "data"))
            {
                // A streamed file may announce more data than it holds; count what is there.
                dataSize = Math.Min(size, (long)(b.Length - body));
                break;
            }
            pos = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        if (channels <= 0 || rate <= 0 || blockAlign <= 0 || dataSize < 0) return false;
        info = new Info((float)((double)(dataSize / blockAlign) / rate), rate, channels);
        return true;
    }

    /// <summary>Length of an Ogg Vorbis file: the last page's granule position over the sample rate.</summary>
    public static bool TryReadOgg(ReadOnlySpan<byte> b, out Info info)
    {
        info = default;
        if (b.Length < 58 || !Tag(b, 0, "OggS")) return false;
        // First page carries the identification packet: segment table, then 0x01 "vorbis".
        var segments = b[26];
        var packet = 27 + segments;
        if (packet + 16 > b.Length || b[packet] != 1 || !Tag(b, packet + 1, "vorbis")) return false;
        int channels = b[packet + 11];
        var rate = BinaryPrimitives.ReadInt32LittleEndian(b[(packet + 12)..]);
        if (channels <= 0 || rate <= 0) return false;
        long granule = -1;
        for (var i = b.Length - 14; i >= 0; i--)
        {
            if (b[i] == 'O' && Tag(b, i, "OggS"))
            {
                granule = BinaryPrimitives.ReadInt64LittleEndian(b[(i + 6)..]);
                break;
            }
        }
        if (granule < 0) return false;
        info = new Info((float)((double)granule / rate), rate, channels);
        return true;
    }

    private static bool Tag(ReadOnlySpan<byte> b, int at, string tag)
    {
        if (at < 0 || at + tag.Length > b.Length) return false;
        for (var i = 0; i < tag.Length; i++)
            if (b[at + i] != tag[i]) return false;
        return true;
    }
}
