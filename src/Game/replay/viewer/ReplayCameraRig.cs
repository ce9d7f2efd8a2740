using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The camera a replay is watched through, added to the played-back match in place of the
/// match's own (which is switched off, not moved, so the match runs as it was recorded). It
/// is placed once per drawn frame by whoever shows the replay (<see cref="Place"/>), outside
/// the match's ticks, so it can turn round a match held still; it reads the cars' drawn poses
/// and changes nothing of the match. The TV camera hears the match's scored hits.
/// </summary>
public sealed class ReplayCameraRig : Component
{
    public const string ObjectName = "ReplayCamera";

    public float FollowDistance = 7.5f;
    public float FollowHeight = 2.8f;
    public float LookHeight = 1f;
    /// <summary>Rate (per second of game time) at which the follow camera swings round behind the car.</summary>
    public float HeadingDamping = 4f;

    public float OrbitMinDistance = 4f;
    public float OrbitMaxDistance = 40f;
    public float OrbitMinPitch = 5f;
    public float OrbitMaxPitch = 80f;

    /// <summary>The TV posts stand this high, on a ring this share of the arena's half size out.</summary>
    public float PostHeight = 16f;
    public float PostRing = 0.85f;
    public int PostCount = 8;
    /// <summary>A hit holds the TV camera this many seconds of game time; it goes back to the chosen car after.</summary>
    public float HitHold = 3f;
    /// <summary>A shot is held at least this long before the next hit may cut away.</summary>
    public float LeastShot = 1.5f;

    public ReplayCameraMode Mode = ReplayCameraMode.Follow;

    /// <summary>Degrees round the car and above the ground, and metres off, of the orbit.</summary>
    public float OrbitYaw, OrbitPitch = 25f, OrbitDistance = 11f;

    [NotCopied] private Camera? view;
    [NotCopied] private Camera? matchCamera;
    [NotCopied] private readonly List<SceneObject> cars = new();
    [NotCopied] private SceneObject? chosen;
    [NotCopied] private bool choseOne;
    [NotCopied] private float heading;
    [NotCopied] private bool placed;
    [NotCopied] private ReplayCameraMode placedMode;
    [NotCopied] private SceneObject? placedCar;
    [NotCopied] private int post = -1;
    [NotCopied] private Vector3 hitAt;
    [NotCopied] private double hitTime = double.NegativeInfinity;
    [NotCopied] private double shotTime = double.NegativeInfinity;
    [NotCopied] private bool listening;

    public Camera View => view ??= GetComponent<Camera>()!;

    /// <summary>The car the cameras are on (null before any car is on the field).</summary>
    public SceneObject? Chosen => chosen is { IsAlive: true } ? chosen : null;

    /// <summary>Where the TV camera looks now: the last hit while it holds, else the chosen car.</summary>
    public Vector3 TvFocus { get; private set; }

    /// <summary>Whether the TV camera is showing a hit rather than the chosen car.</summary>
    public bool OnHit { get; private set; }

    /// <summary>
    /// Adds the replay camera to the current run's match and switches the match's own cameras
    /// off (their objects keep moving as they did). The chosen car is the player's.
    /// </summary>
    public static ReplayCameraRig AddTo(ReplayCameraMode mode = ReplayCameraMode.Follow)
    {
        var main = World.FindWithTag(Tags.MainCamera)?.GetComponent<Camera>();
        foreach (var c in World.FindAll<Camera>()) c.Enabled = false;
        var o = new SceneObject(ObjectName);
        var cam = o.AddComponent<Camera>();
        cam.Depth = 100f;
        cam.FieldOfView = 60f;
        var rig = o.AddComponent<ReplayCameraRig>();
        rig.Mode = mode;
        rig.matchCamera = main;
        rig.Listen();
        return rig;
    }

    private void Listen()
    {
        if (listening) return;
        listening = true;
        CombatFeedback.Scored += OnScored;
    }

    protected override void WhenDestroyed()
    {
        if (!listening) return;
        listening = false;
        CombatFeedback.Scored -= OnScored;
    }

