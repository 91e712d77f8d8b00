using System.Numerics;
using Marvoon.Engine.Rendering;

namespace Marvoon.Engine.Tweening;

/// <summary>
/// Creates and runs the tweens of one engine. The frame loop's tween phase advances every running
/// tween by the frame's game time (or unscaled time for tweens set to it) times the tween's own
/// time scale, in creation order; a tween created during a frame first advances in the next one.
/// Tweens whose linked object is destroyed stop silently.
/// </summary>
public sealed class TweenManager
{
    private readonly struct MemberKey : IEquatable<MemberKey>
    {
        private readonly object _target;
        private readonly TweenMember _member;

        public MemberKey(object target, TweenMember member)
        {
            _target = target;
            _member = member;
        }

        public bool Equals(MemberKey other) => ReferenceEquals(_target, other._target) && _member == other._member;

        public override bool Equals(object? obj) => obj is MemberKey k && Equals(k);

        public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(_target) * 31 + (int)_member;
    }

    private static readonly Func<float, float, float, float> LerpFloat = (a, b, t) => a + (b - a) * t;
    private static readonly Func<Vector2, Vector2, float, Vector2> LerpVector2 = (a, b, t) => a + (b - a) * t;
    private static readonly Func<Vector3, Vector3, float, Vector3> LerpVector3 = (a, b, t) => a + (b - a) * t;
    private static readonly Func<Color, Color, float, Color> LerpColor = Color.Lerp;

    private readonly EngineContext _engine;
    private readonly List<Tween> _tweens = new(64);
    private readonly Dictionary<MemberKey, Tween> _writers = new();
    private bool _holes;
    private long _serial;

    public TweenManager(EngineContext engine) => _engine = engine;

    /// <summary>Tweens running on their own (sequence members count with their sequence).</summary>
    public int Count
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _tweens.Count; i++) if (!_tweens[i].Killed && _tweens[i].Parent == null) n++;
            return n;
        }
    }

    // ---- creation ----

    public Tweener<float> To(Func<float> getter, Action<float> setter, float to, float duration) => Add(new Tweener<float>(getter, setter, to, duration, LerpFloat));

    public Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration) => Add(new Tweener<Vector2>(getter, setter, to, duration, LerpVector2));

    public Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration) => Add(new Tweener<Vector3>(getter, setter, to, duration, LerpVector3));

    public Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color to, float duration) => Add(new Tweener<Color>(getter, setter, to, duration, LerpColor));

    /// <summary>A value from <paramref name="from"/> to <paramref name="to"/> handed to <paramref name="onValue"/> each frame.</summary>
    public Tweener<float> Value(float from, float to, float duration, Action<float> onValue)
    {
        var current = from;
        return To(() => current, v => { current = v; onValue(v); }, to, duration);
    }

    public Tweener<Vector2> Value(Vector2 from, Vector2 to, float duration, Action<Vector2> onValue)
    {
        var current = from;
        return To(() => current, v => { current = v; onValue(v); }, to, duration);
    }

    public Tweener<Vector3> Value(Vector3 from, Vector3 to, float duration, Action<Vector3> onValue)
    {
        var current = from;
        return To(() => current, v => { current = v; onValue(v); }, to, duration);
    }

    public Sequence Sequence() => Add(new Sequence());

    /// <summary>A tween that only waits (useful in sequences or as a delayed call with callbacks).</summary>
    public Tweener<float> Interval(float seconds)
    {
        var dummy = 0f;
        return To(() => dummy, v => dummy = v, 1f, seconds).SetEase(Ease.Linear);
    }

    // ---- control ----

    /// <summary>Kills every tween; with <paramref name="complete"/> each first jumps to its end. Returns how many.</summary>
    public int KillAll(bool complete = false)
    {
        // Only the tweens running now: callbacks of completing ones may start new tweens that stay.
        var n = 0;
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t.Killed || t.Parent != null) continue;
            t.Kill(complete);
            n++;
        }
        _holes = true;
        return n;
    }

    /// <summary>
    /// Kills the tweens whose target is <paramref name="target"/>, or, for an object, every tween
    /// linked to it (its transform's and components' tweens). Returns how many.
    /// </summary>
    public int Kill(object target, bool complete = false)
    {
        var n = 0;
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t.Killed || t.Parent != null) continue;
            if (!ReferenceEquals(t.target, target) && !ReferenceEquals(t.Link, target)) continue;
            t.Kill(complete);
            n++;
        }
        _holes = true;
        return n;
    }

    public bool IsTweening(object target)
    {
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.Killed && t.Parent == null && (ReferenceEquals(t.target, target) || ReferenceEquals(t.Link, target))) return true;
        }
        return false;
    }

    /// <summary>Frame-loop phase.</summary>
    internal void Update()
    {
        var clock = _engine.Clock;
        var frame = clock.frameCount;
        double dt = clock.deltaTime;
        double udt = clock.unscaledDeltaTime;
        var count = _tweens.Count;
        // Tweens that take over a member start first, so an older tween on that member does not
        // write once more in the frame it is replaced and the newer one reads the value it left.
        for (var i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t.Started || !t.ClaimsMember || t.Killed || t.Parent != null || t.CreatedFrame == frame || t.isPaused) continue;
            var step = (t.isUnscaled ? udt : dt) * t.timeScale;
            if (t.elapsed + step >= t.delay) t.StartEarly();
        }
        for (var i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t.Killed || t.Parent != null)
            {
                _holes = true;
                continue;
            }
            if (t.CreatedFrame == frame || t.isPaused) continue;
            if (t.Link != null && t.Link.IsDestroyed)
            {
                t.MarkKilled();
                _holes = true;
                continue;
            }
            t.Advance((t.isUnscaled ? udt : dt) * t.timeScale);
            if (t.Killed) _holes = true;
        }
        if (_holes) Compact();
    }

    // ---- internals ----

    internal T Add<T>(T tween) where T : Tween
    {
        tween.Manager = this;
        tween.Serial = ++_serial;
        tween.CreatedFrame = _engine.Clock.frameCount;
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>
    /// Makes <paramref name="tween"/> the writer of the member when it was created after the current
    /// writer (an older tween starting late, e.g. after a sequence's pause, does not take over from a
    /// newer one). A replaced writer running on its own is killed without completing.
    /// </summary>
    internal void Claim(Tween tween, object target, TweenMember member)
    {
        var key = new MemberKey(target, member);
        if (_writers.TryGetValue(key, out var previous) && previous != tween && !previous.Killed)
        {
            if (previous.Serial > tween.Serial) return;
            if (previous.Parent == null)
            {
                previous.MarkKilled();
                _holes = true;
            }
        }
        _writers[key] = tween;
    }

    internal bool IsWriter(Tween tween, object target, TweenMember member) =>
        _writers.TryGetValue(new MemberKey(target, member), out var w) && w == tween;

    internal void Release(Tween tween, object target, TweenMember member)
    {
        var key = new MemberKey(target, member);
        if (_writers.TryGetValue(key, out var w) && w == tween) _writers.Remove(key);
    }

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < _tweens.Count; r++)
        {
            var t = _tweens[r];
            if (t.Killed || t.Parent != null) continue;
            _tweens[w++] = t;
        }
        _tweens.RemoveRange(w, _tweens.Count - w);
        _holes = false;
    }
}
