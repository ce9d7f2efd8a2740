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

    /// <summary>How much of the target's drift while the rocket flies is allowed for: 0 fires at where it is, 1 at where it will be.</summary>
    public float AimLead;

    /// <summary>
    /// Health a rocket of theirs takes off a player's car it hits. A rocket alone only shoves, and
    /// a shove from ahead pushes the player out of the very ram the rival was driving at it, so a
    /// rival's rocket that lands hurts.
    /// </summary>
    public float HitDamage = 10f;

    /// <summary>Points a rocket of theirs earns this car when it strikes a car in the rank mode; above 0 it also hurts a rival it strikes there.</summary>
    public float RocketPoints;

    /// <summary>Health a rocket of theirs takes off another rival it strikes, as a rival's ram does.</summary>
    public float RivalDamage = 10f;

    /// <summary>Rockets of this car that hit a player's car.</summary>
    public int PlayerHits { get; private set; }

    /// <summary>Rockets of this car that hit another rival and counted.</summary>
    public int RivalHits { get; private set; }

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
        // The rockets leave ahead of the nose at the height of a car's body: from the pod's own
        // height they fly level over every roof in the arena.
        launcher.MuzzleOffset = new Vector3(0f, MuzzleHeight(design) - (roofY + 0.1f), design.BodySize.Z * 0.5f - design.CabinOffset + 0.9f);

        var gunner = car.AddComponent<RivalGunner>();
        gunner.Launcher = launcher;
        gunner.Driver = driver;
        gunner.Range = difficulty.WeaponRange;
        gunner.HitDamage = difficulty.RocketDamage;
        gunner.RocketPoints = difficulty.RocketPoints;
        gunner.AimLead = difficulty.RocketAimLead;
        return gunner;
    }

    /// <summary>Height above a car's origin its rockets fly at: the middle of a chassis, where they meet every build.</summary>
    internal static float MuzzleHeight(CarDesign design) => design.BodyLift + 0.1f;

    protected override void BeforeFirstFrame()
    {
        onStruck = Strike;
        onFired = p => p.Struck = onStruck;
        if (Launcher != null) Launcher.Fired += onFired;
    }

    /// <summary>A rocket of this car has struck the car <paramref name="hit"/>.</summary>
    internal void Strike(SceneObject hit)
    {
        // A rocket still in the air when the clock runs out only shoves: the board is final.
        if (GameManager.Instance.GameCompletedd) return;
        if (hit.CompareTag(Tags.Player))
        {
            PlayerHits++;
            hit.GetComponent<PlayerHealth>()?.ReducePlayerHealth(HitDamage);
            Score(hit);
        }
        else if (RocketsCount && hit.CompareTag(Tags.Enemy) && hit != SceneObject && hit.GetComponent<EnemyHealth>() is { } rival)
        {
            RivalHits++;
            rival.ReduceHealth(RivalDamage);
            Score(hit);
        }
    }

    // In the rank mode a rocket that lands counts for the shooter as a ram of its own would. In
    // the flag mode the points are the flag's: a rocket only hurts a player's car there.
    private bool RocketsCount => RocketPoints > 0f && !FlagRules.FlagMode;

    private void Score(SceneObject hit)
    {
        if (!RocketsCount || GetComponent<EnemyHealth>() is not { } own) return;
        own.Scoree += RocketPoints;
        CombatFeedback.RaiseScored(SceneObject, hit, hit.Transform.Position, RocketPoints);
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
        if (AimLead > 0f && target.GetComponent<Rigidbody>() is { } body)
        {
            // Where the target will be, seen from this car, when a rocket gets there: the rocket
            // flies at the muzzle speed on top of this car's own velocity.
            var drift = body.Velocity - (GetComponent<Rigidbody>()?.Velocity ?? Vector3.Zero);
            drift.Y = 0f;
            var ahead = to;
            for (var k = 0; k < 2; k++) ahead = to + drift * (ahead.Length() / Launcher.MuzzleSpeed * AimLead);
            distance = ahead.Length();
            if (distance < 1e-3f) return false;
            to = ahead;
        }
        var forward = Transform.Forward;
        forward.Y = 0f;
        if (forward.LengthSquared() < 1e-4f) return false;
        return Vector3.Dot(Vector3.Normalize(forward), to / distance) >= AimCone;
    }
}
