using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Vehicles;

/// <summary>Which wheels the engine turns.</summary>
public enum DriveWheels { Front, Rear, All }

/// <summary>
/// Drives a car on raycast wheels: turns the driver's wishes (throttle, brake, steering,
/// handbrake, nitro) into drive, brake and steer commands for its wheels, within the tuning
/// the garage sells (engine torque, turbo, brake torque, top speed, suspension, nitro).
/// The player's car reads the player's input while controllable; a computer driver writes
/// the wishes itself. Arcade but physical: the wheels' grip, the anti-roll bars, a low centre
/// of mass and a little downforce decide how it slides and how it rams.
/// </summary>
public sealed class VehicleController : Component
{
    static VehicleController() => ClassWideState.Register(static () =>
    {
        player = null;
        SoundGate = null;
    });

    private static readonly RunLocal<VehicleController?> playerRun = new();
    private static ref VehicleController? player => ref playerRun.Value;

    /// <summary>The registered player vehicle: the follow camera, the touch controls and the keyboard act on it.</summary>
    public static VehicleController? Player => player is { IsAlive: true } ? player : null;

    /// <summary>The game's word on whether car sounds may run; none means always.</summary>
    private static readonly RunLocal<IVehicleSoundGate?> SoundGateRun = new();
    public static IVehicleSoundGate? SoundGate { get => SoundGateRun.Value; set => SoundGateRun.Value = value; }

    // ----- tuning (what upgrades write) -----

    /// <summary>Engine torque, N·m at the crank; the drive force grows with it.</summary>
    public float EngineTorque = 3000f;

    /// <summary>Turbo boost value: each unit adds a tenth of the engine torque.</summary>
    public float TurboBoost = 1f;

    /// <summary>Brake torque, N·m over all wheels.</summary>
    public float BrakeTorque = 3000f;

    /// <summary>Top speed in km/h; the engine stops pushing there.</summary>
    public float MaxSpeed = 160f;

    /// <summary>Seconds of nitro in the tank; a boost uses one per second.</summary>
    public float NitroAmount = 2f;

    /// <summary>The tank refills toward this while the nitro is off.</summary>
    public float NitroCapacity = 2f;

    public float NitroRefillPerSecond = 0.15f;

    /// <summary>Extra acceleration while the nitro burns, m/s².</summary>
    public float NitroAcceleration = 7f;

    /// <summary>How far above the top speed the nitro may take the car (0.25 = 25 %).</summary>
    public float NitroSpeedBonus = 0.25f;

    /// <summary>Final drive: drive force = torque × ratio / wheel radius.</summary>
    public float DriveRatio = 0.6f;

    public DriveWheels Drive = DriveWheels.All;

    /// <summary>Reverse tops out here, km/h.</summary>
    public float MaxReverseSpeed = 35f;

    /// <summary>Tyre friction coefficient given to every wheel.</summary>
    public float Grip = 1.5f;

    /// <summary>Rear grip while the handbrake is on, as a share of <see cref="Grip"/>.</summary>
    public float HandbrakeGrip = 0.45f;

    public float HandbrakeForce = 6000f;

    /// <summary>Anti-roll bar stiffness, N per unit of compression difference across an axle.</summary>
    public float AntiRoll = 9000f;

    /// <summary>Downforce, N per (m/s)².</summary>
    public float DownForce = 1.2f;

    /// <summary>Air drag, N per (m/s)².</summary>
    public float AirDrag = 0.45f;

    /// <summary>Steering lock at a standstill and at top speed, degrees.</summary>
    public float SteerAngle = 34f;
    public float HighSpeedSteerAngle = 11f;

    /// <summary>How fast the front wheels turn toward the wished angle, degrees per second.</summary>
    public float SteerSpeed = 150f;

    /// <summary>
    /// Pivot assist: a car that is asked to drive and steer but barely moves (its nose against a
    /// wall, a crowd of cars) turns on the spot at up to this yaw rate, degrees per second, so it
    /// can steer off what blocks it. It fades out by <see cref="PivotBelowSpeed"/> (m/s), where
    /// the wheels turn the car by themselves; 0 switches it off.
    /// </summary>
    public float PivotAssist = 110f;
    public float PivotBelowSpeed = 3f;

