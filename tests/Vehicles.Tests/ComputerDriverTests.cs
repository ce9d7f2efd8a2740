/*
 * Tests how a ComputerDriver steers a car by itself: picking a target by tag and range, ramming
 * it, recovering, and letting go when switched off. xUnit makes a new instance for each test, so
 * the run starts first, the constructor then lays the floor in it, and Dispose ends it. A test
 * builds a car and some blocks, advances the physics through TestArena.Steps, and reads the
 * driver's state and the hits that HitCounter kept on the block.
 */
using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Vehicles.Tests;

/// <summary>Counts the contacts of the object it sits on.</summary>
internal sealed class HitCounter : Component
{
    /// <summary>
    /// Recorded from the struck object's side: Other names whatever touched it, so tests pick out
    /// the car's rams by the name they gave the car.
    /// </summary>
    public readonly List<(string Other, float Speed)> Hits = new();
    protected override void WhenContactBegins(Contact c) => Hits.Add((c.Other.Name, c.RelativeSpeed));
}

public sealed class ComputerDriverTests : IDisposable
{
    private readonly HeadlessRun run = HeadlessRun.Start();

    public ComputerDriverTests() => TestArena.Floor();

    public void Dispose() => run.Dispose();

    /// <summary>
    /// A null mass leaves out the Rigidbody, so the block is plain scenery like the wall; a mass
    /// makes it a body that a ram can push.
    /// </summary>
    private static SceneObject Block(string name, Vector3 at, Vector3 size, string tag = Tags.Untagged, float? mass = null)
    {
        var o = new SceneObject(name) { Tag = tag };
        o.Transform.Position = at;
        if (mass is { } m) o.AddComponent<Rigidbody>().Mass = m;
        o.AddComponent<BoxCollider>().Size = size;
        o.AddComponent<HitCounter>();
        return o;
    }

    /// <summary>
    /// The default range of 80 comfortably covers the targets these tests place, at most 50 units
    /// away; the patrol test narrows it to 40 to leave its block out.
    /// </summary>
    private static ComputerDriver Driver(VehicleController car, string tag = "Player", float range = 80f)
    {
        var d = car.SceneObject.AddComponent<ComputerDriver>();
        d.TargetTag = tag;
        d.DetectionRange = range;
        return d;
    }

    /// <summary>
    /// The three spots are dead ahead, half right and square left, each 50 units off: for the
    /// second, the root of 35² + 35.7² is about 50.
    /// </summary>
    [Theory]
    [InlineData(0f, 50f)]
    [InlineData(35f, 35.7f)]
    [InlineData(-50f, 0f)]
    public void It_reaches_and_rams_a_target_fifty_units_away(float x, float z)
    {
        var car = TestArena.Car(new Vector3(0, 0.6f, 0), name: "Hunter");
        var driver = Driver(car);
        var target = Block("Prey", new Vector3(x, 1f, z), new Vector3(2, 2, 4), tag: "Player", mass: 900);

        // The driver lets go of its target for a moment after each ram, so what it chased is read at the first hit.
        var hit = false;
        SceneObject? chasedAtHit = null;
        TestArena.Steps(run, 15f, () =>
        {
            // Stops at the first hit, so chasedAtHit keeps the target from that very frame and
            // later frames cannot overwrite it.
            if (hit) return;
            hit = target.GetComponent<HitCounter>()!.Hits.Any(h => h.Other == "Hunter");
            if (hit) chasedAtHit = driver.Target;
        });

        Assert.True(hit, $"no hit; car at {car.Transform.Position}, target at {target.Transform.Position}");
        Assert.Same(target, chasedAtHit);
    }

