using System.Numerics;
using Marvoon.Engine.Rendering;
using Marvoon.Engine.Scene;
using Marvoon.Engine.UI;

namespace Marvoon.Engine.Tweening;

/// <summary>
/// Tweens of transforms and of components with an alpha, colour or fill. They run on the tween
/// manager of the target's engine (the target must be in a scene), are found by <c>Kill(target)</c>
/// and stop when the target's object is destroyed.
/// </summary>
public static class TransformTweens
{
    public static Tweener<Vector3> TweenMove(this Transform t, Vector3 to, float duration) =>
        Member(t.Engine.Tweens.To(() => t.position, v => t.position = v, to, duration), t, t.gameObject, TweenMember.Position);

    public static Tweener<Vector3> TweenLocalMove(this Transform t, Vector3 to, float duration) =>
        Member(t.Engine.Tweens.To(() => t.localPosition, v => t.localPosition = v, to, duration), t, t.gameObject, TweenMember.Position);

    public static Tweener<float> TweenLocalMoveX(this Transform t, float to, float duration) =>
        Member(t.Engine.Tweens.To(() => t.localPosition.X, v => t.localPosition = t.localPosition with { X = v }, to, duration), t, t.gameObject, TweenMember.PositionX);

    public static Tweener<float> TweenLocalMoveY(this Transform t, float to, float duration) =>
        Member(t.Engine.Tweens.To(() => t.localPosition.Y, v => t.localPosition = t.localPosition with { Y = v }, to, duration), t, t.gameObject, TweenMember.PositionY);

    public static Tweener<Vector3> TweenScale(this Transform t, Vector3 to, float duration) =>
        Member(t.Engine.Tweens.To(() => t.localScale, v => t.localScale = v, to, duration), t, t.gameObject, TweenMember.Scale);

    public static Tweener<Vector3> TweenScale(this Transform t, float to, float duration) => t.TweenScale(new Vector3(to, to, to), duration);

    /// <summary>Turns to world Euler angles (degrees), interpolating the angles themselves, so 360 is a full turn.</summary>
    public static Tweener<Vector3> TweenRotate(this Transform t, Vector3 eulerTo, float duration) =>
        Member(t.Engine.Tweens.To(() => t.eulerAngles, v => t.eulerAngles = v, eulerTo, duration), t, t.gameObject, TweenMember.Rotation);

    public static Tweener<Vector3> TweenLocalRotate(this Transform t, Vector3 eulerTo, float duration) =>
        Member(t.Engine.Tweens.To(() => t.localEulerAngles, v => t.localEulerAngles = v, eulerTo, duration), t, t.gameObject, TweenMember.Rotation);

    /// <summary>Fades a canvas group (or anything with its own opacity).</summary>
    public static Tweener<float> TweenFade(this IAlphaTarget target, float to, float duration)
    {
        var owner = Owner(target);
        return Member(owner.Engine.Tweens.To(() => target.Alpha, v => target.Alpha = v, to, duration), target, owner.gameObject, TweenMember.Alpha);
    }

    /// <summary>Fades the alpha of a tint colour (images, texts, sprites), leaving red, green and blue alone.</summary>
    public static Tweener<float> TweenFade(this IColorTarget target, float to, float duration)
    {
        var owner = Owner(target);
        return Member(owner.Engine.Tweens.To(() => target.Color.a, v => target.Color = target.Color.WithAlpha(v), to, duration), target, owner.gameObject, TweenMember.Alpha);
    }

    public static Tweener<Color> TweenColor(this IColorTarget target, Color to, float duration)
    {
        var owner = Owner(target);
        return Member(owner.Engine.Tweens.To(() => target.Color, v => target.Color = v, to, duration), target, owner.gameObject, TweenMember.Color);
    }

    /// <summary>Tweens a fill amount (a filled image such as a progress bar).</summary>
    public static Tweener<float> TweenFill(this IFillTarget target, float to, float duration)
    {
        var owner = Owner(target);
        return Member(owner.Engine.Tweens.To(() => target.Fill, v => target.Fill = v, to, duration), target, owner.gameObject, TweenMember.Fill);
    }

    private static Component Owner(object target) => target as Component
        ?? throw new ArgumentException("tween targets must be components on a scene object", nameof(target));

    private static Tweener<TV> Member<TV>(Tweener<TV> tween, object target, GameObject link, TweenMember member) where TV : struct
    {
        tween.target = target;
        tween.Link = link;
        tween.Member = member;
        return tween;
    }
}
