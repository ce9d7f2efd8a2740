using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Wreckfield.Engine;
using Wreckfield.Game;

namespace Wreckfield.Bench;

/// <summary>
/// The scene of the combat pool benches: a floor with the arena's bounds, a camera, a launcher
/// facing a wall, a far-off player's box and one real opponent car with its health, explosion and
/// all (named like the arena, so the healths act).
/// </summary>
internal sealed class CombatYard
{
    public const float Frame = 1f / 60f;

    public readonly Runtime Runtime;
    public WeaponLauncher Gun = null!;
    public EnemyHealth Rival = null!;
    public readonly SceneObject Rocket;
    public readonly SceneObject Blast;
    public readonly SceneObject Explosion;

    public CombatYard()
    {
        Runtime = Boot.Start(new BootOptions { InMemoryStore = true, Seed = 7, AppName = GameSetup.AppName, WriteLogFile = false });
        Log.ConsoleEnabled = false;
        Rocket = WeaponContent.RocketTemplate();
        Blast = Rocket.GetComponent<Projectile>()!.ExplosionTemplate!;
        Explosion = CombatEffects.ExplosionTemplate();
        Scenes.Register(PlayerHealth.DeathMatchScene, _ =>
        {
            CombatArenaScene.Build();
            var floor = SceneKit.Solid(null, "Floor", Mesh.Box, new Material("Floor", Palette.Asphalt), new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400));
            floor.SceneObject.AddComponent<ArenaBounds>().HalfSize = 200f;
            new SceneObject("Main Camera") { Tag = Tags.MainCamera }.AddComponent<Camera>();
            CombatArenaScene.PlayerCar(new Vector3(-150f, 0.5f, 150f));

            Gun = new SceneObject("Gun").AddComponent<WeaponLauncher>();
            Gun.Transform.Position = new Vector3(0f, 5f, 0f);
            Gun.ProjectileTemplate = Rocket;
            Gun.Ammunition = int.MaxValue;
            var wall = new SceneObject("Wall");
            wall.Transform.Position = new Vector3(0f, 5f, 15f);
            wall.Transform.LocalScale = new Vector3(20f, 20f, 1f);
            wall.AddComponent<BoxCollider>();

            var spawn = new SceneObject("Spawn");
            spawn.Transform.Position = new Vector3(40f, 0.9f, 0f);
            Rival = OpponentCars.Build(0, spawn.Transform, Explosion, null, null);
        });
        Scenes.Load(PlayerHealth.DeathMatchScene);
        Step(30);
        // Warm every path and both pools.
        for (var i = 0; i < 3; i++)
        {
            Shot();
            Wreck();
            Respawn();
        }
    }

    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++) Runtime.Frame(Frame);
    }

    /// <summary>Fired, flown, hit, blast burnt out: rocket and blast back in their pools.</summary>
    public void Shot()
    {
        var shots = Gun.ShotsFired;
        WeaponLauncher.Fire = true;
        while (Gun.ShotsFired == shots) Runtime.Frame(Frame);
        WeaponLauncher.Fire = false;
        while (Pools.RestingCount(Rocket) == 0 || Pools.RestingCount(Blast) == 0) Runtime.Frame(Frame);
    }

    /// <summary>Wrecked: explosion shown, car switched off, explosion gone back to its pool.</summary>
    public void Wreck()
    {
        Rival.ReduceHealth(Rival.Health);
        while (Rival.SceneObject.ActiveSelf) Runtime.Frame(Frame);
        while (Pools.RestingCount(Explosion) == 0) Runtime.Frame(Frame);
    }

    /// <summary>Switched back on with full health, as the respawner does it, and one frame run.</summary>
    public void Respawn()
    {
        Rival.SceneObject.SetActive(true);
        Runtime.Frame(Frame);
    }
}

/// <summary>
/// A rocket shot from start to finish once the pools are warm. The Allocated column is the
/// garbage one shot makes: none.
/// </summary>
[MemoryDiagnoser]
public class RocketShotBench
{
    private CombatYard yard = null!;

    [GlobalSetup]
    public void Setup() => yard = new CombatYard();

    [Benchmark]
    public void RocketShot() => yard.Shot();
}

/// <summary>
/// An opponent's wreck (explosion from its pool, car switched off, explosion back) and, apart,
/// its respawn, each once per invocation with the other done in between. The wreck makes no
/// garbage; the respawn gives the car a new engine body and new shapes, as always (where a body
/// sits in the engine and its shapes' ids are part of how a seeded match plays out).
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
[SimpleJob(RunStrategy.Monitoring, iterationCount: 20, warmupCount: 3)]
public class WreckBench
{
    private CombatYard yard = null!;

    [GlobalSetup]
    public void Setup() => yard = new CombatYard();

    [IterationSetup(Target = nameof(Wreck))]
    public void BackOn() => yard.Respawn();

    [Benchmark]
    public void Wreck() => yard.Wreck();

    [IterationSetup(Target = nameof(Respawn))]
    public void Down() => yard.Wreck();

    [Benchmark]
    public void Respawn() => yard.Respawn();
}
