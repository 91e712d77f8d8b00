namespace Marvoon.Engine.Tweening;

/// <summary>
/// A tween of one value from its start (read when the tween starts, or given by <see cref="From"/>)
/// to an end value, eased. When it writes a member of a target (moves, scales, fades, …) the most
/// recently created tween on that target and member that has started is the one that writes: when
/// a newer one starts, the older one, if it runs on its own, is killed without completing; if it
/// sits in a sequence, it stops writing while the sequence goes on. An older tween that starts
/// later (after a delay or a sequence's pause) does not take over from a newer one.
/// </summary>
public sealed class Tweener<T> : Tween where T : struct
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private readonly float _duration;
    private T _from;
    private T _to;
    private bool _hasFrom;

    internal Tweener(Func<T> getter, Action<T> setter, T to, float duration, Func<T, T, float, T> lerp)
    {
        _getter = getter;
        _setter = setter;
        _to = to;
        _duration = Math.Max(0f, duration);
        _lerp = lerp;
    }

    internal TweenMember Member;

    public override float duration => _duration;

    internal override bool ClaimsMember => Member != TweenMember.None && target != null;

    public T startValue => _from;

    public T endValue => _to;

    /// <summary>Starts from <paramref name="value"/> instead of the current value, and shows it at once.</summary>
    public Tweener<T> From(T value)
    {
        _from = value;
        _hasFrom = true;
        _setter(value);
        return this;
    }

    /// <summary>Changes the end value (before or while running).</summary>
    public Tweener<T> ChangeEndValue(T value)
    {
        _to = value;
        return this;
    }

    protected override void Startup()
    {
        if (!_hasFrom) _from = _getter();
        if (Member != TweenMember.None && target != null) Manager?.Claim(this, target, Member);
    }

    protected override void Apply(double localTime, bool backwards)
    {
        if (Link != null && Link.IsDestroyed) return;
        if (Member != TweenMember.None && target != null && Manager != null && !Manager.IsWriter(this, target, Member)) return;
        var n = _duration <= 0 ? 1f : (float)(localTime / _duration);
        var eased = customEase != null ? customEase(n) : Easing.Evaluate(ease, n, easeOvershootOrAmplitude, easePeriod);
        _setter(_lerp(_from, _to, eased));
    }

    protected override void Rewind()
    {
        if (Link != null && Link.IsDestroyed) return;
        if (Member != TweenMember.None && target != null && Manager != null && !Manager.IsWriter(this, target, Member)) return;
        _setter(_from);
    }

    internal override void OnKilled()
    {
        if (Member != TweenMember.None && target != null) Manager?.Release(this, target, Member);
    }
}
