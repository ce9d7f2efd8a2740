using BenchmarkDotNet.Attributes;
using Wreckfield.Engine;
using Wreckfield.Game;

namespace Wreckfield.Bench;

/// <summary>
/// One frame of the real "DeathMatch" in the rank mode, headless, with the player's car (driven
/// by the autopilot) and five opponents fighting: every car reporting to the board, healths,
/// rams, respawns, the chase switch, bars and tags, the vehicles and the physics. The clock is
/// wound back now and then so the match never reaches its result screen.
/// </summary>
[MemoryDiagnoser]
public class DeathMatchBench
{
    private Runtime runtime = null!;
    private gameHandler handler = null!;

    [Params(0, 1)]
    public int Mode;

    /// <summary>Game time in fixed ticks, as the desktop program runs it (one tick per 1/60 s frame).</summary>
    [Params(false, true)]
    public bool Ticks;

    [GlobalSetup]
    public void Setup()
    {
        runtime = Boot.Start(new BootOptions { InMemoryStore = true, Seed = 7, AppName = GameSetup.AppName, WriteLogFile = false });
        Log.ConsoleEnabled = false;
        runtime.FixedTick = Ticks ? 1f / 60f : null;
        GameSetup.RegisterAll(new GameOptions { Autopilot = true });
        Prefs.SetInt(PrefKeys.Mode, Mode);
        Scenes.Load(DeathMatchScene.Name);
        // The objective closes after a second; then let the fight get going.
        for (var i = 0; i < 60 * 20; i++) runtime.Frame(1f / 60f);
        handler = gameHandler.Instance ?? throw new InvalidOperationException("No match controller in the arena.");
        if (World.FindWithTag("Player") == null || World.FindAllWithTag("Enemy").Length < 5)
            throw new InvalidOperationException("The fight did not start.");
    }

    [Benchmark]
    public void Frame()
    {
        if (handler.Totalime < 20f) handler.Totalime = 170f;
        runtime.Frame(1f / 60f);
    }
}
