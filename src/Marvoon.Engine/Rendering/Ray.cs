/*
 * Normalizes the direction once at construction, so the argument of GetPoint is a true length.
 */
using System.Numerics;

namespace Marvoon.Engine.Rendering;

/// <summary>A half-line: an origin and a unit direction.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        // Normalizing a zero vector would give NaN components, so +Z is used.
        this.direction = direction == Vector3.Zero ? Vector3.UnitZ : Vector3.Normalize(direction);
    }

    public Vector3 origin { get; }

    /// <summary>
    /// Zero in default(Ray), which skips the constructor.
    /// </summary>
    public Vector3 direction { get; }

    public Vector3 GetPoint(float distance) => origin + direction * distance;

    public override string ToString() => $"Ray({origin} -> {direction})";
}
