using Marvoon.Engine.Logging;
using Marvoon.Engine.Scene;

namespace Marvoon.Engine.Tweening;

/// <summary>
/// A running animation over time: a single value (<see cref="Tweener{T}"/>) or a timeline of them
/// (<see cref="Sequence"/>). Its own clock starts in the first frame after it was created (a tween
/// made at time T shows its start state at T and the state after dt at T + dt); the start value is
/// read when the delay has passed. Settings are chained through the extension methods of
/// <see cref="TweenSettings"/> (<c>SetEase</c>, <c>SetDelay</c>, <c>SetLoops</c>, <c>OnComplete</c>, …).
/// A finished or killed tween is inactive and cannot be restarted.
/// </summary>
public abstract class Tween
{
    internal TweenManager? Manager;
    internal Sequence? Parent;
    internal int CreatedFrame;
    internal long Serial;
    internal GameObject? Link;
    internal Action? onStart;
    internal Action? onUpdate;
    internal Action? onStepComplete;
    internal Action? onComplete;
    internal Action? onKill;
    internal Func<float, float>? customEase;
    internal float easeOvershootOrAmplitude = float.NaN;
    internal float easePeriod;

    private double _position;
    private bool _started;
    private bool _completed;
    private bool _killed;
    private int _lastLoop;

    /// <summary>The object the tween animates (used by <see cref="TweenManager.Kill(object, bool)"/>).</summary>
    public object? target { get; internal set; }

    /// <summary>Seconds before the tween starts (once, not per loop).</summary>
    public float delay { get; internal set; }

    /// <summary>Loops to play; -1 repeats forever.</summary>
    public int loops { get; internal set; } = 1;

    public LoopType loopType { get; internal set; }

    public Ease ease { get; internal set; } = Ease.OutQuad;

    /// <summary>Speed factor of this tween: 0 freezes it, 1 is normal speed.</summary>
    public float timeScale { get; set; } = 1f;

    /// <summary>True: runs on unscaled time (ignores the clock's time scale).</summary>
    public bool isUnscaled { get; internal set; }

    public bool isPaused { get; private set; }

    /// <summary>Seconds of one loop, without the delay.</summary>
    public abstract float duration { get; }

    /// <summary>Delay plus all loops; infinity with endless loops.</summary>
    public double fullDuration => loops < 0 ? double.PositiveInfinity : delay + (double)duration * loops;

    /// <summary>Seconds played on this tween's own clock, delay included.</summary>
    public double elapsed => _position;

    /// <summary>Not finished and not killed.</summary>
    public bool IsActive => !_killed;

    public bool IsComplete => _completed;

    public bool IsPlaying => !_killed && !isPaused && _started;

    public void Pause() => isPaused = true;

    public void Play() => isPaused = false;

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> it first jumps to its end (end values set,
    /// remaining callbacks and OnComplete run); without, nothing more is called but OnKill.
    /// A tween inside a sequence is controlled by its sequence and cannot be killed on its own.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (_killed || Parent != null) return;
        if (complete)
        {
            if (loops >= 0)
            {
                GoTo(fullDuration);
                if (_killed) return;
            }
            else
            {
                CompleteEndless();
            }
        }
        MarkKilled();
    }

    /// <summary>Jumps to the end and finishes (same as <c>Kill(true)</c>).</summary>
    public void Complete() => Kill(true);

    internal bool Killed => _killed;

    /// <summary>True for tweens that write a member of a target (and so take it over when they start).</summary>
    internal virtual bool ClaimsMember => false;

    /// <summary>Starts the tween without applying a value yet (reads start values, claims its member).</summary>
    internal void StartEarly()
    {
        if (_started || _killed) return;
        _started = true;
        Startup();
        Invoke(onStart, "OnStart");
    }

    internal bool Started => _started;

    /// <summary>Moves this tween's clock forward by <paramref name="seconds"/> of its own time.</summary>
    internal void Advance(double seconds)
    {
        if (_killed) return;
        if (seconds <= 0 && _started) return;
        GoTo(_position + seconds);
    }

    /// <summary>Sets the tween's clock to <paramref name="position"/> (delay included) and applies the state there.</summary>
    internal void GoTo(double position)
    {
        if (_killed) return;
        if (position < 0) position = 0;
        var full = fullDuration;
        if (position > full) position = full;
        _position = position;
        if (position < delay)
        {
            if (_started) Rewind();
            _completed = false;
            return;
        }
        if (!_started)
        {
            StartEarly();
            if (_killed) return;
        }

        var d = duration;
        var local = position - delay;
        int loop;
        double t;
        var reachedEnd = false;
        if (d <= 0)
        {
            loop = loops < 0 ? 0 : loops - 1;
            t = d;
            reachedEnd = loops >= 0;
        }
        else if (loops >= 0 && local >= (double)d * loops - 1e-9)
        {
            loop = loops - 1;
            t = d;
            reachedEnd = true;
        }
        else
        {
            loop = (int)Math.Floor(local / d);
            t = local - (double)loop * d;
        }

        if (loop != _lastLoop)
        {
            OnLoopChanged(_lastLoop, loop);
            for (var i = _lastLoop; i < loop && onStepComplete != null && !_killed; i++) Invoke(onStepComplete, "OnStepComplete");
            _lastLoop = loop;
            // A callback that killed the tween ends it here: nothing more is shown or called.
            if (_killed) return;
        }
        var backwards = loopType == LoopType.Yoyo && (loop & 1) == 1;
        Apply(backwards ? d - t : t, backwards);
        Invoke(onUpdate, "OnUpdate");
        if (_killed) return;

        if (reachedEnd && !_completed)
        {
            _completed = true;
            if (onStepComplete != null) Invoke(onStepComplete, "OnStepComplete");
            if (_killed) return;
            Invoke(onComplete, "OnComplete");
            if (Parent == null) MarkKilled();
        }
        else if (!reachedEnd)
        {
            _completed = false;
        }
    }

    // Endless loops have no end: completing one shows the end of the loop in play.
    private void CompleteEndless()
    {
        StartEarly();
        var backwards = loopType == LoopType.Yoyo && (_lastLoop & 1) == 1;
        Apply(backwards ? 0 : duration, backwards);
        Invoke(onUpdate, "OnUpdate");
        _completed = true;
        Invoke(onComplete, "OnComplete");
    }

    /// <summary>Reads the start values (first time the tween passes its delay).</summary>
    protected abstract void Startup();

    /// <summary>Shows the state at <paramref name="localTime"/> seconds into one loop (already mirrored for yoyo).</summary>
    protected abstract void Apply(double localTime, bool backwards);

    /// <summary>Called when play passes from one loop into another.</summary>
    protected virtual void OnLoopChanged(int previousLoop, int loop) { }

    /// <summary>Called when a sequence rewinds to before this tween's start.</summary>
    protected virtual void Rewind() { }

    /// <summary>Called once when the tween ends (completed or killed) as a whole.</summary>
    internal virtual void OnKilled() { }

    internal void MarkKilled()
    {
        if (_killed) return;
        _killed = true;
        OnKilled();
        Invoke(onKill, "OnKill");
    }

    internal void Invoke(Action? action, string what)
    {
        if (action == null) return;
        try
        {
            action();
        }
        catch (Exception ex)
        {
            var where = Link != null ? Link.GetPath() : target?.ToString() ?? "tween";
            Log.Error(Log.EngineTag, $"tween {what} callback on {where} failed: {ex}");
        }
    }
}
