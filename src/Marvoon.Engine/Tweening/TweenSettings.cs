using Marvoon.Engine.Scene;

namespace Marvoon.Engine.Tweening;

/// <summary>Chained settings of tweens; each returns the tween it was called on.</summary>
public static class TweenSettings
{
    /// <summary>An ease with its standard overshoot, amplitude and period.</summary>
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween => tween.SetEase(ease, float.NaN);

    /// <summary>An ease with its overshoot (Back) or amplitude (Elastic), and for Elastic a period (0: the standard one).</summary>
    public static T SetEase<T>(this T tween, Ease ease, float overshootOrAmplitude, float period = 0f) where T : Tween
    {
        tween.ease = ease;
        tween.customEase = null;
        tween.easeOvershootOrAmplitude = overshootOrAmplitude;
        tween.easePeriod = period;
        return tween;
    }

    /// <summary>A custom curve over normalised time (0 → start value, 1 → end value).</summary>
    public static T SetEase<T>(this T tween, Func<float, float> curve) where T : Tween
    {
        tween.customEase = curve;
        return tween;
    }

    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.delay = Math.Max(0, seconds);
        return tween;
    }

    /// <summary>Loops to play (-1: forever) and how each loop starts.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        tween.loops = loops < 0 ? -1 : Math.Max(1, loops);
        tween.loopType = loopType;
        return tween;
    }

    /// <summary>With <paramref name="unscaled"/> the tween ignores the clock's time scale.</summary>
    public static T SetUpdate<T>(this T tween, bool unscaled) where T : Tween
    {
        tween.isUnscaled = unscaled;
        return tween;
    }

    public static T SetTimeScale<T>(this T tween, float timeScale) where T : Tween
    {
        tween.timeScale = timeScale;
        return tween;
    }

    /// <summary>The object <c>Kill(target)</c> finds this tween by.</summary>
    public static T SetTarget<T>(this T tween, object target) where T : Tween
    {
        tween.target = target;
        return tween;
    }

    /// <summary>Stops the tween silently once <paramref name="owner"/> is destroyed.</summary>
    public static T SetLink<T>(this T tween, GameObject owner) where T : Tween
    {
        tween.Link = owner;
        return tween;
    }

    public static T OnStart<T>(this T tween, Action action) where T : Tween
    {
        tween.onStart += action;
        return tween;
    }

    public static T OnUpdate<T>(this T tween, Action action) where T : Tween
    {
        tween.onUpdate += action;
        return tween;
    }

    /// <summary>Called at the end of every loop.</summary>
    public static T OnStepComplete<T>(this T tween, Action action) where T : Tween
    {
        tween.onStepComplete += action;
        return tween;
    }

    /// <summary>Called once when the tween reaches its end (not when killed without completing).</summary>
    public static T OnComplete<T>(this T tween, Action action) where T : Tween
    {
        tween.onComplete += action;
        return tween;
    }

    /// <summary>Called once when the tween ends for any reason.</summary>
    public static T OnKill<T>(this T tween, Action action) where T : Tween
    {
        tween.onKill += action;
        return tween;
    }
}
