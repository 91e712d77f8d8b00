namespace Marvoon.Engine.Raylib;

/// <summary>
/// The durations of the last frames (a ring of fixed capacity) and their percentiles.
/// Recording allocates nothing; reading a percentile sorts a preallocated copy.
/// </summary>
public sealed class FrameTimeRecorder
{
    private readonly double[] _ring;
    private readonly double[] _sorted;
    private int _next;

    public FrameTimeRecorder(int capacity = 3600)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _ring = new double[capacity];
        _sorted = new double[capacity];
    }

    /// <summary>Frames held (at most the capacity: older ones are forgotten).</summary>
    public int Count { get; private set; }

    public void Record(double milliseconds)
    {
        _ring[_next] = milliseconds;
        _next = (_next + 1) % _ring.Length;
        if (Count < _ring.Length) Count++;
    }

    public void Clear()
    {
        Count = 0;
        _next = 0;
    }

    public double P50 => Percentile(50);

    public double P99 => Percentile(99);

    public double Mean
    {
        get
        {
            if (Count == 0) return 0;
            double sum = 0;
            for (var i = 0; i < Count; i++) sum += _ring[i];
            return sum / Count;
        }
    }

    public double Max
    {
        get
        {
            double max = 0;
            for (var i = 0; i < Count; i++) max = Math.Max(max, _ring[i]);
            return max;
        }
    }

    /// <summary>The nearest-rank percentile: the smallest recorded time that at least <paramref name="percent"/>% of the frames do not exceed.</summary>
    public double Percentile(double percent)
    {
        if (Count == 0) return 0;
        Array.Copy(_ring, _sorted, Count);
        Array.Sort(_sorted, 0, Count);
        var rank = (int)Math.Ceiling(Math.Clamp(percent, 0, 100) / 100.0 * Count);
        return _sorted[Math.Clamp(rank - 1, 0, Count - 1)];
    }
}
