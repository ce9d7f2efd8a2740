using System.Numerics;

namespace Wreckfield.Engine;

internal enum PhysicsMomentKind { ContactBegins, ContactEnds, TriggerEntered, TriggerLeft }

/// <summary>
/// A contact or trigger moment waiting to be delivered after a step: between <see cref="A"/> and
/// <see cref="B"/> (for triggers, A is the trigger), with the velocity of A relative to B and,
/// for a beginning contact, where and along what they touched.
/// </summary>
internal readonly record struct PhysicsMoment(PhysicsMomentKind Kind, Collider A, Collider B, Vector3 RelativeVelocity, Vector3 Point, Vector3 Normal);

/// <summary>What the pairing rules ask of the simulation about the colliders they pair.</summary>
internal interface IPairProbe
{
    /// <summary>Velocity of the collider's body when this step began (zero for scenery).</summary>
    Vector3 StartVelocity(Collider c);

    /// <summary>Velocity of the collider's body now (zero for scenery or a body already gone).</summary>
    Vector3 Velocity(Collider c);

    /// <summary>
    /// Whether two shapes predicted to meet were pushed by the solver this step although they
    /// stopped short of touching (a fast body caught by the sweep): that still is an impact.
    /// </summary>
    bool Pushed((ulong, ulong) shapes, Collider a, Collider b, Vector3 relativeAtStart);

    /// <summary>Where the two shapes touch, and the normal there.</summary>
    void TouchPoint((ulong, ulong) shapes, Collider a, out Vector3 point, out Vector3 normal);

    /// <summary>Whether the collider still has its shape in the world.</summary>
    bool InWorld(Collider c);

    /// <summary>Whether the collider cannot have moved: scenery, or a body asleep or out of the world.</summary>
    bool Resting(Collider c);
}