    /// <summary>Every car of the match, the player's first, as it stands now.</summary>
    public IReadOnlyList<SceneObject> Cars
    {
        get
        {
            cars.Clear();
            // By index: this runs every drawn frame, and a list behind its interface boxes its enumerator.
            if (gameHandler.Instance?.Session?.Participants is { } people)
                for (var i = 0; i < people.Count; i++)
                    if (people[i].Car is { IsAlive: true } car) cars.Add(car);
            if (World.FindFirst<spawnEnemyCars>() is { } pool)
                foreach (var car in pool.EnemyCarsPrefabs)
                    if (car is { IsAlive: true } && !cars.Contains(car)) cars.Add(car);
            return cars;
        }
    }

    /// <summary>Puts the cameras on the next car (<paramref name="step"/> 1) or the one before (-1), round the field.</summary>
    public void StepCar(int step)
    {
        var all = Cars;
        if (all.Count == 0) return;
        var at = chosen == null ? -1 : IndexOf(all, chosen);
        var next = at < 0 ? (step >= 0 ? 0 : all.Count - 1) : ((at + step) % all.Count + all.Count) % all.Count;
        chosen = all[next];
        choseOne = true;
    }

    private static int IndexOf(IReadOnlyList<SceneObject> list, SceneObject o)
    {
        for (var i = 0; i < list.Count; i++)
            if (list[i] == o) return i;
        return -1;
    }

    /// <summary>Puts the cameras on the car called <paramref name="name"/>, when there is one (a view carried into a match played again).</summary>
    public void ChooseNamed(string name)
    {
        foreach (var car in Cars)
            if (car.Name == name)
            {
                chosen = car;
                choseOne = true;
                return;
            }
    }

    /// <summary>Starts the orbit from where the camera looks at the chosen car now, so switching to it does not jump.</summary>
    public void OrbitFromView()
    {
        if (Chosen is not { } car) return;
        DrawnPose(car, out var at, out _);
        var arm = Transform.Position - (at + new Vector3(0f, LookHeight, 0f));
        var length = arm.Length();
        if (length < 1e-3f) return;
        OrbitDistance = Math.Clamp(length, OrbitMinDistance, OrbitMaxDistance);
        OrbitPitch = Math.Clamp(MathF.Asin(Math.Clamp(arm.Y / length, -1f, 1f)) * MathUtil.Rad2Deg, OrbitMinPitch, OrbitMaxPitch);
        OrbitYaw = MathUtil.Wrap360(MathF.Atan2(arm.X, -arm.Z) * MathUtil.Rad2Deg);
    }

    /// <summary>Turns the orbit by degrees round and up and zooms it by a factor (above 1 further off).</summary>
    public void Orbit(float yawDegrees, float pitchDegrees, float zoom = 1f)
    {
        OrbitYaw = MathUtil.Wrap360(OrbitYaw + yawDegrees);
        OrbitPitch = Math.Clamp(OrbitPitch + pitchDegrees, OrbitMinPitch, OrbitMaxPitch);
        if (zoom > 0f && float.IsFinite(zoom)) OrbitDistance = Math.Clamp(OrbitDistance * zoom, OrbitMinDistance, OrbitMaxDistance);
    }

    private void OnScored(SceneObject scorer, SceneObject victim, Vector3 point, float points)
    {
        var now = Time.Elapsed;
        // The hit nearest the action wins: one far off while a shot is young does not pull the camera away.
        var focus = OnHit ? hitAt : ChosenPosition();
        if (now - shotTime < LeastShot && OnHit && Vector3.Distance(point, focus) > 15f) return;
        hitAt = point;
        hitTime = now;
    }

    private Vector3 ChosenPosition()
    {
        if (Chosen is not { } car) return Vector3.Zero;
        DrawnPose(car, out var p, out _);
        return p;
    }

    private static SceneObject? PlayersCar() => gameHandler.Instance?.Session?.Player.Car;

    private static void DrawnPose(SceneObject car, out Vector3 position, out Quaternion rotation)
    {
        position = car.Transform.Position;
        rotation = car.Transform.Rotation;
        car.GetComponent<Rigidbody>()?.InterpolatedPose(Runtime.Current?.PhysicsBlend ?? 1f, out position, out rotation);
    }

