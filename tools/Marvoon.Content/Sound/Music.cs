/*
 * Renders two 30 second loops from chord tables and melody strings. Each method makes a wrapping
 * track exactly as long as its bars, lays down the accompaniment bar by bar, then adds the melody
 * that Score parses into beat positions. Multiplying by the length of a beat turns those positions
 * into seconds. Notes running past the end land on the start, so the melody must have the same
 * number of bars as the track or it would overlap itself.
 */
namespace Marvoon.Content.Sound;

/// <summary>
/// The two music loops. Both are whole bars long and rendered into a wrapping track, so they loop
/// without a seam or click.
/// </summary>
public static class Music
{
    public static readonly (string Path, string Use, Func<float[]> Make)[] All =
    [
        ("music/map1", "hall: calm, 96 bpm, 12 bars, 30 s loop", Hall),
        ("music/gameplay1", "levels: lively, 128 bpm, 16 bars, 30 s loop", Gameplay),
    ];

    private static float[] Hall()
    {
        const float bpm = 96;
        const int bars = 12;
        // Seconds per beat: 60 / 96 = 0.625, so 12 bars of 4 beats last 30 s.
        var beat = 60 / bpm;
        var track = new Track(bars * 4 * beat, true);
        string[] chords = ["C", "Am", "F", "G", "C", "Em", "F", "G", "Am", "F", "G", "C"];
        const string melody =
            "E5:1 G5:1 C6:2 | B5:1 A5:1 E5:2 | F5:1 A5:1 C6:1 A5:1 | G5:3 r:1 |" +
            "E5:1 G5:1 C6:1 D6:1 | B5:2 G5:2 | A5:1 C6:1 F5:1 A5:1 | G5:2 D5:2 |" +
            "E5:1 A5:1 C6:2 | A5:1 F5:1 C5:2 | D5:1 G5:1 B5:1 D6:1 | C6:3 r:1";
        for (var b = 0; b < bars; b++)
        {
            var chord = Score.Chord(chords[b]);
            var t0 = b * 4 * beat;
            // The pad holds for 2.2 s and releases over 0.6 s, so it fades 0.3 s into the next 2.5
            // s bar and blends the chords.
            foreach (var n in chord) Voices.Pad(track, t0, 4 * beat - 0.3f, n, 0.06f);
            Voices.Bass(track, t0, 1.8f * beat, chord[0] - 12, 0.3f);
            // Even bars move up a fifth for the second half, odd bars repeat the root: bar 0 on C
            // plays 48, then 55.
            Voices.Bass(track, t0 + 2 * beat, 1.8f * beat, chord[0] - 12 + (b % 2 == 0 ? 7 : 0), 0.22f);
            int[] arp = [0, 1, 2, 1, 0, 2, 1, 2];
            for (var i = 0; i < 8; i++)
                Voices.Bell(track, t0 + i * beat / 2, beat / 2, chord[arp[i]] + 12, i % 2 == 0 ? 0.07f : 0.05f, 3.5f);
        }
        foreach (var n in Score.Parse(melody, 4))
            Voices.Bell(track, n.Beat * beat, n.Length * beat * 0.9f, n.Midi - 12, 0.2f, 1.6f);
        // Must precede scaling, because subtracting the mean afterwards would move the peak away
        // from 0.8.
        track.RemoveOffset();
        return track.Normalised(0.8f);
    }

    private static float[] Gameplay()
    {
        const float bpm = 128;
        const int bars = 16;
        var beat = 60 / bpm;
        var track = new Track(bars * 4 * beat, true);
        string[] progression = ["G", "D", "Em", "C"];
        // The closing "|" matters: the phrases are joined as plain text, and without it the last
        // note here would fuse with the first of the next phrase.
        const string phraseA =
            "B4:0.5 D5:0.5 G5:1 E5:0.5 D5:0.5 B4:1 | A4:0.5 D5:0.5 F#5:1 E5:0.5 D5:0.5 A4:1 |" +
            "G4:0.5 B4:0.5 E5:1 D5:0.5 B4:0.5 G4:1 | E5:1 D5:0.5 C5:0.5 B4:1 A4:1 |";
        const string phraseB =
            "D5:1.5 B4:0.5 D5:1 G5:1 | F#5:1.5 E5:0.5 D5:1 A4:1 |" +
            "E5:0.5 F#5:0.5 G5:1 B5:1 G5:1 | A5:1 G5:1 E5:1 D5:1 |";
        const string phraseEnd =
            "D5:1.5 B4:0.5 D5:1 G5:1 | F#5:1.5 E5:0.5 D5:1 A5:1 |" +
            "G5:1 E5:1 B4:1 E5:1 | D5:1 C5:0.5 B4:0.5 A4:1 D5:1";
        for (var b = 0; b < bars; b++)
        {
            var chord = Score.Chord(progression[b % 4]);
            var t0 = b * 4 * beat;
            for (var i = 0; i < 8; i++)
            {
                var t = t0 + i * beat / 2;
                // Eighths 2 and 6, the second and fourth beats, jump an octave: on G the bass goes
                // 43, 43, 55, 43.
                var octave = i % 4 == 2 ? 12 : 0;
                Voices.Bass(track, t, beat * 0.4f, chord[0] - 12 + octave, 0.28f);
                if (i % 2 == 1)
                    foreach (var n in chord) Voices.Pluck(track, t, beat * 0.18f, n + 12, 0.035f);
                // The seed differs for each eighth, 0 to 127, so no two hats share a noise
                // pattern; claps start from 1001 and stay clear of that range.
                Voices.Noise(track, t, 0.05f, i % 2 == 1 ? 0.16f : 0.09f, 6000, 10000, (uint)(b * 8 + i), u => (1 - u) * (1 - u));
            }
            Voices.Kick(track, t0, 0.7f);
            Voices.Kick(track, t0 + 2 * beat, 0.7f);
            if (b % 2 == 1) Voices.Kick(track, t0 + 3.5f * beat, 0.5f);
            foreach (var clap in new[] { 1, 3 })
                Voices.Noise(track, t0 + clap * beat, 0.14f, 0.45f, 900, 4000, (uint)(1000 + b * 4 + clap), u => MathF.Exp(-u * 6));
        }
        // Four phrases of four bars fill the 16 bars and line up with the four-chord progression.
        foreach (var n in Score.Parse(phraseA + phraseB + phraseA + phraseEnd, 4))
            Voices.Pluck(track, n.Beat * beat, n.Length * beat * 0.8f, n.Midi, 0.2f);
        track.RemoveOffset();
        return track.Normalised(0.8f);
    }
}
