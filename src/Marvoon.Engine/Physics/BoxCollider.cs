using System.Numerics;
using Marvoon.Engine.Rendering;
using Marvoon.Engine.Scene;

namespace Marvoon.Engine.Physics;

/// <summary>A box, <see cref="center"/> and <see cref="size"/> in its object's local space, that rays can hit.</summary>
public sealed class BoxCollider : Component
{

    public Vector3 center { get; set; }

    public Vector3 size { get; set; } = Vector3.One;

    /// <summary>
    /// Where the ray first enters the box, as a distance along it; false when it misses or starts
    /// inside past every face. Works in local space, so rotation and scale of the object count.
    /// </summary>
    public bool Raycast(Ray ray, float maxDistance, out float distance, out Vector3 point, out Vector3 normal)
    {
        distance = 0;
        point = normal = default;
        // A box scaled to nothing (a tile shrunk away after its set left) has no inside to hit.
        if (!Matrix4x4.Invert(transform.localToWorldMatrix, out var toLocal)) return false;
        var o = Vector3.Transform(ray.origin, toLocal);
        var d = Vector3.TransformNormal(ray.direction, toLocal);
        var half = size * 0.5f;
        var min = center - half;
        var max = center + half;
        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        var axis = -1;
        var sign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            var di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            var lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z;
            var hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            var t0 = (lo - oi) / di;
            var t1 = (hi - oi) / di;
            var s = -1f;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
                s = 1f;
            }
            if (t0 > tEnter)
            {
                tEnter = t0;
                axis = i;
                sign = s;
            }
            tExit = MathF.Min(tExit, t1);
            if (tEnter > tExit) return false;
        }
        // The local direction is the world one mapped by an affine matrix, so t is a world distance.
        var t = tEnter >= 0 ? tEnter : 0f;
        if (tExit < 0 || t > maxDistance) return false;
        distance = t;
        point = ray.GetPoint(t);
        var n = axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, 2 => Vector3.UnitZ, _ => -ray.direction };
        normal = axis < 0 ? n : Vector3.Normalize(Vector3.TransformNormal(n * sign, transform.localToWorldMatrix));
        return true;
    }

    protected override void OnEnable() => Engine.Physics.Add(this);

    protected override void OnDisable()
    {
        if (gameObject.TryGetEngine(out var engine)) engine.Physics.Remove(this);
    }
}
