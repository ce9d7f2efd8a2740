using System.Numerics;

namespace Wreckfield.Engine;

/// <summary>Placeholder for the physics body; the physics world fills in the simulation.</summary>
public class Rigidbody : Component
{
    public float Mass { get; set; } = 1f;
    public bool UseGravity { get; set; } = true;
    public bool IsKinematic { get; set; }
    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }
}
