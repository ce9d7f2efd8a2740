using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Vehicles;

/// <summary>
/// Drives the car of its object straight along a lane at a steady speed: the line through the
/// pose it had when it was switched on, in the direction it faced then (or the lane set with
/// <see cref="FollowLane"/>). It steers back onto the line when pushed off it, and slows for a
/// car standing or crawling in its lane ahead, waiting behind it, or, when it has a
/// <see cref="PassOffset"/>, pulling out by that much to pass. Knocked round past
/// <see cref="GiveUpAngle"/> or onto its side, it brakes to a stop and stays there: a wreck on
/// the road, not a car that turns and drives the wrong way.
/// </summary>
public sealed class LaneDriver : Component, IVehicleDriver
{
    /// <summary>Speed it holds, km/h.</summary>
    public float CruiseSpeed = 80f;

    /// <summary>Steering per metre off the line, per degree off the lane's heading, and per m/s of drift.</summary>
    public float OffsetGain = 0.12f;
    public float HeadingGain = 1f / 28f;
    public float DriftGain = 0.08f;

    /// <summary>Largest steering it uses while cruising: lanes are straight.</summary>
    public float MaxSteer = 0.45f;

    /// <summary>Turned further than this from the lane (degrees), it gives up.</summary>
    public float GiveUpAngle = 75f;

    /// <summary>Braking it plans with (m/s²): it looks ahead as far as it needs to stop from its speed at this rate, plus the gap.</summary>
    public float Deceleration = 3f;
    public float MinLookAhead = 12f;

    /// <summary>From the car's origin to its front bumper, metres: the look ahead starts there.</summary>
    public float FrontOffset = 2.4f;

    /// <summary>Gap it keeps to whatever is ahead, metres.</summary>
    public float Gap = 8f;

    /// <summary>Sideways move (metres, to the right when positive) to pass a blocked lane; 0 waits instead.</summary>
    public float PassOffset;

    /// <summary>Seconds held up before it pulls out, and seconds it stays out before it goes back.</summary>
    public float PassAfter = 1f;
    public float PassFor = 5f;

    [NotCopied] private VehicleController? car;
    [NotCopied] private Vector3 origin;
    [NotCopied] private Vector3 direction = Vector3.UnitZ;
    [NotCopied] private bool laneSet;
    [NotCopied] private float heldUp;
    [NotCopied] private float passing;

    /// <summary>True once it has given up after a crash.</summary>
    public bool GaveUp { get; private set; }

    /// <summary>True while something ahead in its lane holds it up.</summary>
    public bool HeldUp { get; private set; }

    public bool IsPassing => passing > 0f;

    /// <summary>Metres to the right of the lane's line (negative: to the left).</summary>
    public float Offset => Vector3.Dot(Transform.Position - origin, Across);

    private Vector3 Across => Vector3.Cross(MathUtil.Up, direction);

    /// <summary>Follows the line through <paramref name="point"/> along <paramref name="heading"/> (flattened).</summary>
    public void FollowLane(Vector3 point, Vector3 heading)
    {
        var flat = heading with { Y = 0f };
        direction = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        origin = point;
        laneSet = true;
        GaveUp = false;
        passing = 0f;
    }

    protected override void WhenEnabled()
    {
        car = GetComponent<VehicleController>();
        if (car != null) car.Driver = this;
        if (!laneSet) FollowLane(Transform.Position, Transform.Forward);
    }

    // The car asks first; the wishes are set in its own physics step, after the car's.
    void IVehicleDriver.Drive(VehicleController car) { }

    protected override void WhenDisabled()
    {
        if (car == null) return;
        if (car.Driver == this) car.Driver = null;
        car.ReleaseInputs();
    }

    protected override void EveryPhysicsStep()
    {
        if (car == null || !car.IsAlive || car.Body is not { } body) return;
        if (car.Driver != this) car.Driver = this;
        var dt = Time.Delta;
        var t = Transform;
        var forward = t.Forward with { Y = 0f };
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : direction;

        // Signed angle from the lane's heading to the car's, positive to the right (clockwise seen from above).
        var heading = MathF.Atan2(Vector3.Dot(Vector3.Cross(direction, forward), MathUtil.Up), Vector3.Dot(direction, forward)) * MathUtil.Rad2Deg;
        if (!GaveUp && (MathF.Abs(heading) > GiveUpAngle || Vector3.Dot(t.Up, MathUtil.Up) < 0.5f)) GaveUp = true;
        if (GaveUp)
        {
            car.SetInputs(0f, 1f, 0f);
            // A wreck on its roof has no wheels pushing it and would fall asleep, unseen by triggers sweeping past.
            if (body.IsSleeping) body.WakeUp();
            return;
        }

        var speed = car.ForwardSpeed;
        var wanted = CruiseSpeed / 3.6f;
        var ahead = LookAhead(body, forward, speed);
        HeldUp = ahead < float.PositiveInfinity;
        if (HeldUp)
        {
            // Come to a stop a gap short of it: the speed that still stops in the room left.
            var room = MathF.Max(0f, ahead - Gap);
            wanted = room < 1f ? 0f : MathF.Min(wanted, MathF.Sqrt(2f * Deceleration * room));
        }
        if (passing > 0f) passing -= dt;
        heldUp = HeldUp && PassOffset != 0f && passing <= 0f ? heldUp + dt : 0f;
        if (heldUp >= PassAfter)
        {
            passing = PassFor;
            heldUp = 0f;
        }

        var across = Across;
        var lineOffset = Offset - (passing > 0f ? PassOffset : 0f);
        var drift = Vector3.Dot(body.Velocity, across);
        var steer = -(lineOffset * OffsetGain + heading * HeadingGain + drift * DriftGain);
        steer = Math.Clamp(steer, -MaxSteer, MaxSteer);

        var throttle = Math.Clamp((wanted - speed) * 1.2f, 0f, 1f);
        var brake = speed > wanted + 0.5f ? Math.Clamp((speed - wanted) * 0.6f, 0f, 1f) : 0f;
        car.SetInputs(throttle, brake, steer);
    }

    // Distance to the nearest thing in its path (scenery or a car), or infinity.
    private float LookAhead(Rigidbody body, Vector3 forward, float speed)
    {
        var v = MathF.Max(0f, speed);
        var reach = MathF.Max(MinLookAhead, v * v / (2f * MathF.Max(0.5f, Deceleration))) + Gap;
        var from = Transform.Position + forward * FrontOffset + new Vector3(0f, 0.6f, 0f);
        return Physics.Raycast(from, forward, reach, out var hit, body) ? hit.Distance : float.PositiveInfinity;
    }
}
