using System.Numerics;
using System.Reflection;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Rendering;
using Marvoon.Engine.Scene;

namespace Marvoon.Engine.UI;

/// <summary>
/// Plays named <see cref="AnimationClip"/>s on its object and the objects below it, in game time
/// (or unscaled time). A clip that does not loop ends on its last key: its end callback and
/// <see cref="clipEnded"/> run, then nothing moves until the next <see cref="Play(string, int, float)"/>.
/// Clip events call a parameterless (or string-taking) method of that name on the animator's object.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private AnimationClip? _current;
    private Transform?[] _targets = [];
    private float _time;
    private bool _playing;
    private Action? _onEnd;
    private bool _fresh;

    public float speed { get; set; } = 1f;

    /// <summary>Runs in unscaled time (loading screens keep moving while the game is paused).</summary>
    public bool unscaledTime { get; set; }

    /// <summary>Plays this clip whenever the animator becomes enabled.</summary>
    public string? defaultClip { get; set; }

    /// <summary>The clips, set from a layout or in code.</summary>
    public AnimationClip[] clips
    {
        get => [.. _clips.Values];
        set
        {
            _clips.Clear();
            foreach (var c in value ?? []) AddClip(c);
        }
    }

    /// <summary>Called with the clip's name when a clip that does not loop ends.</summary>
    public event Action<string>? clipEnded;

    public AnimationClip? currentClip => _current;

    public bool isPlaying => _playing;

    public float time => _time;

    public void AddClip(AnimationClip clip) => _clips[clip.name] = clip;

    public AnimationClip? GetClip(string name) => _clips.TryGetValue(name, out var c) ? c : null;

    public bool IsPlaying(string name) => _playing && _current?.name == name;

    /// <summary>Starts a clip from a point (0..1 of its length); an unknown name logs an error and plays nothing.</summary>
    public void Play(string name, int layer = -1, float normalizedTime = 0f)
    {
        if (!_clips.TryGetValue(name, out var clip))
        {
            Log.Error(Log.EngineTag, $"animator on {gameObject.GetPath()} has no clip \"{name}\"");
            return;
        }
        _onEnd = null;
        _current = clip;
        if (_targets.Length < clip.curves.Count) _targets = new Transform?[clip.curves.Count];
        for (var i = 0; i < clip.curves.Count; i++)
        {
            var path = clip.curves[i].path;
            _targets[i] = path.Length == 0 ? transform : transform.Find(path);
        }
        _time = Math.Clamp(normalizedTime, 0f, 1f) * clip.length;
        _playing = true;
        _fresh = true;
        Sample(_time);
    }

    /// <summary>Starts a clip from its beginning and runs <paramref name="onEnd"/> when it ends.</summary>
    public void Play(string name, Action onEnd)
    {
        Play(name);
        if (_playing) _onEnd = onEnd;
    }

    /// <summary>Stops where it is (no end callback).</summary>
    public void Stop()
    {
        _playing = false;
        _onEnd = null;
    }

    /// <summary>Advances the animation by seconds (the frame does this; tests may too).</summary>
    public void Advance(float seconds)
    {
        var clip = _current;
        if (!_playing || clip is null) return;
        var from = _time;
        var fresh = _fresh;
        _fresh = false;
        var to = from + seconds * speed;
        var length = clip.length;
        if (clip.loop && length > 0)
        {
            FireEvents(clip, from, MathF.Min(to, length), fresh);
            while (to >= length && !Replaced(clip))
            {
                to -= length;
                FireEvents(clip, 0, MathF.Min(to, length), true);
            }
            if (Replaced(clip)) return;
            _time = to;
            Sample(_time);
            return;
        }
        if (to < length)
        {
            FireEvents(clip, from, to, fresh);
            if (Replaced(clip)) return;
            _time = to;
            Sample(to);
            return;
        }
        FireEvents(clip, from, length, fresh);
        if (Replaced(clip)) return;
        _time = length;
        Sample(length);
        _playing = false;
        var onEnd = _onEnd;
        _onEnd = null;
        // Separately guarded: a failing end callback must not keep the clip's listeners from hearing of the end.
        if (onEnd is not null) Notify(clip, onEnd);
        if (clipEnded is { } listeners) Notify(clip, () => listeners(clip.name));
    }

    // An event may stop the animator or start another clip (or this one again): then the clip it
    // fired from is over and must neither move nor end.
    private bool Replaced(AnimationClip clip) => !_playing || !ReferenceEquals(_current, clip) || _fresh;

    private void Notify(AnimationClip clip, Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Error(Log.EngineTag, $"end of clip {clip.name} on {gameObject.GetPath()} failed: {ex}");
        }
    }

    protected override void OnEnable()
    {
        if (defaultClip is { Length: > 0 } d && _clips.ContainsKey(d)) Play(d);
    }

    protected override void Update()
    {
        var clock = Engine.Clock;
        Advance(unscaledTime ? clock.unscaledDeltaTime : clock.deltaTime);
    }

    private void Sample(float t)
    {
        var clip = _current!;
        for (var i = 0; i < clip.curves.Count; i++)
        {
            var target = _targets[i];
            if (target is null) continue;
            var curve = clip.curves[i];
            var v = curve.Sample(t, out var sprite);
            switch (curve.property)
            {
                case AnimatedProperty.Position:
                    target.localPosition = new Vector3(v.X, v.Y, v.Z);
                    break;
                case AnimatedProperty.AnchoredPosition when target is RectTransform rt:
                    rt.anchoredPosition = new Vector2(v.X, v.Y);
                    break;
                case AnimatedProperty.Scale:
                    target.localScale = new Vector3(v.X, v.Y, curve.keys[0].value.Z == 0 ? 1f : v.Z);
                    break;
                case AnimatedProperty.Rotation:
                    target.localEulerAngles = new Vector3(v.X, v.Y, v.Z);
                    break;
                case AnimatedProperty.Alpha:
                    SetAlpha(target.gameObject, v.X);
                    break;
                case AnimatedProperty.Color:
                    SetColor(target.gameObject, new Color(v.X, v.Y, v.Z, v.W));
                    break;
                case AnimatedProperty.Fill when target.gameObject.GetComponent<Image>() is { } img:
                    img.fillAmount = v.X;
                    break;
                case AnimatedProperty.Sprite:
                    if (target.gameObject.GetComponent<Image>() is { } image) image.sprite = sprite;
                    else if (target.gameObject.GetComponent<SpriteRenderer>() is { } sr) sr.sprite = sprite;
                    break;
                case AnimatedProperty.Active:
                    if (!ReferenceEquals(target, transform)) target.gameObject.SetActive(v.X >= 0.5f);
                    break;
            }
        }
    }

    private static void SetAlpha(GameObject go, float a)
    {
        if (go.GetComponent<CanvasGroup>() is { } g) g.alpha = a;
        else if (go.GetComponent<Graphic>() is { } gr) gr.alpha = a;
        else if (go.GetComponent<SpriteRenderer>() is { } sr) sr.alpha = a;
    }

    private static void SetColor(GameObject go, Color c)
    {
        if (go.GetComponent<Graphic>() is { } gr) gr.color = c;
        else if (go.GetComponent<SpriteRenderer>() is { } sr) sr.color = c;
    }

    /// <summary>Calls the events in (from, to]; with <paramref name="fromInclusive"/> in [from, to].</summary>
    private void FireEvents(AnimationClip clip, float from, float to, bool fromInclusive)
    {
        var events = clip.events;
        for (var i = 0; i < events.Count; i++)
        {
            var t = events[i].time;
            if ((fromInclusive ? t >= from : t > from) && t <= to) Call(events[i].function);
            if (Replaced(clip)) return;
        }
    }

    private void Call(string function)
    {
        foreach (var c in gameObject.Components)
        {
            var type = c.GetType();
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            try
            {
                if (type.GetMethod(function, flags, Type.EmptyTypes) is { } m0) { m0.Invoke(c, null); return; }
                if (type.GetMethod(function, flags, [typeof(string)]) is { } m1) { m1.Invoke(c, [function]); return; }
            }
            catch (TargetInvocationException ex)
            {
                Log.Error(Log.EngineTag, $"animation event {function} on {gameObject.GetPath()} failed: {ex.InnerException}");
                return;
            }
        }
        Log.Warning(Log.EngineTag, $"animation event {function}: no such method on {gameObject.GetPath()}");
    }
}
