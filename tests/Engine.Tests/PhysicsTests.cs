/*
 * Runs the real physics world in a HeadlessRun and checks bodies, contacts, triggers, forces,
 * freezes and rays from the outside. Box builds most of the objects and gives each a
 * PhysicsRecorder, which lists the moments it receives; tests step for a set time and then read
 * the list and the transforms. PhysicsWorld.Current and the run are shared by everything in a
 * test, so each test starts its own run and disposes it. Forces and moves that must act in each
 * physics step come from the small Mover and Pusher components.
 */
using System.Numerics;

namespace Wreckfield.Engine.Tests;

/// <summary>Notes every contact and trigger moment its object receives.</summary>
internal sealed class PhysicsRecorder : Component
{
    /// <summary>
    /// In the order received. Speed and Relative are filled in for a begin only and stay zero for
    /// the other kinds.
    /// </summary>
    public readonly List<(string Kind, string Other, float Speed, Vector3 Relative)> Seen = new();

    protected override void WhenContactBegins(Contact c) => Seen.Add(("begin", c.Other.Name, c.RelativeSpeed, c.RelativeVelocity));
    protected override void WhenContactEnds(Contact c) => Seen.Add(("end", c.Other.Name, 0, default));
    protected override void WhenTriggerEntered(Collider other) => Seen.Add(("enter", other.SceneObject.Name, 0, default));
    protected override void WhenTriggerLeft(Collider other) => Seen.Add(("leave", other.SceneObject.Name, 0, default));

    public int Count(string kind) => Seen.Count(s => s.Kind == kind);
}

[Collection("ClassWideState")]
public sealed class PhysicsTests : IDisposable
{
    private readonly HeadlessRun run = HeadlessRun.Start();

    public void Dispose() => run.Dispose();

    private static SceneObject Box(string name, Vector3 position, Vector3 size, float? mass = null, bool gravity = false, bool trigger = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        // Without a mass the object gets no Rigidbody and is a fixed collider; the gravity
        // argument then has no effect.
        if (mass is { } m)
        {
            var rb = o.AddComponent<Rigidbody>();
            rb.Mass = m;
            rb.UseGravity = gravity;
        }
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        o.AddComponent<PhysicsRecorder>();
        return o;
    }

    /// <summary>
    /// Only for objects that were given a recorder.
    /// </summary>
    private static PhysicsRecorder Rec(SceneObject o) => o.GetComponent<PhysicsRecorder>()!;

    /// <summary>
    /// A pooled copy keeps its engine body, parked, while it waits in the pool; an ordinary object
    /// gives its body up when switched off. The counts before and after tell the two apart.
    /// </summary>
    [Fact]
    public void A_pooled_body_rests_out_of_the_simulation_and_comes_back_on_its_own_engine_body_while_others_come_back_new()
    {
        // One metre thick and centred at -0.5, so its top is at height 0 and a 1 m crate rests
        // with its centre at 0.5.
        var floor = Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(50, 1, 50));
        var template = SceneObject.CreateTemplate("Crate");
        var body = template.AddComponent<Rigidbody>();
        body.Mass = 10;
        template.AddComponent<BoxCollider>();
        template.AddComponent<PhysicsRecorder>();
        var crate = Pools.Take(template, new Vector3(0, 0.5f, 0), Quaternion.Identity);
        var plain = Box("Plain", new Vector3(10, 0.5f, 0), Vector3.One, mass: 10, gravity: true);
        run.Step();
        var world = PhysicsWorld.Current!;
        // Taken with the crate and the plain box both simulated, as the base for the counts below.
        var count = world.SimulatedBodyCount;
        var engineBody = crate.GetComponent<Rigidbody>()!.handle;

