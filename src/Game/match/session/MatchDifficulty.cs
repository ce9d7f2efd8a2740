using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// How hard the opponents fight, as data: the computer driver's settings, the damage a ram of
/// theirs does to a player's car, and the size of the field. NORMAL is the game as it has always
/// played; EASY and HARD move each setting the same way, so a new player meets slower, later,
/// blunter rivals and a practised one meets quicker, sharper and harder-hitting ones.
/// </summary>
public sealed record MatchDifficulty
{
    public required string Name { get; init; }

    /// <summary>How far an opponent sees someone to ram.</summary>
    public float DetectionRange { get; init; }

    /// <summary>Cruising speed of the quick builds, and of the others.</summary>
    public float RacerCruiseSpeed { get; init; }
    public float CruiseSpeed { get; init; }

    /// <summary>A charge fires the nitro only when its target is farther than this: the higher, the rarer.</summary>
    public float NitroDistance { get; init; }

    /// <summary>How often a driver looks again for whom to ram, seconds: its reaction time.</summary>
    public float ReactionTime { get; init; }

    /// <summary>How far ahead of a moving target a ram is aimed, as a share of the full lead (0 aims where the target is).</summary>
    public float RamLead { get; init; }

    /// <summary>Health a hard hit of theirs takes off a player's car.</summary>
    public float HitDamage { get; init; }

    /// <summary>How near the player's car another opponent must be before a driver may switch to hunting the player.</summary>
    public float ChaseReach { get; init; }

    /// <summary>How soon a car gives up a shove, and how long it backs off.</summary>
    public float StuckTime { get; init; }
    public float BackOutTime { get; init; }

    /// <summary>How far the opponent patrolling round the player's start looks.</summary>
    public float PatrolDetectionRange { get; init; }

    /// <summary>Rockets a rival may fire per second at a target ahead; 0 and they carry no launcher.</summary>
    public float WeaponRate { get; init; }

    /// <summary>How far ahead a rival's target may be for it to fire.</summary>
    public float WeaponRange { get; init; }

    /// <summary>
    /// Points a rival's rocket earns its shooter when it strikes a car in the rank mode. Above 0
    /// its rockets there also hurt a rival they strike, like a ram of theirs; at 0, and in the
    /// flag mode, a rocket scores nothing and only hurts a player's car.
    /// </summary>
    public float RocketPoints { get; init; }

    /// <summary>Health a rival's rocket takes off a player's car it strikes.</summary>
    public float RocketDamage { get; init; }

    /// <summary>How much a rival's rocket is aimed ahead of a moving target: 0 at where it is, 1 at where the rocket will meet it.</summary>
    public float RocketAimLead { get; init; }

    /// <summary>Opponents on the field at once.</summary>
    public int FieldSize { get; init; }

    public static readonly MatchDifficulty Normal = new()
    {
        Name = "NORMAL",
        DetectionRange = 50f,
        RacerCruiseSpeed = 75f,
        CruiseSpeed = 62f,
        NitroDistance = 30f,
        ReactionTime = 0.25f,
        RamLead = 1f,
        HitDamage = 10f,
        ChaseReach = 50f,
        // A pile-up of pushing cars hurts nobody: give up a shove quickly and back off far
        // enough to come back at ramming speed.
        StuckTime = 0.4f,
        BackOutTime = 2.6f,
        PatrolDetectionRange = 35f,
        // The rivals of the game as it has always played fight with their bumpers alone.
        WeaponRate = 0f,
        WeaponRange = 0f,
        FieldSize = 5,
    };

    public static readonly MatchDifficulty Easy = Normal with
    {
        Name = "EASY",
        DetectionRange = 38f,
        RacerCruiseSpeed = 62f,
        CruiseSpeed = 52f,
        NitroDistance = 60f,
        ReactionTime = 0.8f,
        RamLead = 0f,
        HitDamage = 5f,
        ChaseReach = 30f,
        PatrolDetectionRange = 25f,
    };

    public static readonly MatchDifficulty Hard = Normal with
    {
        Name = "HARD",
        NitroDistance = 18f,
        ReactionTime = 0.1f,
        RamLead = 1.3f,
        HitDamage = 25f,
        PatrolDetectionRange = 45f,
        WeaponRate = 1f,
        WeaponRange = 40f,
        // In the rank mode a rocket that lands scores like a ram and hurts a rival too: the
        // launchers win the rivals points off each other as well as off the player.
        RocketPoints = 20f,
        // Aimed nearly at where the target will be, and hurting less than a ram: a rocket is a
        // threat and a prize, not the player's wreck in four shots.
        RocketAimLead = 0.9f,
        RocketDamage = 15f,
        // One more rival on the field: more of the fight goes on round the player.
        FieldSize = 6,
    };

    /// <summary>The difficulties in the order the mode screen offers them.</summary>
    public static IReadOnlyList<MatchDifficulty> All => known;

    private static readonly MatchDifficulty[] known = { Easy, Normal, Hard };

    /// <summary>The difficulty of that name; an unknown name plays NORMAL and says so in the log.</summary>
    public static MatchDifficulty Find(string? name)
    {
        foreach (var d in known)
            if (string.Equals(d.Name, name, StringComparison.Ordinal)) return d;
        Log.Warning($"Match: no difficulty \"{name}\"; playing {Normal.Name}.");
        return Normal;
    }
}
