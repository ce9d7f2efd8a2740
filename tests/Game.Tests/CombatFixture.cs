using System.Numerics;
using Wreckfield.Engine;
using Wreckfield.Game;

namespace Wreckfield.Game.Tests;

/// <summary>
/// A bare arena named like the match scene, so the car healths act: a board, and cars made of a
/// box with the four children a car has (the fourth is the flag mount). Contacts and triggers are
/// delivered by hand at exact speeds.
/// </summary>
internal sealed class CombatArena : IDisposable
{
    public readonly HeadlessRun Run;
    public readonly List<string> Lines = new();
    public RankManager Rank = null!;
    private readonly Action<LogLevel, string> listener;

    private CombatArena(int mode, Action<CombatArena>? build)
    {
        Run = HeadlessRun.Start();
        Prefs.SetInt(PrefKeys.Mode, mode);
        listener = (_, line) => Lines.Add(line);
        Log.Written += listener;
        Run.Register(PlayerHealth.DeathMatchScene, _ =>
        {
            Rank = new SceneObject("Board").AddComponent<RankManager>();
            Rank.txtRanks = Labels("Name", 9);
            Rank.txtRanks1 = Labels("Score", 9);
            Rank.Pos = Labels("Pos", 9);
            Rank.Pannel = new SceneObject("Panel").AddComponent<Image>();
            Rank.Halves = new SceneObject[8];
            for (var i = 0; i < 8; i++)
            {
                Rank.Halves[i] = new SceneObject("Half" + i);
                Rank.Halves[i].SetActive(false);
            }
            build?.Invoke(this);
        });
        Run.Load(PlayerHealth.DeathMatchScene);
        Run.Step();
    }

    public static CombatArena Start(int mode = 0, Action<CombatArena>? build = null) => new(mode, build);

    public GameManager Game => GameManager.Instance;

    private static Label[] Labels(string name, int n)
    {
        var labels = new Label[n];
        for (var i = 0; i < n; i++) labels[i] = new SceneObject(name + i).AddComponent<Label>();
        return labels;
    }

    /// <summary>A car body: a box collider and the three children before the flag mount, then the mount.</summary>
    public static SceneObject Car(string name, string tag, Vector3 at)
    {
        var car = new SceneObject(name) { Tag = tag };
        car.Transform.Position = at;
        car.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 4f);
        for (var i = 0; i < 3; i++) new SceneObject("Part" + i).Transform.SetParent(car.Transform, keepWorldPose: false);
        var mount = new SceneObject("FlagPoint");
        mount.Transform.SetParent(car.Transform, keepWorldPose: false);
        mount.Transform.LocalPosition = new Vector3(0, 2, 0);
        return car;
    }

    public static EnemyHealth Opponent(string name, Vector3 at = default)
    {
        var car = Car(name, EnemyHealth.EnemyTag, at);
        var health = car.AddComponent<EnemyHealth>();
        health.EnemyFlagPoint = car.Transform.GetChild(3);
        health.ExplosionEffect = CombatEffects.ExplosionTemplate();
        return health;
    }

    public static PlayerHealth PlayerCar(Vector3 at = default)
    {
        var car = Car("Player", EnemyHealth.PlayerTag, at);
        var health = car.AddComponent<PlayerHealth>();
        health.PlayerFlagPoint = car.Transform.GetChild(3).SceneObject;
        return health;
    }

    /// <summary>The free flag: a body with a solid box, as the arena puts it.</summary>
    public static SceneObject Flag(Vector3 at)
    {
        var flag = new SceneObject("Flag") { Tag = FlagRules.FlagTag };
        flag.Transform.Position = at;
        flag.AddComponent<Rigidbody>().UseGravity = false;
        flag.AddComponent<BoxCollider>();
        flag.AddComponent<checkFlag>();
        return flag;
    }

    public static void Hit(Component to, Component other, float speed) =>
        HeadlessRun.SendContactBegins(to.SceneObject, other.SceneObject, new Vector3(0, 0, speed));

    public static void Part(Component to, Component other) => HeadlessRun.SendContactEnds(to.SceneObject, other.SceneObject);

    public int Count(string line) => Lines.Count(l => l == line);

    public void Dispose()
    {
        Log.Written -= listener;
        Run.Dispose();
    }
}
