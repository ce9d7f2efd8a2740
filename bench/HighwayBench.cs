using BenchmarkDotNet.Attributes;
using Wreckfield.Engine;
using Wreckfield.Game;

namespace Wreckfield.Bench;

/// <summary>
/// One frame of the day run on the highway, headless, after a minute and a half of the autopilot
/// driving: the traffic at its limit, cars appearing ahead and swept away behind, the lane
/// drivers looking ahead, the road's segments moving up. What a frame allocates here is what a
/// long drive would pile up, apart from the traffic cars themselves (one copy a second or so).
/// </summary>
[MemoryDiagnoser]
public class HighwayBench
{
    private Runtime runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        runtime = Boot.Start(new BootOptions { InMemoryStore = true, Seed = 7, AppName = GameSetup.AppName, WriteLogFile = false });
        Log.ConsoleEnabled = false;
        GameSetup.RegisterAll(new GameOptions { Autopilot = true });
        HighwayAutopilot.Output = _ => { };
        Scenes.Load(HighwayLook.Day.SceneName);
        for (var i = 0; i < 60 * 90; i++) runtime.Frame(1f / 60f);
        if (World.FindAllWithTag(Tags.Traffic).Length < 6) throw new InvalidOperationException("The traffic did not build up.");
    }

    [Benchmark]
    public void Frame() => runtime.Frame(1f / 60f);
}
