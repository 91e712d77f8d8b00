using System.Numerics;
using Marvoon.Engine.Scene;

namespace Marvoon.Engine.UI;

/// <summary>A UI element under a screen point.</summary>
public readonly struct RaycastResult
{
    public RaycastResult(Graphic graphic, int depth, Vector2 screenPosition)
    {
        this.graphic = graphic;
        this.depth = depth;
        this.screenPosition = screenPosition;
    }

    public Graphic? graphic { get; }

    public GameObject? gameObject => graphic?.gameObject;

    /// <summary>Draw position: a greater depth is drawn later, on top.</summary>
    public int depth { get; }

    public Vector2 screenPosition { get; }

    public bool isValid => graphic is not null;
}
