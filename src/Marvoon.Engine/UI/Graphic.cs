using Marvoon.Engine.Rendering;
using Marvoon.Engine.Scene;
using Marvoon.Engine.Tweening;

namespace Marvoon.Engine.UI;

/// <summary>
/// Something drawn on the UI canvas inside its rect transform: images and texts. A graphic with
/// <see cref="raycastTarget"/> catches touches over its rectangle even when fully transparent.
/// </summary>
public abstract class Graphic : Component, IColorTarget, IAlphaTarget
{
    public Color color { get; set; } = Color.white;

    /// <summary>A multiplier a button's transition applies on top of <see cref="color"/> (pressed, disabled).</summary>
    public Color tint { get; internal set; } = Color.white;

    /// <summary>The colour actually drawn: colour × tint, alpha × enclosing canvas groups.</summary>
    internal Color DrawColor(float groupAlpha)
    {
        var c = color * tint;
        c.a *= groupAlpha;
        return c;
    }

    /// <summary>Whether the UI ray cast (and so a touch) stops at this graphic.</summary>
    public bool raycastTarget { get; set; } = true;

    public RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException($"{gameObject.GetPath()} has no rect transform");

    /// <summary>The alpha of the colour, kept apart so fades leave red, green and blue alone.</summary>
    [Marvoon.Engine.Layout.DoNotCopy]
    public float alpha
    {
        get => color.a;
        set => color = color.WithAlpha(value);
    }

    /// <summary>Adds the drawing of this graphic; <paramref name="groupAlpha"/> is the product of the enclosing canvas groups.</summary>
    internal abstract void Draw(UIDrawContext context, float groupAlpha);

    protected override void Awake()
    {
        // Graphics live in rect transforms; an object made in code gets one on demand.
        if (transform is not RectTransform) gameObject.AddComponent<RectTransform>();
    }
}
