using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// One match while it runs and after it ends: its setup, the arena and difficulty the setup
/// names, its own clock and random stream (seeded from the setup, so nothing drawn before the
/// match changes it), its participants, and its result once the result screen has shown. It is
/// what the next scene is handed: a replay's setup is made from it, and the garage gets the
/// session with its result.
/// </summary>
public sealed class MatchSession
{
    static MatchSession() => ClassWideState.Register(() => Current = null);

    private readonly Participant[] participants;

    private MatchSession(MatchSetup setup, Participant player)
    {
        Setup = setup;
        Arena = ArenaPlan.Find(setup.Arena);
        Difficulty = MatchDifficulty.Find(setup.Difficulty);
        Random = new RandomStream(setup.Seed);
        var wanted = setup.Participants.Count > 0 ? setup.Participants : new[] { new ParticipantSetup(0, 0) };
        participants = new Participant[wanted.Count];
        for (var i = 0; i < wanted.Count; i++)
        {
            var p = i == 0 ? player : new Participant();
            p.Slot = wanted[i].Slot;
            p.CarIndex = wanted[i].CarIndex;
            p.CarChoice = wanted[i].CarChoice ?? CarChoice.FromStore(wanted[i].CarIndex);
            // The damage count is this match's alone; score and wrecks are reset by the match's own rules.
            GameManager.Instance.TallyOf(p.Slot).DamageTaken = 0f;
            participants[i] = p;
        }
    }

    /// <summary>The match being played, or the last one played until the next begins.</summary>
    private static readonly RunLocal<MatchSession?> CurrentRun = new();
    public static MatchSession? Current { get => CurrentRun.Value; private set => CurrentRun.Value = value; }

    /// <summary>Starts a match: <paramref name="player"/> becomes its first participant.</summary>
    public static MatchSession Begin(MatchSetup setup, Participant player) => Current = new MatchSession(setup, player);

    public MatchSetup Setup { get; }
    public ArenaPlan Arena { get; }
    public MatchDifficulty Difficulty { get; }

    /// <summary>The match's random numbers: opponents' respawn picks and whatever else the rules draw.</summary>
    public RandomStream Random { get; }

    public IReadOnlyList<Participant> Participants => participants;

    /// <summary>The first participant: the player the game's rules for "the player" mean.</summary>
    public Participant Player => participants[0];

    /// <summary>Frames of game time the match has run (one per tick), and the game seconds they made.</summary>
    public long Ticks { get; private set; }
    public double Seconds { get; private set; }

    /// <summary>What the result screen showed, once it has.</summary>
    public MatchResult? Result { get; internal set; }

    public bool FlagMode => Setup.FlagMode;

    public Participant? BySlot(int slot)
    {
        foreach (var p in participants)
            if (p.Slot == slot) return p;
        return null;
    }

    public Participant? ById(int id)
    {
        foreach (var p in participants)
            if (p.Id == id) return p;
        return null;
    }

    /// <summary>One frame of the match's game time.</summary>
    internal void Advance(float dt)
    {
        if (dt <= 0f) return;
        Ticks++;
        Seconds += dt;
    }

    /// <summary>The setup of the same match played again: the next seed comes from this match's stream.</summary>
    public MatchSetup NextSetup() => Setup.Again(Random.NextSeed());

    /// <summary>The setup of the match in the next arena (NEXT): the same mode and players, the arena after this one, the next seed.</summary>
    public MatchSetup NextArenaSetup() => Setup.Again(Random.NextSeed()) with { Arena = Arena.Next().Key };
}

/// <summary>One row of the final board: who, under which name, with what score.</summary>
public readonly record struct BoardRow(int Id, string Name, float Score);

/// <summary>What a match's result screen showed and paid.</summary>
public sealed record MatchResult
{
    public int Mode { get; init; }
    public float Score { get; init; }
    public int Wrecks { get; init; }
    public int NetEarnings { get; init; }

    /// <summary>The board in rank order.</summary>
    public IReadOnlyList<BoardRow> Board { get; init; } = Array.Empty<BoardRow>();

    /// <summary>The names of the first three places, as the result panel shows them and the store keeps them.</summary>
    public IReadOnlyList<string> PodiumNames { get; init; } = new[] { "", "", "" };

    /// <summary>The participant ranked first, or -1 when nobody reported.</summary>
    public int LeaderId { get; init; } = -1;

    /// <summary>The first participant was ranked first: the mode is completed.</summary>
    public bool Won { get; init; }

    public long Ticks { get; init; }

    public string Podium(int place) => place < PodiumNames.Count ? PodiumNames[place] : "";

    /// <summary>The 1-based place of a participant on the board, 0 when it is not on it.</summary>
    public int PlaceOf(int id)
    {
        for (var i = 0; i < Board.Count; i++)
            if (Board[i].Id == id) return i + 1;
        return 0;
    }
}
