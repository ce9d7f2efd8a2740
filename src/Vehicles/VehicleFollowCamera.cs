using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Vehicles;

/// <summary>
/// The driving camera: follows the registered player vehicle (or <see cref="Target"/>) from
/// behind and above. It rides with the car, so it stays at the same distance however fast the
/// car goes, and only its swing round the car is eased. It turns to look the way the car
/// travels when the car has been reversing for a moment, pulls in at once in front of anything
/// solid between it and the car (scenery, other cars, crates) and eases back out, and shakes
/// when asked to. It moves its own object; the field of view is left to whoever sets it (the
/// nitro widens it).
/// </summary>
public sealed class VehicleFollowCamera : Component
{
    /// <summary>Followed instead of the player's vehicle when set.</summary>
    public Transform? Target;

    public float Distance = 7.5f;
    public float Height = 2.6f;
    public float LookHeight = 1.0f;

    /// <summary>Rate (per second) at which the swing round the car catches up with the car's heading.</summary>
    public float HeadingDamping = 4f;

    /// <summary>Rate at which the camera eases back out once nothing blocks it any more.</summary>
    public float ReleaseDamping = 3f;

    /// <summary>
    /// Kept this far in front of whatever blocks the view. The boom is raised rather than pulled
    /// nearer the car's focus than <see cref="MinDistance"/>; only when that does not help either
    /// does the lens come closer, down to <see cref="ClosestDistance"/>.
    /// </summary>
    public float WallMargin = 0.4f;
    public float MinDistance = 1.4f;

    /// <summary>Half the size of the lens: the view is kept clear this far round the line to the car.</summary>
    public float LensRadius = 0.35f;

    /// <summary>
    /// Degrees the boom is raised by, tried in turn, when something nearer than
    /// <see cref="MinDistance"/> blocks it (a ramp's slab over the car's tail, a wall at its
    /// flank): the camera climbs over it to look down on the car rather than stopping inside it.
    /// It lowers again at <see cref="LiftDamping"/> once the way is clear.
    /// </summary>
    public float[] LiftSteps = { 25f, 50f, 75f };
    public float LiftDamping = 2f;

    /// <summary>The nearest the lens comes to the focus when even a raised boom is blocked: in front of the blocker, never in it.</summary>
    public float ClosestDistance = 0.15f;

    /// <summary>Room kept between the focus and something low over the car.</summary>
    public float CeilingMargin = 0.45f;

    /// <summary>Backing up faster than this (m/s) for <see cref="ReverseLookDelay"/> seconds turns the camera to look back.</summary>
    public float ReverseLookSpeed = 1.5f;
    public float ReverseLookDelay = 0.5f;

    /// <summary>A target that jumps further than this in one frame (a respawn, a recovery) is cut to, not chased.</summary>
    public float CutDistance = 12f;

    /// <summary>Largest shake offset, metres, at full strength; a shake dies away at <see cref="ShakeDecay"/> per second.</summary>
    public float ShakeAmplitude = 0.45f;
    public float ShakeDecay = 1.6f;

    public Camera? Camera => GetComponent<Camera>();

    /// <summary>The player slot whose look-back turns this camera round.</summary>
    public int Slot;

    /// <summary>True while the camera looks back over a reversing car.</summary>
    public bool LookingBack => lookingBack;

    /// <summary>How far the camera is from the focus now, metres (shorter while something blocks it).</summary>
    public float CurrentDistance => boom;

    /// <summary>Strength of the shake now, 0..1.</summary>
    public float ShakeStrength => shake;

    /// <summary>Degrees the boom is raised by now to clear something close behind the car.</summary>
    public float Lift => lift;

    [NotCopied] private float heading;
    [NotCopied] private bool placed;
    [NotCopied] private Transform? lastTarget;
    [NotCopied] private Vector3 lastTargetPos;
    [NotCopied] private float boom;
    [NotCopied] private float lift;
    [NotCopied] private float reversing;
    [NotCopied] private bool lookingBack;
    [NotCopied] private bool glancing;
    [NotCopied] private float shake;
    [NotCopied] private float shakeTime;

