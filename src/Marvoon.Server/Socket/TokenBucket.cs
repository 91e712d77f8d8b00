namespace Marvoon.Server.Socket;

/// <summary>A rate limit: <see cref="Burst"/> commands at once, refilled at <see cref="PerSecond"/>. Used by one connection's loop only.</summary>
public sealed class TokenBucket(double perSecond, int burst, TimeProvider time)
{
    private double _tokens = burst;
    private long _last = time.GetTimestamp();

    public double PerSecond { get; } = perSecond;

    public int Burst { get; } = burst;

    public bool TryTake()
    {
        var now = time.GetTimestamp();
        _tokens = Math.Min(Burst, _tokens + time.GetElapsedTime(_last, now).TotalSeconds * PerSecond);
        _last = now;
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }
}
