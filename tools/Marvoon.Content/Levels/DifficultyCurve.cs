namespace Marvoon.Content.Levels;

/// <summary>
/// How hard each level should feel, 0 (a handful of tiles, few faces) to 1 (deep stacks, many
/// faces). It starts gentle, rises with the level number, and breathes in rounds of ten: a few
/// levels climb, one rests, and every tenth level is a harder one; every fiftieth is harder still.
/// A little noise keeps neighbours from feeling alike.
/// </summary>
public static class DifficultyCurve
{
    public const int LevelCount = 1200;

    // Offsets within a round of ten levels: climb, rest, climb, hard tenth.
    private static readonly double[] Round = [0.00, 0.03, 0.06, 0.02, 0.08, -0.07, 0.04, 0.09, 0.05, 0.20];

    public static double Target(int level)
    {
        if (level <= 4) return 0;
        var progress = 1 - Math.Exp(-(level - 4) / 380.0);
        var ramp = Math.Min(1, (level - 4) / 40.0); // the first rounds stay gentle
        var t = 0.05 + 0.6 * progress;
        t += Round[(level - 1) % 10] * (0.4 + 0.6 * ramp);
        if (level % 50 == 0) t += 0.12 * ramp;
        t += (Noise(level) - 0.5) * 0.06 * ramp;
        return Math.Clamp(t, 0, 1);
    }

    /// <summary>The share of games a casual player (the naive bot) should win at a target.</summary>
    public static double DesiredWinRate(double target) => Math.Clamp(1.05 - 1.25 * target, 0.02, 1);

    /// <summary>Whether the level is one of the periodic harder ones.</summary>
    public static bool IsPeak(int level) => level > 4 && level % 10 == 0;

    /// <summary>A fixed number in [0, 1) per level.</summary>
    public static double Noise(int level)
    {
        var z = (ulong)level * 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (z >> 11) * (1.0 / (1UL << 53));
    }
}
