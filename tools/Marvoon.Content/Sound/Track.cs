namespace Marvoon.Content.Sound;

/// <summary>
/// A mono sample buffer that voices are mixed into. A looping track wraps every write round its
/// end, so the tails of the last notes sound under the first ones and the loop has no seam.
/// </summary>
public sealed class Track
{
    public Track(float seconds, bool loop)
    {
        Samples = new float[(int)MathF.Round(seconds * Wav.SampleRate)];
        Loop = loop;
    }

    public float[] Samples { get; }
    public bool Loop { get; }
    public int Length => Samples.Length;

    public void Add(int index, float value)
    {
        if (Loop) Samples[((index % Length) + Length) % Length] += value;
        else if (index >= 0 && index < Length) Samples[index] += value;
    }

    /// <summary>Scales the track so its loudest sample sits at the given peak.</summary>
    public float[] Normalised(float peak)
    {
        var max = Samples.Max(MathF.Abs);
        if (max <= 0) return Samples;
        return Samples.Select(s => s * peak / max).ToArray();
    }

    /// <summary>Removes any constant offset, so a loop's ends meet at the same level.</summary>
    public void RemoveOffset()
    {
        var mean = Samples.Average();
        for (var i = 0; i < Samples.Length; i++) Samples[i] -= (float)mean;
    }
}