    /// <summary>Share of the tyres' sideways hold left while the car pivots at a standstill.</summary>
    public float PivotSideGrip = 0.15f;

    /// <summary>Reverse drive as a share of the forward drive.</summary>
    public float ReversePower = 1f;

    /// <summary>
    /// Torque per kilogram and radian that leans a tipping car back onto its wheels, acting
    /// only beyond <see cref="UprightFreeAngle"/> so ramps and body roll are left alone.
    /// </summary>
    public float UprightAssist = 6f;
    public float UprightFreeAngle = 25f;

    /// <summary>Rights the car after it has lain on its side or roof for this long (0 = never).</summary>
    public float SelfRightAfter = 2.5f;

    // ----- switches -----

    /// <summary>Reads the player's input (when no computer driver drives it).</summary>
    public bool Controllable = true;

    public bool EngineRunning = true;

    private bool lowBeam;

    /// <summary>The low-beam headlights: spot lights among the car's children.</summary>
    public bool LowBeamHeadlights
    {
        get => lowBeam;
        set
        {
            lowBeam = value;
            ApplyHeadlights();
        }
    }

    // ----- parts -----

    public VehicleWheel? FrontLeft;
    public VehicleWheel? FrontRight;
    public VehicleWheel? RearLeft;
    public VehicleWheel? RearRight;

    /// <summary>Headlight spots; found among the children when left empty.</summary>
    public List<Light> Headlights = new();

    // ----- wishes, -1/0..1 -----

    public float ThrottleInput { get; private set; }
    public float BrakeInput { get; private set; }
    public float SteerInput { get; private set; }
    public float HandbrakeInput { get; private set; }
    public bool NitroInput { get; private set; }

    /// <summary>
    /// Who holds the wheel. Left empty, the <see cref="Player"/> car is driven by player slot 0
    /// and any other car keeps the wishes it was last given.
    /// </summary>
    public IVehicleDriver? Driver { get; set; }

    // ----- state -----

    /// <summary>Speed in km/h, whichever way the car goes.</summary>
    public float Speed => body != null ? body.Velocity.Length() * 3.6f : 0f;

    /// <summary>Speed along the car's forward axis, m/s (negative when reversing).</summary>
    public float ForwardSpeed => body != null ? Vector3.Dot(body.Velocity, Transform.Forward) : 0f;

    public bool IsReversing { get; private set; }
    public bool IsBoosting { get; private set; }
    public bool IsGrounded { get; private set; }

    /// <summary>0 at idle .. 1 at the top of a gear, for the engine note.</summary>
    public float EngineRevs { get; private set; }

    /// <summary>Fastest sliding speed among the wheels, m/s.</summary>
    public float SkidAmount { get; private set; }

    public float CurrentSteerAngle { get; private set; }

    public Rigidbody? Body => body;

    [NotCopied] private Rigidbody? body;
    [NotCopied] private VehicleWheel[]? wheels;
    [NotCopied] private VehicleSounds? sounds;
    [NotCopied] private float upsideDownTime;
    [NotCopied] private float pivotShare;
    [NotCopied] private float pivotIntent;

    public IReadOnlyList<VehicleWheel> Wheels => wheels ?? Array.Empty<VehicleWheel>();

    /// <summary>Makes this car the player's vehicle.</summary>
    public void RegisterAsPlayer() => player = this;

    public void StartEngine() => EngineRunning = true;
    public void StopEngine() => EngineRunning = false;

    /// <summary>Writes the driver's wishes (a computer driver, a test, the autopilot).</summary>
    public void SetInputs(float throttle, float brake, float steer, float handbrake = 0f, bool nitro = false)
    {
        ThrottleInput = Math.Clamp(throttle, 0f, 1f);
        BrakeInput = Math.Clamp(brake, 0f, 1f);
        SteerInput = Math.Clamp(steer, -1f, 1f);
        HandbrakeInput = Math.Clamp(handbrake, 0f, 1f);
        NitroInput = nitro;
    }

    public void ReleaseInputs() => SetInputs(0, 0, 0);

