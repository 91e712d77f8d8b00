using Marvoon.Engine.Scene;

namespace Marvoon.Game.ui;

/// <summary>
/// Tablet adaptation of a window element: on tablet-like screens the element shrinks to
/// <see cref="rectWindowRate"/> and is raised by <see cref="Yoffset"/>. The window applies it once, when it initialises.
/// </summary>
public sealed class SetAdaptation : Component
{
    public float rectWindowRate = 0.8f;
    public float Yoffset;

    /// <summary>0 adapts; any other value leaves the element alone.</summary>
    public int type;

    public void Adapt()
    {
        // A window may initialise before anything classified the screen; reading the classes unset
        // would take every tablet for a phone.
        if (!ScreenHelper.isInit) ScreenHelper.Init();
        if (!ScreenHelper.IsIpad || type != 0) return;
        var s = transform.localScale;
        transform.localScale = new System.Numerics.Vector3(s.X * rectWindowRate, s.Y * rectWindowRate, s.Z);
        var p = transform.localPosition;
        p.Y += Yoffset;
        transform.localPosition = p;
    }
}
