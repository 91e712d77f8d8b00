/*
 * Maps a fraction of elapsed time to the fraction of the way a value has travelled. Evaluate is
 * the entry point: it settles the shape parameter, computes in double and narrows to float at the
 * end, with short curves written inline and longer ones passed to private helpers. No state is
 * kept, so a result depends on the arguments alone. The in-out curves join two scaled halves at
 * time 0.5, where both give 0.5.
 */
namespace Marvoon.Engine.Tweening;

/// <summary>
/// The easing curves over normalised time (0 → 0, 1 → 1). Back takes an overshoot (default
/// 1.70158); Elastic an amplitude (below 1 counts as 1) and a period (0: 0.3, or 0.45 for InOut).
/// </summary>
public static class Easing
{
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>
    /// Time is not clamped, so it has to lie within 0 to 1: InCirc at 1.2, for instance, takes the
    /// root of -0.44 and returns NaN.
    /// </summary>
    public static float Evaluate(Ease ease, float time, float overshootOrAmplitude = float.NaN, float period = 0f)
    {
        double t = time;
        var isBack = ease is Ease.InBack or Ease.OutBack or Ease.InOutBack;
        // NaN means "not given", so an explicit 0 still counts: it turns InBack into plain t
        // cubed, with no dip below zero.
        double s = float.IsNaN(overshootOrAmplitude) ? (isBack ? DefaultOvershoot : 1.0) : overshootOrAmplitude;
        // The exponential cases test for exact end points because 2 to the power -10 is about
        // 0.001, not 0. An undefined Ease value falls through to linear.
        return (float)(ease switch
        {
            Ease.Linear => t,
            Ease.InSine => 1 - Math.Cos(t * Math.PI / 2),
            Ease.OutSine => Math.Sin(t * Math.PI / 2),
            Ease.InOutSine => -0.5 * (Math.Cos(Math.PI * t) - 1),
            Ease.InQuad => t * t,
            Ease.OutQuad => -t * (t - 2),
            Ease.InOutQuad => t < 0.5 ? 2 * t * t : -0.5 * ((2 * t - 1) * (2 * t - 3) - 1),
            Ease.InCubic => t * t * t,
            Ease.OutCubic => Cube(t - 1) + 1,
            Ease.InOutCubic => t < 0.5 ? 4 * t * t * t : 0.5 * (Cube(2 * t - 2) + 2),
            Ease.InQuart => t * t * t * t,
            Ease.OutQuart => -(Math.Pow(t - 1, 4) - 1),
            Ease.InOutQuart => t < 0.5 ? 8 * Math.Pow(t, 4) : -0.5 * (Math.Pow(2 * t - 2, 4) - 2),
            Ease.InQuint => Math.Pow(t, 5),
            Ease.OutQuint => Math.Pow(t - 1, 5) + 1,
            Ease.InOutQuint => t < 0.5 ? 16 * Math.Pow(t, 5) : 0.5 * (Math.Pow(2 * t - 2, 5) + 2),
            Ease.InExpo => t == 0 ? 0 : Math.Pow(2, 10 * (t - 1)),
            Ease.OutExpo => t == 1 ? 1 : 1 - Math.Pow(2, -10 * t),
            Ease.InOutExpo => InOutExpo(t),
            Ease.InCirc => -(Math.Sqrt(1 - t * t) - 1),
            Ease.OutCirc => Math.Sqrt(1 - (t - 1) * (t - 1)),
            Ease.InOutCirc => t < 0.5 ? -0.5 * (Math.Sqrt(1 - 4 * t * t) - 1) : 0.5 * (Math.Sqrt(1 - (2 * t - 2) * (2 * t - 2)) + 1),
            Ease.InBack => t * t * ((s + 1) * t - s),
            Ease.OutBack => OutBack(t, s),
            Ease.InOutBack => InOutBack(t, s),
            Ease.InElastic => InElastic(t, s, period),
            Ease.OutElastic => OutElastic(t, s, period),
            Ease.InOutElastic => InOutElastic(t, s, period),
            Ease.InBounce => 1 - OutBounce(1 - t),
            Ease.OutBounce => OutBounce(t),
            Ease.InOutBounce => t < 0.5 ? (1 - OutBounce(1 - 2 * t)) * 0.5 : OutBounce(2 * t - 1) * 0.5 + 0.5,
            _ => t,
        });
    }

