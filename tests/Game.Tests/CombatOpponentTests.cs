/*
 * Drives opponents in the test arena: coming back from a pool, freezing once the match is over,
 * the chase tag that depends on distance, and the marker that follows a waypoint path. The pool
 * and freeze tests share Spawner, which needs an arena already started because it runs one frame
 * itself. A return is provoked by setting isGameStarted, wrecking a car through ReduceHealth and
 * stepping until it has switched off and on again. The chase and path tests build their own
 * objects and compare state after an exact number of frames.
 */
using System.Numerics;
using Wreckfield.Engine;
using Wreckfield.Vehicles;

namespace Wreckfield.Game.Tests;

public sealed class CombatOpponentTests
{
    /// <summary>
    /// Cars with an index below active start switched on and the rest off, so a pool of 8 with 3
    /// active leaves cars 3 to 7 waiting. Car i stands at x = i * 10, z = 0 and its spawn point at
    /// the same x with z = 50, which lets a test tell a returned car from one that never moved.
    /// </summary>
    private static spawnEnemyCars Spawner(int pool, int active, int maxCars = 5)
    {
        var spawner = new SceneObject("Spawner").AddComponent<spawnEnemyCars>();
        spawner.MaxCars = maxCars;
        spawner.EnemyCarsPrefabs = new SceneObject[pool];
        spawner.CarSpawnPoint = new Transform[pool];
        for (var i = 0; i < pool; i++)
        {
            var point = new SceneObject("Spawn" + i);
            point.Transform.SetPositionAndRotation(new Vector3(i * 10, 0, 50), MathUtil.Euler(0, 90, 0));
            spawner.CarSpawnPoint[i] = point.Transform;
            var car = CombatArena.Opponent("Car" + i, new Vector3(i * 10, 0, 0)).SceneObject;
            car.SetActive(i < active);
            spawner.EnemyCarsPrefabs[i] = car;
        }
        // Past the cars' first frame, where an opponent starts at full health.
        Runtime.Current!.Frame(HeadlessRun.DefaultFrame);
        return spawner;
    }

    [Fact]
    public void A_wrecked_opponent_comes_back_at_its_own_spawn_point_healed_with_its_old_score()
    {
        using var arena = CombatArena.Start();
        var spawner = Spawner(pool: 5, active: 5);
        arena.Game.isGameStarted = true;
        var car = spawner.EnemyCarsPrefabs[2].GetComponent<EnemyHealth>()!;
        car.Scoree = 80f;
        car.ReduceHealth(100f);
        // The car has to be seen switched off first. It is still active right after ReduceHealth,
        // so without this wait the next one would pass at once.
        Assert.True(arena.Run.StepUntil(() => !car.SceneObject.ActiveSelf, 30));

        Assert.True(arena.Run.StepUntil(() => car.SceneObject.ActiveSelf, 600));

        Assert.Equal(100f, car.Health);
        Assert.Equal(80f, car.Scoree);
        // Car 2 was built at (20, 0, 0) and its point is at (20, 0, 50), so this holds only if the
        // return moved it.
        Assert.Equal(spawner.CarSpawnPoint[2].Position, car.Transform.Position);
        // More frames give the car time to report its old score to the board and show that it is
        // not switched off a second time.
        arena.Run.Step(30);
        Assert.True(car.SceneObject.ActiveSelf);
        Assert.Equal(80f, arena.Rank.Board.Single(p => p.name == "Car2").Score);
    }

    [Fact]
    public void With_every_car_of_the_pool_out_there_nothing_is_picked()
    {
        using var arena = CombatArena.Start();
        var spawner = Spawner(pool: 5, active: 5);
        arena.Game.isGameStarted = true;
        arena.Run.Step(20);
        // Both pick fields still hold zero after twenty running frames, while the five cars are
        // counted as spawned.
        Assert.Equal((0, 0, 5), (spawner.randomNo, spawner.No, spawner.SpawnedCars.Count));
    }

    [Fact]
    public void Nothing_comes_back_before_the_match_runs()
    {
        using var arena = CombatArena.Start();
        var spawner = Spawner(pool: 8, active: 3);
        arena.Run.Step(60);
        // Five cars are switched off and MaxCars leaves room for two, so a return would show here
        // if it did not wait for isGameStarted.
        Assert.Equal(3, spawner.EnemyCarsPrefabs.Count(c => c.ActiveSelf));
    }

