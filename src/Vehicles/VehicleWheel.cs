using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Vehicles;

/// <summary>
/// The suspension spring of a wheel: spring force (N per metre of compression), damper
/// (N per m/s) and target position (0 = rests fully extended, 1 = rests fully compressed).
/// </summary>
public record struct SuspensionSpring(float Spring, float Damper, float TargetPosition);

/// <summary>
/// One raycast wheel. Its object is the mount point on the car; every physics step it casts a
/// ray down the car's up axis, pushes the body up with its spring and damper, and grips the
/// ground sideways and along its rolling direction within its share of the friction circle.
/// It carries the car on its own, so a switched-off controller still leaves the car standing.
/// </summary>
public sealed class VehicleWheel : Component
{
    /// <summary>Metres.</summary>
    public float Radius = 0.38f;

    /// <summary>Travel of the suspension below the mount point, metres.</summary>
    public float SuspensionDistance = 0.25f;

    public SuspensionSpring Suspension = new(35000f, 4000f, 0.5f);

    /// <summary>Friction coefficient of the tyre; the controller sets it from its grip.</summary>
    public float Grip = 1.5f;

    /// <summary>Share of the car's mass this wheel stops sideways (1/number of wheels).</summary>
    public float LoadShare = 0.25f;

    /// <summary>How much of the sideways slide is cancelled per step (0..1); lower feels looser.</summary>
    public float SideStiffness = 0.9f;

    /// <summary>Rolling resistance, N per m/s.</summary>
    public float RollingResistance = 25f;

    public bool Steers;
    public bool Driven = true;
    public bool Handbraked;

    /// <summary>The wheel's visual (moved along the suspension, turned and spun); may be null.</summary>
    public Transform? Visual;

    // ----- commands written by the controller each step -----

    /// <summary>Drive force along the rolling direction (negative reverses), newtons.</summary>
    public float MotorForce;

    /// <summary>Brake force opposing the rolling speed, newtons.</summary>
    public float BrakeForce;

    /// <summary>Steering angle in degrees; positive turns right.</summary>
    public float SteerAngle;

    /// <summary>Multiplies the grip (the handbrake lowers it on the rear wheels).</summary>
    public float GripScale = 1f;

    /// <summary>Multiplies the sideways hold alone, leaving traction and braking as they are (the pivot assist lowers it).</summary>
    public float SideScale = 1f;

    /// <summary>The wheel is held still (handbrake): its visual stops spinning.</summary>
    public bool Locked;

    // ----- state -----

    public bool IsGrounded { get; private set; }

    /// <summary>Distance from the mount to the wheel centre, 0..<see cref="SuspensionDistance"/>.</summary>
    public float Extension { get; private set; }

    /// <summary>0 fully extended .. 1 fully compressed.</summary>
    public float Compression => SuspensionDistance > 0 ? 1f - Extension / SuspensionDistance : 0f;

    public Vector3 ContactPoint { get; private set; }
    public Vector3 ContactNormal { get; private set; }
    public Collider? Ground { get; private set; }

    /// <summary>Force the spring pushes with now, newtons.</summary>
    public float Load { get; private set; }

    /// <summary>Speed at which the tyre slides over the ground (sideways and locked), m/s.</summary>
    public float SlipSpeed { get; private set; }

    /// <summary>Rolling speed along the wheel's direction, m/s.</summary>
    public float RollingSpeed { get; private set; }

    /// <summary>Spin of the visual, degrees.</summary>
    public float SpinAngle { get; private set; }

    [NotCopied] private Rigidbody? body;
    [NotCopied] private bool hasLastExtension;
    [NotCopied] private float lastExtension;

    public Rigidbody? Body => body;

    protected override void WhenEnabled()
    {
        body = GetComponentInParent<Rigidbody>();
        hasLastExtension = false;
        Extension = SuspensionDistance;
    }

