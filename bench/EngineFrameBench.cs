/*
 * Times an engine frame under two separate loads, each built by the setup whose Target names its
 * benchmark. A setup starts a runtime, fills it with objects and runs three frames, so start-up
 * work stays out of the measurement. The benchmarks then only step that runtime.
 */
using BenchmarkDotNet.Attributes;
using Wreckfield.Engine;

namespace Wreckfield.Bench;

/// <summary>Cost of one engine frame with many idle components, and with many pending delayed calls.</summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    private Runtime runtime = null!;

    /// <summary>
    /// Does next to nothing per frame, so the time measured is mostly the engine's cost of calling
    /// it.
    /// </summary>
    private sealed class Idle : Component
    {
        public int Frames;
        protected override void EveryFrame() => Frames++;
    }

    private sealed class Waiter : Component
    {
        public void Fire() { }
    }

    [Params(1000)]
    public int Components;

    [GlobalSetup(Target = nameof(FrameWithIdleComponents))]
    public void SetupIdle()
    {
        runtime = Boot.Start(new BootOptions { InMemoryStore = true, AppName = Wreckfield.Game.GameSetup.AppName, WriteLogFile = false });
        Log.ConsoleEnabled = false;
        for (var i = 0; i < Components; i++) new SceneObject("idle" + i).AddComponent<Idle>();
        for (var i = 0; i < 3; i++) runtime.Frame(1f / 60f);
    }

    [GlobalSetup(Target = nameof(FrameWith200PendingDelayedCalls))]
    public void SetupDelayed()
    {
        runtime = Boot.Start(new BootOptions { InMemoryStore = true, AppName = Wreckfield.Game.GameSetup.AppName, WriteLogFile = false });
        Log.ConsoleEnabled = false;
        // The delay of 1e9 is far beyond what the benchmark's frames add up to, so all 200 calls
        // stay pending throughout.
        for (var i = 0; i < 200; i++)
            new SceneObject("waiter" + i).AddComponent<Waiter>().Call(nameof(Waiter.Fire), 1e9f);
        for (var i = 0; i < 3; i++) runtime.Frame(1f / 60f);
    }

    [Benchmark]
    public void FrameWithIdleComponents() => runtime.Frame(1f / 60f);

    [Benchmark]
    public void FrameWith200PendingDelayedCalls() => runtime.Frame(1f / 60f);
}
