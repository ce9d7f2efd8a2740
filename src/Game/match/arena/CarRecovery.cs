using System.Numerics;
using Wreckfield.Engine;
using Wreckfield.Vehicles;

namespace Wreckfield.Game;

/// <summary>
/// Puts a car that can no longer play back on its wheels. A car that has been out of the arena
/// (beyond the walls) for <see cref="OutOfBoundsDelay"/>, below the floor for
/// <see cref="FallenDelay"/>, on its side or roof for <see cref="UpsideDownDelay"/>, or pinned
/// (its driver asks it to move and it stays within <see cref="PinnedDistance"/> of one spot for
/// <see cref="PinnedDelay"/>) is put upright at a free spot near where it was, inside the walls,
/// facing the middle of the arena, standing still; when no spot near it is free, at
/// <see cref="Fallback"/> (its spawn point). Health, score, wrecks and a carried flag are left
/// as they were: this is not a wreck.
/// </summary>
public sealed class CarRecovery : Component
{
    public enum Reason { None, OutOfBounds, Fallen, UpsideDown, Pinned }

    public float OutOfBoundsDelay = 1f;
    public float FallenDelay = 0.3f;
    public float UpsideDownDelay = 2.5f;
    public float PinnedDelay = 4f;
    public float PinnedDistance = 1.5f;

    /// <summary>Where the car goes when nothing near it is free: its spawn point.</summary>
    public Transform? Fallback;

    /// <summary>Raised after every recovery (the camera cuts, the log tells).</summary>
    private static readonly RunLocal<Action<CarRecovery, Reason>?> RecoveredRun = new();
    public static event Action<CarRecovery, Reason>? Recovered { add => RecoveredRun.Value += value; remove => RecoveredRun.Value -= value; }

    static CarRecovery() => ClassWideState.Register(() => RecoveredRun.Value = null);

    public Reason LastReason { get; private set; }
    public int Recoveries { get; private set; }

    [NotCopied] private VehicleController? car;
    [NotCopied] private Rigidbody? body;
    [NotCopied] private float outside;
    [NotCopied] private float below;
    [NotCopied] private float upsideDown;
    [NotCopied] private float pinned;
    [NotCopied] private Vector3 pinAnchor;

    // Radii and directions tried round the car for a free spot, nearest first.
    private static readonly float[] Rings = { 0f, 6f, 12f, 18f, 26f };
    private const int Directions = 8;

    protected override void WhenEnabled()
    {
        car = GetComponent<VehicleController>();
        body = GetComponent<Rigidbody>();
        // One rule rights a car in the arena: the controller's own self-righting stands aside.
        if (car != null) car.SelfRightAfter = 0f;
        ResetTimers();
    }

    private void ResetTimers()
    {
        outside = below = upsideDown = pinned = 0f;
        pinAnchor = Transform.Position;
    }

    protected override void EveryFrame()
    {
        if (body == null || !body.IsInWorld || body.IsKinematic || car is not { Enabled: true }) return;
        var dt = Time.Delta;
        if (dt <= 0f) return;

        var bounds = ArenaBounds.Current;
        var p = Transform.Position;
        outside = bounds != null && bounds.IsOutside(p) ? outside + dt : 0f;
        below = bounds != null ? (bounds.IsBelowFloor(p) ? below + dt : 0f) : (p.Y < -10f ? below + dt : 0f);
        upsideDown = Vector3.Dot(Transform.Up, MathUtil.Up) < 0.35f && body.Velocity.Length() < 3f ? upsideDown + dt : 0f;

        var wantsToMove = car.ThrottleInput > 0.3f || car.BrakeInput > 0.3f;
        if (!wantsToMove || Vector3.Distance(p, pinAnchor) > PinnedDistance)
        {
            pinAnchor = p;
            pinned = 0f;
        }
        else pinned += dt;

        var reason =
            below >= FallenDelay ? Reason.Fallen :
            outside >= OutOfBoundsDelay ? Reason.OutOfBounds :
            upsideDown >= UpsideDownDelay ? Reason.UpsideDown :
            pinned >= PinnedDelay ? Reason.Pinned :
            Reason.None;
        if (reason != Reason.None) Recover(reason);
    }

    /// <summary>Puts the car back now, for the given reason.</summary>
    public void Recover(Reason reason)
    {
        if (body == null) return;
        var bounds = ArenaBounds.Current;
        var spot = FreeSpotNear(Transform.Position, bounds, out var found);
        if (!found && Fallback != null) spot = Fallback.Position with { Y = bounds?.FloorHeight ?? 0f };

        var toMiddle = -spot with { Y = 0f };
        var facing = toMiddle.LengthSquared() > 1f ? Vector3.Normalize(toMiddle) : FlatForward();
        body.Teleport(spot + new Vector3(0f, 0.9f, 0f), MathUtil.LookRotation(facing, MathUtil.Up));
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;

        LastReason = reason;
        Recoveries++;
        ResetTimers();
        Log.Info($"Recovery: {SceneObject.Name} put back upright ({reason}).");
        RecoveredRun.Value?.Invoke(this, reason);
    }

    private Vector3 FlatForward()
    {
        var f = Transform.Forward with { Y = 0f };
        return f.LengthSquared() > 1e-4f ? Vector3.Normalize(f) : Vector3.UnitZ;
    }

    private Vector3 FreeSpotNear(Vector3 at, ArenaBounds? bounds, out bool found)
    {
        var floor = bounds?.FloorHeight ?? 0f;
        var centre = bounds != null ? bounds.Inside(at) : at with { Y = floor };
        foreach (var r in Rings)
        {
            var n = r == 0f ? 1 : Directions;
            for (var k = 0; k < n; k++)
            {
                var a = k * MathF.Tau / Directions;
                var p = centre + new Vector3(MathF.Sin(a) * r, 0f, MathF.Cos(a) * r);
                if (bounds != null) p = bounds.Inside(p);
                if (!IsFree(p, floor)) continue;
                found = true;
                return p;
            }
        }
        found = false;
        return centre;
    }

    // Free: rays dropped on the middle and round the rim of a car-sized patch all land on bare
    // floor, not on scenery, a ramp, a crate or another car.
    private bool IsFree(Vector3 p, float floor)
    {
        const float rim = 2.6f;
        for (var i = 0; i < 5; i++)
        {
            var offset = i == 0 ? Vector3.Zero : new Vector3((i & 1) == 0 ? rim : -rim, 0f, i < 3 ? rim : -rim) * 0.75f;
            var from = p + offset + new Vector3(0f, 12f, 0f);
            if (!Physics.Raycast(from, -MathUtil.Up, 14f, out var hit, body)) return false;
            if (hit.Body != null || hit.Point.Y > floor + 0.3f) return false;
        }
        return true;
    }
}