    public Transform? CurrentTarget => Target is { SceneObject.IsAlive: true } ? Target : VehicleController.Player?.Transform;

    /// <summary>Jumps straight to the resting spot behind the target (after a spawn or a cut).</summary>
    public void Snap() => placed = false;

    /// <summary>Shakes the view; <paramref name="strength"/> 0..1 adds to a shake already running, up to full.</summary>
    public void Shake(float strength)
    {
        if (strength <= 0f) return;
        shake = MathF.Min(1f, shake + strength);
    }

    protected override void AfterEveryFrame()
    {
        var target = CurrentTarget;
        if (target == null) return;
        var dt = Time.Delta;

        // The car is drawn between its last two physics poses; following its transform instead
        // would make it shake against the view.
        var rb = target.SceneObject.GetComponent<Rigidbody>();
        var targetPos = target.Position;
        var targetRot = target.Rotation;
        rb?.InterpolatedPose(Runtime.Current?.PhysicsBlend ?? 1f, out targetPos, out targetRot);

        // The player's look-back is a glance over the shoulder: the view cuts round and cuts back.
        var glance = target == VehicleController.Player?.Transform && PlayerInputs.Slot(Slot).LookBack;
        if (glance != glancing)
        {
            glancing = glance;
            placed = false;
        }

        if (target != lastTarget || Vector3.Distance(targetPos, lastTargetPos) > CutDistance)
        {
            lastTarget = target;
            placed = false;
        }
        lastTargetPos = targetPos;

        var fwd = Vector3.Transform(Vector3.UnitZ, targetRot);
        fwd.Y = 0;
        var velocity = rb?.Velocity ?? Vector3.Zero;
        velocity.Y = 0;
        var along = fwd.LengthSquared() > 1e-6f ? Vector3.Dot(velocity, Vector3.Normalize(fwd)) : 0f;

        // A short tap back does not swing the camera round; a real reverse does.
        reversing = along < -ReverseLookSpeed ? reversing + dt : 0f;
        if (!placed) reversing = 0f;
        if (reversing >= ReverseLookDelay) lookingBack = true;
        else if (along > -0.5f) lookingBack = false;

        // Follow the direction the car travels while it moves well, else the way it faces.
        var look = fwd;
        if (lookingBack || glancing) look = -fwd;
        else if (velocity.Length() > 3f && along > 0f) look = velocity;
        var wantedHeading = look.LengthSquared() > 1e-6f ? MathF.Atan2(look.X, look.Z) * MathUtil.Rad2Deg : heading;

        if (!placed) heading = wantedHeading;
        else heading += MathUtil.DeltaAngle(heading, wantedHeading) * (1f - MathF.Exp(-HeadingDamping * dt));

        var rad = heading * MathUtil.Deg2Rad;
        var back = new Vector3(MathF.Sin(rad), 0, MathF.Cos(rad));
        // Under something low (a ramp's slab over the car) the focus comes down below it, so the
        // view starts in the open.
        var lookHeight = LookHeight;
        if (Physics.Raycast(targetPos, MathUtil.Up, LookHeight + CeilingMargin, out var above, rb) && above.Distance > 0.01f)
            lookHeight = MathF.Max(0f, above.Distance - CeilingMargin);
        var focus = targetPos + new Vector3(0, lookHeight, 0);
        var arm = -back * Distance + new Vector3(0, Height - LookHeight, 0);
        var full = arm.Length();
        var level = arm / full;

        // Raise the boom at once over a blocker too close to pull in front of; lower it gently.
        var wanted = WantedLift(focus, level, full, rb, out var levelClear, out var levelNearest);
        if (!placed || wanted > lift) lift = wanted;
        else lift += (wanted - lift) * (1f - MathF.Exp(-LiftDamping * dt));
        if (lift < 0.01f) lift = 0f;
        var dir = lift > 0f ? Lifted(level, lift) : level;

        // Pull in at once in front of a blocker; ease back out when it has gone. Boxed in on
        // every side, the lens still stops short of the nearest blocker, however close it is.
        var nearest = levelNearest;
        var clear = lift > 0f ? ClearLength(focus, dir, full, rb, out nearest) : levelClear;
        if (clear < ClosestDistance) clear = MathF.Max(0f, MathF.Min(ClosestDistance, nearest - ClosestDistance));
        clear = MathF.Min(clear, full);
        if (!placed || clear < boom) boom = clear;
        else boom += (clear - boom) * (1f - MathF.Exp(-ReleaseDamping * dt));
        // A jump to the resting spot is drawn as a jump, not swept through between ticks.
        if (!placed) Camera?.Cut();
        placed = true;

        var position = focus + dir * boom;
        if (shake > 0f)
        {
            shakeTime += dt;
            var s = shake * shake * ShakeAmplitude;
            position += new Vector3(
                MathF.Sin(shakeTime * 47f) * s,
                MathF.Sin(shakeTime * 59f + 1.3f) * s * 0.7f,
                MathF.Sin(shakeTime * 53f + 2.1f) * s * 0.5f);
            shake = MathF.Max(0f, shake - ShakeDecay * dt);
        }

        var t = Transform;
        t.Position = position;
        var view = focus - position;
        if (view.LengthSquared() > 1e-6f) t.Rotation = MathUtil.LookRotation(view, MathUtil.Up);
    }

