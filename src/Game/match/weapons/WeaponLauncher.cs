using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// A rocket launcher on a car. The launchers of a player's car share that player's fire flag
/// (the HUD's fire button sets the first player's): while it is set each launcher shoots as
/// fast as its fire rate allows, until its magazine is empty. A launcher clears the flag when it
/// starts, so a new car never opens fire on a stale press.
/// </summary>
public sealed class WeaponLauncher : Component
{
    /// <summary>The first player's fire flag; outside a match nothing holds one and nothing fires.</summary>
    public static bool Fire
    {
        get => MatchSession.Current?.BySlot(0)?.Fire ?? false;
        set
        {
            if (MatchSession.Current?.BySlot(0) is { } p) p.Fire = value;
        }
    }

    /// <summary>The player slot whose fire flag this launcher follows (its car's).</summary>
    [NotCopied] private int slot;

    /// <summary>
    /// Set on a car no player drives: the launcher follows its own <see cref="Trigger"/> instead of
    /// a player's fire flag, so a rival never shoots on the player's press.
    /// </summary>
    public bool OwnTrigger;

    /// <summary>Held by whatever drives a launcher with its own trigger.</summary>
    [NotCopied] public bool Trigger;

    /// <summary>Shots per second.</summary>
    public float FireRate = 3f;

    /// <summary>Rockets left; 0 or less is empty.</summary>
    public int Ammunition = 30;

    /// <summary>Speed of a rocket relative to the car, m/s.</summary>
    public float MuzzleSpeed = 70f;

    /// <summary>What is shot: a template carrying a rigid body and a <see cref="Projectile"/>.</summary>
    public SceneObject? ProjectileTemplate;

    /// <summary>Where rockets leave, in the launcher's space (ahead of the bumper so they never hit their own car).</summary>
    public Vector3 MuzzleOffset = new(0f, 0f, 1.2f);

    /// <summary>Raised with every rocket fired.</summary>
    public event Action<Projectile>? Fired;

    [NotCopied] private float cooldown;
    [NotCopied] private Rigidbody? carBody;

    public int ShotsFired { get; private set; }

    /// <summary>Seconds until the launcher may shoot again (0 when it may now).</summary>
    public float Cooldown => MathF.Max(0f, cooldown);

    /// <summary>The wait after one shot: the whole of a cooldown.</summary>
    public float CooldownTime => FireRate > 0f ? 1f / FireRate : 0f;

    /// <summary>A press now would shoot: loaded, cooled down and with something to shoot.</summary>
    public bool Ready => cooldown <= 0f && Ammunition > 0 && ProjectileTemplate != null;

    protected override void BeforeFirstFrame()
    {
        slot = GetComponentInParent<PlayerHealth>()?.Slot ?? 0;
        SetFire(false);
        carBody = GetComponentInParent<Rigidbody>();
    }

    private bool Firing => OwnTrigger ? Trigger : MatchSession.Current?.BySlot(slot)?.Fire ?? false;

    private void SetFire(bool on)
    {
        if (OwnTrigger)
        {
            Trigger = on;
            return;
        }
        if (MatchSession.Current?.BySlot(slot) is { } p) p.Fire = on;
    }

    protected override void EveryFrame()
    {
        if (cooldown > 0f) cooldown -= Time.Delta;
        if (!Firing || cooldown > 0f || Ammunition <= 0 || ProjectileTemplate == null || Time.Scale <= 0f) return;
        cooldown = FireRate > 0f ? 1f / FireRate : 0f;
        Ammunition--;
        Shoot();
    }

    private void Shoot()
    {
        var t = Transform;
        var forward = t.Forward;
        var carVelocity = carBody?.Velocity ?? Vector3.Zero;
        // Start ahead by what the car covers in a physics step, so a fast car does not catch its own rocket.
        var start = t.TransformPoint(MuzzleOffset) + forward * MathF.Max(0f, Vector3.Dot(carVelocity, forward)) * Time.FixedStep * 2f;
        var rocket = Pools.Take(ProjectileTemplate!, start, MathUtil.LookRotation(forward, MathUtil.Up));
        var projectile = rocket.GetComponent<Projectile>();
        if (projectile != null) projectile.Shooter = carBody?.SceneObject ?? t.Root.SceneObject;
        var body = rocket.GetComponent<Rigidbody>();
        if (body != null) body.Velocity = carVelocity + forward * MuzzleSpeed;
        ShotsFired++;
        if (projectile != null) Fired?.Invoke(projectile);
    }
}
