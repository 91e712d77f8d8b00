/*
 * Synthesises the short interface sounds as sample arrays. A table pairs each output path with the
 * method that makes it, and SoundCommand calls those methods and encodes the results. Each method
 * mixes voices into its own non-looping track at offsets in seconds, then scales the finished mix
 * to a peak. Scaling comes last, so the gains before it only set the balance between voices. The
 * noise seeds are fixed, which keeps repeated runs the same.
 */
namespace Marvoon.Content.Sound;

/// <summary>The interface effects, each short and starting and ending in silence.</summary>
public static class Effects
{
    public static readonly (string Path, string Use, Func<float[]> Make)[] All =
    [
        ("sounds/eff_connect_select", "a tile is picked: a light wooden pop", Select),
        ("sounds/eff_shoot_eliminate", "a set of three leaves: a sparkling three-note chime", Eliminate),
        ("sounds/eff_merge_entergame", "a level is shown: a rising swell into a major chord", EnterGame),
        ("sounds/eff_common_tips", "an item is used: a quick magic twinkle", Tips),
        ("sounds/eff_common_btn", "a button is pressed: a soft click", Button),
        ("sounds/eff_game_victory", "the success window opens: a bright rising arpeggio into a ringing chord", Victory),
        ("sounds/eff_game_fail", "the fail window opens: a soft falling minor phrase", Fail),
    ];

    private static float[] Select()
    {
        // The track does not wrap, so samples past 0.16 s would be dropped; the glide ends at
        // 0.122 s and fits whole.
        var t = new Track(0.16f, false);
        Voices.Noise(t, 0, 0.02f, 0.5f, 1500, 6000, 1, u => (1 - u) * (1 - u));
        Voices.Glide(t, 0.002f, 0.12f, 700, 1150, 0.8f, 0.3f);
        return t.Normalised(0.7f);
    }

    private static float[] Eliminate()
    {
        var t = new Track(0.9f, false);
        Voices.Noise(t, 0, 0.35f, 0.25f, 2500, 9000, 2, u => MathF.Sin(MathF.PI * u) * (1 - u));
        // MIDI numbers for C6, E6, G6 and C7. They start 55 ms apart, the last at 0.17 s, and its
        // 0.08 s hold plus the bell's 0.6 s release end at 0.85 s, inside the track.
        int[] notes = [84, 88, 91, 96];
        for (var i = 0; i < notes.Length; i++)
            Voices.Bell(t, 0.005f + i * 0.055f, 0.08f, notes[i], 0.45f, 5f);
        return t.Normalised(0.75f);
    }

    private static float[] EnterGame()
    {
        var t = new Track(1.3f, false);
        // This envelope peaks two thirds of the way through, at 0.4 s, so the noise swells just
        // ahead of the chord at 0.45 s.
        Voices.Noise(t, 0, 0.6f, 0.35f, 300, 3000, 3, u => u * u * (1 - u) * 4);
        Voices.Glide(t, 0, 0.5f, 220, 523, 0.35f, 0.2f);
        foreach (var n in new[] { 72, 76, 79, 84 })
            Voices.Bell(t, 0.45f, 0.3f, n, 0.3f, 2.8f);
        return t.Normalised(0.75f);
    }

    private static float[] Tips()
    {
        var t = new Track(0.75f, false);
        int[] notes = [79, 81, 84, 86, 88, 91];
        for (var i = 0; i < notes.Length; i++)
            Voices.Bell(t, 0.004f + i * 0.045f, 0.05f, notes[i], 0.35f, 6f);
        Voices.Noise(t, 0, 0.5f, 0.12f, 5000, 10000, 4, u => MathF.Sin(MathF.PI * u));
        return t.Normalised(0.7f);
    }

    private static float[] Button()
    {
        var t = new Track(0.09f, false);
        Voices.Glide(t, 0.001f, 0.07f, 620, 420, 0.9f, 0.15f);
        Voices.Noise(t, 0, 0.01f, 0.3f, 2000, 7000, 5, u => 1 - u);
        return t.Normalised(0.6f);
    }

    private static float[] Victory()
    {
        var t = new Track(1.45f, false);
        int[] notes = [72, 76, 79, 84];
        for (var i = 0; i < notes.Length; i++)
            Voices.Pluck(t, 0.005f + i * 0.1f, 0.3f, notes[i], 0.45f);
        // The chord enters at 0.42 s, while the last plucked note, started at 0.305 s, is still
        // held.
        foreach (var n in new[] { 84, 88, 91 })
            Voices.Bell(t, 0.42f, 0.95f, n, 0.3f, 3.2f);
        Voices.Noise(t, 0.4f, 0.7f, 0.1f, 5000, 10000, 6, u => MathF.Sin(MathF.PI * u) * (1 - u));
        return t.Normalised(0.75f);
    }

    private static float[] Fail()
    {
        var t = new Track(1.25f, false);
        // G4, E flat 4 and C4, a falling C minor triad. The last starts at 0.445 s, and the glide
        // from about C4 down to G3 joins it at 0.45 s.
        int[] notes = [67, 63, 60];
        for (var i = 0; i < notes.Length; i++)
            Voices.Bell(t, 0.005f + i * 0.22f, 0.5f, notes[i], 0.4f, 3.5f);
        Voices.Glide(t, 0.45f, 0.7f, 262, 196, 0.25f, 0.2f);
        return t.Normalised(0.7f);
    }
}
