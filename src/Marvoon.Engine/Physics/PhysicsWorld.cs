using Marvoon.Engine.Rendering;
using Marvoon.Engine.Scene;

namespace Marvoon.Engine.Physics;

/// <summary>The enabled colliders of the loaded scenes and ray casts against them.</summary>
public sealed class PhysicsWorld
{
    private readonly ComponentRegistry<BoxCollider> _colliders = new();

    public int ColliderCount => _colliders.Count;

    /// <summary>
    /// The nearest collider the ray enters within <paramref name="maxDistance"/>; with
    /// <paramref name="layers"/> only colliders on those render layers count.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, string[]? layers = null)
    {
        hit = default;
        var found = false;
        var best = float.PositiveInfinity;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (layers is not null && Array.IndexOf(layers, c.gameObject.layer) < 0) continue;
            if (!c.Raycast(ray, maxDistance, out var d, out var p, out var n) || d >= best) continue;
            best = d;
            hit = new RaycastHit(c, d, p, n);
            found = true;
        }
        return found;
    }

    internal void Add(BoxCollider c) => _colliders.Add(c);

    internal void Remove(BoxCollider c) => _colliders.Remove(c);
}
