using System.Globalization;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>How a played-back match ended against its recording.</summary>
public sealed record ReplayOutcome(string RecordedLine, string ResultLine, string? Departure)
{
    /// <summary>The match played back is the match recorded: the same result, and every checkpoint where it was.</summary>
    public bool Same => Departure == null && RecordedLine == ResultLine;
}

/// <summary>
/// Plays a recording back into the arena where the players' input enters it: on every tick
/// each recorded slot is fed its recorded input (so what the devices do never reaches the match),
/// the briefing closes on its recorded tick, and each checkpoint is compared, to the bit,
/// with where the cars stand; the first car found elsewhere is reported, not hidden.
/// </summary>
public sealed class ReplayPlayback : Component
{
    public Replay? Replay;

    /// <summary>Heard once, at the played-back match's result.</summary>
    public event Action<ReplayOutcome>? Finished;

    public ReplayOutcome? Outcome { get; private set; }

    /// <summary>The first checkpoint the match departed from, in words; null while it has not.</summary>
    public string? Departure { get; private set; }

    [NotCopied] private gameHandler? handler;
    [NotCopied] private Runtime? runtime;
    [NotCopied] private spawnEnemyCars? pool;
    // The first player's cursor first, then the others' in the recording's order.
    [NotCopied] private InputCursor[] cursors = Array.Empty<InputCursor>();
    [NotCopied] private int[] slots = Array.Empty<int>();
    [NotCopied] private SceneObject?[] cars = new SceneObject?[ReplayRecorder.MaxCarsPerCheckpoint];
    [NotCopied] private int nextCheckpoint;
    [NotCopied] private bool playing;

    protected override void BeforeFirstFrame()
    {
        handler = gameHandler.Instance;
        runtime = Runtime.Current;
        if (Replay == null || handler == null || runtime == null) return;
        pool = World.FindFirst<spawnEnemyCars>();
        var others = Replay.OtherPlayers;
        cursors = new InputCursor[1 + others.Count];
        slots = new int[1 + others.Count];
        cursors[0] = new InputCursor(Replay.Inputs);
        for (var i = 0; i < others.Count; i++)
        {
            cursors[1 + i] = new InputCursor(others[i].Inputs);
            slots[1 + i] = others[i].Slot;
        }
        runtime.TickStarting += OnTick;
        handler.ResultShown += OnResult;
        playing = true;
    }

    protected override void WhenDestroyed()
    {
        if (!playing) return;
        playing = false;
        runtime!.TickStarting -= OnTick;
        handler!.ResultShown -= OnResult;
        foreach (var slot in slots) PlayerInputs.Release(slot);
    }

    private void OnTick(long _)
    {
        var r = Replay!;
        var tick = handler!.Session!.Ticks;
        if (tick == r.BriefingClosedAt && handler.ObjectivePannel is { ActiveSelf: true }) handler.CloseObjectivePannel();
        if (nextCheckpoint < r.Checkpoints.Count && r.Checkpoints[nextCheckpoint].Tick == tick)
            Compare(r.Checkpoints[nextCheckpoint++]);
        for (var i = 0; i < cursors.Length; i++)
            PlayerInputs.Feed(slots[i], ReplayStore.FrameOf(cursors[i].At(tick)));
        // What the on-screen NITRO button did, done as it does it (its letting go winds the nitro down once).
        var nos = cursors.Length > 0 && cursors[0].At(tick).Nos;
        if (handler.Nos != nos)
        {
            if (nos) handler.NosDown();
            else handler.NosUp();
        }
    }

    private void Compare(Checkpoint c)
    {
        if (Departure != null) return;
        var n = ReplayRecorder.CarsInOrder(handler!, pool, cars);
        for (var i = 0; i < n; i++) Check(c, i, cars[i]!);
        Array.Clear(cars);
        if (Departure == null && n != c.Cars.Count)
            Departure = $"at tick {c.Tick} there are {n} cars where the recording had {c.Cars.Count}";
    }

    private void Check(Checkpoint c, int i, SceneObject car)
    {
        if (Departure != null || i >= c.Cars.Count) return;
        var now = ReplayRecorder.Where(car);
        var then = c.Cars[i];
        if (now.Car == then.Car && Bits(now.X) == Bits(then.X) && Bits(now.Y) == Bits(then.Y) && Bits(now.Z) == Bits(then.Z)) return;
        var inv = CultureInfo.InvariantCulture;
        Departure = string.Create(inv, $"at tick {c.Tick} {now.Car} is at ({now.X:R}, {now.Y:R}, {now.Z:R}) where the recording had {then.Car} at ({then.X:R}, {then.Y:R}, {then.Z:R})");
    }

    private static int Bits(float v) => BitConverter.SingleToInt32Bits(v);

    private void OnResult(gameHandler h)
    {
        Outcome = new ReplayOutcome(Replay!.ResultLine, Autopilot.ResultLineFor(h), Departure);
        Finished?.Invoke(Outcome);
    }
}

/// <summary>Starting a recorded match again.</summary>
public static class ReplayRun
{
    /// <summary>The setup the recording was played with.</summary>
    public static MatchSetup SetupOf(Replay r) => new()
    {
        Mode = r.Mode,
        Arena = r.Arena,
        Difficulty = r.Difficulty,
        Seed = r.Seed,
        Participants = ParticipantsOf(r),
    };

    private static ParticipantSetup[] ParticipantsOf(Replay r)
    {
        var all = new ParticipantSetup[1 + r.OtherPlayers.Count];
        all[0] = new ParticipantSetup(0, r.CarIndex);
        for (var i = 0; i < r.OtherPlayers.Count; i++) all[1 + i] = new ParticipantSetup(r.OtherPlayers[i].Slot, r.OtherPlayers[i].CarIndex);
        return all;
    }

    /// <summary>
    /// Refuses a recording this build cannot play as it was played: one made by another build
    /// would play another match under the same name.
    /// </summary>
    public static void Check(Replay r)
    {
        if (r.Build != BuildIdentity.Current)
            throw new ReplayRefusedException($"The replay was recorded by another build of the game ({r.Build}; this is {BuildIdentity.Current}), so it would not play the same match.");
    }

    /// <summary>Reads and checks a replay file.</summary>
    public static Replay Read(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new ReplayRefusedException($"There is no replay file at {path}.");
            if (info.Length > 64L * 1024 * 1024) throw new ReplayRefusedException("The file is far too large to be a replay.");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayRefusedException($"The replay file could not be read ({e.Message}).");
        }
        var replay = ReplayFile.Decode(bytes);
        Check(replay);
        return replay;
    }

    /// <summary>
    /// Loads the arena with the recorded match (the store set as it was at its start: use a
    /// throwaway store) and its playback. The game must have been set up with the autopilot
    /// when the recording was of the autopilot's match.
    /// </summary>
    public static ReplayPlayback Load(Replay r)
    {
        ReplayStore.Restore(r.Store);
        Scenes.Load(DeathMatchScene.Name, SetupOf(r));
        var playback = new SceneObject("ReplayPlayback").AddComponent<ReplayPlayback>();
        playback.Replay = r;
        return playback;
    }
}