    /// <summary>
    /// Spawns a copy of a car template at a pose and returns its controller. A registered car
    /// becomes the <see cref="Player"/> vehicle.
    /// </summary>
    public static VehicleController Spawn(VehicleController template, Vector3 position, Quaternion rotation,
        bool registerAsPlayer, bool controllable, bool engineRunning)
    {
        ArgumentNullException.ThrowIfNull(template);
        var car = SceneObject.Copy(template, position, rotation);
        car.Controllable = controllable;
        car.EngineRunning = engineRunning;
        if (registerAsPlayer) car.RegisterAsPlayer();
        return car;
    }

    public static VehicleController Spawn(SceneObject template, Vector3 position, Quaternion rotation,
        bool registerAsPlayer, bool controllable, bool engineRunning)
    {
        var c = template.GetComponent<VehicleController>()
                ?? throw new ArgumentException("The template carries no vehicle controller.", nameof(template));
        return Spawn(c, position, rotation, registerAsPlayer, controllable, engineRunning);
    }

    // ----- moments -----

    protected override void WhenCreated()
    {
        FindParts();
        var gate = SoundGate;
        if (gate == null || gate.SoundsMayRun) sounds = VehicleSounds.Create(this);
    }

    protected override void WhenEnabled()
    {
        body = GetComponent<Rigidbody>();
        if (wheels == null) FindParts();
        ApplyHeadlights();
    }

    protected override void WhenDisabled()
    {
        // A switched-off controller leaves the car standing on its wheels, rolling out freely.
        if (wheels == null) return;
        foreach (var w in wheels)
        {
            w.MotorForce = 0;
            w.BrakeForce = 0;
            w.Locked = false;
            w.GripScale = 1f;
        }
    }

    protected override void WhenContactBegins(Contact contact)
    {
        if (SoundsMayRun) sounds?.Impact(contact.RelativeSpeed);
    }

    protected override void EveryFrame()
    {
        var gate = SoundGate;
        if (gate != null && gate.MatchEnded)
        {
            SilenceAll();
            return;
        }
        if (SoundsMayRun) sounds?.Update(this);
    }

    protected override void EveryPhysicsStep()
    {
        if (body == null || !body.IsInWorld || wheels == null || wheels.Length == 0) return;
        var dt = Time.Delta;
        if (dt <= 0) return;

        var driver = Driver ?? (Player == this ? PlayerSlotDriver.For(0) : null);
        if (driver != null) driver.Drive(this);
        else if (!Controllable) ReleaseInputs();

        ApplyDriving(dt);
        Stabilise(dt);
        if (SoundsMayRun) sounds?.Step(this);
    }

    private static bool SoundsMayRun => SoundGate?.SoundsMayRun ?? true;

    // ----- driving -----

