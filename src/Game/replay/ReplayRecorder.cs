using Wreckfield.Engine;
using Wreckfield.Template;
using Wreckfield.Vehicles;

namespace Wreckfield.Game;

/// <summary>
/// Records the arena's match where the players' input enters it: at the start of every tick,
/// the wishes each player's car reads on that tick (kept as runs of equal input, a track per
/// player slot), the tick the briefing closed before, and every <see cref="CheckpointEvery"/>
/// ticks where each car stands.
/// At the result the recording, with the result line, goes to the replays folder. Nothing is
/// allocated per tick while the buffers hold (they are sized for a long match).
/// </summary>
public sealed class ReplayRecorder : Component
{
    /// <summary>Ticks between checkpoints: every ten seconds of game time.</summary>
    public const long CheckpointEvery = 600;
    internal const int MaxCarsPerCheckpoint = 16;

    /// <summary>Whether the finished recording is written to the data folder (tests look at <see cref="Last"/> alone).</summary>
    public static ref bool SavesToDisk => ref savesToDiskRun.Value;
    private static readonly RunLocal<bool> savesToDiskRun = new(() => true);

    /// <summary>Heard at every finished recording of the run, before it is saved.</summary>
    public static ref Action<Replay>? Recorded => ref recordedRun.Value;
    private static readonly RunLocal<Action<Replay>?> recordedRun = new();

    /// <summary>The recording of this match, once its result has shown.</summary>
    public Replay? Last { get; private set; }

    /// <summary>The recording's save, once it has begun: gives the file's path, or null when it could not be written.</summary>
    public Task<string?>? Saving { get; private set; }

    [NotCopied] private gameHandler? handler;
    [NotCopied] private Runtime? runtime;
    [NotCopied] private spawnEnemyCars? pool;
    // The first player's track first, then the others' in the match's order.
    [NotCopied] private InputTrack[] tracks = Array.Empty<InputTrack>();
    [NotCopied] private SceneObject?[] cars = new SceneObject?[MaxCarsPerCheckpoint];
    [NotCopied] private long[] checkpointTicks = new long[64];
    [NotCopied] private int[] checkpointCars = new int[64];
    [NotCopied] private CarPosition[] positions = new CarPosition[64 * MaxCarsPerCheckpoint];
    [NotCopied] private int checkpointCount;
    [NotCopied] private long briefingClosedAt = -1;
    [NotCopied] private StoredValue[] store = Array.Empty<StoredValue>();
    [NotCopied] private bool autopilot;
    [NotCopied] private bool recording;

    // The first player's tick under way: its input is taken as it starts, its fire flag as its updates end.
    [NotCopied] private DrivingInput pending;
    [NotCopied] private long pendingTick = -1;

    protected override void BeforeFirstFrame()
    {
        handler = gameHandler.Instance;
        runtime = Runtime.Current;
        // A replay being watched is not recorded again.
        if (handler?.Session == null || runtime == null || World.FindFirst<ReplayPlayback>() != null) return;
        pool = World.FindFirst<spawnEnemyCars>();
        autopilot = World.FindFirst<Autopilot>() != null;
        var players = handler.Session.Participants;
        tracks = new InputTrack[players.Count];
        var carIndices = new int[players.Count];
        for (var i = 0; i < players.Count; i++)
        {
            tracks[i] = new InputTrack(players[i].Slot);
            carIndices[i] = players[i].CarIndex;
        }
        store = ReplayStore.Capture(carIndices);
        runtime.TickStarting += OnTick;
        runtime.FrameEnded += OnFrameEnded;
        handler.ResultShown += OnResult;
        recording = true;
    }

    protected override void WhenDestroyed() => Stop();

    private void Stop()
    {
        if (!recording) return;
        recording = false;
        if (runtime != null)
        {
            runtime.TickStarting -= OnTick;
            runtime.FrameEnded -= OnFrameEnded;
        }
        if (handler != null) handler.ResultShown -= OnResult;
    }

    private void OnTick(long _)
    {
        var session = handler?.Session;
        if (session == null) return;
        var tick = session.Ticks;
        // The briefing closed during the tick before (its button, a key, the autopilot).
        if (briefingClosedAt < 0 && GameManager.Instance.isGameStarted) briefingClosedAt = tick;
        if (tick % CheckpointEvery == 0) TakeCheckpoint(tick);
        FinishTick();
        for (var i = 0; i < tracks.Length; i++)
        {
            var input = ReplayStore.DrivingInputNow(tracks[i].Slot);
            if (i > 0)
            {
                tracks[i].Append(input, tick);
                continue;
            }
            pending = input;
            pending.Nos = handler!.Nos;
            pendingTick = tick;
        }
    }