    [Fact]
    public void A_pool_of_eight_tops_up_to_five_and_any_switched_off_car_can_come_back()
    {
        using var arena = CombatArena.Start();
        var spawner = Spawner(pool: 8, active: 5);
        arena.Game.isGameStarted = true;
        var back = new HashSet<int>();
        for (var round = 0; round < 40; round++)
        {
            var victim = spawner.EnemyCarsPrefabs.First(c => c.ActiveSelf).GetComponent<EnemyHealth>()!;
            // Taken before the damage, so the victim still counts as active in it.
            var before = spawner.EnemyCarsPrefabs.Select(c => c.ActiveSelf).ToArray();
            victim.ReduceHealth(100f);
            Assert.True(arena.Run.StepUntil(() => !victim.SceneObject.ActiveSelf, 30));
            Assert.True(arena.Run.StepUntil(() => spawner.EnemyCarsPrefabs.Count(c => c.ActiveSelf) == 5, 600));
            // The returned car is active now and was either off before or is the victim itself.
            // With cars 0 to 4 active and car 0 wrecked, a return of car 6 gives 6 and a return of
            // car 0 gives 0. Single also fails the test if two cars match.
            var returned = Enumerable.Range(0, 8).Single(i => spawner.EnemyCarsPrefabs[i].ActiveSelf && (!before[i] || spawner.EnemyCarsPrefabs[i] == victim.SceneObject));
            back.Add(returned);
        }
        // A loose bound on a random choice: four different cars in forty rounds rule out a pick
        // stuck on a few, without fixing which ones come back.
        Assert.True(back.Count >= 4, "cars that came back: " + string.Join(",", back));
    }

    [Fact]
    public async Task A_pool_of_one_does_not_hang_the_frame_and_its_car_comes_back()
    {
        using var arena = CombatArena.Start();
        var spawner = Spawner(pool: 1, active: 1);
        arena.Game.isGameStarted = true;
        var car = spawner.EnemyCarsPrefabs[0].GetComponent<EnemyHealth>()!;
        car.ReduceHealth(100f);

        // A pick that can never differ from the last one would spin for ever; run it where a
        // hang fails the test instead of stalling the run.
        var frames = Task.Run(() => arena.Run.StepUntil(() => !car.SceneObject.ActiveSelf, 30) &&
                                    arena.Run.StepUntil(() => car.SceneObject.ActiveSelf, 60));
        // WhenAny gives whichever task ends first, so a hung frame loses to the ten-second delay.
        var first = await Task.WhenAny(frames, Task.Delay(TimeSpan.FromSeconds(10)));
        Assert.True(first == frames, "the frame hung");
        // Awaiting the finished task rethrows an exception from the frames and tells whether both
        // waits succeeded.
        Assert.True(await frames);
        Assert.Equal(100f, car.Health);
    }

    [Fact]
    public void After_the_result_screen_active_opponents_are_frozen()
    {
        using var arena = CombatArena.Start();
        var spawner = Spawner(pool: 2, active: 2);
        var car = spawner.EnemyCarsPrefabs[0];
        var body = car.AddComponent<Rigidbody>();
        body.UseGravity = false;
        var driver = car.AddComponent<ComputerDriver>();
        var chase = car.AddComponent<chaseChange>();
        arena.Game.isGameStarted = true;
        // One frame with the match running comes first, so the freeze is tested on components that
        // have already been at work.
        arena.Run.Step();
        arena.Game.isGameStarted = false;
        arena.Game.GameCompletedd = true;
        arena.Run.Step();

        Assert.True(body.IsKinematic);
        Assert.False(driver.Enabled || chase.Enabled || car.GetComponent<EnemyHealth>()!.Enabled);
        // EnemyHealth is disabled by now, so taking all 100 health must not lead to the car being
        // switched off.
        car.GetComponent<EnemyHealth>()!.ReduceHealth(100f);
        arena.Run.StepSeconds(0.5f);
        Assert.True(car.ActiveSelf);
    }

