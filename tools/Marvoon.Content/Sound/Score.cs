/*
 * Turns note text into timed MIDI notes and names into pitches for the music loops. Parse checks
 * each bar's length and calls Midi for each note; Chord uses the same conversion for a fixed set
 * of chords.
 */
using System.Globalization;

namespace Marvoon.Content.Sound;

/// <summary>
/// A tiny note language for the music: bars separated by "|", notes "E5:1" (pitch and length in
/// beats), "r:1" for a rest, sharps as "F#5".
/// </summary>
public static class Score
{
    /// <summary>
    /// Beat counts from the start of the piece, not of the bar.
    /// </summary>
    public readonly record struct Note(float Beat, float Length, int Midi);

    public static List<Note> Parse(string text, int beatsPerBar)
    {
        var notes = new List<Note>();
        // Empty pieces are dropped, so a trailing "|" is harmless, but a silent bar must be
        // written as a rest such as "r:4".
        var bars = text.Split('|', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        for (var b = 0; b < bars.Length; b++)
        {
            var beat = 0f;
            foreach (var token in bars[b].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = token.Split(':');
                var length = float.Parse(parts[1], CultureInfo.InvariantCulture);
                // A rest adds no note yet still advances the beat below.
                if (parts[0] != "r") notes.Add(new Note(b * beatsPerBar + beat, length, Midi(parts[0])));
                beat += length;
            }
            // Lengths are floats, hence the tolerance. A wrong bar throws here, since later bars
            // start at fixed multiples and would hide the slip.
            if (Math.Abs(beat - beatsPerBar) > 0.001f)
                throw new FormatException($"bar {b + 1} holds {beat} beats, not {beatsPerBar}: {bars[b]}");
        }
        return notes;
    }

    public static int Midi(string name)
    {
        // Semitones above C, indexed from A to G. "F#5" gives 5 + 1 = 6, then 12 * 6 + 6 = 78.
        int[] steps = [9, 11, 0, 2, 4, 5, 7];
        var step = steps[name[0] - 'A'];
        var i = 1;
        if (name[i] == '#') { step++; i++; }
        else if (name[i] == 'b') { step--; i++; }
        var octave = int.Parse(name[i..], CultureInfo.InvariantCulture);
        return 12 * (octave + 1) + step;
    }

    /// <summary>Chord names to their notes, root first, around the middle octave.</summary>
    public static int[] Chord(string name) => name switch
    {
        "C" => [Midi("C4"), Midi("E4"), Midi("G4")],
        "Am" => [Midi("A3"), Midi("C4"), Midi("E4")],
        "F" => [Midi("F3"), Midi("A3"), Midi("C4")],
        "G" => [Midi("G3"), Midi("B3"), Midi("D4")],
        "Em" => [Midi("E3"), Midi("G3"), Midi("B3")],
        "D" => [Midi("D3"), Midi("F#3"), Midi("A3")],
        _ => throw new ArgumentException("unknown chord " + name),
    };
}