    [Fact]
    public void After_a_ram_it_backs_off_swings_out_and_comes_back_hard_again()
    {
        var car = TestArena.Car(new Vector3(0, 0.6f, 0), name: "Hunter", tune: d =>
        {
            // A slow, heavy brute: the kind that used to stay pressed against its target after one ram.
            d.Mass = 1500f;
            d.EngineTorque = 2600f;
            d.MaxSpeed = 105f;
        });
        var driver = Driver(car);
        var target = Block("Prey", new Vector3(0, 1f, 30f), new Vector3(2, 2, 4), tag: "Player", mass: 1200);

        TestArena.Steps(run, 30f);

        // Contacts at 10 or slower are left out, so a car that stays pressed against the block and
        // nudges it does not pass as ramming again.
        var hard = target.GetComponent<HitCounter>()!.Hits.Count(h => h.Other == "Hunter" && h.Speed > 10f);
        Assert.True(hard >= 3, $"hard rams in 30 s: {hard}; all hits {string.Join(", ", target.GetComponent<HitCounter>()!.Hits.Select(h => h.Speed.ToString("0.0")))}");
    }

    [Fact]
    public void It_ignores_tagged_objects_out_of_range_and_itself_and_follows_its_route_instead()
    {
        var car = TestArena.Car(new Vector3(0, 0.6f, 0), name: "Patrol");
        // The car carries the very tag it hunts, so a search that failed to skip its own object
        // would find itself at distance zero.
        car.SceneObject.Tag = "Enemy";
        var driver = Driver(car, tag: "Enemy", range: 40f);
        // Out of reach for the whole drive: the nearest waypoint, at z = 40, is still 110 units
        // away, against a range of 40.
        Block("Far", new Vector3(0, 1, 150), new Vector3(2, 2, 2), tag: "Enemy");
        var route = new SceneObject("Route").AddComponent<WaypointRoute>();
        foreach (var p in new[] { new Vector3(0, 0, 40), new Vector3(40, 0, 40), new Vector3(40, 0, 0) })
        {
            var w = new SceneObject("Point");
            w.Transform.SetParent(route.Transform, keepWorldPose: false);
            w.Transform.LocalPosition = p;
        }
        driver.Route = route;

        // A set, because the car may go round the route more than once; what counts is that the
        // indexes 0, 1 and 2 all came up and no other did.
        var visited = new HashSet<int>();
        TestArena.Steps(run, 20f, () => visited.Add(driver.CurrentWaypoint));

        Assert.Null(driver.Target);
        Assert.Equal(new[] { 0, 1, 2 }, visited.Order());
    }

    [Fact]
    public void Stuck_against_a_wall_it_backs_out_and_gets_round()
    {
        var car = TestArena.Car(new Vector3(0, 0.6f, 0), name: "Stuck");
        var driver = Driver(car);
        // Stands right across the straight line to the prey: 6 wide, so x from -3 to 3, with its
        // near face at z = 4.5.
        Block("Wall", new Vector3(0, 1.5f, 5), new Vector3(6, 3, 1));
        var target = Block("Prey", new Vector3(0, 1, 25), new Vector3(2, 2, 2), tag: "Player");

        var backedOut = false;
        var hit = false;
        TestArena.Steps(run, 25f, () =>
        {
            // Latched over the run, since backing out is brief. The flag and real backward motion
            // must coincide in one frame, so merely intending to reverse is not enough.
            backedOut |= driver.IsBackingOut && car.ForwardSpeed < -0.5f;
            hit |= target.GetComponent<HitCounter>()!.Hits.Count > 0;
        });

        Assert.True(backedOut, "it never reversed away from the wall");
        Assert.True(hit, $"never got round the wall; car at {car.Transform.Position}");
    }

    [Fact]
    public void Switched_off_it_lets_go_of_the_car()
    {
        var car = TestArena.Car(new Vector3(0, 0.6f, 0));
        var driver = Driver(car);
        Block("Prey", new Vector3(0, 1, 40), new Vector3(2, 2, 2), tag: "Player");
        TestArena.Steps(run, 1f);
        // Proves the driver was pressing the throttle beforehand; otherwise the zero after
        // switching off would show nothing.
        Assert.True(car.ThrottleInput > 0.5f);

        driver.Enabled = false;
        TestArena.Steps(run, 0.1f);
        Assert.Equal(0f, car.ThrottleInput);
        Assert.Null(car.Driver);
    }
}
