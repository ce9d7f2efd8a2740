using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// Where everything stands in one arena, as data the arena's builder reads: the player's start,
/// the props, the flag's spot, the opponents' starts and the routes they cruise. A setup names
/// its arena by <see cref="Key"/>; the standard square is the arena the game has always had.
/// </summary>
public sealed record ArenaPlan
{
    public required string Key { get; init; }

    /// <summary>Side of the square floor, metres.</summary>
    public float Size { get; init; }

    public Vector3 PlayerSpawn { get; init; }
    public IReadOnlyList<ArenaLayout.RampSpot> Ramps { get; init; } = Array.Empty<ArenaLayout.RampSpot>();
    public IReadOnlyList<Vector3> Pillars { get; init; } = Array.Empty<Vector3>();
    public IReadOnlyList<Vector3> TyreStacks { get; init; } = Array.Empty<Vector3>();
    public IReadOnlyList<Vector3> CrateSpots { get; init; } = Array.Empty<Vector3>();
    public Vector3 FlagSpot { get; init; }

    /// <summary>The opponents' starts; the first of the field's size are the starting field.</summary>
    public IReadOnlyList<Vector3> OpponentSpawns { get; init; } = Array.Empty<Vector3>();

    /// <summary>The route the opponents cruise, and the beat of the one that decides whether the field hunts the player.</summary>
    public IReadOnlyList<Vector3> Route { get; init; } = Array.Empty<Vector3>();
    public IReadOnlyList<Vector3> PatrolRoute { get; init; } = Array.Empty<Vector3>();

    public float Half => Size * 0.5f;

    public static readonly ArenaPlan Standard = new()
    {
        Key = "square",
        Size = ArenaLayout.Size,
        PlayerSpawn = ArenaLayout.PlayerSpawn,
        Ramps = ArenaLayout.Ramps,
        Pillars = ArenaLayout.Pillars,
        TyreStacks = ArenaLayout.TyreStacks,
        CrateSpots = ArenaLayout.CrateSpots,
        FlagSpot = ArenaLayout.FlagSpot,
        OpponentSpawns = ArenaLayout.OpponentSpawns,
        Route = ArenaLayout.Route,
        PatrolRoute = ArenaLayout.PatrolRoute,
    };

    private static readonly ArenaPlan[] known = { Standard };

    /// <summary>Every arena a setup can name.</summary>
    public static IReadOnlyList<ArenaPlan> All => known;

    /// <summary>The arena of that key; an unknown key plays the standard square and says so in the log.</summary>
    public static ArenaPlan Find(string? key)
    {
        foreach (var a in known)
            if (string.Equals(a.Key, key, StringComparison.Ordinal)) return a;
        Log.Warning($"Match: no arena \"{key}\"; playing the {Standard.Key} arena.");
        return Standard;
    }
}
