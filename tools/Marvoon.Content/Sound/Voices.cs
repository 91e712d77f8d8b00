namespace Marvoon.Content.Sound;

/// <summary>The instruments: each writes one note into a track, starting and ending at zero level.</summary>
public static class Voices
{
    private const float TwoPi = MathF.PI * 2;

    public static float Frequency(int midi) => 440f * MathF.Pow(2, (midi - 69) / 12f);

    /// <summary>Attack, then hold, then release to zero: no note starts or ends with a jump.</summary>
    private static float Envelope(float t, float attack, float length, float release)
    {
        if (t < attack) return t / attack;
        if (t < length) return 1;
        var r = (t - length) / release;
        return r >= 1 ? 0 : (1 - r) * (1 - r);
    }

    /// <summary>A soft bell: sine with a quiet octave and an inharmonic partial, decaying.</summary>
    public static void Bell(Track track, float start, float length, int midi, float gain, float decay = 2.5f)
    {
        var f = Frequency(midi);
        var total = length + 0.6f;
        var s0 = (int)(start * Wav.SampleRate);
        var n = (int)(total * Wav.SampleRate);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Wav.SampleRate;
            var env = Envelope(t, 0.004f, length, 0.6f) * MathF.Exp(-decay * t);
            var v = MathF.Sin(TwoPi * f * t) + 0.35f * MathF.Sin(TwoPi * 2 * f * t) * MathF.Exp(-4 * t)
                    + 0.12f * MathF.Sin(TwoPi * 3.01f * f * t) * MathF.Exp(-7 * t);
            track.Add(s0 + i, gain * env * v);
        }
    }

    /// <summary>A plucked lead: a few odd harmonics, bright at the start and mellowing.</summary>
    public static void Pluck(Track track, float start, float length, int midi, float gain)
    {
        var f = Frequency(midi);
        var release = 0.08f;
        var s0 = (int)(start * Wav.SampleRate);
        var n = (int)((length + release) * Wav.SampleRate);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Wav.SampleRate;
            var env = Envelope(t, 0.006f, length, release) * (0.55f + 0.45f * MathF.Exp(-6 * t));
            var bright = MathF.Exp(-5 * t);
            var v = MathF.Sin(TwoPi * f * t) + bright * (0.3f * MathF.Sin(TwoPi * 3 * f * t) + 0.12f * MathF.Sin(TwoPi * 5 * f * t))
                    + 0.2f * MathF.Sin(TwoPi * 2 * f * t);
            track.Add(s0 + i, gain * env * v);
        }
    }

    /// <summary>A warm pad: two slightly detuned triangles with a slow swell.</summary>
    public static void Pad(Track track, float start, float length, int midi, float gain)
    {
        var f = Frequency(midi);
        const float attack = 0.35f, release = 0.6f;
        var s0 = (int)(start * Wav.SampleRate);
        var n = (int)((length + release) * Wav.SampleRate);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Wav.SampleRate;
            var env = Envelope(t, attack, length, release);
            var v = Triangle(f * t) + Triangle(f * 1.004f * t + 0.25f);
            track.Add(s0 + i, gain * 0.5f * env * v);
        }
    }

    /// <summary>A round bass: sine with a touch of its octave.</summary>
    public static void Bass(Track track, float start, float length, int midi, float gain)
    {
        var f = Frequency(midi);
        const float release = 0.05f;
        var s0 = (int)(start * Wav.SampleRate);
        var n = (int)((length + release) * Wav.SampleRate);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Wav.SampleRate;
            var env = Envelope(t, 0.008f, length, release) * (0.7f + 0.3f * MathF.Exp(-8 * t));
            var v = MathF.Sin(TwoPi * f * t) + 0.25f * MathF.Sin(TwoPi * 2 * f * t);
            track.Add(s0 + i, gain * env * v);
        }
    }

    /// <summary>A kick: a sine falling from 150 Hz to 50 Hz.</summary>
    public static void Kick(Track track, float start, float gain)
    {
        var s0 = (int)(start * Wav.SampleRate);
        var n = (int)(0.3f * Wav.SampleRate);
        var phase = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Wav.SampleRate;
            var f = 50 + 100 * MathF.Exp(-t * 30);
            phase += f / Wav.SampleRate;
            var env = MathF.Min(1, t / 0.002f) * MathF.Exp(-t * 12) * (1 - t / 0.3f);
            track.Add(s0 + i, gain * env * MathF.Sin(TwoPi * phase));
        }
    }

    /// <summary>Noise through a simple band: clap, hat and whoosh sounds.</summary>
    public static void Noise(Track track, float start, float length, float gain, float lowCut, float highCut, uint seed,
        Func<float, float> envelope)
    {
        var s0 = (int)(start * Wav.SampleRate);
        var n = (int)(length * Wav.SampleRate);
        var rng = new Lcg(seed);
        float low = 0, high = 0;
        var aLow = 1 - MathF.Exp(-TwoPi * highCut / Wav.SampleRate);
        var aHigh = 1 - MathF.Exp(-TwoPi * lowCut / Wav.SampleRate);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Wav.SampleRate;
            low += aLow * (rng.Next() - low);
            high += aHigh * (low - high);
            // A 2 ms ramp in, so a burst never starts with a jump.
            track.Add(s0 + i, gain * MathF.Min(1, t / 0.002f) * envelope(t / length) * (low - high));
        }
    }

    /// <summary>A tone whose pitch glides, for the interface effects.</summary>
    public static void Glide(Track track, float start, float length, float from, float to, float gain, float harmonics = 0)
    {
        var s0 = (int)(start * Wav.SampleRate);
        var n = (int)(length * Wav.SampleRate);
        var phase = 0f;
        for (var i = 0; i < n; i++)
        {
            var u = i / (float)n;
            var f = from * MathF.Pow(to / from, u);
            phase += f / Wav.SampleRate;
            var env = MathF.Min(1, u * length / 0.003f) * (1 - u) * (1 - u);
            var v = MathF.Sin(TwoPi * phase) + harmonics * MathF.Sin(TwoPi * 2 * phase);
            track.Add(s0 + i, gain * env * v);
        }
    }

    private static float Triangle(float x)
    {
        var p = x - MathF.Floor(x);
        return 4 * MathF.Abs(p - 0.5f) - 1;
    }

    /// <summary>A fixed-seed noise source, so every run writes the same samples.</summary>
    private struct Lcg(uint seed)
    {
        private uint _state = seed * 2654435761u + 1;

        public float Next()
        {
            _state = _state * 1664525u + 1013904223u;
            return (_state >> 8) / 8388608f - 1f;
        }
    }
}