    /// <summary>
    /// Places the camera for the frame about to be drawn; <paramref name="gameSeconds"/> is the
    /// game time the match moved since the last call (zero while it is held still).
    /// </summary>
    public void Place(float gameSeconds)
    {
        // Until the viewer picks one, the cameras are on the player's car (on the field once the briefing closed).
        if (!choseOne || Chosen == null)
        {
            var all = Cars;
            chosen = all.Count > 0 ? all[0] : null;
        }
        var cam = View;
        var t = Transform;
        if (Mode != placedMode || chosen != placedCar) placed = false;
        if (!placed) cam.Cut();
        placedMode = Mode;
        placedCar = chosen;
        cam.FieldOfView = 60f;
        OnHit = false;
        if (Chosen is not { } car)
        {
            // Nothing on the field yet: the arena from above its middle.
            var half = ArenaBounds.Current?.HalfSize ?? 100f;
            Look(t, new Vector3(0f, half * 0.6f, -half * 0.9f), Vector3.Zero);
            placed = true;
            return;
        }
        DrawnPose(car, out var at, out var rot);
        var focus = at + new Vector3(0f, LookHeight, 0f);
        switch (Mode)
        {
            case ReplayCameraMode.Follow when car == PlayersCar() && matchCamera is { IsAlive: true } own:
            {
                // The player's car is followed by the match's own camera, as the player saw it:
                // round the walls, looking back, shaking at the hits, widening with the nitro.
                own.DrawnPose(out var eye, out var look);
                t.SetPositionAndRotation(eye, look);
                cam.FieldOfView = own.FieldOfView;
                break;
            }
            case ReplayCameraMode.Follow:
            {
                var fwd = Vector3.Transform(Vector3.UnitZ, rot);
                var wanted = fwd.X * fwd.X + fwd.Z * fwd.Z > 1e-6f ? MathF.Atan2(fwd.X, fwd.Z) * MathUtil.Rad2Deg : heading;
                if (!placed) heading = wanted;
                else heading += MathUtil.DeltaAngle(heading, wanted) * (1f - MathF.Exp(-HeadingDamping * MathF.Max(0f, gameSeconds)));
                var rad = heading * MathUtil.Deg2Rad;
                var back = new Vector3(MathF.Sin(rad), 0f, MathF.Cos(rad));
                Look(t, at - back * FollowDistance + new Vector3(0f, FollowHeight, 0f), focus);
                break;
            }
            case ReplayCameraMode.Orbit:
            {
                var yaw = OrbitYaw * MathUtil.Deg2Rad;
                var pitch = OrbitPitch * MathUtil.Deg2Rad;
                var arm = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), -MathF.Cos(yaw) * MathF.Cos(pitch));
                Look(t, focus + arm * OrbitDistance, focus);
                break;
            }
            default:
                PlaceTv(t, cam, focus);
                break;
        }
        placed = true;
    }

    private void PlaceTv(Transform t, Camera cam, Vector3 carFocus)
    {
        var now = Time.Elapsed;
        OnHit = now - hitTime < HitHold;
        var focus = OnHit ? hitAt + new Vector3(0f, LookHeight, 0f) : carFocus;
        TvFocus = focus;
        var half = ArenaBounds.Current?.HalfSize ?? 100f;
        var ring = half * PostRing;
        // The post nearest what is watched; a change of post is a cut, as a director's would be.
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < PostCount; i++)
        {
            var d = Vector3.DistanceSquared(PostAt(i, ring), focus);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        // Stay on a post a little while the action drifts between two.
        if (post >= 0 && placed && Vector3.DistanceSquared(PostAt(post, ring), focus) < bestDistance * 1.3f) best = post;
        if (best != post || !placed)
        {
            post = best;
            shotTime = now;
            cam.Cut();
        }
        var eye = PostAt(post, ring);
        var distance = Vector3.Distance(eye, focus);
        // Closer shots for action far from the post: a long lens keeps the cars large.
        cam.FieldOfView = Math.Clamp(2f * MathF.Atan(14f / MathF.Max(1f, distance)) * MathUtil.Rad2Deg, 18f, 60f);
        Look(t, eye, focus);
    }

    private Vector3 PostAt(int i, float ring)
    {
        var a = i * MathF.Tau / PostCount;
        return new Vector3(MathF.Sin(a) * ring, PostHeight, MathF.Cos(a) * ring);
    }

    private static void Look(Transform t, Vector3 eye, Vector3 target)
    {
        var dir = target - eye;
        if (dir.LengthSquared() < 1e-8f) dir = Vector3.UnitZ;
        t.SetPositionAndRotation(eye, MathUtil.LookRotation(Vector3.Normalize(dir), MathUtil.Up));
    }
}
