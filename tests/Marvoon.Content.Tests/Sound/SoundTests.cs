/*
 * Checks the committed sound files as samples and the score parser that reads written notes.
 * Committed decodes a file from resources, and the theories take their paths from the Effects and
 * Music lists. One test also runs SoundCommand again and compares its output with the files on
 * disk.
 */
using Marvoon.Content.Sound;

namespace Marvoon.Content.Tests.Sound;

public class SoundTests
{
    private static readonly string Root = RepositoryRoot.Locate();

    private static float[] Committed(string path) => Wav.Decode(File.ReadAllBytes(Path.Combine(Root, "resources", path + ".wav")));

    public static TheoryData<string> EffectPaths() => new(Effects.All.Select(e => e.Path));
    public static TheoryData<string> MusicPaths() => new(Music.All.Select(m => m.Path));

    [Fact]
    public void Regenerating_gives_the_committed_files_byte_for_byte()
    {
        var files = SoundCommand.Generate();
        Assert.Equal(9, files.Count);
        foreach (var file in files)
            Assert.True(File.ReadAllBytes(Path.Combine(Root, file.Path)).AsSpan().SequenceEqual(file.Bytes),
                $"{file.Path} differs from a fresh run of the sound command");
    }

    [Theory]
    [MemberData(nameof(EffectPaths))]
    public void Effects_are_short_audible_and_start_and_end_in_silence(string path)
    {
        var s = Committed(path);
        Assert.InRange(s.Length / (float)Wav.SampleRate, 0.05f, 1.5f);
        // The peak must be loud enough to hear yet stay below full scale.
        Assert.InRange(s.Max(MathF.Abs), 0.4f, 0.95f);
        Assert.InRange(MathF.Abs(s[0]), 0f, 0.01f);
        Assert.InRange(MathF.Abs(s[^1]), 0f, 0.01f);
    }

    [Theory]
    [MemberData(nameof(MusicPaths))]
    public void Music_loops_run_thirty_seconds_stay_small_and_wrap_without_a_jump(string path)
    {
        var bytes = File.ReadAllBytes(Path.Combine(Root, "resources", path + ".wav"));
        Assert.True(bytes.Length <= 1_500_000, $"{path} is {bytes.Length} bytes");
        var s = Wav.Decode(bytes);
        Assert.True(s.Length >= 30 * Wav.SampleRate, $"{path} lasts {s.Length / (float)Wav.SampleRate} s");
        // Playing the end into the start must look like any other pair of neighbouring samples:
        // a click would be a step far above what the music itself does around the seam.
        var typical = Enumerable.Range(1, Wav.SampleRate).Select(i => MathF.Abs(s[i] - s[i - 1])).OrderBy(d => d).ElementAt(Wav.SampleRate * 99 / 100);
        // The limit is the 99th percentile of the steps within the first second. At 22050 samples
        // a second that is entry 21829 of the sorted steps, so a few sharp attacks do not raise
        // it. The length check above ensures there are enough samples.
        Assert.True(MathF.Abs(s[0] - s[^1]) <= typical, $"seam step {MathF.Abs(s[0] - s[^1])} above the music's own {typical}");
        // The loop is music all the way: no silent second anywhere in it.
        for (var second = 0; second + 1 <= s.Length / Wav.SampleRate; second++)
        {
            // Only whole seconds are measured, so a loop of 30.5 s is checked for seconds 0 to 29.
            // A plain sine needs a peak of about 0.043 to pass 0.03.
            var rms = MathF.Sqrt(s.Skip(second * Wav.SampleRate).Take(Wav.SampleRate).Average(x => x * x));
            Assert.True(rms > 0.03f, $"{path} is almost silent at {second} s");
        }
    }

    [Fact]
    public void Score_reads_pitches_and_refuses_a_bar_of_the_wrong_length()
    {
        Assert.Equal(69, Score.Midi("A4"));
        Assert.Equal(66, Score.Midi("F#4"));
        Assert.Equal(60, Score.Midi("C4"));
        var notes = Score.Parse("C4:1 r:1 E4:2 | G4:4", 4);
        // Notes hold start, length and pitch in that order. The rest produces no note but moves E4
        // to beat 2, and the second bar starts at beat 4.
        Assert.Equal([new Score.Note(0, 1, 60), new Score.Note(2, 2, 64), new Score.Note(4, 4, 67)], notes);
        // The bar has three beats where four are asked for.
        Assert.Throws<FormatException>(() => Score.Parse("C4:1 E4:2", 4));
    }
}