    private void ApplyDriving(float dt)
    {
        var velocity = body!.Velocity;
        var forward = Transform.Forward;
        var vF = Vector3.Dot(velocity, forward);
        var topSpeed = MathF.Max(1f, MaxSpeed) / 3.6f;

        var throttle = EngineRunning ? ThrottleInput : 0f;
        var brake = BrakeInput;

        // Brake at a standstill reverses; throttle while rolling backwards brakes first.
        float drive;
        float braking;
        IsReversing = false;
        if (brake > 0.05f && throttle < 0.05f && vF < 1f)
        {
            IsReversing = EngineRunning;
            drive = EngineRunning ? -brake * ReversePower : 0f;
            braking = 0f;
            if (-vF > MaxReverseSpeed / 3.6f) drive = 0f;
        }
        else if (throttle > 0.05f && vF < -1f)
        {
            drive = 0f;
            braking = throttle;
        }
        else
        {
            drive = throttle;
            braking = brake;
        }

        // Nitro: a push of its own, allowed a little past the top speed.
        var cap = topSpeed;
        IsBoosting = false;
        if (NitroInput && EngineRunning && NitroAmount > 0f)
        {
            IsBoosting = true;
            NitroAmount = MathF.Max(0f, NitroAmount - dt);
            cap = topSpeed * (1f + NitroSpeedBonus);
            if (vF < cap) body.AddForce(forward * NitroAcceleration, ForceKind.Acceleration);
        }
        else if (!NitroInput && NitroAmount < NitroCapacity)
        {
            NitroAmount = MathF.Min(NitroCapacity, NitroAmount + NitroRefillPerSecond * dt);
        }

        // The engine fades out over the last few per cent below the top speed, so the top speed holds.
        var radius = MathF.Max(0.05f, wheels![0].Radius);
        var engineForce = EngineTorque * (1f + 0.1f * MathF.Max(0f, TurboBoost)) * DriveRatio / radius;
        if (drive > 0f)
        {
            var headroom = (cap - vF) / (0.04f * cap);
            drive *= Math.Clamp(headroom, 0f, 1f);
        }
        var totalDrive = engineForce * drive;
        var brakePerWheel = BrakeTorque * 0.5f / radius / wheels.Length * braking;

        // Idle cars hold still rather than creep.
        if (throttle < 0.05f && brake < 0.05f && MathF.Abs(vF) < 0.8f) brakePerWheel = MathF.Max(brakePerWheel, 1500f);

        var driven = 0;
        foreach (var w in wheels) if (IsDriven(w)) driven++;
        var perDriven = driven > 0 ? totalDrive / driven : 0f;

        // Steering lock narrows with speed.
        var speedShare = Math.Clamp(MathF.Abs(vF) / topSpeed, 0f, 1f);
        var lockAngle = MathUtil.Lerp(SteerAngle, HighSpeedSteerAngle, speedShare);
        CurrentSteerAngle = MathUtil.MoveTowards(CurrentSteerAngle, SteerInput * lockAngle, SteerSpeed * dt);

        // Pushing and steering but hardly moving: loosen the tyres' sideways hold so the pivot
        // assist (in the stabiliser) can swing the car round.
        pivotIntent = throttle > 0.05f ? 1f : IsReversing ? -1f : 0f;
        pivotShare = PivotAssist > 0f && pivotIntent != 0f && PivotBelowSpeed > 0f
            ? MathF.Abs(SteerInput) * (1f - Math.Clamp(MathF.Abs(vF) / PivotBelowSpeed, 0f, 1f))
            : 0f;
        var sideScale = 1f - pivotShare * (1f - Math.Clamp(PivotSideGrip, 0f, 1f));

        var handbrake = HandbrakeInput > 0.5f;
        var grounded = false;
        var skid = 0f;
        foreach (var w in wheels)
        {
            w.LoadShare = 1f / wheels.Length;
            w.Grip = Grip;
            w.MotorForce = IsDriven(w) ? perDriven : 0f;
            w.BrakeForce = brakePerWheel;
            w.SteerAngle = w.Steers ? CurrentSteerAngle : 0f;
            w.Locked = handbrake && w.Handbraked;
            w.GripScale = 1f;
            w.SideScale = sideScale;
            if (w.Locked)
            {
                w.MotorForce = 0f;
                w.BrakeForce = MathF.Max(w.BrakeForce, HandbrakeForce);
                w.GripScale = HandbrakeGrip;
            }
            grounded |= w.IsGrounded;
            skid = MathF.Max(skid, w.SlipSpeed);
        }
        IsGrounded = grounded;
        SkidAmount = skid;

        // A rough rev counter through five pretend gears.
        var share = Math.Clamp(MathF.Abs(vF) / topSpeed, 0f, 1f) * 5f;
        var inGear = share - MathF.Floor(MathF.Min(share, 4.999f));
        EngineRevs = EngineRunning ? Math.Clamp(0.15f + 0.85f * inGear * (0.4f + 0.6f * throttle), 0f, 1f) : 0f;
    }

    private bool IsDriven(VehicleWheel w) => w.Driven && Drive switch
    {
        DriveWheels.Front => w.Steers,
        DriveWheels.Rear => !w.Steers,
        _ => true,
    };

