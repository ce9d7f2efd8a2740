using System.Numerics;
using Wreckfield.Engine;
using Wreckfield.Vehicles;

namespace Wreckfield.Game;

/// <summary>
/// Drives the player's car the way someone on their first match does, to measure what a
/// difficulty asks of them: full throttle at the nearest rival, with no run-up, no nitro and no
/// weapon. It only looks again every <see cref="ReactionTime"/> (steering for where the rival was
/// then), its hands wobble the wheel, and it backs out of a wall only after a while of pushing.
/// It draws from a stream of its own, so it leaves the match's numbers as they were.
/// </summary>
public sealed class NewPlayerDriver : Component, IVehicleDriver
{
    /// <summary>Seconds between looks at where the nearest rival is.</summary>
    public float ReactionTime = 0.8f;

    /// <summary>How far the wheel wanders off the wanted steer, at most (full lock is 1).</summary>
    public float SteerNoise = 0.5f;

    /// <summary>Seconds of pushing without moving before it backs out, and how long it backs out.</summary>
    public float StuckTime = 1.5f;
    public float BackOutTime = 1.2f;

    public SceneObject? Target => target is { IsAlive: true } ? target : null;

    [NotCopied] private VehicleController? car;
    [NotCopied] private SceneObject? target;
    [NotCopied] private Vector3 seenAt;
    [NotCopied] private List<SceneObject>? rivals;
    [NotCopied] private RandomStream? hands;
    [NotCopied] private float lookTimer;
    [NotCopied] private float wobble;
    [NotCopied] private float wobbleGoal;
    [NotCopied] private float wobbleTimer;
    [NotCopied] private float stuckTimer;
    [NotCopied] private float backOut;
    [NotCopied] private float backOutSteer;

    protected override void WhenEnabled()
    {
        car = GetComponent<VehicleController>();
        if (car != null) car.Driver = this;
        hands ??= new RandomStream(unchecked((GameRandom.RunSeed ?? 0) * 7919 + 17));
        lookTimer = 0f;
        stuckTimer = 0f;
        backOut = 0f;
    }

    protected override void WhenDisabled()
    {
        if (car == null) return;
        if (car.Driver == this) car.Driver = null;
        car.ReleaseInputs();
    }

    // The car asks first; the wishes are set in this component's own physics step.
    void IVehicleDriver.Drive(VehicleController car) { }

    protected override void EveryPhysicsStep()
    {
        if (car == null || !car.IsAlive || car.Body == null || hands == null) return;
        var dt = Time.Delta;
        if (car.Driver != this) car.Driver = this;

        lookTimer -= dt;
        if (lookTimer <= 0f || target is not { IsAlive: true } || !target.ActiveInHierarchy)
        {
            lookTimer = ReactionTime;
            target = Nearest();
            if (target != null) seenAt = target.Transform.Position;
        }

        // The hands drift toward a new slip every so often.
        wobbleTimer -= dt;
        if (wobbleTimer <= 0f)
        {
            wobbleTimer = hands.Range(0.3f, 0.9f);
            wobbleGoal = hands.Range(-SteerNoise, SteerNoise);
        }
        wobble += (wobbleGoal - wobble) * MathF.Min(1f, dt * 4f);

        if (backOut > 0f)
        {
            backOut -= dt;
            car.SetInputs(0f, 1f, backOutSteer);
            return;
        }
        if (target == null)
        {
            car.SetInputs(0f, 0f, 0f);
            return;
        }

        var local = Transform.InverseTransformPoint(seenAt);
        var angle = MathF.Atan2(local.X, local.Z) * MathUtil.Rad2Deg;
        var steer = Math.Clamp(angle / 28f + wobble, -1f, 1f);
        car.SetInputs(1f, 0f, steer);

        if (MathF.Abs(car.ForwardSpeed) < 1f)
        {
            stuckTimer += dt;
            if (stuckTimer >= StuckTime)
            {
                stuckTimer = 0f;
                backOut = BackOutTime;
                backOutSteer = steer >= 0f ? -1f : 1f;
            }
        }
        else stuckTimer = 0f;
    }

    private SceneObject? Nearest()
    {
        rivals ??= new List<SceneObject>();
        World.FindAllWithTag(Tags.Enemy, rivals);
        var here = Transform.Position;
        SceneObject? best = null;
        var bestSq = float.MaxValue;
        foreach (var o in rivals)
        {
            if (!o.IsAlive || !o.ActiveInHierarchy) continue;
            var d = Vector3.DistanceSquared(o.Transform.Position, here);
            if (d < bestSq)
            {
                bestSq = d;
                best = o;
            }
        }
        return best;
    }
}
