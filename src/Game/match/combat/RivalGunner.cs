using System.Numerics;
using Wreckfield.Engine;
using Wreckfield.Vehicles;

namespace Wreckfield.Game;

/// <summary>
/// A rival's trigger finger: holds its car's launcher down while the car it is chasing is ahead
/// of it and within reach, once the match is under way. The launcher is the player's own weapon
/// (same rocket, same cooldown rules), fed from the difficulty's rate.
/// </summary>
public sealed class RivalGunner : Component
{
    public WeaponLauncher? Launcher;
    public ComputerDriver? Driver;

    /// <summary>How far the target may be, metres.</summary>
    public float Range = 40f;

    /// <summary>
    /// Nearer than this it holds fire: a rocket at close quarters only shoves the target out of
    /// the ram that was about to land.
    /// </summary>
    public float MinRange = 12f;

    /// <summary>How far off the nose the target may be, as the cosine of the angle.</summary>
    public float AimCone = 0.96f;

    /// <summary>
    /// Health a rocket of theirs takes off a player's car it hits. A rocket alone only shoves, and
    /// a shove from ahead pushes the player out of the very ram the rival was driving at it, so a
    /// rival's rocket that lands hurts like one of its rams.
    /// </summary>
    public float HitDamage = 10f;

    /// <summary>Rockets of this car that hit a player's car.</summary>
    public int PlayerHits { get; private set; }

    [NotCopied] private Action<Projectile>? onFired;
    [NotCopied] private Action<SceneObject>? onStruck;

    /// <summary>Gives the rival a roof pod with a launcher and the gunner that works it.</summary>
    public static RivalGunner Arm(SceneObject car, CarDesign design, ComputerDriver driver, MatchDifficulty difficulty)
    {
        var roofY = design.BodyLift + design.BodySize.Y + design.CabinSize.Y;
        var pod = SceneKit.Empty("Launcher", car.Transform, new Vector3(0f, roofY + 0.1f, design.CabinOffset + 0.1f));
        var podLook = new Material(design.Name + " Pod", Palette.Graphite) { Gloss = 0.6f };
        SceneKit.Part(pod.Transform, "Pod", Mesh.Box, podLook, Vector3.Zero, new Vector3(0.45f, 0.24f, 0.9f));
        var launcher = pod.AddComponent<WeaponLauncher>();
        launcher.OwnTrigger = true;
        launcher.ProjectileTemplate = WeaponContent.RocketTemplate();
        launcher.FireRate = difficulty.WeaponRate;
        launcher.Ammunition = 40;
        launcher.MuzzleOffset = new Vector3(0f, 0.1f, design.BodySize.Z * 0.5f - design.CabinOffset + 0.9f);

        var gunner = car.AddComponent<RivalGunner>();
        gunner.Launcher = launcher;
        gunner.Driver = driver;
        gunner.Range = difficulty.WeaponRange;
        gunner.HitDamage = difficulty.HitDamage;
        return gunner;
    }

    protected override void BeforeFirstFrame()
    {
        onStruck = hit =>
        {
            if (!hit.CompareTag(Tags.Player)) return;
            PlayerHits++;
            hit.GetComponent<PlayerHealth>()?.ReducePlayerHealth(HitDamage);
        };
        onFired = p => p.Struck = onStruck;
        if (Launcher != null) Launcher.Fired += onFired;
    }

    protected override void WhenDestroyed()
    {
        if (Launcher != null && onFired != null) Launcher.Fired -= onFired;
    }

    protected override void EveryFrame()
    {
        if (Launcher == null) return;
        Launcher.Trigger = ShouldFire();
    }

    private bool ShouldFire()
    {
        var gm = GameManager.Instance;
        if (Driver == null || !Driver.Enabled || !gm.isGameStarted || gm.GameCompletedd) return false;
        var target = Driver.Target;
        if (target == null) return false;
        var to = target.Transform.Position - Launcher!.Transform.Position;
        to.Y = 0f;
        var distance = to.Length();
        if (distance < MinRange || distance > Range) return false;
        var forward = Transform.Forward;
        forward.Y = 0f;
        if (forward.LengthSquared() < 1e-4f) return false;
        return Vector3.Dot(Vector3.Normalize(forward), to / distance) >= AimCone;
    }
}