    private void Stabilise(float dt)
    {
        var rb = body!;
        var up = Transform.Up;
        var v = rb.Velocity;
        var speed = v.Length();

        if (speed > 0.1f) rb.AddForce(-v * (AirDrag * speed));
        if (IsGrounded && DownForce > 0) rb.AddForce(-up * (DownForce * speed * speed));

        AntiRollBar(FrontLeft, FrontRight);
        AntiRollBar(RearLeft, RearRight);
        LeanBackUpright(rb, up);
        Pivot(rb, up, dt);

        // Lying on its side or roof for a while: put it back on its wheels, a little higher.
        if (SelfRightAfter > 0 && Vector3.Dot(up, MathUtil.Up) < 0.35f && speed < 2f)
        {
            upsideDownTime += dt;
            if (upsideDownTime >= SelfRightAfter)
            {
                upsideDownTime = 0;
                var fwd = Transform.Forward;
                fwd.Y = 0;
                if (fwd.LengthSquared() < 1e-4f) fwd = Vector3.UnitZ;
                rb.Teleport(Transform.Position + new Vector3(0, 1.2f, 0), MathUtil.LookRotation(fwd, MathUtil.Up));
                rb.Velocity = Vector3.Zero;
                rb.AngularVelocity = Vector3.Zero;
            }
        }
        else upsideDownTime = 0;
    }

    // Eases the yaw rate toward the pivot's wish; never slows a car that already turns faster
    // that way, so it only acts where the wheels alone cannot turn the car.
    private void Pivot(Rigidbody rb, Vector3 up, float dt)
    {
        if (pivotShare <= 0f || !IsGrounded) return;
        var wanted = MathF.Sign(SteerInput) * pivotIntent * PivotAssist * MathUtil.Deg2Rad * pivotShare;
        var yawRate = Vector3.Dot(rb.AngularVelocity, up);
        var missing = wanted - yawRate;
        if (MathF.Sign(missing) != MathF.Sign(wanted)) return;
        var k = 1f - MathF.Exp(-10f * dt);
        rb.AddTorque(up * (missing * k), ForceKind.VelocityChange);
    }

    private void LeanBackUpright(Rigidbody rb, Vector3 up)
    {
        if (UprightAssist <= 0) return;
        var axis = Vector3.Cross(up, MathUtil.Up);
        var sin = axis.Length();
        var cos = up.Y;
        var angle = MathF.Atan2(sin, cos);
        var excess = angle - UprightFreeAngle * MathUtil.Deg2Rad;
        if (excess <= 0 || sin < 1e-4f) return;
        rb.AddTorque(axis / sin * (excess * UprightAssist * rb.Mass));
    }

    private void AntiRollBar(VehicleWheel? left, VehicleWheel? right)
    {
        if (left == null || right == null || AntiRoll <= 0) return;
        var difference = left.Compression - right.Compression;
        var force = difference * AntiRoll;
        var up = Transform.Up;
        if (left.IsGrounded) body!.AddForceAtPosition(up * force, left.Transform.Position);
        if (right.IsGrounded) body!.AddForceAtPosition(up * -force, right.Transform.Position);
    }

    // ----- parts and sounds -----

    private void FindParts()
    {
        var found = SceneObject.GetComponentsInChildren<VehicleWheel>(includeInactive: true);
        foreach (var w in found)
        {
            var local = Transform.InverseTransformPoint(w.Transform.Position);
            if (local.Z >= 0)
            {
                if (local.X < 0) FrontLeft ??= w;
                else FrontRight ??= w;
            }
            else
            {
                if (local.X < 0) RearLeft ??= w;
                else RearRight ??= w;
            }
        }
        wheels = found;
        if (Headlights.Count == 0)
            foreach (var l in SceneObject.GetComponentsInChildren<Light>(includeInactive: true))
                if (l.Kind == LightKind.Spot) Headlights.Add(l);
        ApplyHeadlights();
    }

    private void ApplyHeadlights()
    {
        foreach (var l in Headlights)
            if (l != null && l.IsAlive) l.Enabled = lowBeam;
    }

    [NotCopied] private List<AudioSource>? silenceScratch;

    /// <summary>Switches off every audio source in the car's hierarchy.</summary>
    public void SilenceAll()
    {
        silenceScratch ??= new List<AudioSource>();
        silenceScratch.Clear();
        SceneObject.CollectInChildren(silenceScratch);
        foreach (var s in silenceScratch)
            if (s.Enabled) s.Enabled = false;
    }
}
