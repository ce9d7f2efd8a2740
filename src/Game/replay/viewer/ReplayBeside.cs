using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// A recorded match played again in a run of its own, beside the one that asked for it, in a
/// data folder made for it and removed at the end: whatever the match writes (coins, bests,
/// its own recording) lands there, never in the player's store or replays folder. Nothing
/// reaches it from the devices: the recording alone drives the player's car, and the run's
/// input is left empty on every frame. It is stepped only on request, one tick or a stretch of
/// game time at a time, so a viewer can play it at any speed, hold it still or hurry it on.
/// </summary>
public sealed class ReplayBeside : IDisposable
{
    /// <summary>The match's tick, as the recorded match was played.</summary>
    public const float Tick = 1f / 60f;

    private readonly DirectoryInfo folder;
    private bool disposed;

    private ReplayBeside(Replay replay, Runtime runtime, ReplayPlayback playback, DirectoryInfo folder)
    {
        Replay = replay;
        Runtime = runtime;
        Playback = playback;
        this.folder = folder;
    }

    public Replay Replay { get; }
    public Runtime Runtime { get; }
    public ReplayPlayback Playback { get; }

    /// <summary>Ticks of the match played so far (the recording's <see cref="Replay.Ticks"/> at its result).</summary>
    public long Ticks
    {
        get
        {
            using var here = Runtime.Enter();
            return gameHandler.Instance?.Session?.Ticks ?? 0;
        }
    }

    /// <summary>The match reached its result (or departed from the recording): there is nothing more to play.</summary>
    public bool Ended => Playback.Outcome != null || Playback.Departure != null || Runtime.HasQuit;

    /// <summary>
    /// Heard (in the new run) by every match this run starts beside it, once loaded: how a test
    /// shortens the match the same way for the recording and every showing of it.
    /// </summary>
    internal static ref Action<Runtime>? Started => ref startedRun.Value;
    private static readonly RunLocal<Action<Runtime>?> startedRun = new();

    /// <summary>
    /// Starts the recorded match in a run beside the current one (which stays current for the
    /// caller) on <paramref name="platform"/>. A replay the game cannot start throws <see cref="ReplayRefusedException"/>.
    /// </summary>
    public static ReplayBeside Start(Replay replay, PlatformKind platform = PlatformKind.Desktop)
    {
        ReplayRun.Check(replay);
        var started = Started;
        var folder = Directory.CreateTempSubdirectory("wreckfield-replay-");
        using var beside = Runtime.Beside();
        Runtime? rt = null;
        try
        {
            // As the headless re-simulation starts it: the recorded seed and driver, no network.
            rt = GameSetup.Start(new BootOptions
            {
                DataFolder = folder.FullName,
                WriteLogFile = false,
                Seed = replay.Seed,
                Platform = platform,
                NetworkReachable = false,
            }, new GameOptions { Autopilot = replay.Autopilot });
            rt.FixedTick = Tick;
            // The match's own line belongs to the match that was played, not to this showing of it.
            Autopilot.Output = _ => { };
            ReplayRecorder.SavesToDisk = false;
            var playback = ReplayRun.Load(replay);
            started?.Invoke(rt);
            // The scene is built now; its first frame runs with the first tick.
            return new ReplayBeside(replay, rt, playback, folder);
        }
        catch
        {
            if (rt != null) End(rt);
            Delete(folder);
            throw;
        }
    }

    /// <summary>Runs one tick of the match (nothing once it has ended).</summary>
    public void Step()
    {
        if (Ended || disposed) return;
        using var here = Runtime.Enter();
        Input.BeginFrame();
        // A frame of exactly one tick runs exactly one: the run's owed time stays within half a tick.
        Runtime.Frame(Tick);
    }

    /// <summary>
    /// Lets <paramref name="seconds"/> of real time pass at <paramref name="speed"/>: the ticks
    /// that owes run, and a display frame between two ticks draws the match between them.
    /// </summary>
    public void Advance(float seconds, float speed)
    {
        if (Ended || disposed || seconds <= 0f || speed <= 0f) return;
        using var here = Runtime.Enter();
        Input.BeginFrame();
        Runtime.Frame(seconds * speed);
    }

    /// <summary>Runs ticks until the match has played <paramref name="tick"/> ticks, or ended, or <paramref name="most"/> ticks ran; true once there.</summary>
    public bool StepTowards(long tick, int most)
    {
        for (var i = 0; i < most && !Ended && Ticks < tick; i++) Step();
        return Ticks >= tick || Ended;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        End(Runtime);
        Delete(folder);
    }

    private static void End(Runtime rt)
    {
        using (rt.Enter())
        {
            try
            {
                rt.Quit();
                Boot.Shutdown();
            }
            finally
            {
                Runtime.Discard();
            }
        }
    }

    private static void Delete(DirectoryInfo folder)
    {
        try { folder.Delete(recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
