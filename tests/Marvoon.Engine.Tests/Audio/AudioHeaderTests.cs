/*
 * Checks that a clip's format, length and channel count are read from WAV and Ogg Vorbis bytes,
 * and that bytes which are neither give null. The sounds are built in memory with real header
 * fields and zeroed sample data. The WAV builder also serves the audio source tests, which need
 * clips of a known length.
 */
using System.Buffers.Binary;
using Marvoon.Engine.Audio;

namespace Marvoon.Engine.Tests.Audio;

public class AudioHeaderTests
{
    /// <summary>
    /// Builds a PCM WAV lasting frames / rate seconds: 11025 frames at 22050 Hz make 0.5 s.
    /// </summary>
    internal static byte[] Wav(int rate, int channels, int bits, int frames, bool extraChunk = false)
    {
        // Bytes for one frame over all channels: 2 channels of 16 bits give 4, so 11025 frames
        // need 44100 data bytes.
        var block = channels * bits / 8;
        var data = frames * block;
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The RIFF size stays 0, so these tests pass only if the reader does not rely on it.
        w.Write(0);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * block);
        w.Write((short)block);
        w.Write((short)bits);
        if (extraChunk)
        {
            // A chunk between "fmt " and "data" makes the reader walk from chunk to chunk, pad
            // byte included, instead of expecting the samples at a fixed offset.
            w.Write("LIST"u8);
            w.Write(3); // odd size: padded to 4
            w.Write(new byte[4]);
        }
        w.Write("data"u8);
        w.Write(data);
        w.Write(new byte[data]);
        return ms.ToArray();
    }

    [Theory]
    [InlineData(44100, 1, 16, 44100, false, 1.0f)]
    [InlineData(22050, 2, 16, 11025, true, 0.5f)]
    [InlineData(8000, 1, 8, 2000, false, 0.25f)]
    public void WavLengthComesFromTheHeader(int rate, int channels, int bits, int frames, bool extra, float seconds)
    {
        var clip = AudioClip.FromBytes("beep", Wav(rate, channels, bits, frames, extra));
        Assert.NotNull(clip);
        Assert.Equal("wav", clip.Format);
        Assert.Equal(seconds, clip.length, 4);
        Assert.Equal(rate, clip.frequency);
        Assert.Equal(channels, clip.channels);
    }

    [Fact]
    public void OggLengthIsTheLastGranuleOverTheRate()
    {
        // Builds an Ogg page with one segment: granule at byte 6, segment count at 26, segment
        // length at 27, packet from 28. The length is a single byte, so packets must stay below
        // 255 bytes.
        static byte[] Page(long granule, byte[] packet)
        {
            var p = new byte[27 + 1 + packet.Length];
            "OggS"u8.CopyTo(p);
            BinaryPrimitives.WriteInt64LittleEndian(p.AsSpan(6), granule);
            p[26] = 1;
            p[27] = (byte)packet.Length;
            packet.CopyTo(p, 28);
            return p;
        }
        // Vorbis identification packet: type 1, the name, then the channel count at byte 11 and
        // the sample rate at byte 12.
        var ident = new byte[30];
        ident[0] = 1;
        "vorbis"u8.CopyTo(ident.AsSpan(1));
        ident[11] = 2;
        BinaryPrimitives.WriteInt32LittleEndian(ident.AsSpan(12), 48000);
        // The last granule gives 120000 / 48000 = 2.5 s; stopping at the page before it would give
        // 0.5 s.
        var bytes = Page(0, ident).Concat(Page(24000, new byte[10])).Concat(Page(120000, new byte[10])).ToArray();

        var clip = AudioClip.FromBytes("music", bytes);

        Assert.NotNull(clip);
        Assert.Equal("ogg", clip.Format);
        Assert.Equal(2.5f, clip.length, 4);
        Assert.Equal(2, clip.channels);
    }

    /// <summary>
    /// No bytes, a RIFF header without chunks, and bytes with no known signature.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16 })]
    public void NotASoundGivesNoClip(byte[] bytes)
    {
        Assert.Null(AudioClip.FromBytes("x", bytes));
    }
}
