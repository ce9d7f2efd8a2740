/*
 * Builds a small walled arena from code and lets computer drivers fight in it for a minute in
 * either mode. BuildArena lays the floor, walls, hud and flag and hands them to DeathMatchCombat,
 * PlayerTemplate makes an equipped car, and SpawnPlayer puts a copy of it on the ground with a
 * driver. The test steps second by second, brings in a new player car after a wreck, and at the
 * end reads the ranking board and the log.
 */
using System.Numerics;
using Wreckfield.Engine;
using Wreckfield.Vehicles;

namespace Wreckfield.Game.Tests;

/// <summary>The fight as the arena builds it: real cars, real physics, the computer driving every car.</summary>
public sealed class CombatArenaTests
{
    internal const float Half = 70f;

    /// <summary>
    /// The mode is stored before DeathMatchCombat is added, and the flag is active only in mode 1,
    /// so one builder serves both kinds of match.
    /// </summary>
    internal static void BuildArena(Scene scene, int mode)
    {
        Prefs.SetInt(PrefKeys.Mode, mode);
        var floor = new SceneObject("Floor");
        // The slab is 1 thick and centred at -0.5, so its top lies at height 0; the walls, 3 high
        // and centred at 1.5, stand on it.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(Half * 2, 1, Half * 2);
        foreach (var (x, z, sx, sz) in new[] { (0f, Half, Half * 2, 1f), (0f, -Half, Half * 2, 1f), (Half, 0f, 1f, Half * 2), (-Half, 0f, 1f, Half * 2) })
        {
            var wall = new SceneObject("Wall");
            wall.Transform.Position = new Vector3(x, 1.5f, z);
            wall.AddComponent<BoxCollider>().Size = new Vector3(sx, 3f, sz);
        }
        var hud = UIFactory.Canvas("Hud").SceneObject;
        var flag = new SceneObject("Flag");
        flag.Transform.Position = new Vector3(0, 1.2f, 0);
        flag.SetActive(mode == 1);
        DeathMatchCombat.AddTo(new DeathMatchContext { Scene = scene, Hud = hud, Flag = flag, ArenaHalfSize = Half });
    }

    internal static VehicleController PlayerTemplate()
    {
        var car = CarFactory.BuildTemplate(new CarDesign { Name = "Hero", Tag = Tags.Player, EngineTorque = 3400f, MaxSpeed = 140f });
        var mount = SceneObject.CreateTemplate("FlagPoint");
        mount.Transform.SetParent(car.Transform, keepWorldPose: false);
        mount.Transform.LocalPosition = new Vector3(0, 1.8f, -0.8f);
        // The flag tests look for the flag under child 3 of a car, so the mount has to sit at that
        // index and not simply at the end.
        mount.Transform.SetSiblingIndex(3);
        PlayerCarCombat.Equip(car.SceneObject);
        return car;
    }

    /// <summary>The player's car as the match brings it: named "Player", driven here by a computer driver hunting opponents.</summary>
    internal static SceneObject SpawnPlayer(VehicleController template)
    {
        var car = VehicleController.Spawn(template, new Vector3(0, 0.9f, -20f), Quaternion.Identity, true, true, true);
        car.Name = "Player";
        var driver = car.SceneObject.AddComponent<ComputerDriver>();
        driver.TargetTag = Tags.Enemy;
        // The arena's diagonal is about 198 (140 times the square root of 2), so a range of 200
        // reaches an opponent in any corner.
        driver.DetectionRange = 200f;
        return car.SceneObject;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_minute_of_fighting_wrecks_cars_and_ranks_them_all(int mode)
    {
        using var run = HeadlessRun.Start(seed: 3);
        var lines = new List<string>();
        Log.Written += (_, l) => { if (!l.StartsWith('i')) lines.Add(l); };
        var template = PlayerTemplate();
        run.Register(PlayerHealth.DeathMatchScene, s => BuildArena(s, mode)).Load(PlayerHealth.DeathMatchScene);
        run.Step();
        var gm = GameManager.Instance;
        gm.isGameStarted = true;
        SpawnPlayer(template);
        // Inactive ones are included because a wrecked opponent is switched off; the array is
        // fetched once and used for the whole minute.
        var opponents = World.FindAll<EnemyHealth>(includeInactive: true);
        var grewWhileHolding = false;
        for (var second = 0; second < 60; second++)
        {
            var holder = Array.Find(opponents, o => o.HasFlag && o.SceneObject.ActiveSelf);
            var before = holder?.Scoree ?? 0f;
            run.StepSeconds(1f);
            // HasFlag is asked again because the flag can change hands within the second. Holding
            // it is worth about 2.5 points a second, so 2.4 leaves room for rounding.
            if (holder != null && holder.HasFlag && holder.Scoree >= before + 2.4f) grewWhileHolding = true;
            // Clearing the flag before the spawn lets the next wreck be noticed; otherwise a new
            // car would arrive each second.
            if (gm.IsPlayerDie)
            {
                gm.IsPlayerDie = false;
                SpawnPlayer(template);
            }
        }

        var board = RankManager.instance!;
        Assert.True(board.Count >= 6, board.DescribeBoard());
        Assert.True(gm.EnemyDied >= 1);
        Assert.True(board.Board.Count(p => p.name != "Player" && p.Score > 0) >= 3, board.DescribeBoard());
        // Equality checks both directions: the pick-up line must appear in mode 1 and must be
        // missing in mode 0.
        Assert.Equal(mode == 1, lines.Contains("Object Found Setting Position"));
        Assert.Equal(mode == 1, grewWhileHolding);
    }
}
