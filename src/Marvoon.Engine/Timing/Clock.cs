using System.Diagnostics;

namespace Marvoon.Engine.Timing;

/// <summary>
/// The host's one clock. The frame loop advances it once per frame with the real time that passed;
/// game time is that time multiplied by <see cref="timeScale"/>. A manual clock (headless host)
/// also takes <see cref="realtimeSinceStartup"/> from the advances; the real host reads a stopwatch.
/// </summary>
public sealed class Clock
{
    private readonly Stopwatch? _stopwatch;
    private double _manualRealtime;

    /// <summary>A manual clock: real time moves only when the loop advances it.</summary>
    public Clock() { }

    private Clock(Stopwatch stopwatch) => _stopwatch = stopwatch;

    /// <summary>A clock whose real time comes from a stopwatch started now.</summary>
    public static Clock StartRealtime() => new(Stopwatch.StartNew());

    public bool IsManual => _stopwatch == null;

    /// <summary>Factor from real to game time; 0 pauses game time (timers and tweens in game time stop).</summary>
    public float timeScale { get; set; } = 1f;

    /// <summary>The longest frame step counted in game time, so a stall does not jump the game far ahead.</summary>
    public float maximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Game seconds of the current frame (scaled).</summary>
    public float deltaTime { get; private set; }

    /// <summary>Real seconds of the current frame (not scaled, capped by <see cref="maximumDeltaTime"/>).</summary>
    public float unscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since start at the beginning of this frame.</summary>
    public float time => (float)timeAsDouble;

    public double timeAsDouble { get; private set; }

    /// <summary>Unscaled seconds since start at the beginning of this frame.</summary>
    public float unscaledTime => (float)unscaledTimeAsDouble;

    public double unscaledTimeAsDouble { get; private set; }

    /// <summary>Real seconds since the clock started; read live on the real host.</summary>
    public float realtimeSinceStartup => (float)RealtimeAsDouble;

    public double RealtimeAsDouble => _stopwatch?.Elapsed.TotalSeconds ?? _manualRealtime;

    /// <summary>Frames begun so far (the first frame is 1).</summary>
    public int frameCount { get; private set; }

    /// <summary>Begins a frame that follows <paramref name="realSeconds"/> of real time.</summary>
    public void Advance(float realSeconds)
    {
        if (realSeconds < 0 || float.IsNaN(realSeconds)) realSeconds = 0;
        _manualRealtime += realSeconds;
        var step = MathF.Min(realSeconds, maximumDeltaTime);
        unscaledDeltaTime = step;
        deltaTime = step * timeScale;
        unscaledTimeAsDouble += step;
        timeAsDouble += (double)step * timeScale;
        frameCount++;
    }
}
