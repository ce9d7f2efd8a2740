using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Vehicles;

/// <summary>
/// The driving camera: follows the registered player vehicle (or <see cref="Target"/>) from
/// behind and above, easing after it, and pulls in when a wall comes between. It moves its
/// own object; the camera's field of view is left to whoever sets it (the nitro widens it).
/// </summary>
public sealed class VehicleFollowCamera : Component
{
    /// <summary>Followed instead of the player's vehicle when set.</summary>
    public Transform? Target;

    public float Distance = 7.5f;
    public float Height = 2.6f;
    public float LookHeight = 1.0f;

    /// <summary>Rates (per second) at which position and heading catch up.</summary>
    public float PositionDamping = 6f;
    public float HeadingDamping = 4f;

    /// <summary>Keeps the camera this far in front of a wall between it and the car, but no nearer the car than <see cref="MinDistance"/>.</summary>
    public float WallMargin = 0.4f;
    public float MinDistance = 3f;

    public Camera? Camera => GetComponent<Camera>();

    [NotCopied] private float heading;
    [NotCopied] private bool placed;
    [NotCopied] private Transform? lastTarget;

    public Transform? CurrentTarget => Target is { SceneObject.IsAlive: true } ? Target : VehicleController.Player?.Transform;

    /// <summary>Jumps straight to the resting spot behind the target (after a spawn or a cut).</summary>
    public void Snap() => placed = false;

    protected override void AfterEveryFrame()
    {
        var target = CurrentTarget;
        if (target == null) return;
        if (target != lastTarget)
        {
            lastTarget = target;
            placed = false;
        }
        var dt = Time.Delta;

        // The car is drawn between its last two physics poses; following its transform instead
        // would make it shake against the view.
        var rb = target.SceneObject.GetComponent<Rigidbody>();
        var targetPos = target.Position;
        var targetRot = target.Rotation;
        rb?.InterpolatedPose(Runtime.Current?.PhysicsBlend ?? 1f, out targetPos, out targetRot);

        // Follow the direction the car travels when moving, else the way it faces.
        var fwd = Vector3.Transform(Vector3.UnitZ, targetRot);
        if (rb != null)
        {
            var v = rb.Velocity;
            v.Y = 0;
            if (v.Length() > 3f && Vector3.Dot(v, fwd) > 0) fwd = Vector3.Normalize(v);
        }
        fwd.Y = 0;
        var wantedHeading = fwd.LengthSquared() > 1e-6f ? MathF.Atan2(fwd.X, fwd.Z) * MathUtil.Rad2Deg : heading;

        if (!placed)
        {
            heading = wantedHeading;
        }
        else
        {
            var k = 1f - MathF.Exp(-HeadingDamping * dt);
            heading += MathUtil.DeltaAngle(heading, wantedHeading) * k;
        }

        var rad = heading * MathUtil.Deg2Rad;
        var back = new Vector3(MathF.Sin(rad), 0, MathF.Cos(rad));
        var focus = targetPos + new Vector3(0, LookHeight, 0);
        var wanted = targetPos - back * Distance + new Vector3(0, Height, 0);

        // Pull in front of a wall between the car and the camera (cars and props are looked past).
        var toCam = wanted - focus;
        var len = toCam.Length();
        if (len > 0.01f && Physics.Raycast(focus, toCam / len, len, out var hit, rb, staticOnly: true))
            wanted = focus + toCam / len * MathF.Max(MinDistance, hit.Distance - WallMargin);

        var t = Transform;
        if (!placed)
        {
            t.Position = wanted;
            placed = true;
        }
        else
        {
            var k = 1f - MathF.Exp(-PositionDamping * dt);
            t.Position = Vector3.Lerp(t.Position, wanted, k);
        }
        var look = focus - t.Position;
        if (look.LengthSquared() > 1e-6f) t.Rotation = MathUtil.LookRotation(look, MathUtil.Up);
    }
}
