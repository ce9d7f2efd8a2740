using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Wreckfield.Engine;
using Wreckfield.Game;

namespace Wreckfield.Bench;

/// <summary>
/// The replay viewer's seek, as the viewer runs it: 90 s of a recorded rank match (the
/// autopilot's) played again headless, backwards (a run beside started from the recording's
/// beginning, then its 5400 ticks) and forwards (the shown match's own 5400 ticks on). 90 s over
/// the time taken is the seek's speed as a multiple of real time.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class ReplaySeekBench
{
    private const long Target = 90 * 60;
    private Runtime host = null!;
    private string file = null!;
    private ReplayViewer viewer = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = Boot.Start(new BootOptions { InMemoryStore = true, Seed = 7, AppName = GameSetup.AppName, WriteLogFile = false });
        Log.ConsoleEnabled = false;
        host.FixedTick = 1f / 60f;
        GameSetup.RegisterAll(new GameOptions { Autopilot = true });
        ReplayRecorder.SavesToDisk = false;
        Replay? recorded = null;
        ReplayRecorder.Recorded += r => recorded = r;
        Autopilot.Output = _ => { };
        Scenes.Load(DeathMatchScene.Name);
        foreach (var a in World.FindAll<Autopilot>()) a.QuitAtResult = false;
        for (var i = 0; i < 60 * 400 && recorded == null; i++) host.Frame(1f / 60f);
        if (recorded == null) throw new InvalidOperationException("The match did not reach its result.");
        file = Path.Combine(Path.GetTempPath(), $"wreckfield-seek-bench-{Guid.NewGuid():N}{ReplayFile.Extension}");
        File.WriteAllBytes(file, ReplayFile.Encode(recorded));
        viewer = ReplayViewer.Open(file);
        viewer.Frame(1f / 60f);
        if (viewer.Match == null) throw new InvalidOperationException("The viewer did not start: " + viewer.Message);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        viewer.Leave();
        File.Delete(file);
    }

    private void Seek(long tick)
    {
        viewer.SeekTo(tick);
        while (!viewer.SeekTicks(64)) { }
        if (viewer.Position != tick || viewer.Message != null) throw new InvalidOperationException($"The seek stopped at {viewer.Position}: {viewer.Message}");
    }

    [IterationSetup(Target = nameof(Backwards))]
    public void AtTheEnd() => Seek(viewer.Length);

    /// <summary>From the end back to 90 s: the match played again from its start in a run beside.</summary>
    [Benchmark]
    public void Backwards() => Seek(Target);

    [IterationSetup(Target = nameof(Forwards))]
    public void AtTheStart() => Seek(0);

    /// <summary>From the start on to 90 s: the shown match's own ticks.</summary>
    [Benchmark]
    public void Forwards() => Seek(Target);
}
