/*
 * Covers the traffic spawner and the trigger that removes cars. A nested fixture builds a spawner
 * with lanes, car templates and a player, records each spawned car through the spawner's event and
 * loads the scene; tests then step frames and compare names, lane positions and counts. Lanes are
 * children of the spawner, which follows the player along z, so they move with it. Two tests do
 * without the fixture: one asks a bare spawner for its waiting times, the other sends a trigger
 * contact by hand.
 */
using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

public sealed class TrafficSpawnerTests
{
    /// <summary>A spawner with its lanes (children along x, 10 m apart), plain traffic templates and a player marker.</summary>
    private sealed class Road : IDisposable
    {
        public readonly HeadlessRun Run = HeadlessRun.Start();
        public VehicleSpawner Spawner = null!;
        public SceneObject Player = null!;
        public readonly List<SceneObject> Spawned = new();

        public Road(int lanes, int templates, float wait = 0.05f, int driveType = 0, int maxVehicles = 10)
        {
            // Zero leaves the preference unset; other values are stored before the load, so they
            // are there when the spawner starts.
            if (driveType != 0) Prefs.SetInt(PrefKeys.SelectedDriveType, driveType);
            Run.Register("Road", _ =>
            {
                Player = new SceneObject("Player") { Tag = Tags.Player };
                var o = new SceneObject("TrafficSpawner");
                Spawner = o.AddComponent<VehicleSpawner>();
                // Equal bounds leave no random spread, so the timing of a run doesn't depend on
                // the draw.
                Spawner.minSpwanTime = wait;
                Spawner.maxSpawnTime = wait;
                Spawner.maxVehicles = maxVehicles;
                Spawner.isActive = true;
                Spawner.Lines = Enumerable.Range(0, lanes).Select(i =>
                {
                    var lane = new SceneObject("Lane" + i);
                    lane.Transform.SetParent(o.Transform, keepWorldPose: false);
                    // With the spawner at x = 0, a car's x divided by 10 is its lane index.
                    lane.Transform.LocalPosition = new Vector3(i * 10f, 0f, 0f);
                    return lane.Transform;
                }).ToArray();
                Spawner.vehicles = Enumerable.Range(0, templates).Select(i =>
                {
                    var t = SceneObject.CreateTemplate("Car" + i);
                    // Copies carry this tag too, which is what the counts look up; the templates
                    // themselves are not counted.
                    t.Tag = Tags.Traffic;
                    return t;
                }).ToArray();
                Spawner.VehicleSpawned += Spawned.Add;
            }).Load("Road");
        }

        public void Dispose() => Run.Dispose();
    }

    [Theory]
    [InlineData(150f, 1f, 1.5f)]
    [InlineData(250f, 0.5f, 1f)]
    public void The_wait_shortens_with_the_players_speed_and_spans_both_bounds(float speed, float low, float high)
    {
        using var run = HeadlessRun.Start();
        var spawner = new VehicleSpawner();
        // One draw misses the lowest 0.02 of a span of 0.5 with probability 0.96, so 2000 draws
        // all missing it is next to impossible.
        var waits = Enumerable.Range(0, 2000).Select(_ => spawner.SpawnWait(speed)).ToArray();
        Assert.All(waits, w => Assert.InRange(w, low, high));
        // Uniform over the whole span, whichever order the bounds come in.
        Assert.True(waits.Min() < low + 0.02f && waits.Max() > high - 0.02f, $"{waits.Min()}..{waits.Max()}");
    }

    [Fact]
    public void Three_lanes_and_two_templates_give_template_one_zero_one_on_lanes_one_zero_one()
    {
        using var road = new Road(lanes: 3, templates: 2);
        Assert.True(road.Run.StepUntil(() => road.Spawned.Count >= 3, 600));

        Assert.Equal(new[] { "Car1(Copy)", "Car0(Copy)", "Car1(Copy)" }, road.Spawned.Take(3).Select(c => c.Name));
        // The lane index starts at 1 and goes back to 0 instead of reaching the last lane: 1, 0, 1
        // here, and 1, 2, 0 with four lanes.
        Assert.Equal(new[] { 10f, 0f, 10f }, road.Spawned.Take(3).Select(c => c.Transform.Position.X));
    }