    private static double Cube(double x) => x * x * x;

    private static double InOutExpo(double t)
    {
        if (t == 0) return 0;
        if (t == 1) return 1;
        t *= 2;
        return t < 1 ? 0.5 * Math.Pow(2, 10 * (t - 1)) : 0.5 * (2 - Math.Pow(2, -10 * (t - 1)));
    }

    /// <summary>
    /// Shifting time to -1..0 puts the end at zero, where only the final +1 remains. With the
    /// default overshoot, time 0.5 gives 0.25 * 0.35079 + 1, about 1.088, already past the target.
    /// </summary>
    private static double OutBack(double t, double s)
    {
        t -= 1;
        return t * t * ((s + 1) * t + s) + 1;
    }

    private static double InOutBack(double t, double s)
    {
        s *= 1.525;
        t *= 2;
        if (t < 1) return 0.5 * (t * t * ((s + 1) * t - s));
        t -= 2;
        return 0.5 * (t * t * ((s + 1) * t + s) + 2);
    }

    /// <summary>
    /// The shift s makes the sine equal -1/a at t = 0, so amplitude times sine is -1 there and the
    /// curves meet their end values. Amplitudes below 1 must be raised first, as Asin of a number
    /// above 1 is NaN.
    /// </summary>
    private static (double a, double p, double s) ElasticShape(double amplitude, double period, double defaultPeriod)
    {
        var p = period > 0 ? period : defaultPeriod;
        double a, s;
        if (amplitude < 1)
        {
            a = 1;
            s = p / 4;
        }
        else
        {
            a = amplitude;
            s = p / (2 * Math.PI) * Math.Asin(1 / a);
        }
        return (a, p, s);
    }

    private static double InElastic(double t, double amplitude, double period)
    {
        if (t == 0) return 0;
        if (t == 1) return 1;
        var (a, p, s) = ElasticShape(amplitude, period, 0.3);
        t -= 1;
        return -(a * Math.Pow(2, 10 * t) * Math.Sin((t - s) * (2 * Math.PI) / p));
    }

    private static double OutElastic(double t, double amplitude, double period)
    {
        if (t == 0) return 0;
        if (t == 1) return 1;
        var (a, p, s) = ElasticShape(amplitude, period, 0.3);
        return a * Math.Pow(2, -10 * t) * Math.Sin((t - s) * (2 * Math.PI) / p) + 1;
    }

    /// <summary>
    /// Time becomes -1..1, growing before 0 and decaying after it; at 0 both branches give 0.5.
    /// </summary>
    private static double InOutElastic(double t, double amplitude, double period)
    {
        if (t == 0) return 0;
        if (t == 1) return 1;
        var (a, p, s) = ElasticShape(amplitude, period, 0.3 * 1.5);
        t = t * 2 - 1;
        if (t < 0) return -0.5 * (a * Math.Pow(2, 10 * t) * Math.Sin((t - s) * (2 * Math.PI) / p));
        return a * Math.Pow(2, -10 * t) * Math.Sin((t - s) * (2 * Math.PI) / p) * 0.5 + 1;
    }

    /// <summary>
    /// Four parabolas share one steepness, and n equals d squared, so each arc reaches 1 where the
    /// next begins. Time 0.5 falls in the second arc: 0.015625 + 0.75 = 0.765625.
    /// </summary>
    private static double OutBounce(double t)
    {
        const double n = 7.5625, d = 2.75;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d)
        {
            t -= 1.5 / d;
            return n * t * t + 0.75;
        }
        if (t < 2.5 / d)
        {
            t -= 2.25 / d;
            return n * t * t + 0.9375;
        }
        t -= 2.625 / d;
        return n * t * t + 0.984375;
    }
}
