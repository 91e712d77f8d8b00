using System.Numerics;
using Marvoon.Engine.Scene;

namespace Marvoon.Engine.UI;

/// <summary>The one pointer's state as the UI step sees it (screen pixels, origin bottom left).</summary>
public sealed class PointerEventData
{
    public Vector2 position { get; internal set; }

    public Vector2 delta { get; internal set; }

    public Vector2 pressPosition { get; internal set; }

    /// <summary>The topmost element under the pointer when the event was sent.</summary>
    public RaycastResult pointerCurrentRaycast { get; internal set; }

    /// <summary>The object that received the press (and will receive up and click).</summary>
    public GameObject? pointerPress { get; internal set; }

    /// <summary>The topmost element under the press, handler or not.</summary>
    public GameObject? rawPointerPress { get; internal set; }

    public GameObject? pointerEnter { get; internal set; }

    public GameObject? pointerDrag { get; internal set; }

    public bool dragging { get; internal set; }

    /// <summary>False once the press became a drag: the release is then no click.</summary>
    public bool eligibleForClick { get; set; }

    public int pointerId { get; internal set; }

    internal void Reset()
    {
        position = delta = pressPosition = Vector2.Zero;
        pointerCurrentRaycast = default;
        pointerPress = rawPointerPress = pointerEnter = pointerDrag = null;
        dragging = false;
        eligibleForClick = false;
    }
}
