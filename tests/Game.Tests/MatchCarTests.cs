/*
 * Checks the player's car in a match: which roster car is spawned and how it stands, when nitro
 * pushes and widens the view, and how a launcher spends ammunition and its rockets hit and return
 * to their pools. Arena tests go through MatchArena.Start, which runs the preference callback
 * first, then registers the roster, loads the bare scene and runs one frame. Objects made in the
 * build callback therefore exist before that first frame. The car appears when
 * CloseObjectivePannel is called afterwards. WeaponLauncher.Fire and VehicleNitro.oNLYoNCE are
 * static, so they are not tied to one gun or car, and the tests set or check them explicitly.
 */
using System.Numerics;
using Wreckfield.Engine;
using Wreckfield.Template;
using Wreckfield.Vehicles;

namespace Wreckfield.Game.Tests;

public class MatchCarTests
{
    /// <summary>
    /// Reads the registered roster, so it must be called after PlayerCarRoster.Register, which
    /// MatchArena does. The spawn tests compare EngineTorque with this template, which identifies a
    /// car because the roster test holds all ten torques distinct.
    /// </summary>
    private static VehicleController TemplateOf(int index) =>
        VX_PlayerCars.Load()!.cars[index].playerCar!.GetComponent<VehicleController>()!;

    [Fact]
    public void The_roster_has_ten_distinct_cars_from_two_free_ones_up_with_the_flag_mount_at_child_3()
    {
        using var run = HeadlessRun.Start();
        var roster = PlayerCarRoster.Register();
        Assert.Same(roster, Assets.Load<VX_PlayerCars>(VX_PlayerCars.AssetPath));
        Assert.Equal(10, roster.cars.Length);
        Assert.Equal(0, roster.cars[0].price);
        Assert.Equal(0, roster.cars[1].price);
        // Starts at 2, so the first comparison is against free car 1. Prices must then rise
        // strictly, and two equal prices fail.
        for (var i = 2; i < roster.cars.Length; i++) Assert.True(roster.cars[i].price > roster.cars[i - 1].price);
        Assert.Equal(10, roster.cars.Select(c => c.playerCar!.Name).Distinct().Count());
        Assert.Equal(10, roster.cars.Select(c => c.playerCar!.GetComponent<VehicleController>()!.EngineTorque).Distinct().Count());
        foreach (var car in roster.cars.Select(c => c.playerCar!))
        {
            Assert.Equal("Player", car.Tag);
            // The flag mount is reached by child index, not by name, so adding or reordering
            // children of a car template can move it. The name check catches that.
            Assert.Equal("FlagPoint", car.Transform.GetChild(PlayerCarCombat.FlagPointIndex).SceneObject.Name);
            Assert.NotNull(car.GetComponent<VehicleNitro>()!.AfterBurner);
            Assert.NotNull(car.GetComponent<PlayerHealth>());
            // Inactive children are searched too, so a launcher that is switched off on the
            // template still counts.
            Assert.NotNull(car.GetComponentInChildren<WeaponLauncher>(includeInactive: true));
        }
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData(3, 3)]
    [InlineData(9, 9)]
    public void The_stored_car_is_spawned_at_the_spawn_point_named_Player(int? stored, int expected)
    {
        // The null row writes nothing, so it covers a store without the key, which must give car
        // 0.
        using var arena = MatchArena.Start(() =>
        {
            if (stored is { } i) Prefs.SetInt(PrefKeys.SelectedPlayerCarIndex, i);
        });
        // The car is spawned within this call: the spawner's player is read next without a frame
        // in between.
        arena.Handler.CloseObjectivePannel();
        var car = arena.Spawner.player!;
        Assert.Equal("Player", car.Name);
        Assert.Same(car, arena.PlayerCar);
        Assert.Equal(TemplateOf(expected).EngineTorque, car.GetComponent<VehicleController>()!.EngineTorque);
        Assert.True(car.GetComponent<VehicleController>()!.Controllable);
    }

