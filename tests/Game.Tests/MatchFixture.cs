using Wreckfield.Engine;
using Wreckfield.Vehicles;

namespace Wreckfield.Game.Tests;

/// <summary>
/// The bare match (<see cref="BareMatchScene"/>) under the arena's name, with the real car roster:
/// the match flow runs on its own, with no opponents.
/// </summary>
internal sealed class MatchArena : IDisposable
{
    public readonly HeadlessRun Run;
    public readonly List<string> Lines = new();
    public gameHandler Handler = null!;
    public SpawnCar Spawner = null!;
    public SceneObject Controls = null!;
    public SceneObject Flag = null!;
    public Camera Camera = null!;
    private readonly Action<LogLevel, string> listener;

    private MatchArena(Action? store, Action<MatchArena>? build)
    {
        Run = HeadlessRun.Start();
        store?.Invoke();
        PlayerCarRoster.Register();
        VehicleController.SoundGate = new MatchSoundGate();
        listener = (_, line) => Lines.Add(line);
        Log.Written += listener;
        Run.Register(DeathMatchScene.Name, _ => Build(build));
        Run.Load(DeathMatchScene.Name);
        Run.Step();
    }

    /// <summary>Starts the arena after <paramref name="store"/> has written the preferences it needs.</summary>
    public static MatchArena Start(Action? store = null, Action<MatchArena>? build = null) => new(store, build);

    public GameManager Game => GameManager.Instance;

    public SceneObject? PlayerCar => World.FindNamed(SpawnCar.PlayerName);

    private void Build(Action<MatchArena>? build)
    {
        var parts = BareMatchScene.Build();
        Handler = parts.Handler;
        Spawner = parts.Spawner;
        Controls = parts.Controls;
        Flag = parts.Flag;
        Camera = parts.Camera;
        build?.Invoke(this);
    }

    /// <summary>Closes the objective panel and lets one frame run.</summary>
    public void StartMatch()
    {
        Handler.CloseObjectivePannel();
        Run.Step();
    }

    public void Dispose()
    {
        Log.Written -= listener;
        Run.Dispose();
    }
}
