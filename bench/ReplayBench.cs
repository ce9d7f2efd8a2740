using BenchmarkDotNet.Attributes;
using Wreckfield.Engine;
using Wreckfield.Game;

namespace Wreckfield.Bench;

/// <summary>
/// What recording costs a frame of the real arena: the same fight with the recorder and without
/// it (its allocations should read zero), the player's controls changing every half second as a
/// keyboard player's do. The clock is wound back so the match never ends, and the recording
/// starts over with it.
/// </summary>
[MemoryDiagnoser]
public class ReplayRecordingBench
{
    private Runtime runtime = null!;
    private gameHandler handler = null!;
    private ReplayRecorder? recorder;

    [Params(false, true)]
    public bool Recording;

    [GlobalSetup]
    public void Setup()
    {
        runtime = Boot.Start(new BootOptions { InMemoryStore = true, Seed = 7, AppName = GameSetup.AppName, WriteLogFile = false });
        Log.ConsoleEnabled = false;
        runtime.FixedTick = 1f / 60f;
        GameSetup.RegisterAll(new GameOptions { Autopilot = true });
        ReplayRecorder.SavesToDisk = false;
        Scenes.Load(DeathMatchScene.Name);
        recorder = World.FindFirst<ReplayRecorder>();
        if (!Recording)
        {
            recorder?.DestroyComponent();
            recorder = null;
        }
        runtime.TickStarting += t => PlayerInputs.Feed(0, new InputFrame { Throttle = (t / 30) % 3 == 0 ? 1f : 0.5f, Steer = (t / 30) % 2 == 0 ? -1f : 1f, Fire = (t / 45) % 2 == 0 });
        for (var i = 0; i < 60 * 20; i++) runtime.Frame(1f / 60f);
        handler = gameHandler.Instance ?? throw new InvalidOperationException("No match controller in the arena.");
    }

    [Benchmark]
    public void Frame()
    {
        if (handler.Totalime < 20f)
        {
            // A new match of 150 s, as far as the recording goes: it never outgrows a real one.
            handler.Totalime = 170f;
            recorder?.StartOver();
        }
        runtime.Frame(1f / 60f);
    }
}

/// <summary>
/// A whole recorded rank match (the autopilot's, 180 s of game time) played back headless:
/// the time it takes, against the 180 s it lasts, is the re-simulation's speed.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class ReplayResimulationBench
{
    private Replay replay = null!;

    [GlobalSetup]
    public void Setup()
    {
        var rt = Start();
        GameSetup.RegisterAll(new GameOptions { Autopilot = true });
        Replay? recorded = null;
        ReplayRecorder.Recorded += r => recorded = r;
        Autopilot.Output = _ => { };
        Scenes.Load(DeathMatchScene.Name);
        for (var i = 0; i < 60 * 400 && recorded == null; i++) rt.Frame(1f / 60f);
        replay = recorded ?? throw new InvalidOperationException("The match did not reach its result.");
        Console.WriteLine($"// recorded: {replay.Ticks} ticks ({replay.Ticks / 60.0:F1} s), {ReplayFile.Encode(replay).Length} bytes, {replay.ResultLine}");
    }

    private static Runtime Start()
    {
        var rt = Boot.Start(new BootOptions { InMemoryStore = true, Seed = 7, AppName = GameSetup.AppName, WriteLogFile = false });
        Log.ConsoleEnabled = false;
        rt.FixedTick = 1f / 60f;
        ReplayRecorder.SavesToDisk = false;
        return rt;
    }

    [Benchmark]
    public bool Resimulate()
    {
        var rt = Start();
        GameSetup.RegisterAll(new GameOptions { Autopilot = true });
        Autopilot.Output = _ => { };
        var playback = ReplayRun.Load(replay);
        for (var i = 0; i < replay.Ticks + 600 && playback.Outcome == null; i++) rt.Frame(1f / 60f);
        if (playback.Outcome is not { Same: true }) throw new InvalidOperationException("The replay departed: " + playback.Outcome);
        return true;
    }
}
