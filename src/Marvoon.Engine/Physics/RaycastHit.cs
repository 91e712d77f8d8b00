/*
 * Carries a ray cast's result out of PhysicsWorld.Raycast, which builds one for each nearer hit
 * and leaves the default value on a miss.
 */
using System.Numerics;
using Marvoon.Engine.Scene;

namespace Marvoon.Engine.Physics;

/// <summary>Where a ray met a collider.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(BoxCollider collider, float distance, Vector3 point, Vector3 normal)
    {
        this.collider = collider;
        this.distance = distance;
        this.point = point;
        this.normal = normal;
    }

    public BoxCollider collider { get; }

    public float distance { get; }

    public Vector3 point { get; }

    public Vector3 normal { get; }

    /// <summary>
    /// Reads through the collider, so it throws on a default hit.
    /// </summary>
    public Transform transform => collider.transform;

    public GameObject gameObject => collider.gameObject;
}
