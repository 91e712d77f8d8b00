using Marvoon.Engine.Logging;

namespace Marvoon.Engine.Timing;

/// <summary>
/// Calls actions after a number of seconds, once or repeatedly, in game or real time. Timers run in
/// the frame loop's timer phase in the order they were registered; a timer registered during that
/// phase is first checked in the next frame. <see cref="CancelAll"/> ends only the timers registered
/// with <c>cancellable: true</c> (the scene change does this); the others keep running.
/// A timer given an owner object stops silently once that object is destroyed.
/// </summary>
public sealed class TimerService
{
    private sealed class Timer
    {
        public long Id;
        public double Due;
        public double Interval;
        public bool Repeat;
        public TimeKind Kind;
        public bool Cancellable;
        public Action? Action;
        public Action<float>? Tick;
        public double Start;
        public Scene.GameObject? Owner;
        public bool Dead;

        public TimerHandle Handle => new(Id);
    }

    private readonly Clock _clock;
    private readonly List<Timer> _timers = new(32);
    private readonly Stack<Timer> _free = new();
    private long _nextId;
    private bool _holes;

    public TimerService(Clock clock) => _clock = clock;

    public int Count
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _timers.Count; i++) if (!_timers[i].Dead) n++;
            return n;
        }
    }

    /// <summary>Calls <paramref name="action"/> once, <paramref name="seconds"/> from now.</summary>
    public TimerHandle After(float seconds, Action action, TimeKind time = TimeKind.Game, bool cancellable = false, Scene.GameObject? owner = null) =>
        Add(seconds, action, time, cancellable, owner, repeat: false).Handle;

    /// <summary>Calls <paramref name="action"/> every <paramref name="seconds"/> until cancelled.</summary>
    public TimerHandle Every(float seconds, Action action, TimeKind time = TimeKind.Game, bool cancellable = false, Scene.GameObject? owner = null)
    {
        if (seconds <= 0) throw new ArgumentOutOfRangeException(nameof(seconds), "a repeating timer needs a positive interval");
        return Add(seconds, action, time, cancellable, owner, repeat: true).Handle;
    }

    /// <summary>
    /// Runs for <paramref name="seconds"/>: every frame until then <paramref name="onUpdate"/> gets the
    /// seconds elapsed so far (the last call gets exactly <paramref name="seconds"/>), then
    /// <paramref name="onComplete"/> runs. Cancelling stops both.
    /// </summary>
    public TimerHandle During(float seconds, Action<float> onUpdate, Action? onComplete = null, TimeKind time = TimeKind.Game, bool cancellable = false, Scene.GameObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        var t = Add(seconds, onComplete ?? NoOp, time, cancellable, owner, repeat: false);
        t.Tick = onUpdate;
        return t.Handle;
    }

    private static readonly Action NoOp = () => { };

    public bool IsScheduled(TimerHandle handle) => Find(handle) != null;

    /// <summary>Ends the timer; true when it was still scheduled.</summary>
    public bool Cancel(TimerHandle handle)
    {
        var t = Find(handle);
        if (t == null) return false;
        Kill(t);
        return true;
    }

    /// <summary>Ends every timer registered as cancellable; returns how many ended.</summary>
    public int CancelAll()
    {
        var n = 0;
        for (var i = 0; i < _timers.Count; i++)
        {
            var t = _timers[i];
            if (t.Dead || !t.Cancellable) continue;
            Kill(t);
            n++;
        }
        return n;
    }

    /// <summary>Ends every timer, cancellable or not (host shutdown, tests).</summary>
    public void Clear()
    {
        for (var i = 0; i < _timers.Count; i++) if (!_timers[i].Dead) Kill(_timers[i]);
    }

    /// <summary>Frame-loop phase: fires the timers that are due.</summary>
    internal void Update()
    {
        var count = _timers.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _timers[i];
            if (t.Dead) continue;
            if (t.Owner != null && t.Owner.IsDestroyed)
            {
                Kill(t);
                continue;
            }
            var now = Now(t.Kind);
            // A hair of tolerance: sums of frame steps land a rounding error short of the due time.
            if (now + 1e-9 < t.Due)
            {
                if (t.Tick != null) Safe(t.Tick, (float)(now - t.Start));
                continue;
            }
            var action = t.Action!;
            if (t.Tick != null)
            {
                Safe(t.Tick, (float)(t.Due - t.Start));
                if (t.Dead) continue;
            }
            if (t.Repeat)
            {
                t.Due += t.Interval;
                if (t.Due + 1e-9 <= now) t.Due = now + t.Interval;
            }
            else
            {
                Kill(t);
            }
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Log.Error(Log.EngineTag, $"timer action failed: {ex}");
            }
        }
        if (_holes) Compact();
    }

    private static void Safe(Action<float> tick, float elapsed)
    {
        try
        {
            tick(elapsed);
        }
        catch (Exception ex)
        {
            Log.Error(Log.EngineTag, $"timer update failed: {ex}");
        }
    }

    private Timer Add(float seconds, Action action, TimeKind time, bool cancellable, Scene.GameObject? owner, bool repeat)
    {
        ArgumentNullException.ThrowIfNull(action);
        var t = _free.Count > 0 ? _free.Pop() : new Timer();
        t.Id = ++_nextId;
        t.Start = Now(time);
        t.Due = t.Start + Math.Max(0, seconds);
        t.Interval = seconds;
        t.Repeat = repeat;
        t.Kind = time;
        t.Cancellable = cancellable;
        t.Action = action;
        t.Tick = null;
        t.Owner = owner;
        t.Dead = false;
        _timers.Add(t);
        return t;
    }

    private double Now(TimeKind kind) => kind == TimeKind.Game ? _clock.timeAsDouble : _clock.RealtimeAsDouble;

    private Timer? Find(TimerHandle handle)
    {
        if (!handle.IsValid) return null;
        for (var i = 0; i < _timers.Count; i++)
            if (_timers[i].Id == handle.Id && !_timers[i].Dead) return _timers[i];
        return null;
    }

    private void Kill(Timer t)
    {
        t.Dead = true;
        t.Action = null;
        t.Tick = null;
        t.Owner = null;
        _holes = true;
    }

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < _timers.Count; r++)
        {
            var t = _timers[r];
            if (t.Dead)
            {
                _free.Push(t);
                continue;
            }
            _timers[w++] = t;
        }
        _timers.RemoveRange(w, _timers.Count - w);
        _holes = false;
    }
}
