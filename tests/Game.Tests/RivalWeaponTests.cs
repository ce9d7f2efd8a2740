using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

/// <summary>The rivals' rockets, by difficulty, in the real arena against the autopilot.</summary>
public sealed class RivalWeaponTests
{
    /// <summary>Rockets the rivals fired, and those that hit the player's car, in the first minute of a rank match.</summary>
    private static (int Shots, int Hits, int Launchers, int RivalHits) FirstMinute(string difficulty, int seed)
    {
        using var run = HeadlessRun.Start(seed: seed);
        run.Runtime.FixedTick = 1f / 60f;
        GameSetup.RegisterAll(new GameOptions { Autopilot = true });
        Prefs.SetInt(PrefKeys.Mode, 0);
        Prefs.SetString(PrefKeys.Difficulty, difficulty);
        run.Load(DeathMatchScene.Name);
        Assert.True(run.StepUntil(() => World.FindNamed(SpawnCar.PlayerName) != null, 60 * 5));
        run.StepSeconds(60f);
        int shots = 0, hits = 0, launchers = 0, rivalHits = 0;
        foreach (var rival in World.FindAll<EnemyHealth>(includeInactive: true))
        {
            foreach (var l in rival.GetComponentsInChildren<WeaponLauncher>(includeInactive: true))
            {
                launchers++;
                shots += l.ShotsFired;
            }
            hits += rival.GetComponent<RivalGunner>()?.PlayerHits ?? 0;
            rivalHits += rival.GetComponent<RivalGunner>()?.RivalHits ?? 0;
        }
        return (shots, hits, launchers, rivalHits);
    }

    [Fact]
    public void Over_three_seeds_hard_rivals_fire_and_hit_the_player_and_each_other_while_easy_and_normal_ones_never_fire()
    {
        var rows = new List<string>();
        var hard = (Shots: 0, Hits: 0, RivalHits: 0);
        for (var seed = 1; seed <= 3; seed++)
        {
            foreach (var d in new[] { "EASY", "NORMAL" })
            {
                var r = FirstMinute(d, seed);
                rows.Add($"{d} {seed}: {r}");
                Assert.Equal((0, 0, 0, 0), r);
            }
            var h = FirstMinute("HARD", seed);
            rows.Add($"HARD {seed}: {h}");
            Assert.True(h.Launchers > 0, string.Join("; ", rows));
            hard = (hard.Shots + h.Shots, hard.Hits + h.Hits, hard.RivalHits + h.RivalHits);
        }
        var table = string.Join("; ", rows);
        Console.WriteLine(table);
        Assert.True(hard.Shots > 0, table);
        Assert.True(hard.Hits > 0, table);
        Assert.True(hard.RivalHits > 0, table);
        Assert.True(hard.Hits + hard.RivalHits <= hard.Shots, table);
    }
}

/// <summary>What a rival's rocket that lands does, in the real arena at HARD.</summary>
public sealed class RivalRocketStrikeTests
{
    public enum Struck { Player, OtherRival, Itself }

    [Theory]
    // Mode, the shooter's rocket points; then its points won and the struck car's health lost.
    [InlineData(0, Struck.Player, 20f, 20f, 15f)]
    [InlineData(0, Struck.OtherRival, 20f, 20f, 10f)]
    [InlineData(0, Struck.Itself, 20f, 0f, 0f)]
    // Rockets that score nothing: a player's car still gets hurt, a rival is only shoved.
    [InlineData(0, Struck.Player, 0f, 0f, 15f)]
    [InlineData(0, Struck.OtherRival, 0f, 0f, 0f)]
    // In the flag mode the points are the flag's: a rocket only hurts a player's car.
    [InlineData(1, Struck.Player, 20f, 0f, 15f)]
    [InlineData(1, Struck.OtherRival, 20f, 0f, 0f)]
    public void A_rocket_that_lands_scores_for_its_shooter_and_hurts_the_car_it_strikes(int mode, Struck struck, float rocketPoints, float points, float lost)
    {
        using var run = HeadlessRun.Start(seed: 3);
        GameSetup.RegisterAll();
        Prefs.SetInt(PrefKeys.Mode, mode);
        Prefs.SetString(PrefKeys.Difficulty, "HARD");
        run.Load(DeathMatchScene.Name);
        run.Step();
        gameHandler.Instance!.CloseObjectivePannel();
        Assert.True(run.StepUntil(() => World.FindNamed(SpawnCar.PlayerName) != null, 60));

        var gunners = World.FindAll<RivalGunner>();
        var shooter = gunners[0];
        shooter.RocketPoints = rocketPoints;
        var own = shooter.GetComponent<EnemyHealth>()!;
        var rival = gunners[1].GetComponent<EnemyHealth>()!;
        var player = World.FindNamed(SpawnCar.PlayerName)!.GetComponent<PlayerHealth>()!;
        var hit = struck switch
        {
            Struck.Player => player.SceneObject,
            Struck.OtherRival => rival.SceneObject,
            _ => shooter.SceneObject,
        };
        float Health() => struck == Struck.Player ? player.Playerhealth : hit.GetComponent<EnemyHealth>()!.Health;
        var before = (Score: own.Scoree, Health: Health());

        shooter.Strike(hit);
        Assert.Equal((points, lost), (own.Scoree - before.Score, before.Health - Health()));

        // The clock has run out: the board is final, a late rocket changes nothing.
        GameManager.Instance.GameCompletedd = true;
        var after = (Score: own.Scoree, Health: Health());
        shooter.Strike(hit);
        Assert.Equal(after, (own.Scoree, Health()));
    }
}

/// <summary>A rival's rocket, fired for real on a flat floor at a car parked ahead of it.</summary>
public sealed class RivalRocketFlightTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_rocket_from_each_build_meets_a_car_parked_ahead_rather_than_flying_over_its_roof(int build)
    {
        // Rival 0 is a coupe, 1 a brute and 2 a racer: the pod sits at each one's own roof height.
        using var run = HeadlessRun.Start();
        RivalGunner? gunner = null;
        PlayerHealth? target = null;
        run.Register(PlayerHealth.DeathMatchScene, _ =>
        {
            SceneKit.Solid(null, "Floor", Mesh.Box, new Material("Floor", Palette.Asphalt), new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
            CombatArenaScene.Build();
            var spawn = new SceneObject("Spawn").Transform;
            spawn.Position = new Vector3(0f, 1f, 0f);
            var rival = OpponentCars.Build(build, spawn, CombatEffects.ExplosionTemplate(), null, null, MatchDifficulty.Hard);
            gunner = rival.GetComponent<RivalGunner>();
            // A low player's car, standing still 25 m ahead: inside the launcher's reach, dead ahead.
            target = CombatArenaScene.PlayerCar(new Vector3(0f, 0.5f, 25f));
            target.SceneObject.AddComponent<Rigidbody>().Mass = 1200f;
        });
        run.Load(PlayerHealth.DeathMatchScene);
        // Settled on its wheels, then the match starts and it goes for the car ahead.
        run.StepSeconds(2f);
        Assert.Equal(0, gunner!.Launcher!.ShotsFired);
        GameManager.Instance.isGameStarted = true;
        Assert.True(run.StepUntil(() => gunner.Launcher.ShotsFired > 0, 60 * 3));
        Assert.True(run.StepUntil(() => gunner!.PlayerHits > 0, 60 * 2), "the first rocket missed the car ahead");
        Assert.Equal(100f - MatchDifficulty.Hard.RocketDamage, target!.Playerhealth);
    }
}