    /// <summary>
    /// Bravo stands 30 or 60 units from the player at the origin. At 30 the tag flips every frame,
    /// starting with Player; at 60 it reads Enemy each time.
    /// </summary>
    [Theory]
    [InlineData(30f, new[] { "Player", "Enemy", "Player", "Enemy" })]
    [InlineData(60f, new[] { "Enemy", "Enemy", "Enemy", "Enemy" })]
    public void The_chase_tag_alternates_near_the_player_and_stays_on_opponents_far_away(float distance, string[] tags)
    {
        using var arena = CombatArena.Start();
        var first = CombatArena.Opponent("Alpha", new Vector3(0, 0, 5));
        var last = CombatArena.Opponent("Bravo", new Vector3(distance, 0, 0));
        var driver = last.SceneObject.AddComponent<ComputerDriver>();
        // Neither row expects this tag, so a value left unwritten would fail the comparison.
        driver.TargetTag = "Nobody";
        var chase = last.SceneObject.AddComponent<chaseChange>();
        chase.AIChange = driver;
        // The player's car arrives after the opponents' first frame, as in the match.
        arena.Run.Step();
        CombatArena.PlayerCar(Vector3.Zero);
        // Moves Alpha from 5 to 200 units away from the player, which leaves Bravo the nearest
        // opponent in both rows.
        first.Transform.Position = new Vector3(0, 0, 200);

        var seen = new List<string>();
        for (var i = 0; i < tags.Length; i++)
        {
            arena.Run.Step();
            seen.Add(driver.TargetTag);
        }
        Assert.Equal(tags, seen);
    }

    [Fact]
    public void Once_the_player_it_found_is_gone_the_chase_tag_stays()
    {
        using var arena = CombatArena.Start();
        var player = CombatArena.PlayerCar(Vector3.Zero);
        var opponent = CombatArena.Opponent("Alpha", new Vector3(20, 0, 0));
        var driver = opponent.SceneObject.AddComponent<ComputerDriver>();
        var chase = opponent.SceneObject.AddComponent<chaseChange>();
        chase.AIChange = driver;
        arena.Run.Step(2);
        var tag = driver.TargetTag;
        player.SceneObject.Destroy();
        arena.Run.Step();
        // The new player car stands 20 units away, where the tag would alternate if it were picked
        // up. Three frames are an odd number of flips, so the tag would then end up different from
        // the stored one.
        CombatArena.PlayerCar(Vector3.Zero);
        arena.Run.Step(3);
        Assert.Equal(tag, driver.TargetTag);
    }

    [Fact]
    public void The_marker_advances_along_a_three_waypoint_path_and_stops_at_the_last()
    {
        using var arena = CombatArena.Start();
        var path = new SceneObject("Path").AddComponent<WaypointsManager>();
        // An L-shaped path, 10 units along z and then 10 along x, so each segment changes one
        // coordinate and the expected marker positions can be read off directly.
        var points = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 10), new Vector3(10, 0, 10) };
        foreach (var p in points)
        {
            var w = new SceneObject("Waypoint");
            w.Transform.SetParent(path.Transform, keepWorldPose: false);
            w.Transform.Position = p;
            w.AddComponent<MeshRenderer>().Mesh = Mesh.Box;
            w.AddComponent<Waypoint>();
        }
        var car = new SceneObject("Runner");
        car.Transform.Position = new Vector3(1, 0, 4);
        var track = car.AddComponent<TrackPoint>();
        arena.Run.Step();

        Assert.Equal(0, track.activeWaypointIndex);
        // The marker is the car's position projected onto the active segment: (1, 0, 4) falls on
        // the z axis at (0, 0, 4).
        Assert.Equal(new Vector3(0, 0, 4), World.FindNamed("TrackPoint_Runner")!.Transform.Position);
        Assert.False(path.Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>()!.Visible);

        // Just 0.05 short of the segment's end along z, which is close enough to advance the index
        // to 1.
        car.Transform.Position = new Vector3(0.5f, 0, 9.95f);
        arena.Run.Step();
        Assert.Equal(1, track.activeWaypointIndex);

        // On the second segment z is fixed at 10, so (6, 0, 12) projects to (6, 0, 10).
        car.Transform.Position = new Vector3(6, 0, 12);
        arena.Run.Step();
        Assert.Equal((1, new Vector3(6, 0, 10)), (track.activeWaypointIndex, track.trackPoint!.Transform.Position));

        // x = 30 lies beyond the last waypoint at x = 10, so the marker is held there. The second
        // frame shows that the index does not run past the last segment.
        car.Transform.Position = new Vector3(30, 0, 10);
        arena.Run.Step(2);
        Assert.Equal((1, new Vector3(10, 0, 10)), (track.activeWaypointIndex, track.trackPoint.Transform.Position));
    }
}