    /// <summary>
    /// 10 is the first index past a roster of ten, -1 lies just below it, and int.MaxValue is the
    /// far end. These must fall back to car 0 instead of failing on the array access.
    /// </summary>
    [Theory]
    [InlineData(10)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void A_stored_car_index_outside_the_roster_spawns_car_0_and_says_so(int stored)
    {
        using var arena = MatchArena.Start(() => Prefs.SetInt(PrefKeys.SelectedPlayerCarIndex, stored));
        arena.Handler.CloseObjectivePannel();
        var car = arena.Spawner.player!;
        Assert.Equal(TemplateOf(0).EngineTorque, car.GetComponent<VehicleController>()!.EngineTorque);
        Assert.Equal("Player", car.Name);
        // The listener is attached before the scene loads, so the message is found whether it is
        // written during loading or at the spawn.
        Assert.Contains(arena.Lines, l => l.Contains($"car index {stored}", StringComparison.Ordinal));
    }

    [Fact]
    public void A_rotated_spawn_point_still_starts_the_car_facing_world_forward_at_its_position()
    {
        // The spawn point is moved while the scene is being built, well before the spawn reads it.
        // Only its position is carried over to the car; the 90 degree turn is dropped.
        using var arena = MatchArena.Start(build: a =>
        {
            a.Spawner.spawnLocation!.Position = new Vector3(12f, 0.8f, -30f);
            a.Spawner.spawnLocation.Rotation = MathUtil.Euler(0f, 90f, 0f);
        });
        arena.Handler.CloseObjectivePannel();
        var t = arena.Spawner.player!.Transform;
        // Exact equality holds because no frame runs after the spawn, so gravity has not yet moved
        // the car.
        Assert.Equal(new Vector3(12f, 0.8f, -30f), t.Position);
        Assert.Equal(Quaternion.Identity, t.Rotation);
        Assert.True(Vector3.Distance(Vector3.UnitZ, t.Forward) < 1e-5f);
    }

    // ----- nitro -----

    private sealed class StepCounter : Component
    {
        /// <summary>
        /// Counts the physics steps that really ran, so the expected change can be scaled by them
        /// instead of by the number of frames asked for.
        /// </summary>
        public int Steps;
        protected override void EveryPhysicsStep() => Steps++;
    }

    private sealed record NitroProbe(VehicleNitro Nitro, Rigidbody Body, SceneObject Flame, StepCounter Counter);

    /// <summary>
    /// Builds a bare body with nitro, high up and without gravity, so that neither a fall nor the
    /// ground changes its speed. The flame starts inactive, so finding it active later means the
    /// nitro switched it on. Call it while a scene is being built or is loaded, as the objects go
    /// into the current world.
    /// </summary>
    private static NitroProbe Probe()
    {
        var o = new SceneObject("Probe");
        o.Transform.Position = new Vector3(0f, 40f, 0f);
        var body = o.AddComponent<Rigidbody>();
        body.UseGravity = false;
        o.AddComponent<SphereCollider>().Radius = 0.5f;
        var flame = new SceneObject("AfterBurner");
        flame.Transform.SetParent(o.Transform, keepWorldPose: false);
        flame.SetActive(false);
        var nitro = o.AddComponent<VehicleNitro>();
        nitro.AfterBurner = flame;
        nitro.minFOV = 60f;
        nitro.MaxFOV = 75f;
        return new NitroProbe(nitro, body, flame, o.AddComponent<StepCounter>());
    }

    /// <summary>
    /// 50 is the boundary row: a body already at that speed gets no push, so the limit is
    /// exclusive. 45 leaves room for the few steps of gain, and 65 shows that a faster body is not
    /// pushed further either.
    /// </summary>
    [Theory]
    [InlineData(45f, true)]
    [InlineData(50f, false)]
    [InlineData(65f, false)]
    public void Held_nitro_shows_the_flame_and_widens_the_view_but_pushes_only_below_maxVelocity(float speed, bool pushes)
    {
        NitroProbe p = null!;
        using var arena = MatchArena.Start(build: _ => p = Probe());
        p.Body.Velocity = new Vector3(0f, 0f, speed);
        arena.Handler.NosDown();
        // Start has already run a frame, so the count is taken as a difference from here.
        var before = p.Counter.Steps;

        // Frames as long as one physics step give about one step each; the range below allows one
        // more or less.
        arena.Run.Step(5, Time.FixedStep);

        var steps = p.Counter.Steps - before;
        Assert.InRange(steps, 4, 6);
        Assert.True(p.Flame.ActiveSelf);
        // The view widens by 10 degrees per second of physics time from 60, whether or not the
        // body is pushed.
        Assert.Equal(60f + 10f * Time.FixedStep * steps, arena.Camera.FieldOfView, 3);
        var gained = p.Body.Velocity.Z - speed;
        // The push adds 10 units of speed per second. In the other case the speed may drop, but
        // must not rise by more than the tolerance.
        if (pushes) Assert.Equal(10f * Time.FixedStep * steps, gained, 2);
        else Assert.True(gained <= 1e-3f, $"gained {gained}");
    }

    [Fact]
    public void Releasing_the_nitro_hides_the_flame_and_narrows_the_view_by_one_step_only()
    {
        NitroProbe p = null!;
        using var arena = MatchArena.Start(build: _ => p = Probe());
        arena.Handler.NosDown();
        arena.Run.Step(5, Time.FixedStep);
        var wide = arena.Camera.FieldOfView;
        // Makes sure the view has moved clear of minFOV, so there is room for the narrowing
        // checked below.
        Assert.True(wide > 60.5f);

        arena.Handler.NosUp();
        arena.Run.Step(10, Time.FixedStep);

        Assert.False(p.Flame.ActiveSelf);
        Assert.False(VehicleNitro.oNLYoNCE);
        // Ten frames have run since the release, yet the view is just one step narrower. It does
        // not glide back to minFOV.
        Assert.Equal(wide - 10f * Time.FixedStep, arena.Camera.FieldOfView, 3);
    }

    [Fact]
    public void Outside_the_arena_nitro_never_boosts_or_touches_the_view_but_its_zones_still_act()
    {
        // Uses a scene of its own under another name, since MatchArena loads its scene under the
        // arena's name.
        using var run = HeadlessRun.Start();
        NitroProbe p = null!;
        Camera cam = null!;
        gameHandler h = null!;
        run.Register("Garage", _ =>
        {
            cam = new SceneObject("Main Camera") { Tag = Tags.MainCamera }.AddComponent<Camera>();
            cam.FieldOfView = 60f;
            h = new SceneObject("GameHandler").AddComponent<gameHandler>();
            p = Probe();
        });
        run.Load("Garage");
        run.Step();
        p.Body.Velocity = new Vector3(0f, 0f, 10f);
        // Both inputs are set by hand: Nos would start a boost in the arena, and oNLYoNCE is the
        // flag a release leaves cleared. Neither may have an effect here.
        h.Nos = true;
        VehicleNitro.oNLYoNCE = true;

        run.Step(10, Time.FixedStep);

        Assert.False(p.Flame.ActiveSelf);
        Assert.Equal(60f, cam.FieldOfView);
        Assert.Equal(10f, p.Body.Velocity.Z, 3);
        // The flag is still up after ten frames, so the narrowing step that follows a release did
        // not run either.
        Assert.True(VehicleNitro.oNLYoNCE);

        // Makes a trigger whose tag decides how the nitro reacts. It needs no position, because
        // SendTrigger delivers the contact directly.
        Collider Zone(string tag)
        {
            var z = new SceneObject(tag) { Tag = tag };
            var c = z.AddComponent<BoxCollider>();
            c.IsTrigger = true;
            return c;
        }
        var pickup = Zone(Tags.Nitro);
        HeadlessRun.SendTrigger(p.Nitro.SceneObject, pickup, entered: true);
        Assert.False(pickup.SceneObject.ActiveSelf);
        // The entry must come before the exit: with yaw frozen first, the later BodyFreeze.None
        // proves that the exit released it.
        HeadlessRun.SendTrigger(p.Nitro.SceneObject, Zone(Tags.NosEnter), entered: true);
        Assert.True(p.Body.FreezeYawRotation);
        HeadlessRun.SendTrigger(p.Nitro.SceneObject, Zone(Tags.NosExit), entered: true);
        Assert.Equal(BodyFreeze.None, p.Body.Freeze);
    }

    // ----- weapons -----

    [Theory]
    [InlineData(100, 4)] // the fire rate: four a second
    [InlineData(2, 2)]   // the magazine runs dry
    public void The_fire_flag_shoots_at_the_fire_rate_until_the_ammunition_is_gone(int ammunition, int shots)
    {
        WeaponLauncher gun = null!;
        using var arena = MatchArena.Start(build: _ =>
        {
            gun = new SceneObject("Gun").AddComponent<WeaponLauncher>();
            gun.Transform.Position = new Vector3(0f, 5f, 0f);
            gun.ProjectileTemplate = WeaponContent.RocketTemplate();
            gun.FireRate = 4f;
            gun.Ammunition = ammunition;
            WeaponLauncher.Fire = true; // a stale press from before the launcher started
        });
        // The flag is static and outlives any launcher, so a new one has to drop an old press or
        // it would fire unasked.
        Assert.False(WeaponLauncher.Fire);
        arena.Run.Step(30);
        Assert.Equal(0, gun.ShotsFired);

        var press = new SceneObject("FireButton").AddComponent<buttonPressed>();
        press.OnPointerDown();
        // Sixty frames are one second. At four shots a second, 100 rounds leave 96, while 2 rounds
        // stop the gun after two shots.
        arena.Run.Step(60);
        press.OnPointerUp();
        // A further second after the release must add no shot; the counts below would show it.
        arena.Run.Step(60);

        Assert.False(press.buttonPresssed);
        Assert.Equal(shots, gun.ShotsFired);
        Assert.Equal(Math.Max(0, ammunition - shots), gun.Ammunition);
    }

    [Fact]
    public void A_rocket_knocks_back_what_it_hits_explodes_and_is_gone_but_spares_its_shooter()
    {
        using var arena = MatchArena.Start();
        var shooter = new SceneObject("Shooter");
        shooter.AddComponent<BoxCollider>();
        var crate = new SceneObject("Crate");
        crate.Transform.Position = new Vector3(0f, 20f, 30f);
        var crateBody = crate.AddComponent<Rigidbody>();
        // Without gravity, the speed measured later comes from the hit alone.
        crateBody.UseGravity = false;
        crateBody.Mass = 60f;
        crate.AddComponent<BoxCollider>();
        var rocket = SceneObject.Copy(WeaponContent.RocketTemplate(), new Vector3(0f, 20f, 3f), Quaternion.Identity);
        var projectile = rocket.GetComponent<Projectile>()!;
        projectile.Shooter = shooter;
        // Slow, so only the contacts sent below reach it.
        rocket.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 0.5f);
        arena.Run.Step();
        // Effects may already exist before the hit, so the blast is proved by a rise in the count.
        var blastsBefore = World.FindAll<ParticleEffect>().Length;

        // The shooter's contact goes first, while the rocket is still unspent; after the crate it
        // would prove nothing.
        HeadlessRun.SendContactBegins(rocket, shooter, new Vector3(0f, 0f, 70f));
        Assert.False(projectile.Spent);

        HeadlessRun.SendContactBegins(rocket, crate, new Vector3(0f, 0f, 70f));
        arena.Run.Step(2, Time.FixedStep);

        Assert.True(projectile.Spent);
        Assert.False(rocket.IsAlive);
        Assert.True(crateBody.Velocity.Z > 5f, $"crate moves at {crateBody.Velocity}");
        Assert.True(World.FindAll<ParticleEffect>().Length > blastsBefore);
    }

