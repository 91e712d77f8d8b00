/*
 * Counts latencies in fixed-width buckets, so memory stays constant however many requests are
 * recorded. Add may be called from several threads; Percentile walks the cumulative counts, and
 * ToJson and Merge carry the counts and maximum from one process to another.
 */
using System.Text.Json.Nodes;

namespace Marvoon.Bench.Server;

/// <summary>Request latencies in 10-µs buckets up to 2 s (thread-safe), mergeable across worker processes.</summary>
public sealed class LatencyHistogram
{
    public const double BucketMs = 0.01;
    private const int Buckets = 200_000;

    /// <summary>
    /// The extra last slot collects everything from 2 s upwards.
    /// </summary>
    private readonly long[] _counts = new long[Buckets + 1];
    private long _maxTicks;

    public void Add(double ms)
    {
        // 1.234 ms gives 123.4 and lands in bucket 123. The cap is applied before the cast, so a
        // huge value cannot overflow the int.
        var bucket = (int)Math.Min(Buckets, ms / BucketMs);
        Interlocked.Increment(ref _counts[bucket]);
        var ticks = (long)(ms * 10_000);
        long seen;
        // Retries only while this sample is still larger than the stored maximum and another
        // thread changed it between the read and the exchange.
        while (ticks > (seen = Interlocked.Read(ref _maxTicks)) && Interlocked.CompareExchange(ref _maxTicks, ticks, seen) != seen)
        {
        }
    }

    public long Count => _counts.Sum();

    public double MaxMs => Interlocked.Read(ref _maxTicks) / 10_000.0;

    public double Percentile(double q)
    {
        var total = Count;
        if (total == 0) return 0;
        var target = (long)Math.Ceiling(q * total);
        long seen = 0;
        for (var i = 0; i <= Buckets; i++)
        {
            seen += _counts[i];
            // Answers with the bucket's upper edge, so bucket 123 reports 1.24 ms. The overflow
            // slot has no upper edge, so the maximum stands in.
            if (seen >= target) return i == Buckets ? MaxMs : (i + 1) * BucketMs;
        }
        return MaxMs;
    }

    /// <summary>Non-empty buckets and the maximum, for a worker's report.</summary>
    public JsonObject ToJson()
    {
        var buckets = new JsonObject();
        for (var i = 0; i <= Buckets; i++)
        {
            if (_counts[i] > 0) buckets[i.ToString(System.Globalization.CultureInfo.InvariantCulture)] = _counts[i];
        }
        return new JsonObject { ["max"] = MaxMs, ["buckets"] = buckets };
    }

    /// <summary>
    /// Adding counts bucket by bucket gives the same percentiles as recording all samples in one
    /// histogram, which averaging the workers' percentiles would not.
    /// </summary>
    public void Merge(JsonObject report)
    {
        foreach (var (key, value) in report["buckets"]!.AsObject()) _counts[int.Parse(key, System.Globalization.CultureInfo.InvariantCulture)] += value!.GetValue<long>();
        var max = (long)(report["max"]!.GetValue<double>() * 10_000);
        if (max > _maxTicks) _maxTicks = max;
    }
}
