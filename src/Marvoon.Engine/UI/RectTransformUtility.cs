using System.Numerics;
using Marvoon.Engine.Rendering;

namespace Marvoon.Engine.UI;

/// <summary>
/// Conversions between screen points and UI rectangles. UI world positions are screen pixels
/// (origin bottom left) whichever camera a canvas is placed on, so the camera arguments matter only
/// for world objects seen through a camera.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>The screen point of a world position: through the camera when given, else the position itself (a UI position).</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world)
    {
        if (camera is null) return new Vector2(world.X, world.Y);
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A screen point in the local space of a rectangle (relative to its pivot); false when the rectangle is degenerate.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint) =>
        rect.TryWorldToLocalPoint(screenPoint, out localPoint);

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null) =>
        rect.ContainsWorldPoint(screenPoint);
}
