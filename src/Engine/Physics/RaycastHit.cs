/*
 * Holds one ray hit as plain values, deriving the rest from its collider.
 */
using System.Numerics;

namespace Wreckfield.Engine;

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;

    /// <summary>
    /// Null in a default hit, where Collider is unset.
    /// </summary>
    public readonly Rigidbody? Body => Collider?.body;
    public readonly SceneObject? SceneObject => Collider?.Owner;
    public readonly Transform? Transform => Collider?.Transform;
}
