/*
 * Checks that the audio backend can be opened and used whether or not the machine has a sound
 * device. The single test opens it, sends a generated silent clip through the branch that fits the
 * backend it got, then plays a clip with unreadable data, which must not throw. The finally block
 * disposes the backend if its type is disposable.
 */
using System.Text;
using Marvoon.Engine.Audio;
using Marvoon.Engine.Logging;

namespace Marvoon.Engine.Raylib.Tests;

public class AudioBackendTests
{
    /// <summary>A WAV file of <paramref name="seconds"/> of 16-bit mono silence.</summary>
    private static byte[] Wav(float seconds, int rate = 22050)
    {
        var samples = (int)(seconds * rate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.ASCII);
        // A u8 literal goes out as bare bytes; a string overload would put a length prefix before
        // the tag and spoil the header.
        w.Write("RIFF"u8);
        // The RIFF size counts what follows this field: 36 header bytes plus two bytes per sample.
        // Wav(0.2f) has 4410 samples, so 8856 here and 8820 for the data chunk.
        w.Write(36 + samples * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        w.Write(new byte[samples * 2]);
        return ms.ToArray();
    }

    [Fact]
    public void WithoutASoundDeviceTheGamePlaysSilentlyAndSaysSoOnce()
    {
        // Capture starts before Open so that a warning logged while opening is counted.
        using var cap = Log.Capture();
        var backend = RaylibAudioBackend.Open();
        try
        {
            var clip = AudioClip.FromBytes("beep", Wav(0.2f))!;
            if (backend is SilentAudioBackend)
            {
                Assert.Single(cap.Entries, l => l.Level == LogLevel.Warning && l.Message.Contains("no sound device"));
                Assert.False(backend.IsAvailable);
            }
            else
            {
                // A machine with a sound device: one-shots, a streamed start part-way, stop and unload.
                Assert.True(backend.IsAvailable);
                var once = backend.Play(clip, 0.5f, loop: false, startTime: 0);
                var looped = backend.Play(clip, 0.5f, loop: true, startTime: 0.1f);
                Assert.True(once > 0 && looped > 0 && once != looped);
                backend.Update();
                backend.Stop(looped);
                backend.Unload("beep");
                backend.Update();
            }
            // Either way a bad clip is no exception.
            backend.Play(new AudioClip("broken", 1, 22050, 1, [1, 2, 3], "wav"), 1, false, 0);
        }
        finally
        {
            (backend as IDisposable)?.Dispose();
        }
    }
}
