using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Vehicles;

/// <summary>A route of points a computer driver follows in order, round and round.</summary>
public interface IWaypointRoute
{
    int Count { get; }
    Vector3 PointAt(int index);
}

/// <summary>A route made of this object's children, in child order.</summary>
public sealed class WaypointRoute : Component, IWaypointRoute
{
    public int Count => SceneObject.IsAlive ? Transform.ChildCount : 0;
    public Vector3 PointAt(int index) => Transform.GetChild(index).Position;
}

/// <summary>
/// Drives the car of its object: chases and rams the nearest live object carrying
/// <see cref="TargetTag"/> within <see cref="DetectionRange"/>, follows its waypoint route
/// otherwise, and backs out when it has been stuck against a wall or a car. Between rams it
/// backs off and swings out for a run-up, so the next ram lands at speed.
/// </summary>
public sealed class ComputerDriver : Component, IVehicleDriver
{
    /// <summary>Tag of the cars it chases.</summary>
    public string TargetTag = Tags.Player;

    public float DetectionRange = 60f;

    /// <summary>Points to follow when nothing is in range: a route, or else a list of transforms.</summary>
    public IWaypointRoute? Route;
    public List<Transform> Waypoints = new();

    /// <summary>Within this distance a waypoint counts as reached.</summary>
    public float WaypointRadius = 6f;

    /// <summary>Speed while following the route, km/h; the chase goes flat out.</summary>
    public float CruiseSpeed = 70f;

    /// <summary>Uses its nitro when the target is straight ahead and at least this far.</summary>
    public float NitroDistance = 25f;

    /// <summary>Seconds without progress while pushing before it backs out, and how long it backs out.</summary>
    public float StuckTime = 1.2f;
    public float BackOutTime = 1.3f;

    /// <summary>After backing out it drives on turned away for this long before aiming again.</summary>
    public float DetourTime = 2.2f;

    /// <summary>After ramming its target it reverses for a moment, then, once backed off, leaves it alone for this long.</summary>
    public float RamRecoilTime = 0.7f;
    public float RamCooldown = 1.8f;

    /// <summary>After a ram it backs off until this far from the rammed car (metres), but not for longer than <see cref="MaxRecoilTime"/>.</summary>
    public float RecoilGap = 6f;
    public float MaxRecoilTime = 2.5f;

    /// <summary>Between rams it swings out this far from its target (giving up after the time), for the run-up to the next one.</summary>
    public float RunUpDistance = 22f;
    public float MaxRunUpTime = 4.5f;

    /// <summary>A slow car nearer its target than this swings out for a run-up before it charges.</summary>
    public float MinChargeDistance = 12f;

    /// <summary>How often the nearest target is looked up, seconds.</summary>
    public float SearchInterval = 0.25f;

    /// <summary>
    /// Once it has a target it charges it for this long before looking again (unless the target
    /// goes, or gets well out of range), so a charge is driven through rather than dropped halfway.
    /// </summary>
    public float ChargeTime = 1.5f;

    /// <summary>How much of the lead on a moving target a ram is aimed with: 1 the full lead, 0 straight at the target.</summary>
    public float RamLead = 1f;

    public SceneObject? Target => target is { IsAlive: true } ? target : null;
    public int CurrentWaypoint => waypoint;
    public bool IsBackingOut => backOut > 0f;
    public bool IsDetouring => detour > 0f;

    [NotCopied] private VehicleController? car;
    [NotCopied] private SceneObject? target;
    [NotCopied] private List<SceneObject>? candidates;
    [NotCopied] private float searchTimer;
    [NotCopied] private float stuckTimer;
    [NotCopied] private float backOut;
    [NotCopied] private float backOutSteer;
    [NotCopied] private float detour;
    [NotCopied] private float blockedTimer;
    [NotCopied] private float cooldown;
    [NotCopied] private Vector3 runUpPoint;
    [NotCopied] private SceneObject? recoilFrom;
    [NotCopied] private float recoiled;
    [NotCopied] private bool hasRunUp;
    [NotCopied] private float runUpTime;
    [NotCopied] private float sinceRunUp = 99f;
    [NotCopied] private Vector3 detourGoal;
    [NotCopied] private float sinceDetour = 99f;
    [NotCopied] private float lastSide;
    [NotCopied] private int waypoint;

