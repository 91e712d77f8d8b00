namespace Marvoon.Engine.Audio;

/// <summary>A sound: its name, length in seconds and the encoded file (WAV or OGG) the backend plays.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float length, int frequency, int channels, byte[]? data, string format, string? filePath = null)
    {
        this.name = name;
        this.length = length;
        this.frequency = frequency;
        this.channels = channels;
        Data = data;
        Format = format;
        FilePath = filePath;
    }

    public string name { get; }

    /// <summary>Seconds; known from the file header even when no sound device plays it.</summary>
    public float length { get; }

    public int frequency { get; }

    public int channels { get; }

    /// <summary>The encoded file bytes.</summary>
    public byte[]? Data { get; }

    /// <summary>"wav" or "ogg".</summary>
    public string Format { get; }

    public string? FilePath { get; }

    /// <summary>Reads a WAV or OGG Vorbis file's header; null when the bytes are neither.</summary>
    public static AudioClip? FromBytes(string name, byte[] bytes, string? filePath = null)
    {
        if (AudioHeader.TryReadWav(bytes, out var info)) return new AudioClip(name, info.Length, info.Frequency, info.Channels, bytes, "wav", filePath);
        if (AudioHeader.TryReadOgg(bytes, out info)) return new AudioClip(name, info.Length, info.Frequency, info.Channels, bytes, "ogg", filePath);
        return null;
    }
}
