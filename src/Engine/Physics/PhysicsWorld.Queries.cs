/*
 * Casts a ray through the engine's dynamic tree and maps the shape it strikes back to its collider
 * through colliderOfShape. Raycast leaves the caller's options in the ray fields, where RayAccepts
 * reads them for each candidate shape, so one world can serve only one cast at a time. A cast
 * during a step is refused and reported as a miss.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Wreckfield.Engine;

// Queries: rays cast through the world's shapes.
public sealed partial class PhysicsWorld
{
    // Ray query state read by the cached filter delegate.
    private JBody? rayIgnore;
    private bool rayTriggers;
    private int rayMask;
    private bool rayStaticOnly;

    /// <summary>The nearest solid collider along the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit,
        Rigidbody? ignore = null, bool includeTriggers = false, int layerMask = ~0, bool staticOnly = false)
    {
        hit = default;
        if (disposed || stepping) return false;
        var len = direction.Length();
        if (len < 1e-9f || maxDistance <= 0) return false;
        // With a unit direction lambda is a distance in world units: direction (0, 0, 5) becomes
        // (0, 0, 1), and a wall 3 m away gives 3.
        var dir = direction / len;
        if (dirtyBodies.Count > 0 || dirtyStatics.Count > 0) FlushDirty();
        rayIgnore = ignore?.handle;
        rayTriggers = includeTriggers;
        rayMask = layerMask;
        rayStaticOnly = staticOnly;
        try
        {
            if (!world.DynamicTree.RayCast(origin, dir, maxDistance, rayPre, null, out var proxy, out var normal, out var lambda))
                return false;
            if (proxy is not RigidBodyShape s || !colliderOfShape.TryGetValue(s.ShapeId, out var col)) return false;
            hit.Collider = col;
            hit.Distance = lambda;
            hit.Point = origin + dir * lambda;
            hit.Normal = normal;
            return true;
        }
        finally
        {
            rayIgnore = null;
        }
    }

    private bool RayAccepts(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s) return false;
        if (!colliderOfShape.TryGetValue(s.ShapeId, out var c)) return false;
        if (c.IsTrigger && !rayTriggers) return false;
        // An ignored body that is not simulated has no handle, so rayIgnore is null and nothing is
        // skipped.
        if (rayIgnore != null && s.RigidBody == rayIgnore) return false;
        if (rayStaticOnly && c.body != null) return false;
        // Layers wrap at 32: layer 33 tests bit 1.
        return (rayMask & (1 << (c.SceneObject.Layer & 31))) != 0;
    }
}
