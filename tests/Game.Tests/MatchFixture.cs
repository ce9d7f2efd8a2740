using System.Numerics;
using Wreckfield.Engine;
using Wreckfield.Vehicles;

namespace Wreckfield.Game.Tests;

/// <summary>
/// A bare "DeathMatch": floor, spawn point, camera, the real car roster, the match controller
/// with every label and panel it drives, and no opponents, so the match flow runs on its own.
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
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.Transform.LocalScale = new Vector3(400, 1, 400);
        floor.AddComponent<BoxCollider>();

        var cam = new SceneObject("Main Camera") { Tag = VehicleNitro.MainCameraTag };
        Camera = cam.AddComponent<Camera>();
        Camera.FieldOfView = 60f;

        var spawn = new SceneObject("SpawnPoint");
        spawn.Transform.Position = new Vector3(0, 0.8f, 0);

        Spawner = new SceneObject("PlayerSpawner").AddComponent<SpawnCar>();
        Spawner.spawnLocation = spawn.Transform;

        Flag = new SceneObject("Flag") { Tag = "Flag" };
        Controls = new SceneObject("DrivingControls");

        Handler = new SceneObject("GameHandler").AddComponent<gameHandler>();
        var h = Handler;
        h.SC = Spawner;
        h.Flag = Flag;
        h.GamePLayControles = new[] { Controls };
        h.GameFailDelay = 2f;
        h.TimeText = Label("TimeText");
        h.LevelInfo1Text = Label("LevelInfo");
        h.PlayerScore = Label("PlayerScore");
        h.CarsDestroyed = Label("CarsDestroyed");
        h.objectiveText = Label("objectiveText");
        h.LevelCompleteStatusText = Label("LevelCompleteStatusText");
        h.LabelText = Label("LabelText");
        h.PlayerWreak1 = Label("PlayerWreak1");
        h.Earnig = Label("Earnig");
        h.NetEarnig = Label("NetEarnig");
        h.shopText = Label("shopText");
        h.position1 = Label("position1");
        h.position2 = Label("position2");
        h.position3 = Label("position3");
        h.ObjectivePannel = Panel("ObjectivePannel");
        h.PausePanel = Panel("PausePanel");
        h.LevelComplete = Panel("LevelComplete");
        h.LevelFail = Panel("LevelFail");
        h.LoadingScreen = Panel("LoadingScreen");
        h.HomeBtn = PulsingButton("HomeBtn");
        h.RestartBtn = PulsingButton("RestartBtn");
        build?.Invoke(this);
    }

    private static Label Label(string name) => new SceneObject(name).AddComponent<Label>();

    private static SceneObject Panel(string name)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        return o;
    }

    private static SceneObject PulsingButton(string name)
    {
        var o = new SceneObject(name);
        o.AddComponent<BubbleFast>().Enabled = false;
        return o;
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