    protected override void EveryPhysicsStep()
    {
        if (body == null || !body.IsInWorld) return;
        var dt = Time.Delta;
        if (dt <= 0) return;

        var car = body.Transform;
        var up = car.Up;
        var mount = Transform.Position;
        var reach = SuspensionDistance + Radius;

        if (!Physics.Raycast(mount, -up, reach, out var hit, body))
        {
            IsGrounded = false;
            Ground = null;
            Load = 0;
            SlipSpeed = 0;
            Extension = SuspensionDistance;
            hasLastExtension = false;
            return;
        }

        IsGrounded = true;
        Ground = hit.Collider;
        ContactPoint = hit.Point;
        ContactNormal = hit.Normal.LengthSquared() > 0.5f ? hit.Normal : up;

        var ext = Math.Clamp(hit.Distance - Radius, 0f, SuspensionDistance);
        var extVelocity = hasLastExtension ? (ext - lastExtension) / dt : 0f;
        lastExtension = ext;
        hasLastExtension = true;
        Extension = ext;

        var rest = SuspensionDistance * (1f - Math.Clamp(Suspension.TargetPosition, 0f, 1f));
        var spring = Suspension.Spring * (rest - ext) - Suspension.Damper * extVelocity;
        // Bottoming out: the wheel reaches into the body, push back hard.
        if (hit.Distance < Radius) spring += Suspension.Spring * 4f * (Radius - hit.Distance);
        Load = MathF.Max(0f, spring);
        if (Load > 0) body.AddForceAtPosition(up * Load, mount);

        // Tyre: directions in the ground plane.
        var n = ContactNormal;
        var heading = Quaternion.Normalize(car.Rotation * MathUtil.Euler(0, SteerAngle, 0));
        var forward = Vector3.Transform(Vector3.UnitZ, heading);
        forward -= n * Vector3.Dot(forward, n);
        if (forward.LengthSquared() < 1e-8f) return;
        forward = Vector3.Normalize(forward);
        var side = Vector3.Cross(n, forward);

        var v = body.GetPointVelocity(hit.Point);
        var vLong = Vector3.Dot(v, forward);
        var vSide = Vector3.Dot(v, side);
        RollingSpeed = vLong;
        var share = body.Mass * LoadShare;

        var sideForce = -vSide * share / dt * SideStiffness * Math.Clamp(SideScale, 0f, 1f);
        var longForce = MotorForce - vLong * RollingResistance;
        if (BrakeForce > 0)
        {
            // Never more than what stops the wheel this step, so a brake cannot push the car backwards.
            var stop = MathF.Abs(vLong) * share / dt;
            longForce -= MathF.Sign(vLong) * MathF.Min(BrakeForce, stop);
        }

        var limit = Grip * GripScale * Load;
        var magnitude = MathF.Sqrt(sideForce * sideForce + longForce * longForce);
        var sliding = false;
        if (magnitude > limit)
        {
            var k = limit / magnitude;
            sideForce *= k;
            longForce *= k;
            sliding = true;
        }
        SlipSpeed = sliding ? MathF.Sqrt(vSide * vSide + (BrakeForce > 0 ? vLong * vLong : 0f)) : MathF.Abs(vSide) * 0.2f;

        // Pushing at the axle rather than the tread keeps the body from rolling over too easily.
        var at = hit.Point + up * Radius;
        body.AddForceAtPosition(forward * longForce + side * sideForce, at);
    }

    protected override void EveryFrame()
    {
        var dt = Time.Delta;
        if (!Locked && Radius > 0) SpinAngle = MathUtil.Wrap360(SpinAngle + RollingSpeed / Radius * MathUtil.Rad2Deg * dt);
        if (Visual == null) return;
        Visual.LocalPosition = new Vector3(0, -Extension, 0);
        Visual.LocalRotation = MathUtil.Euler(0, SteerAngle, 0) * MathUtil.Euler(SpinAngle, 0, 0);
    }
}