    // The on-screen FIRE button sets the first player's fire flag during the tick's updates (the
    // launchers read it after them), so that tick's fire is the flag as its updates leave it;
    // played back through the keys' path, the match's keys hand it to the launchers in the same tick.
    private void OnFrameEnded() => FinishTick();

    private void FinishTick()
    {
        if (pendingTick < 0 || tracks.Length == 0) return;
        pending.Fire = WeaponLauncher.Fire;
        tracks[0].Append(pending, pendingTick);
        pendingTick = -1;
    }

    private void TakeCheckpoint(long tick)
    {
        if (checkpointCount == checkpointTicks.Length)
        {
            Array.Resize(ref checkpointTicks, checkpointTicks.Length * 2);
            Array.Resize(ref checkpointCars, checkpointCars.Length * 2);
            Array.Resize(ref positions, positions.Length * 2);
        }
        var at = checkpointCount * MaxCarsPerCheckpoint;
        var n = CarsInOrder(handler!, pool, cars);
        for (var i = 0; i < n; i++) positions[at + i] = Where(cars[i]!);
        Array.Clear(cars);
        checkpointTicks[checkpointCount] = tick;
        checkpointCars[checkpointCount] = n;
        checkpointCount++;
    }

    /// <summary>
    /// Starts the recording over from this tick, keeping its buffers: for a bench that winds
    /// the clock back, so its endless match is recorded as a row of matches of a real length.
    /// </summary>
    internal void StartOver()
    {
        var from = handler?.Session?.Ticks ?? 0;
        pendingTick = -1;
        foreach (var track in tracks) track.StartOver(from);
        checkpointCount = 0;
    }

    /// <summary>
    /// The cars a checkpoint holds, in its order: the first player's car, the other players'
    /// live cars in the match's order, then every opponent; as many as <paramref name="into"/> holds.
    /// </summary>
    internal static int CarsInOrder(gameHandler h, spawnEnemyCars? pool, SceneObject?[] into)
    {
        var n = 0;
        if (h.Player.Car is { } mine) into[n++] = mine;
        if (h.Session is { } session)
            for (var i = 0; i < session.Participants.Count; i++)
                if (session.Participants[i] is { Slot: not 0, Car: { IsAlive: true } theirs } && n < into.Length) into[n++] = theirs;
        if (pool != null)
            foreach (var car in pool.EnemyCarsPrefabs)
                if (n < into.Length) into[n++] = car;
        return n;
    }

    internal static CarPosition Where(SceneObject car)
    {
        var p = car.Transform.Position;
        return new CarPosition(car.Name, p.X, p.Y, p.Z);
    }

    private void OnResult(gameHandler h)
    {
        FinishTick();
        Stop();
        var session = h.Session!;
        var checkpoints = new List<Checkpoint>(checkpointCount);
        for (var i = 0; i < checkpointCount; i++)
            checkpoints.Add(new Checkpoint(checkpointTicks[i], positions.AsSpan(i * MaxCarsPerCheckpoint, checkpointCars[i]).ToArray()));
        var now = DateTime.UtcNow;
        Last = new Replay
        {
            Build = BuildIdentity.Current,
            RecordedAtUnixMs = new DateTimeOffset(now).ToUnixTimeMilliseconds(),
            Mode = session.Setup.Mode,
            Arena = session.Setup.Arena,
            Difficulty = session.Setup.Difficulty,
            Seed = session.Setup.Seed,
            CarIndex = session.Player.CarIndex,
            OtherPlayers = OtherPlayers(session),
            Autopilot = autopilot,
            BriefingClosedAt = autopilot ? -1 : briefingClosedAt,
            Store = store,
            Inputs = tracks.Length > 0 ? tracks[0].ToArray() : Array.Empty<InputRun>(),
            Checkpoints = checkpoints,
            ResultLine = Autopilot.ResultLineFor(h),
            Place = session.Result?.PlaceOf(session.Player.Id) ?? 0,
            Score = session.Result?.Score ?? GameManager.Instance.PLAYERscore,
            Ticks = session.Ticks,
        };
        Recorded?.Invoke(Last);
        if (!SavesToDisk) return;
        Saving = ReplayFolder.SaveInBackground(DataFolder.Path, ReplayFile.Encode(Last), now, Last.Mode);
        // A run that quits right after its result (the autopilot's) still keeps its replay.
        if (runtime != null)
        {
            runtime.Quitting -= WaitForSave;
            runtime.Quitting += WaitForSave;
        }
    }

