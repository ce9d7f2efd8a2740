using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// Where everything stands in one arena, as data the arena's builder reads: the player's start,
/// the props, the flag's spot, the opponents' starts and the routes they cruise. A setup names
/// its arena by <see cref="Key"/>; the standard square is the arena the game has always had.
/// Every arena is a walled square of the same build (walls, the unseen panes over them, the
/// grass skirt); what stands inside it differs.
/// </summary>
public sealed record ArenaPlan
{
    public required string Key { get; init; }

    /// <summary>The arena's name as the cards and the result panel show it.</summary>
    public string Title { get; init; } = "";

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

    /// <summary>
    /// Banked edges: a slope this wide along the inside of every wall, rising this high at the
    /// wall, so a car driven at a wall rides up and comes back down (0: a flat floor to the walls).
    /// </summary>
    public float BankWidth { get; init; }
    public float BankRise { get; init; }

    /// <summary>A dome rising from the floor in the middle, or none.</summary>
    public ArenaDome? Mound { get; init; }

    /// <summary>Shipping containers, one to a few high; their tops are a second level to drive on.</summary>
    public IReadOnlyList<ContainerStack> Containers { get; init; } = Array.Empty<ContainerStack>();

    /// <summary>The floor's colour.</summary>
    public Color Floor { get; init; } = Color.FromHex("#5E6677");

    public float Half => Size * 0.5f;

    public static readonly ArenaPlan Standard = new()
    {
        Key = "square",
        Title = "THE SQUARE",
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

    /// <summary>
    /// The bowl: banked edges all round and a broad dome in the middle with the flag on its
    /// crown; four ramps on the diagonals rise toward the dome.
    /// </summary>
    public static readonly ArenaPlan Bowl = ArenaDesigns.Bowl();

    /// <summary>
    /// The yard: rows of shipping containers, single and double stacked, with narrow lanes
    /// between them and an open square in the middle; ramps at the rows' south ends climb onto
    /// the single rows, a second level to drive along.
    /// </summary>
    public static readonly ArenaPlan Yard = ArenaDesigns.Yard();

    /// <summary>Every arena a setup can name, in the order the arena screen offers them (and NEXT goes through them).</summary>
    public static IReadOnlyList<ArenaPlan> All => known;

    /// <summary>The arena after this one on the arena screen, the first after the last.</summary>
    public ArenaPlan Next()
    {
        var i = Array.IndexOf(known, this);
        return known[(i + 1) % known.Length];
    }

    private static readonly ArenaPlan[] known = { Standard, Bowl, Yard };

    /// <summary>The arena of that key; an unknown key plays the standard square and says so in the log.</summary>
    public static ArenaPlan Find(string? key)
    {
        foreach (var a in known)
            if (string.Equals(a.Key, key, StringComparison.Ordinal)) return a;
        Log.Warning($"Match: no arena \"{key}\"; playing the {Standard.Key} arena.");
        return Standard;
    }
}

/// <summary>
/// A dome: the cap of a sphere of <see cref="Radius"/> whose crown stands <see cref="Height"/>
/// above the floor at <see cref="Centre"/>. A large radius makes a gentle mound.
/// </summary>
public readonly record struct ArenaDome(Vector3 Centre, float Radius, float Height)
{
    /// <summary>How far from the centre the dome meets the floor.</summary>
    public float FootRadius => MathF.Sqrt(Radius * Radius - (Radius - Height) * (Radius - Height));
}

/// <summary>One stack of containers: where its foot's middle is, which way its length runs (degrees about +y, 0 = along z), how many high.</summary>
public readonly record struct ContainerStack(Vector3 Foot, float Yaw, int Levels)
{
    public const float Length = 12f;
    public const float Width = 2.6f;
    public const float LevelHeight = 2.6f;

    public float Height => Levels * LevelHeight;
}
