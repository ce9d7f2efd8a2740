using System.Numerics;

namespace Wreckfield.Engine;

/// <summary>
/// What a contact moment receives: the other object and collider, and the relative linear
/// velocity of the two bodies measured before the impact was resolved. The physics world
/// reuses the instance for the next moment, so copy out what must be kept.
/// </summary>
public sealed class Contact
{
    public SceneObject Other { get; internal set; } = null!;
    public Collider OtherCollider { get; internal set; } = null!;
    public Collider ThisCollider { get; internal set; } = null!;

    /// <summary>Velocity of this body relative to the other at first touch (m/s).</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>Length of <see cref="RelativeVelocity"/>: the impact speed.</summary>
    public float RelativeSpeed => RelativeVelocity.Length();

    public Vector3 Point { get; internal set; }

    /// <summary>Contact normal pointing from the other body toward this one.</summary>
    public Vector3 Normal { get; internal set; }

    /// <summary>The other object's body, or null for static scenery.</summary>
    public Rigidbody? OtherBody => OtherCollider?.body;

    public Transform Transform => Other.Transform;
}
