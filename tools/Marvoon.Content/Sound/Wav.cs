/*
 * Converts float samples to a WAV file in memory and back. Both directions rely on the same
 * 44-byte header, with samples from offset 44, and on the same scale of 32767.
 */
using System.Buffers.Binary;

namespace Marvoon.Content.Sound;

/// <summary>16-bit mono PCM WAV: the smallest file every audio backend reads without a decoder.</summary>
public static class Wav
{
    /// <summary>
    /// Track and Voices also use this rate to turn seconds into sample positions.
    /// </summary>
    public const int SampleRate = 22050;

    public static byte[] Encode(float[] samples)
    {
        var data = samples.Length * 2;
        var bytes = new byte[44 + data];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out the first 8 bytes: 44 + data - 8.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + data);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        // Format 1 is uncompressed PCM; the next field is one channel.
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data);
        for (var i = 0; i < samples.Length; i++)
        {
            // Clamping keeps the cast within 16 bits: 1.2 becomes 32767 and -1 becomes -32767.
            var v = Math.Clamp(samples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)MathF.Round(v * 32767f));
        }
        return bytes;
    }

    /// <summary>Reads back the samples of a file written by <see cref="Encode"/>.</summary>
    public static float[] Decode(byte[] bytes)
    {
        // Reads the data size at its fixed offset without searching for chunks, so a different
        // header layout would be misread.
        var count = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)) / 2;
        var samples = new float[count];
        for (var i = 0; i < count; i++)
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + i * 2)) / 32767f;
        return samples;
    }
}
