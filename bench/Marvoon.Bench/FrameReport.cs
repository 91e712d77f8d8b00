using System.Globalization;
using Marvoon.Engine.Raylib;

namespace Marvoon.Bench;

/// <summary>What the own-harness frame benchmarks share: reading their options and printing a row of frame times.</summary>
internal static class FrameReport
{
    /// <summary>The positive whole number after <paramref name="name"/>, or <paramref name="fallback"/> when it is absent or not one.</summary>
    public static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : fallback;
    }

    /// <summary>The text after <paramref name="name"/> in the arguments, or null when it is not given.</summary>
    public static string? Text(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>One row of the printed table: p50, p99, mean and max in milliseconds.</summary>
    public static void Row(string name, FrameTimeRecorder r) =>
        Console.WriteLine(FormattableString.Invariant($"| {name} | {r.P50:0.000} | {r.P99:0.000} | {r.Mean:0.000} | {r.Max:0.000} |"));
}
