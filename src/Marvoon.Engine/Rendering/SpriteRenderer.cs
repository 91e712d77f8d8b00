using System.Numerics;
using Marvoon.Engine.Scene;
using Marvoon.Engine.Tweening;

namespace Marvoon.Engine.Rendering;

/// <summary>
/// Draws a sprite in the world at its object's transform. Cameras draw sprites of the layers they
/// see, ordered by render layer, then <see cref="sortingOrder"/>, then distance (farther first), then
/// the order the renderers were enabled.
/// </summary>
public sealed class SpriteRenderer : Component, IColorTarget, IAlphaTarget
{
    internal int _sequence;

    public Sprite? sprite { get; set; }

    public Color color { get; set; } = Color.white;

    public int sortingOrder { get; set; }

    public bool flipX { get; set; }

    public bool flipY { get; set; }

    /// <summary>Shifts the drawn picture in local units without moving the object (hover lifts, shakes): colliders stay put.</summary>
    public Vector2 drawOffset { get; set; }

    /// <summary>The sprite's size in world units before the transform's scale (zero without sprite).</summary>
    public Vector2 size => sprite?.size ?? Vector2.Zero;

    /// <summary>The colour's alpha alone (fades keep red, green and blue).</summary>
    [Marvoon.Engine.Layout.DoNotCopy]
    public float alpha
    {
        get => color.a;
        set => color = color.WithAlpha(value);
    }

    /// <summary>
    /// The four world corners of the drawn picture: top-left, top-right, bottom-right, bottom-left.
    /// False without a sprite.
    /// </summary>
    public bool GetWorldCorners(out Vector3 topLeft, out Vector3 topRight, out Vector3 bottomRight, out Vector3 bottomLeft)
    {
        var s = sprite;
        if (s is null)
        {
            topLeft = topRight = bottomRight = bottomLeft = default;
            return false;
        }
        var sz = s.size;
        var x0 = -s.pivot.X * sz.X + drawOffset.X;
        var y0 = -s.pivot.Y * sz.Y + drawOffset.Y;
        var x1 = x0 + sz.X;
        var y1 = y0 + sz.Y;
        if (flipX) (x0, x1) = (x1, x0);
        if (flipY) (y0, y1) = (y1, y0);
        var m = transform.localToWorldMatrix;
        topLeft = Vector3.Transform(new Vector3(x0, y1, 0), m);
        topRight = Vector3.Transform(new Vector3(x1, y1, 0), m);
        bottomRight = Vector3.Transform(new Vector3(x1, y0, 0), m);
        bottomLeft = Vector3.Transform(new Vector3(x0, y0, 0), m);
        return true;
    }

    protected override void OnEnable() => Engine.World.Add(this);

    protected override void OnDisable()
    {
        if (gameObject.TryGetEngine(out var engine)) engine.World.Remove(this);
    }
}
