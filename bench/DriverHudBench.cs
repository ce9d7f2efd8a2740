using BenchmarkDotNet.Attributes;
using Wreckfield.Engine;
using Wreckfield.Game;

namespace Wreckfield.Bench;

/// <summary>
/// One frame of the driver's HUD alone (its gauges and its radar's repaint) in the real
/// "DeathMatch", twenty seconds into the fight around the player's car. The match is not
/// stepped between calls, so the figure is the HUD's own (the arena's frame has its bench).
/// Both modes: the flag mode adds the flag and its holder to the radar.
/// </summary>
[MemoryDiagnoser]
public class DriverHudBench
{
    private Runtime runtime = null!;
    private DriverHud hud = null!;

    [Params(0, 1)]
    public int Mode;

    [GlobalSetup]
    public void Setup()
    {
        runtime = Boot.Start(new BootOptions { InMemoryStore = true, Seed = 7, AppName = GameSetup.AppName, WriteLogFile = false });
        Log.ConsoleEnabled = false;
        GameSetup.RegisterAll(new GameOptions { Autopilot = true });
        Prefs.SetInt(PrefKeys.Mode, Mode);
        Scenes.Load(DeathMatchScene.Name);
        for (var i = 0; i < 60 * 20; i++) runtime.Frame(1f / 60f);
        hud = World.FindFirst<DriverHud>() ?? throw new InvalidOperationException("No driver HUD in the arena.");
        if (hud.Car == null) throw new InvalidOperationException("The HUD has no car to show.");
    }

    [Benchmark]
    public void HudFrame()
    {
        hud.Refresh();
    }
}