    protected override void WhenEnabled()
    {
        car = GetComponent<VehicleController>();
        if (car != null) car.Driver = this;
        searchTimer = 0f;
        stuckTimer = 0f;
        backOut = 0f;
        detour = 0f;
        cooldown = 0f;
        hasRunUp = false;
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
        if (car == null || !car.IsAlive || car.Body == null) return;
        var dt = Time.Delta;
        if (car.Driver != this) car.Driver = this;

        searchTimer -= dt;
        if (cooldown > 0f)
        {
            // The wait between rams starts once the car has backed off.
            if (backOut <= 0f) cooldown -= dt;
            target = null;
        }
        else if (searchTimer <= 0f || target is not { IsAlive: true } || !target.ActiveInHierarchy || OutOfReach(target))
        {
            target = FindTarget();
            searchTimer = target != null ? MathF.Max(SearchInterval, ChargeTime) : SearchInterval;
        }

        var me = Transform;
        var speed = car.ForwardSpeed;

        sinceDetour += dt;
        if (backOut > 0f)
        {
            backOut -= dt;
            // Backing off a rammed car goes on until there is a gap, however fast the ram came in.
            recoiled += dt;
            if (backOut <= 0f && recoilFrom is { IsAlive: true } && recoiled < MaxRecoilTime
                && Vector3.DistanceSquared(recoilFrom.Transform.Position, me.Position) < RecoilGap * RecoilGap)
                backOut = dt;
            if (backOut <= 0f) recoilFrom = null;
            car.SetInputs(0f, 1f, backOutSteer);
            // Blocked behind as well (another car): stop reversing and try driving round instead.
            blockedTimer = MathF.Abs(speed) < 0.5f ? blockedTimer + dt : 0f;
            if (blockedTimer > 0.6f) backOut = 0f;
            if (backOut <= 0f) BeginDetour();
            return;
        }
        if (detour > 0f)
        {
            // Reversing swung the nose away; drive on toward a point off to that side to get round.
            detour -= dt;
            sinceDetour = 0f;
            var toGoal = me.InverseTransformPoint(detourGoal);
            if (new Vector2(toGoal.X, toGoal.Z).Length() < 3f) detour = 0f;
            var a = MathF.Atan2(toGoal.X, toGoal.Z) * MathUtil.Rad2Deg;
            car.SetInputs(1f, 0f, Math.Clamp(a / 28f, -1f, 1f));
            return;
        }

        Vector3 goal;
        bool chasing;
        // Too close and too slow to hurt anyone: swing out for a run-up first (once in a while).
        sinceRunUp += dt;
        if (!hasRunUp && target != null && speed < 6f && sinceRunUp > 3f
            && Vector3.DistanceSquared(target.Transform.Position, me.Position) < MinChargeDistance * MinChargeDistance)
            PlanRunUp(target);
        if (hasRunUp)
        {
            // Swing out to the run-up spot, so the next ram comes in at speed.
            goal = runUpPoint;
            chasing = false;
            runUpTime += dt;
            if (runUpTime > MaxRunUpTime || Vector2.Distance(new Vector2(goal.X, goal.Z), new Vector2(me.Position.X, me.Position.Z)) < 4f)
            {
                hasRunUp = false;
                sinceRunUp = 0f;
            }
        }
        else if (target != null)
        {
            // Aim a little ahead of a moving target so the ram lands.
            var t = target.Transform.Position;
            var rb = target.GetComponent<Rigidbody>();
            var lead = Math.Clamp(Vector3.Distance(t, me.Position) / 40f, 0f, 0.6f) * RamLead;
            goal = rb != null ? t + rb.Velocity * lead : t;
            chasing = true;
        }
        else if (NextWaypoint(out goal))
        {
            chasing = false;
        }
        else
        {
            car.SetInputs(0f, 0f, 0f);
            stuckTimer = 0f;
            return;
        }

        var local = me.InverseTransformPoint(goal);
        var angle = MathF.Atan2(local.X, local.Z) * MathUtil.Rad2Deg;
        var steer = Math.Clamp(angle / 28f, -1f, 1f);
        var distance = new Vector2(local.X, local.Z).Length();

        float throttle;
        float brake = 0f;
        if (chasing)
        {
            throttle = MathF.Abs(angle) > 110f && distance < 12f ? 0.5f : 1f;
        }
        else
        {
            var wanted = CruiseSpeed / 3.6f * (1f - MathF.Min(MathF.Abs(angle), 90f) / 150f);
            throttle = speed < wanted ? 1f : 0f;
            if (speed > wanted + 4f) brake = 0.4f;
        }
        if (hasRunUp)
        {
            throttle = 1f;
            brake = 0f;
        }
        var nitro = chasing && MathF.Abs(angle) < 8f && distance > NitroDistance;
        car.SetInputs(throttle, brake, steer, 0f, nitro);

        // Stuck: pushing but not moving. Back out, turning the other way, then try again.
        if (throttle > 0.3f && MathF.Abs(speed) < 1.0f)
        {
            stuckTimer += dt;
            if (stuckTimer >= StuckTime)
            {
                stuckTimer = 0f;
                backOut = BackOutTime;
                // Stuck again soon after a detour: that side did not work, try the other.
                var side = sinceDetour < 4f ? -lastSide : (steer >= 0 ? -1f : 1f);
                backOutSteer = side == 0 ? -1f : side;
                lastSide = backOutSteer;
            }
        }
        else stuckTimer = 0f;
    }

