namespace Marvoon.Engine.Tweening;

/// <summary>
/// A timeline of tweens, pauses and callbacks. <see cref="Append(Tween)"/> puts a tween after
/// everything so far, <see cref="Join"/> starts it with the previously appended one,
/// <see cref="Insert"/> at a given time; <see cref="AppendInterval"/> waits, and
/// <see cref="AppendCallback"/> / <see cref="InsertCallback"/> call an action when play passes
/// their time. A tween handed to a sequence is played only by it. Sequences are not eased.
/// </summary>
public sealed class Sequence : Tween
{
    private struct Item
    {
        public double Start;
        public Tween? Tween;
        public Action? Callback;
    }

    private readonly List<Item> _items = new();
    private double _duration;
    private double _lastAppendStart;
    private double _cursor = -1;

    internal Sequence()
    {
        ease = Ease.Linear;
    }

    public override float duration => (float)_duration;

    public Sequence Append(Tween tween)
    {
        var start = _duration;
        Add(start, tween);
        _lastAppendStart = start;
        return this;
    }

    /// <summary>Plays <paramref name="tween"/> at the start time of the last tween, interval or callback added.</summary>
    public Sequence Join(Tween tween)
    {
        Add(_lastAppendStart, tween);
        return this;
    }

    public Sequence Insert(float atTime, Tween tween)
    {
        var at = Math.Max(0, atTime);
        Add(at, tween);
        _lastAppendStart = at;
        return this;
    }

    public Sequence Prepend(Tween tween)
    {
        var shift = Length(tween);
        for (var i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            item.Start += shift;
            _items[i] = item;
        }
        _duration += shift;
        _lastAppendStart += shift;
        Add(0, tween);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        _lastAppendStart = _duration;
        // Kept in single precision: play ends at the float duration, and a callback placed at the end must be reached.
        _duration = (float)(_duration + Math.Max(0, seconds));
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _items.Add(new Item { Start = _duration, Callback = callback });
        _lastAppendStart = _duration;
        return this;
    }

    public Sequence InsertCallback(float atTime, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var at = Math.Max(0, atTime);
        _items.Add(new Item { Start = at, Callback = callback });
        if (at > _duration) _duration = at;
        _lastAppendStart = at;
        return this;
    }

    private void Add(double start, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween == this) throw new InvalidOperationException("a sequence cannot contain itself");
        if (tween.Parent != null) throw new InvalidOperationException("the tween already belongs to a sequence");
        if (tween.Started || tween.Killed) throw new InvalidOperationException("only a tween that has not started can join a sequence");
        if (Started) throw new InvalidOperationException("a sequence cannot change once it has started");
        tween.Parent = this;
        _items.Add(new Item { Start = start, Tween = tween });
        var end = (float)(start + Length(tween));
        if (end > _duration) _duration = end;
    }

    // Endless loops inside a sequence play once: a sequence needs a length.
    private static double Length(Tween t) => t.loops < 0 ? t.delay + t.duration : t.fullDuration;

    protected override void Startup()
    {
    }

    protected override void OnLoopChanged(int previousLoop, int loop)
    {
        // Finish the loop that ended, in the direction it played.
        var previousBackwards = loopType == LoopType.Yoyo && (previousLoop & 1) == 1;
        RenderTo(previousBackwards ? 0 : _duration, fire: true);
        if (loopType == LoopType.Restart)
        {
            RenderTo(0, fire: false);
            _cursor = -1;
        }
    }

    protected override void Apply(double localTime, bool backwards) => RenderTo(localTime, fire: true);

    protected override void Rewind()
    {
        RenderTo(0, fire: false);
        _cursor = -1;
    }

    private void RenderTo(double time, bool fire)
    {
        var from = _cursor;
        var forward = time >= from;
        if (forward)
        {
            for (var i = 0; i < _items.Count; i++) RenderItem(i, from, time, forward, fire);
        }
        else
        {
            for (var i = _items.Count - 1; i >= 0; i--) RenderItem(i, from, time, forward, fire);
        }
        _cursor = time;
    }

    private void RenderItem(int index, double from, double to, bool forward, bool fire)
    {
        if (Killed) return;
        var item = _items[index];
        if (item.Callback != null)
        {
            var crossed = forward ? from < item.Start && item.Start <= to : to <= item.Start && item.Start < from;
            if (crossed && fire) Invoke(item.Callback, "sequence callback");
            return;
        }
        var tween = item.Tween!;
        if (tween.Killed) return;
        var length = Length(tween);
        var local = Math.Clamp(to - item.Start, 0, length);
        // Children that stay before their start or after their end need no work.
        if (!tween.Started && local <= 0 && to < item.Start) return;
        if (tween.Started && local == tween.elapsed) return;
        tween.GoTo(local);
    }

    internal override void OnKilled()
    {
        for (var i = 0; i < _items.Count; i++)
        {
            var t = _items[i].Tween;
            if (t == null || t.Killed) continue;
            t.Parent = null;
            t.MarkKilled();
        }
    }
}
