/*
 * Builds tweens that read and write one property of a scene object through a pair of closures.
 * Each extension method passes those closures to the tween manager reached through the target's
 * Engine, then sends the new tween through Member, which records its target, its owning game
 * object and the kind of property it drives. The same tween comes back, so callers can go on
 * configuring it.
 */
using System.Numerics;
using Marvoon.Engine.Rendering;
using Marvoon.Engine.Scene;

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

    /// <summary>
    /// Tagged Position just like TweenMove, although this one works relative to the parent.
    /// </summary>
    public static Tweener<Vector3> TweenLocalMove(this Transform t, Vector3 to, float duration) =>
        Member(t.Engine.Tweens.To(() => t.localPosition, v => t.localPosition = v, to, duration), t, t.gameObject, TweenMember.Position);

    /// <summary>
    /// The setter reads the position afresh on each write and replaces X alone, so a Y tween can
    /// run alongside: writing 5 over (1, 2, 3) gives (5, 2, 3).
    /// </summary>
    public static Tweener<float> TweenLocalMoveX(this Transform t, float to, float duration) =>
        Member(t.Engine.Tweens.To(() => t.localPosition.X, v => t.localPosition = t.localPosition with { X = v }, to, duration), t, t.gameObject, TweenMember.PositionX);

    public static Tweener<float> TweenLocalMoveY(this Transform t, float to, float duration) =>
        Member(t.Engine.Tweens.To(() => t.localPosition.Y, v => t.localPosition = t.localPosition with { Y = v }, to, duration), t, t.gameObject, TweenMember.PositionY);

    public static Tweener<Vector3> TweenScale(this Transform t, Vector3 to, float duration) =>
        Member(t.Engine.Tweens.To(() => t.localScale, v => t.localScale = v, to, duration), t, t.gameObject, TweenMember.Scale);

    /// <summary>
    /// Goes through the vector overload, so unequal axes each start from their own scale and end at
    /// the same value.
    /// </summary>
    public static Tweener<Vector3> TweenScale(this Transform t, float to, float duration) => t.TweenScale(new Vector3(to, to, to), duration);

    /// <summary>Turns to world Euler angles (degrees), interpolating the angles themselves, so 360 is a full turn.</summary>
    public static Tweener<Vector3> TweenRotate(this Transform t, Vector3 eulerTo, float duration) =>
        Member(t.Engine.Tweens.To(() => t.eulerAngles, v => t.eulerAngles = v, eulerTo, duration), t, t.gameObject, TweenMember.Rotation);

    public static Tweener<Vector3> TweenLocalRotate(this Transform t, Vector3 eulerTo, float duration) =>
        Member(t.Engine.Tweens.To(() => t.localEulerAngles, v => t.localEulerAngles = v, eulerTo, duration), t, t.gameObject, TweenMember.Rotation);

    /// <summary>
    /// T must be a Component to supply Engine and gameObject, and an IAlphaTarget to supply alpha.
    /// The recorded target is the component itself, not its transform, so a kill by target needs
    /// the component.
    /// </summary>
    public static Tweener<float> TweenFade<T>(this T target, float to, float duration) where T : Component, IAlphaTarget =>
        Member(target.Engine.Tweens.To(() => target.alpha, v => target.alpha = v, to, duration), target, target.gameObject, TweenMember.Alpha);

    public static Tweener<Color> TweenColor<T>(this T target, Color to, float duration) where T : Component, IColorTarget =>
        Member(target.Engine.Tweens.To(() => target.color, v => target.color = v, to, duration), target, target.gameObject, TweenMember.Color);

    public static Tweener<float> TweenFill<T>(this T target, float to, float duration) where T : Component, IFillTarget =>
        Member(target.Engine.Tweens.To(() => target.fillAmount, v => target.fillAmount = v, to, duration), target, target.gameObject, TweenMember.Fill);

    /// <summary>
    /// Target and link are separate because a component tween is identified by the component but
    /// tied to the game object that carries it.
    /// </summary>
    private static Tweener<TV> Member<TV>(Tweener<TV> tween, object target, GameObject link, TweenMember member) where TV : struct
    {
        tween.target = target;
        tween.Link = link;
        tween.Member = member;
        return tween;
    }
}
