using System.Numerics;

namespace Wreckfield.Engine;

/// <summary>Queries and settings of the current run's physics world.</summary>
public static class Physics
{
    /// <summary>The run's world, installed on first use.</summary>
    public static PhysicsWorld? World => PhysicsWorld.ForScene();

    public static Vector3 Gravity
    {
        get => World?.Gravity ?? new Vector3(0, -9.81f, 0);
        set
        {
            if (World is { } w) w.Gravity = value;
        }
    }

    /// <summary>
    /// The nearest solid collider along the ray, skipping <paramref name="ignore"/>'s own colliders;
    /// <paramref name="staticOnly"/> sees only scenery (colliders without a body).
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit,
        Rigidbody? ignore = null, bool includeTriggers = false, int layerMask = ~0, bool staticOnly = false)
    {
        var w = PhysicsWorld.Current;
        if (w == null)
        {
            hit = default;
            return false;
        }
        return w.Raycast(origin, direction, maxDistance, out hit, ignore, includeTriggers, layerMask, staticOnly);
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, Rigidbody? ignore = null) =>
        Raycast(origin, direction, maxDistance, out _, ignore);
}