    private RecordedPlayer[] OtherPlayers(MatchSession session)
    {
        var others = new List<RecordedPlayer>();
        for (var i = 1; i < tracks.Length; i++)
            others.Add(new RecordedPlayer(tracks[i].Slot, session.BySlot(tracks[i].Slot)?.CarIndex ?? 0, tracks[i].ToArray()));
        return others.ToArray();
    }

    private static void WaitForSave() => ReplayFolder.WaitForSaves(TimeSpan.FromSeconds(5));
}

/// <summary>What a match reads of the player at its start and on every tick, for recording and for playing back.</summary>
public static class ReplayStore
{
    /// <summary>
    /// The wishes of the car driven from <paramref name="slot"/> as this tick starts, as the car
    /// and the match read them (the recorder adds the first player's flags, which the on-screen buttons set).
    /// </summary>
    public static DrivingInput DrivingInputNow(int slot = 0)
    {
        ref readonly var frame = ref PlayerInputs.Slot(slot);
        return new DrivingInput
        {
            Throttle = VehicleInput.ThrottleOf(slot),
            Brake = VehicleInput.BrakeOf(slot),
            Steer = VehicleInput.SteerOf(slot),
            Handbrake = VehicleInput.HandbrakeOf(slot),
            Nitro = VehicleInput.NitroOf(slot),
            Fire = frame.Fire,
            LookBack = frame.LookBack,
        };
    }

    /// <summary>
    /// The input a recorded tick is played back with, fed to its slot whole (the first player's
    /// nitro flag is the playback's to set, as the on-screen button does).
    /// </summary>
    public static InputFrame FrameOf(in DrivingInput d) => new()
    {
        Throttle = d.Throttle,
        Brake = d.Brake,
        Steer = d.Steer,
        Handbrake = d.Handbrake,
        Nitro = d.Nitro,
        Fire = d.Fire,
        LookBack = d.LookBack,
    };

    /// <summary>The store values the match starts from: the coins, and each car's upgrade levels, id and kept look.</summary>
    public static StoredValue[] Capture(params int[] carIndices)
    {
        var values = new List<StoredValue>();
        void Int(string key)
        {
            if (Prefs.HasKey(key)) values.Add(new StoredValue(key, StoredValue.IntKind, Prefs.GetInt(key).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
        void Text(string key)
        {
            if (Prefs.HasKey(key)) values.Add(new StoredValue(key, StoredValue.TextKind, Prefs.GetString(key)));
        }
        Int(PrefKeys.Currency);
        var roster = VX_PlayerCars.Load();
        var seen = new HashSet<int>();
        foreach (var carIndex in carIndices)
        {
            // Two players in one car read the same keys: they are kept once.
            if (!seen.Add(carIndex)) continue;
            Int(PrefKeys.CarIdKey(carIndex));
            foreach (var word in PrefKeys.UpgradeWords) Int(PrefKeys.Level(word, carIndex));
            var name = roster != null && carIndex >= 0 && carIndex < roster.cars.Length
                ? roster.cars[carIndex].playerCar?.GetComponent<KeptLook>()?.CarName ?? "" : "";
            if (name.Length > 0)
            {
                Text(CarLooks.PaintKey(name));
                Text(CarLooks.LiveryKey(name));
                Int(CarLooks.FrontBumperKey(name));
                Int(CarLooks.BackBumperKey(name));
            }
        }
        return values.ToArray();
    }

    /// <summary>Puts the recorded values back into the store (a throwaway one: a replay never touches the player's).</summary>
    public static void Restore(IReadOnlyList<StoredValue> values)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        foreach (var v in values)
        {
            switch (v.Kind)
            {
                case StoredValue.IntKind when int.TryParse(v.Value, System.Globalization.NumberStyles.Integer, inv, out var i):
                    Prefs.SetInt(v.Key, i);
                    break;
                case StoredValue.FloatKind when float.TryParse(v.Value, System.Globalization.NumberStyles.Float, inv, out var f):
                    Prefs.SetFloat(v.Key, f);
                    break;
                case StoredValue.TextKind:
                    Prefs.SetString(v.Key, v.Value);
                    break;
                default:
                    throw new ReplayRefusedException($"The replay file is damaged (the stored value \"{v.Key}\" cannot be read).");
            }
        }
    }
}
