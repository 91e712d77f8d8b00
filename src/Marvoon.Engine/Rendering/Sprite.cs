using System.Numerics;

namespace Marvoon.Engine.Rendering;

/// <summary>
/// A picture cut from a texture: the rectangle in texture pixels (origin top-left), the pivot
/// (0..1 from the bottom-left corner), pixels per world unit and an optional 9-slice border.
/// </summary>
public sealed class Sprite
{
    public const float DefaultPixelsPerUnit = 100f;

    public Sprite(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = DefaultPixelsPerUnit, string? name = null)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : DefaultPixelsPerUnit;
        this.name = name ?? texture.name;
    }

    /// <summary>The whole texture, pivot in the centre, 100 pixels per unit.</summary>
    public static Sprite Create(Texture texture, string? name = null) =>
        new(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), DefaultPixelsPerUnit, name);

    public string name { get; set; }

    public Texture texture { get; }

    public Rect rect { get; }

    public Vector2 pivot { get; }

    public float pixelsPerUnit { get; }

    /// <summary>9-slice border in pixels: left, bottom, right, top. Zero means the picture stretches whole.</summary>
    public Vector4 border { get; set; }

    /// <summary>The size in world units.</summary>
    public Vector2 size => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);
}
