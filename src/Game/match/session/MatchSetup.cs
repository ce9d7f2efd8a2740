using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// One player's place in a match as the setup asks for it: the player slot (whose input drives
/// the car), the roster index of the car and the car with its levels and look as the store held
/// them when the setup was made (null: taken from the store when the match begins, as a setup
/// made by hand or from a recording's restored store has it).
/// </summary>
public sealed record ParticipantSetup(int Slot, int CarIndex, CarChoice? CarChoice = null)
{
    /// <summary>The same player with the car <paramref name="carIndex"/> as the store holds it now.</summary>
    public static ParticipantSetup FromStore(int slot, int carIndex) => new(slot, carIndex, CarChoice.FromStore(carIndex));
}

/// <summary>
/// What a match is, decided before it starts and handed to the arena with the scene load: the
/// mode (as stored under "Mode": 0 rank, anything else flag), the arena and difficulty by their
/// keys, the seed of the match's own random stream, and the players taking part.
/// </summary>
public sealed record MatchSetup
{
    public int Mode { get; init; }
    public string Arena { get; init; } = ArenaPlan.Standard.Key;
    public string Difficulty { get; init; } = MatchDifficulty.Normal.Name;
    public int Seed { get; init; }
    public IReadOnlyList<ParticipantSetup> Participants { get; init; } = new[] { new ParticipantSetup(0, 0) };

    /// <summary>A second player takes part (a participant in a slot other than the first).</summary>
    public bool TwoPlayers
    {
        get
        {
            foreach (var p in Participants)
                if (p.Slot != 0) return true;
            return false;
        }
    }

    /// <summary>
    /// The same match with a second player in slot 1 driving the roster's car
    /// <paramref name="carIndex"/>, with the levels and look the store holds for it now.
    /// </summary>
    public MatchSetup WithSecondPlayer(int carIndex)
    {
        var first = Participants.Count > 0 ? Participants[0] : new ParticipantSetup(0, 0);
        return this with { Participants = new[] { first, ParticipantSetup.FromStore(1, carIndex) } };
    }

    /// <summary>The flag mode, as the match controller reads the stored mode.</summary>
    public bool FlagMode => Mode != 0;

    /// <summary>
    /// The match the garage has chosen: the stored mode, car (with its levels and look), arena
    /// and difficulty (and the second player's car, when two play), and the next seed of the run (see <see cref="MatchSeeds"/>).
    /// </summary>
    public static MatchSetup FromStore() => TwoPlayerChoice.Apply(new()
    {
        Mode = Prefs.GetInt(PrefKeys.Mode, 0),
        Arena = Prefs.GetString(PrefKeys.Arena, ArenaPlan.Standard.Key),
        Difficulty = Prefs.GetString(PrefKeys.Difficulty, MatchDifficulty.Normal.Name),
        Seed = MatchSeeds.Next(),
        Participants = new[] { ParticipantSetup.FromStore(0, Prefs.GetInt(PrefKeys.SelectedPlayerCarIndex, 0)) },
    });

    /// <summary>
    /// The setup a scene was loaded with, or, when the load carried none, the garage's choice,
    /// made once for that scene: its builder and its match controller ask for the same match.
    /// </summary>
    public static MatchSetup For(Scene? scene)
    {
        if (scene?.Payload is MatchSetup carried) return carried;
        if (scene != null && ReferenceEquals(scene, madeFor) && made != null) return made;
        madeFor = scene;
        return made = FromStore();
    }

    private static readonly RunLocal<Scene?> madeForRun = new();
    private static ref Scene? madeFor => ref madeForRun.Value;
    private static readonly RunLocal<MatchSetup?> madeRun = new();
    private static ref MatchSetup? made => ref madeRun.Value;

    static MatchSetup() => ClassWideState.Register(() =>
    {
        madeFor = null;
        made = null;
    });

    /// <summary>The same match again with a new seed (replay and next).</summary>
    public MatchSetup Again(int seed) => this with { Seed = seed };
}

/// <summary>
/// Where matches get their seeds. A run started with a seed gives its first match exactly that
/// seed (so the match draws what a seeded run always drew) and every later one the next draw of
/// a stream of its own, seeded the same; nothing the menus or promotions draw moves them.
/// </summary>
public static class MatchSeeds
{
    private static readonly RunLocal<RandomStream?> streamRun = new();
    private static ref RandomStream? stream => ref streamRun.Value;

    static MatchSeeds() => ClassWideState.Register(() => stream = null);

    public static int Next()
    {
        if (stream != null) return stream.NextSeed();
        var first = GameRandom.RunSeed ?? Environment.TickCount;
        stream = new RandomStream(first);
        return first;
    }
}