    [Fact]
    public void Rockets_and_their_blasts_come_back_from_small_pools_shot_after_shot()
    {
        // Template and blast are fetched once and kept, because the pools are asked for their
        // resting objects by these same references.
        var template = WeaponContent.RocketTemplate();
        var blast = template.GetComponent<Projectile>()!.ExplosionTemplate!;
        WeaponLauncher gun = null!;
        using var arena = MatchArena.Start(build: _ =>
        {
            gun = new SceneObject("Gun").AddComponent<WeaponLauncher>();
            gun.Transform.Position = new Vector3(0f, 5f, 0f);
            gun.ProjectileTemplate = template;
            gun.FireRate = 0.5f;
            // The wall stands straight ahead of the gun at the same height and is wide enough to
            // stop each rocket, so that none flies on and stays out of its pool.
            var wall = new SceneObject("Wall");
            wall.Transform.Position = new Vector3(0f, 5f, 15f);
            wall.Transform.LocalScale = new Vector3(20f, 20f, 1f);
            wall.AddComponent<BoxCollider>();
        });
        var shots = new List<Projectile>();
        gun.Fired += shots.Add;
        WeaponLauncher.Fire = true;
        arena.Run.StepSeconds(5f); // a shot every two seconds; each hits the wall and its blast burns out in between
        WeaponLauncher.Fire = false;

        // Shots fall at about 0, 2 and 4 seconds, which makes three within five seconds. They are
        // all the same Projectile instance, so each rocket was back in its pool before the next
        // shot.
        Assert.Equal(3, shots.Count);
        Assert.All(shots, p => Assert.Same(shots[0], p));
        // Gives the last rocket and its blast time to come to rest before the pools are counted.
        arena.Run.StepSeconds(3f);
        Assert.Equal(1, Pools.RestingCount(template));
        Assert.Equal(1, Pools.RestingCount(blast));
        // The resting blast's flash is off; one blast object served all three hits.
        Assert.DoesNotContain(World.FindAll<Light>(), l => l.SceneObject.Name.StartsWith(blast.Name, StringComparison.Ordinal));
        Assert.Single(World.FindAll<Light>(includeInactive: true), l => l.SceneObject.Name.StartsWith(blast.Name, StringComparison.Ordinal));
    }
}