    /// <summary>A hit on the target: back off, then come round for another go.</summary>
    protected override void WhenContactBegins(Contact contact)
    {
        if (target == null || contact.Other != target || backOut > 0f) return;
        backOut = RamRecoilTime;
        backOutSteer = 0f;
        recoilFrom = target;
        recoiled = 0f;
        cooldown = RamCooldown;
        stuckTimer = 0f;
        PlanRunUp(target);
    }

    // The run-up spot: off to one side of the way back from the target, far enough to get up to ramming speed.
    private void PlanRunUp(SceneObject from)
    {
        var away = (Transform.Position - from.Transform.Position) with { Y = 0f };
        if (away.LengthSquared() < 1e-4f) away = -Transform.Forward with { Y = 0f };
        if (away.LengthSquared() < 1e-4f) away = Vector3.UnitZ;
        away = Vector3.Normalize(away);
        // Swing out on the side the car already faces, so it need not turn across the target.
        var turn = Vector3.Cross(Transform.Forward, away).Y >= 0f ? 100f : -100f;
        runUpPoint = from.Transform.Position + Vector3.Transform(away, Quaternion.CreateFromAxisAngle(MathUtil.Up, turn * MathUtil.Deg2Rad)) * RunUpDistance;
        hasRunUp = true;
        runUpTime = 0f;
    }

    private void BeginDetour()
    {
        detour = DetourTime;
        blockedTimer = 0f;
        var here = Transform.Position;
        var aim = target != null ? target.Transform.Position - here : Transform.Forward;
        aim.Y = 0;
        if (aim.LengthSquared() < 1e-4f) aim = Transform.Forward;
        aim = Vector3.Normalize(aim);
        var side = -backOutSteer;
        if (side == 0f)
        {
            detour = 0f;
            return;
        }
        var turned = Vector3.Transform(aim, Quaternion.CreateFromAxisAngle(MathUtil.Up, side * 75f * MathUtil.Deg2Rad));
        detourGoal = here + turned * 12f;
    }

    private bool OutOfReach(SceneObject t)
    {
        var reach = DetectionRange * 1.25f;
        return Vector3.DistanceSquared(t.Transform.Position, Transform.Position) > reach * reach;
    }

    private SceneObject? FindTarget()
    {
        candidates ??= new List<SceneObject>();
        World.FindAllWithTag(TargetTag, candidates);
        var me = SceneObject;
        var here = Transform.Position;
        SceneObject? best = null;
        var bestSq = DetectionRange * DetectionRange;
        foreach (var o in candidates)
        {
            if (o == me || !o.IsAlive || !o.ActiveInHierarchy) continue;
            if (o.Transform.IsChildOf(Transform)) continue;
            var d = Vector3.DistanceSquared(o.Transform.Position, here);
            if (d <= bestSq)
            {
                bestSq = d;
                best = o;
            }
        }
        return best;
    }

    private bool NextWaypoint(out Vector3 point)
    {
        var count = Route?.Count ?? Waypoints.Count;
        point = default;
        if (count == 0) return false;
        if (waypoint >= count) waypoint = 0;
        point = PointAt(waypoint);
        var flat = point - Transform.Position;
        flat.Y = 0;
        if (flat.Length() < WaypointRadius)
        {
            waypoint = (waypoint + 1) % count;
            point = PointAt(waypoint);
        }
        return true;
    }

    private Vector3 PointAt(int i) => Route != null ? Route.PointAt(i) : Waypoints[i].Position;
}
