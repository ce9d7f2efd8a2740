using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// How hard the opponents fight, as data: the computer driver's settings and the size of the
/// field. NORMAL is the game as it has always played.
/// </summary>
public sealed record MatchDifficulty
{
    public required string Name { get; init; }

    /// <summary>How far an opponent sees someone to ram.</summary>
    public float DetectionRange { get; init; }

    /// <summary>Cruising speed of the quick builds, and of the others.</summary>
    public float RacerCruiseSpeed { get; init; }
    public float CruiseSpeed { get; init; }

    public float NitroDistance { get; init; }

    /// <summary>How soon a car gives up a shove, and how long it backs off.</summary>
    public float StuckTime { get; init; }
    public float BackOutTime { get; init; }

    /// <summary>How far the opponent patrolling round the player's start looks.</summary>
    public float PatrolDetectionRange { get; init; }

    /// <summary>Opponents on the field at once.</summary>
    public int FieldSize { get; init; }

    public static readonly MatchDifficulty Normal = new()
    {
        Name = "NORMAL",
        DetectionRange = 50f,
        RacerCruiseSpeed = 75f,
        CruiseSpeed = 62f,
        NitroDistance = 30f,
        // A pile-up of pushing cars hurts nobody: give up a shove quickly and back off far
        // enough to come back at ramming speed.
        StuckTime = 0.4f,
        BackOutTime = 2.6f,
        PatrolDetectionRange = 35f,
        FieldSize = 5,
    };

    private static readonly MatchDifficulty[] known = { Normal };

    /// <summary>The difficulty of that name; an unknown name plays NORMAL and says so in the log.</summary>
    public static MatchDifficulty Find(string? name)
    {
        foreach (var d in known)
            if (string.Equals(d.Name, name, StringComparison.Ordinal)) return d;
        Log.Warning($"Match: no difficulty \"{name}\"; playing {Normal.Name}.");
        return Normal;
    }
}
