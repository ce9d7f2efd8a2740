using System.Numerics;
using Wreckfield.Engine;
using Wreckfield.Vehicles;

namespace Wreckfield.Game.Tests;

/// <summary>The player's roof launcher, fired for real on a flat floor at a rival parked ahead.</summary>
public sealed class PlayerRocketFlightTests
{
    public static TheoryData<int> Builds()
    {
        var rows = new TheoryData<int>();
        for (var i = 0; i < PlayerCarRoster.Designs().Length; i++) rows.Add(i);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Builds))]
    public void A_rocket_from_each_player_car_meets_the_lowest_rival_parked_ahead_rather_than_flying_over_its_roof(int car)
    {
        using var run = HeadlessRun.Start();
        WeaponLauncher? launcher = null;
        EnemyHealth? target = null;
        run.Register(PlayerHealth.DeathMatchScene, _ =>
        {
            SceneKit.Solid(null, "Floor", Mesh.Box, new Material("Floor", Palette.Asphalt), new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
            CombatArenaScene.Build();
            var roster = PlayerCarRoster.Register();
            var player = VehicleController.Spawn(roster.cars[car].playerCar!, new Vector3(0f, 1f, 0f), Quaternion.Identity,
                registerAsPlayer: false, controllable: false, engineRunning: false);
            launcher = player.GetComponentInChildren<WeaponLauncher>()!;
            // Fired by hand here: no match session holds the player's fire flag.
            launcher.OwnTrigger = true;
            // The racer, the lowest of the rivals' builds, standing still 25 m dead ahead; the
            // match never starts, so it stays where it is.
            var spawn = new SceneObject("Spawn").Transform;
            spawn.Position = new Vector3(0f, 1f, 25f);
            target = OpponentCars.Build(2, spawn, CombatEffects.ExplosionTemplate(), null, null, MatchDifficulty.Normal).GetComponent<EnemyHealth>();
        });
        run.Load(PlayerHealth.DeathMatchScene);
        // Both settled on their wheels before the shot.
        run.StepSeconds(2f);
        var struck = new List<SceneObject>();
        launcher!.Fired += p => p.Struck = struck.Add;
        launcher.Trigger = true;
        Assert.True(run.StepUntil(() => launcher.ShotsFired > 0, 60));
        launcher.Trigger = false;
        Assert.True(run.StepUntil(() => struck.Count > 0, 60 * 2), "the rocket missed the rival ahead");
        Assert.Same(target!.SceneObject, struck[0]);
    }
}
