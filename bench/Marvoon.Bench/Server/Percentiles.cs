/*
 * Sorts a copy of the samples, so the caller's list keeps its order, and reads the percentiles
 * from it by rank.
 */
namespace Marvoon.Bench.Server;

/// <summary>p50/p99/max of a list of durations in milliseconds.</summary>
public static class Percentiles
{
    public static (double P50, double P99, double Max) Of(List<double> ms)
    {
        if (ms.Count == 0) return (0, 0, 0);
        var sorted = ms.Order().ToArray();
        // Five samples at 0.50 give ceil(2.5) - 1 = index 2, the middle one.
        double At(double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
        return (At(0.50), At(0.99), sorted[^1]);
    }

    public static string Row(string name, List<double> ms)
    {
        var (p50, p99, max) = Of(ms);
        return $"{name,-18} n={ms.Count,8}  p50 {p50,7:0.000} ms  p99 {p99,7:0.000} ms  max {max,8:0.000} ms";
    }
}
