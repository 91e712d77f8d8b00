/*
 * Stores a corner and a size and derives the far edges on demand. Neither y direction nor a
 * positive size is enforced, so callers decide which way y runs.
 */
namespace Marvoon.Engine.Rendering;

/// <summary>An axis-aligned rectangle: position of its minimum corner and its size.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x;
    public float y;
    public float width;
    public float height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;

    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    /// <summary>
    /// Near edges are inside and far edges outside, so a point on the border between two adjacent
    /// rectangles belongs to only one.
    /// </summary>
    public readonly bool Contains(float px, float py) => px >= x && px < x + width && py >= y && py < y + height;

    /// <summary>The overlap of two rectangles (empty, never negative, when they do not meet).</summary>
    public readonly Rect Intersect(Rect other)
    {
        var x0 = MathF.Max(x, other.x);
        var y0 = MathF.Max(y, other.y);
        // The far edge is held at or beyond the near one: x spans 0..10 and 20..30 give x0 = 20
        // and x1 = max(20, 10) = 20, so width 0.
        var x1 = MathF.Max(x0, MathF.Min(xMax, other.xMax));
        var y1 = MathF.Max(y0, MathF.Min(yMax, other.yMax));
        return MinMax(x0, y0, x1, y1);
    }

    public readonly bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;

    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);

    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    public override readonly string ToString() => $"Rect({x}, {y}, {width}, {height})";
}