    [Fact]
    public void With_four_lanes_the_last_one_is_never_used()
    {
        using var road = new Road(lanes: 4, templates: 3);
        Assert.True(road.Run.StepUntil(() => road.Spawned.Count >= 6, 1200));
        Assert.Equal(new[] { 10f, 20f, 0f, 10f, 20f, 0f }, road.Spawned.Take(6).Select(c => c.Transform.Position.X));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    public void Drive_types_two_and_three_remove_the_spawner_before_anything_spawns(int driveType, bool stays)
    {
        using var road = new Road(lanes: 3, templates: 2, driveType: driveType);
        road.Run.Step(120);
        Assert.Equal(stays, road.Spawner.IsAlive);
        Assert.Equal(stays, road.Spawned.Count > 0);
        // With the spawner gone no traffic may exist; otherwise each spawned car must still be
        // there.
        Assert.Equal(stays ? road.Spawned.Count : 0, World.FindAllWithTag(Tags.Traffic).Length);
    }

    [Fact]
    public void Spawning_holds_once_more_cars_than_the_limit_are_about()
    {
        using var road = new Road(lanes: 3, templates: 2, maxVehicles: 4);
        road.Run.Step(300);
        // At most one above the limit: the count is "at most the limit" before each copy.
        Assert.Equal(5, World.FindAllWithTag(Tags.Traffic).Length);
        // Spawned counts copies ever made, so it goes on to 6 below while the number alive returns
        // to 5.
        Assert.Equal(5, road.Spawner.Spawned);

        // A car cleared away makes room for exactly one more.
        road.Spawned[0].Destroy();
        road.Run.Step(60);
        Assert.Equal(5, World.FindAllWithTag(Tags.Traffic).Length);
        Assert.Equal(6, road.Spawner.Spawned);
    }

    [Fact]
    public void It_runs_a_kilometre_ahead_of_the_player_and_stays_put_once_that_car_is_gone()
    {
        using var road = new Road(lanes: 3, templates: 2, wait: 0.2f);
        road.Spawner.Transform.Position = new Vector3(4f, 2f, 0f);
        road.Player.Transform.Position = new Vector3(50f, 0f, 300f);
        road.Run.Step(2);
        // Only z follows the player: 300 + 1000 = 1300. The player's x of 50 is ignored and the
        // spawner keeps its own x and y.
        Assert.Equal(new Vector3(4f, 2f, 1300f), road.Spawner.Transform.Position);

        road.Player.Destroy();
        road.Run.Step();
        // A new car tagged "Player" is not followed: the spawner keeps the car it found first.
        var next = new SceneObject("Player") { Tag = Tags.Player };
        // Following this car would put the spawner at 1900, well away from the 1300 expected.
        next.Transform.Position = new Vector3(0f, 0f, 900f);
        var before = road.Spawned.Count;
        road.Run.StepSeconds(1f);
        Assert.Equal(1300f, road.Spawner.Transform.Position.Z);
        Assert.True(road.Spawned.Count > before, "the routine goes on spawning");
    }

    [Theory]
    [InlineData(Tags.Traffic, true)]
    [InlineData(Tags.Player, false)]
    [InlineData(Tags.Enemy, false)]
    [InlineData(Tags.Untagged, false)]
    public void The_removal_trigger_takes_traffic_and_spares_every_other_tag(string tag, bool removed)
    {
        using var run = HeadlessRun.Start();
        DestroyByDistance trigger = null!;
        BoxCollider car = null!;
        run.Register("Road", _ =>
        {
            trigger = new SceneObject("Sweeper").AddComponent<DestroyByDistance>();
            car = new SceneObject("Car") { Tag = tag }.AddComponent<BoxCollider>();
        }).Load("Road");
        run.Step();

        // Delivers the contact directly, so the two objects need no overlapping positions.
        HeadlessRun.SendTrigger(trigger.SceneObject, car, entered: true);
        run.Step();
        Assert.Equal(!removed, car.SceneObject.IsAlive);
        Assert.Equal(removed ? 1 : 0, trigger.Removed);
    }
}