    // No lift while the level boom leaves the lens at least MinDistance out; else the first
    // raised boom that does, or the one with the most room when none does.
    private float WantedLift(Vector3 focus, Vector3 level, float full, Rigidbody? own, out float levelClear, out float levelNearest)
    {
        levelClear = ClearLength(focus, level, full, own, out levelNearest);
        var least = MathF.Min(MinDistance, full);
        if (levelClear >= least) return 0f;
        var best = 0f;
        var room = levelClear;
        foreach (var step in LiftSteps)
        {
            var clear = ClearLength(focus, Lifted(level, step), full, own, out _);
            if (clear >= least) return step;
            if (clear > room)
            {
                room = clear;
                best = step;
            }
        }
        return best;
    }

    // The boom turned up by `degrees` about its side axis, never past straight up.
    private static Vector3 Lifted(Vector3 dir, float degrees)
    {
        var flat = dir with { Y = 0f };
        var across = flat.Length();
        if (across < 1e-5f) return dir;
        flat /= across;
        var elevation = MathF.Min(MathF.Atan2(dir.Y, across) + degrees * MathUtil.Deg2Rad, 85f * MathUtil.Deg2Rad);
        return flat * MathF.Cos(elevation) + MathUtil.Up * MathF.Sin(elevation);
    }

    // The longest boom whose lens stays clear (it may be shorter than MinDistance, or below
    // zero when the blocker is right at the focus): the line to the camera and four lines round
    // it, a lens radius out, are cast against everything solid but the car itself.
    private float ClearLength(Vector3 focus, Vector3 dir, float full, Rigidbody? own, out float nearest)
    {
        nearest = full;
        var side = Vector3.Cross(MathUtil.Up, dir);
        side = side.LengthSquared() > 1e-6f ? Vector3.Normalize(side) : Vector3.UnitX;
        var up = Vector3.Cross(dir, side);
        var best = full;
        for (var i = 0; i < 5; i++)
        {
            var offset = i switch
            {
                1 => side * LensRadius,
                2 => -side * LensRadius,
                3 => up * LensRadius,
                4 => -up * LensRadius,
                _ => Vector3.Zero,
            };
            var end = focus + dir * full + offset;
            var ray = end - focus;
            var length = ray.Length();
            if (length < 1e-3f || !Physics.Raycast(focus, ray / length, length, out var hit, own)) continue;
            // A hit at the very start is something the focus sits inside (the car's own wreck as
            // it appears): nothing to pull in front of.
            if (hit.Distance < 0.01f) continue;
            // Along the boom, how far the lens may come before this line is blocked.
            var reach = hit.Distance / length * full;
            best = MathF.Min(best, reach - WallMargin);
            nearest = MathF.Min(nearest, reach);
        }
        return MathF.Min(best, full);
    }
}