        Pools.Release(crate);
        Assert.Equal(count - 1, world.SimulatedBodyCount);
        Assert.Equal(1, world.ParkedBodyCount);
        // From height 5 a ray of 4.2 m ends at 0.8: below the top of the crate at 1.0, but above
        // the floor. It can only hit a crate that was left behind.
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), -MathUtil.Up, 4.2f)); // nothing left where it stood
        run.StepSeconds(0.5f);

        Assert.Same(crate, Pools.Take(template, new Vector3(0, 3, 0), Quaternion.Identity));
        // The same object alone would not be enough: its engine body must be the same one too.
        Assert.Same(engineBody, crate.GetComponent<Rigidbody>()!.handle);
        Assert.Equal(count, world.SimulatedBodyCount);
        run.StepSeconds(1.5f);
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f); // fell again and landed on the floor
        // Contacts have to work again on the body that was parked.
        Assert.Contains(Rec(crate).Seen, s => s.Kind == "begin" && s.Other == floor.Name);

        // A body that is no pooled copy leaves the engine and comes back on a new engine body.
        var plainBody = plain.GetComponent<Rigidbody>()!.handle;
        plain.SetActive(false);
        Assert.Equal(0, world.ParkedBodyCount);
        plain.SetActive(true);
        Assert.NotSame(plainBody, plain.GetComponent<Rigidbody>()!.handle);

        Pools.Release(crate);
        // Destroyed while in the pool, so its parked body has to be removed as well; the plain box
        // is still simulated, which makes the count one less.
        crate.Destroy();
        run.Step();
        Assert.Equal(count - 1, world.SimulatedBodyCount);
        Assert.Equal(0, world.ParkedBodyCount); // gone for good, not kept
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(10.5f)]
    [InlineData(30f)]
    public void Both_objects_receive_the_impact_speed_measured_before_the_impact(float speed)
    {
        // The facing sides are 5 m apart. At 10 m/s that gap closes in 25 steps of 0.02 s, at 10.5
        // m/s in about 23.8, so the impact can fall inside a step.
        var a = Box("A", new Vector3(-3, 1, 0), Vector3.One, mass: 1);
        var b = Box("B", new Vector3(3, 1, 0), Vector3.One, mass: 1);
        a.GetComponent<Rigidbody>()!.Velocity = new Vector3(speed * 0.5f, 0, 0);
        b.GetComponent<Rigidbody>()!.Velocity = new Vector3(-speed * 0.5f, 0, 0);

        run.StepSeconds(1f);

        // Single also makes sure that each side is told of the impact only once.
        var hitA = Rec(a).Seen.Single(s => s.Kind == "begin");
        var hitB = Rec(b).Seen.Single(s => s.Kind == "begin");
        Assert.Equal("B", hitA.Other);
        Assert.Equal("A", hitB.Other);
        Assert.Equal(speed, hitA.Speed, 0.02f);
        Assert.Equal(speed, hitB.Speed, 0.02f);
        // Each side sees its own velocity relative to the other.
        Assert.True(hitA.Relative.X > 0 && hitB.Relative.X < 0);
        // The impact was resolved: they no longer close in on each other.
        var va = a.GetComponent<Rigidbody>()!.Velocity.X;
        var vb = b.GetComponent<Rigidbody>()!.Velocity.X;
        Assert.True(va - vb < 0.5f, $"still closing at {va - vb}");
    }

    [Fact]
    public void A_compound_body_on_the_floor_makes_one_contact_and_ends_it_when_lifted()
    {
        var floor = Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var car = new SceneObject("Car");
        car.Transform.Position = new Vector3(0, 2, 0);
        var rb = car.AddComponent<Rigidbody>();
        rb.Mass = 800;
        car.AddComponent<PhysicsRecorder>();
        // Two boxes 1.5 m wide, centred at -1 and 1, leave a gap between them. Each touches the
        // floor with shapes of its own, yet the body must report one contact.
        foreach (var x in new[] { -1f, 1f })
        {
            var part = new SceneObject("Part");
            // The parts have no Rigidbody, so their colliders belong to the car's body, and the
            // recorder on the car receives the contact.
            part.Transform.SetParent(car.Transform, keepWorldPose: false);
            part.Transform.LocalPosition = new Vector3(x, 0, 0);
            part.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 0.5f, 3f);
        }

        run.StepSeconds(2f);
        Assert.Equal(1, Rec(floor).Count("begin"));
        Assert.Equal(1, Rec(car).Count("begin"));
        Assert.Equal("Car", Rec(floor).Seen[0].Other);
        // The parts are 0.5 m high, so the car rests at half of that.
        Assert.Equal(0.25f, car.Transform.Position.Y, 0.05f);

        rb.Teleport(new Vector3(0, 10, 0), Quaternion.Identity);
        // Five steps: longer than the two steps an end waits, and too short to fall back from 10
        // m.
        run.StepSeconds(0.1f);
        Assert.Equal(1, Rec(floor).Count("end"));
        Assert.Equal(1, Rec(car).Count("end"));
    }

    [Fact]
    public void Trigger_entry_and_exit_come_in_pairs_on_both_objects()
    {
        var zone = Box("Zone", new Vector3(0, 0, 0), new Vector3(2, 2, 2), trigger: true);
        var ball = new SceneObject("Ball");
        // The ball's edge reaches the zone's side at -1 after 3.7 m, or 0.74 s at 5 m/s, and
        // clears the other side after 6.3 m, or 1.26 s. The checks at 1 s and 2.5 s fall inside
        // and beyond.
        ball.Transform.Position = new Vector3(-5, 0, 0);
        var rb = ball.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        ball.AddComponent<SphereCollider>().Radius = 0.3f;
        ball.AddComponent<PhysicsRecorder>();
        rb.Velocity = new Vector3(5, 0, 0);

        run.StepSeconds(1f);
        Assert.Equal(new[] { "enter" }, Rec(zone).Seen.Select(s => s.Kind));
        Assert.Equal(new[] { "enter" }, Rec(ball).Seen.Select(s => s.Kind));
        Assert.Equal(5f, rb.Velocity.X, 0.01f); // a trigger blocks nothing

        run.StepSeconds(1.5f);
        Assert.Equal(new[] { "enter", "leave" }, Rec(zone).Seen.Select(s => s.Kind));
        Assert.Equal(new[] { "enter", "leave" }, Rec(ball).Seen.Select(s => s.Kind));
        Assert.All(Rec(zone).Seen, s => Assert.Equal("Ball", s.Other));
        // A trigger must not report contacts besides its entries.
        Assert.DoesNotContain(Rec(zone).Seen, s => s.Kind is "begin" or "end");
    }

    [Fact]
    public void A_body_resting_in_a_trigger_stays_inside_and_leaves_when_switched_off()
    {
        // The zone reaches from height 0 to 2, so the crate stays inside it as it drops the last
        // 0.1 m onto the floor.
        var zone = Box("Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var crate = Box("Crate", new Vector3(0, 0.6f, 0), Vector3.One, mass: 5, gravity: true);

        run.StepSeconds(4f); // long enough for the crate to fall asleep
        Assert.True(crate.GetComponent<Rigidbody>()!.IsSleeping);
        // A sleeping crate is still inside: no leave and no second entry may have come in.
        Assert.Equal(new[] { "enter" }, Rec(zone).Seen.Select(s => s.Kind));

        // Switching the crate off has to end the overlap, although nothing moved out of the zone.
        crate.SetActive(false);
        run.StepSeconds(0.1f);
        Assert.Equal(new[] { "enter", "leave" }, Rec(zone).Seen.Select(s => s.Kind));
    }

    [Fact]
    public void A_kinematic_body_no_longer_moves_and_is_not_pushed()
    {
        var wall = Box("Wall", new Vector3(0, 5, 0), Vector3.One, mass: 1, gravity: true);
        var rb = wall.GetComponent<Rigidbody>()!;
        run.StepSeconds(0.5f);
        // Half a second of falling gives nearly 5 m/s, so there is real speed for the switch to
        // kinematic to cancel.
        Assert.True(rb.Velocity.Y < -3f);

        rb.IsKinematic = true;
        var held = wall.Transform.Position;
        // Placed level with the wall and without gravity, it crosses the 3 m gap in 0.15 s at 20
        // m/s.
        var ram = Box("Ram", held + new Vector3(-4, 0, 0), Vector3.One, mass: 50);
        ram.GetComponent<Rigidbody>()!.Velocity = new Vector3(20, 0, 0);
        run.StepSeconds(1f);

        Assert.Equal(1, Rec(wall).Count("begin"));
        // Compared exactly: even 50 kg at 20 m/s may not shift a kinematic body at all.
        Assert.Equal(held, wall.Transform.Position);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        // The centres of two 1 m boxes side by side are 1 m apart; 0.9 allows for some overlap.
        Assert.True(ram.Transform.Position.X < held.X - 0.9f, "the ram went through the kinematic body");
    }

    [Fact]
    public void A_kinematic_body_moved_from_code_travels_there_and_pushes_what_is_in_the_way()
    {
        var pusher = Box("Pusher", new Vector3(0, 0.5f, 0), Vector3.One, mass: 1);
        var rb = pusher.GetComponent<Rigidbody>()!;
        rb.IsKinematic = true;
        var crate = Box("Crate", new Vector3(0, 0.5f, 2f), Vector3.One, mass: 1);
        var mover = pusher.AddComponent<Mover>();
        // 4 m/s for one second takes the pusher to 4 m. Its front then stands at 4.5, so a crate
        // that was pushed and not passed through has its centre beyond that.
        mover.Velocity = new Vector3(0, 0, 4f);

        run.StepSeconds(1f);
        Assert.Equal(4f, pusher.Transform.Position.Z, 0.15f);
        Assert.True(crate.Transform.Position.Z > 4.5f, $"crate at {crate.Transform.Position.Z}");
        Assert.Equal(1, Rec(crate).Count("begin"));
    }

    [Fact]
    public void A_deactivated_body_leaves_the_world_and_comes_back_where_its_transform_says()
    {
        var crate = Box("Crate", new Vector3(0, 0, 0), Vector3.One, mass: 1);
        var rb = crate.GetComponent<Rigidbody>()!;
        rb.Velocity = new Vector3(3, 0, 0);
        run.StepSeconds(0.5f);
        var world = PhysicsWorld.Current!;
        Assert.Equal(1, world.BodyCount);
        Assert.True(Physics.Raycast(new Vector3(crate.Transform.Position.X, 5, 0), -MathUtil.Up, 10, out _));

        crate.SetActive(false);
        // Checked without a step in between: the count and the ray both have to see the change at
        // once.
        Assert.Equal(0, world.BodyCount);
        Assert.False(Physics.Raycast(new Vector3(crate.Transform.Position.X, 5, 0), -MathUtil.Up, 10, out _));

        // Set while the body is out of the world, where only the transform can hold the new place.
        crate.Transform.Position = new Vector3(20, 0, 0);
        crate.SetActive(true);
        run.StepSeconds(0.5f);
        Assert.Equal(1, world.BodyCount);
        Assert.Equal(new Vector3(20, 0, 0), crate.Transform.Position);
        // The 3 m/s from before is not carried over, so the crate stays exactly where it was put.
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.True(Physics.Raycast(new Vector3(20, 5, 0), -MathUtil.Up, 10, out var hit));
        Assert.Same(crate, hit.SceneObject);
    }

    [Fact]
    public void Copies_of_a_template_get_bodies_of_their_own()
    {
        var template = SceneObject.CreateTemplate("Prop");
        template.AddComponent<Rigidbody>().UseGravity = false;
        template.AddComponent<BoxCollider>();

        var a = SceneObject.Copy(template, new Vector3(0, 0, 0), Quaternion.Identity);
        var b = SceneObject.Copy(template, new Vector3(0, 0, 5), Quaternion.Identity);
        a.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 1, 0);
        run.StepSeconds(1f);

        // The template has a Rigidbody too but is not in the world, so only the two copies count.
        Assert.Equal(2, PhysicsWorld.Current!.BodyCount);
        Assert.Equal(1f, a.Transform.Position.Y, 0.03f);
        // Only the first copy was given a speed; the second would move too if they shared a body.
        Assert.Equal(0f, b.Transform.Position.Y, 0.001f);
        Assert.False(template.GetComponent<Rigidbody>()!.IsInWorld);
    }

    [Theory]
    [InlineData(ForceKind.Force, 4f)]
    [InlineData(ForceKind.Acceleration, 2f)]
    public void Continuous_forces_reach_the_expected_speed(ForceKind kind, float amount)
    {
        // Force is divided by the mass, 4 / 2 kg = 2 m/s², while Acceleration takes its 2
        // directly, so both cases expect the same speed.
        var o = Box("Sled", Vector3.Zero, Vector3.One, mass: 2);
        var pusher = o.AddComponent<Pusher>();
        pusher.Kind = kind;
        pusher.Amount = new Vector3(amount, 0, 0);
        // Half a 60 Hz frame beyond the second. One physics step adds 0.04 m/s, so the tolerance
        // of 0.1 covers two steps more or less.
        run.StepSeconds(1f + 0.5f / 60f);
        // 1 s of 2 m/s² on a 2 kg sled.
        Assert.Equal(2f, o.GetComponent<Rigidbody>()!.Velocity.X, 0.1f);
    }

    [Theory]
    [InlineData(ForceKind.Impulse, 4f)]
    [InlineData(ForceKind.VelocityChange, 2f)]
    public void Instant_forces_change_the_speed_at_once(ForceKind kind, float amount)
    {
        var o = Box("Sled", Vector3.Zero, Vector3.One, mass: 2);
        var rb = o.GetComponent<Rigidbody>()!;
        // An impulse of 4 on 2 kg gives 2 m/s; a velocity change of 2 ignores the mass. Velocity
        // is read without a step, so the force must act within this call.
        rb.AddForce(new Vector3(amount, 0, 0), kind);
        Assert.Equal(2f, rb.Velocity.X, 0.001f);
    }

    [Fact]
    public void Rays_find_the_nearest_solid_collider_and_skip_triggers_and_the_ignored_body()
    {
        // Its front side is at 5 - 0.5 = 4.5, and the normal there points back along -Z towards
        // the ray.
        var near = Box("Near", new Vector3(0, 0, 5), Vector3.One, mass: 1);
        Box("Far", new Vector3(0, 0, 10), Vector3.One);
        Box("Ghost", new Vector3(0, 0, 2), Vector3.One, trigger: true);

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 50, out var hit));
        Assert.Equal("Near", hit.SceneObject!.Name);
        Assert.Equal(4.5f, hit.Distance, 0.01f);
        Assert.Equal(-1f, hit.Normal.Z, 0.01f);

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 50, out hit, ignore: near.GetComponent<Rigidbody>()));
        Assert.Equal("Far", hit.SceneObject!.Name);

        // Near has a Rigidbody and is passed over, so the ray goes on to Far, which has none.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 50, out hit, staticOnly: true));
        Assert.Equal("Far", hit.SceneObject!.Name);

        // Four metres end short of Near at 4.5, and Ghost, from 1.5 to 2.5, is a trigger, so
        // nothing is hit until triggers are included.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 4f, out _));
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 4f, out hit, includeTriggers: true));
        Assert.Equal("Ghost", hit.SceneObject!.Name);
    }

    [Fact]
    public void A_fast_body_with_continuous_collision_does_not_pass_through_a_thin_wall()
    {
        var wall = Box("Wall", new Vector3(0, 0, 10), new Vector3(10, 10, 0.1f));
        var bullet = Box("Bullet", Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f), mass: 1);
        var rb = bullet.GetComponent<Rigidbody>()!;
        rb.ContinuousCollision = true;
        // A step of 0.02 s covers 3 m at this speed, thirty times the wall's thickness, so
        // checking only the positions at each step could miss the wall.
        rb.Velocity = new Vector3(0, 0, 150);

        run.StepSeconds(0.5f);
        Assert.True(bullet.Transform.Position.Z < 10f, $"tunnelled to z={bullet.Transform.Position.Z}");
        // Caught by the sweep just short of the wall, it still reports the full impact speed.
        var hit = Rec(wall).Seen.Single(s => s.Kind == "begin");
        Assert.Equal(150f, hit.Speed, 0.5f);
    }

    [Fact]
    public void A_fast_body_grazing_past_without_touching_reports_no_contact()
    {
        var post = Box("Post", new Vector3(0, 0, 10), Vector3.One);
        // Passes the post's side 2 cm away.
        var bullet = Box("Bullet", new Vector3(0.62f, 0, 0), new Vector3(0.2f, 0.2f, 0.2f), mass: 1);
        var rb = bullet.GetComponent<Rigidbody>()!;
        rb.ContinuousCollision = true;
        rb.Velocity = new Vector3(0, 0, 80);

        run.StepSeconds(0.5f);
        // At 80 m/s it covers 40 m in the time; beyond 30 it was neither stopped nor held up by
        // the post.
        Assert.True(bullet.Transform.Position.Z > 30f);
        Assert.Empty(Rec(post).Seen);
        Assert.Empty(Rec(bullet).Seen);
    }

    [Fact]
    public void A_larger_inertia_scale_makes_the_same_twist_spin_the_body_less()
    {
        var plain = Box("Plain", Vector3.Zero, Vector3.One, mass: 10);
        var heavy = Box("Heavy", new Vector3(5, 0, 0), Vector3.One, mass: 10);
        // Scaled before the first step, and the short run lets both bodies be simulated before the
        // twist.
        heavy.GetComponent<Rigidbody>()!.InertiaScale = 2f;
        run.StepSeconds(0.05f);
        foreach (var o in new[] { plain, heavy }) o.GetComponent<Rigidbody>()!.AddTorque(new Vector3(0, 5, 0), ForceKind.Impulse);
        var w1 = plain.GetComponent<Rigidbody>()!.AngularVelocity.Y;
        var w2 = heavy.GetComponent<Rigidbody>()!.AngularVelocity.Y;
        // A 1 m cube of 10 kg has an inertia of 10/6 about its axis.
        Assert.Equal(5f / (10f / 6f), w1, 0.01f);
        Assert.Equal(w1 / 2f, w2, 0.01f);
    }

    [Fact]
    public void A_yaw_freeze_stops_turning_about_the_vertical_axis_until_the_freezes_are_removed()
    {
        var o = Box("Top", Vector3.Zero, Vector3.One, mass: 1);
        var rb = o.GetComponent<Rigidbody>()!;
        // With no angular drag, a spin that fades can only come from the freeze, and the 3 rad/s
        // at the end must last the whole half second.
        rb.AngularDrag = 0;
        rb.FreezeYawRotation = true;
        rb.AngularVelocity = new Vector3(0, 3, 0);
        run.StepSeconds(0.5f);
        Assert.Equal(0f, rb.AngularVelocity.Y, 0.001f);
        // Exact, so not even the first step may let a little of the turn through.
        Assert.Equal(Quaternion.Identity, o.Transform.Rotation);

        rb.RemoveAllFreezes();
        rb.AngularVelocity = new Vector3(0, 3, 0);
        run.StepSeconds(0.5f);
        Assert.Equal(3f, rb.AngularVelocity.Y, 0.01f);
    }

    /// <summary>
    /// Moves its body by a target position in each physics step, 0.08 m at 4 m/s and 0.02 s. Going
    /// through MovePosition makes the body travel there and push what it meets.
    /// </summary>
    private sealed class Mover : Component
    {
        public Vector3 Velocity;

        protected override void EveryPhysicsStep() =>
            GetComponent<Rigidbody>()!.MovePosition(Transform.Position + Velocity * Time.Delta);
    }

    /// <summary>
    /// Applies its force again in each physics step, as a continuous force has to be renewed to go
    /// on accelerating the body.
    /// </summary>
    private sealed class Pusher : Component
    {
        public ForceKind Kind;
        public Vector3 Amount;

        protected override void EveryPhysicsStep() => GetComponent<Rigidbody>()!.AddForce(Amount, Kind);
    }
}
