/*
 * Hands named scene builders to a registering delegate. The two bench builders lay out the
 * sandbox, add computer-driven cars through ExtraChasers and finish with CanvasDemo. The toy ring
 * goes through Build, which sets up light, ground, props and camera and calls ToyCar once per car.
 * ToyCar fills in a CircleDriver and calls Place; from then on EveryFrame advances the angle and
 * places the car again. DemoBlasts runs beside them and derives the spot and seed of an explosion
 * from its own running count. Bench cars and toy cars share the paints array.
 */
using System.Numerics;
using Wreckfield.Engine;
using Wreckfield.Game;
using Wreckfield.Vehicles;
using Wreckfield.Vehicles.Sandbox;
using static Wreckfield.Engine.SceneKit;

namespace Wreckfield.Desktop;

/// <summary>
/// Scenes for looking at the front end: "Desktop Bench", the sandbox with thirteen cars (the
/// player and twelve computer drivers), and "Desktop Bench 48" with forty-eight; "Toy Ring", a
/// physics-free ring of toy cars with headlights, exhaust, smoke and skid trails; "Shadow Check",
/// two crossing ground shadows; "Two Views", the window split between two cameras; and the scenes the tests build ("Bare Match", "Combat Arena",
/// "Vehicle Test Arena").
/// </summary>
internal static class DemoScene
{
    public const string BenchScene = "Desktop Bench";
    public const string CrowdedBenchScene = "Desktop Bench 48";
    public const string ToyRing = "Toy Ring";

    public static void RegisterViewingScenes() => RegisterViewingScenes(Scenes.Register);

    /// <summary>
    /// Taking the registering call as a parameter lets a caller collect the names and builders
    /// somewhere other than Scenes.
    /// </summary>
    public static void RegisterViewingScenes(Action<string, Action<Scene>> register)
    {
        register(BenchScene, s =>
        {
            SandboxScene.Build(s);
            // The sandbox brings three cars of its own, so 10 more make thirteen, and 45 below
            // make forty-eight.
            ExtraChasers(10);
            CanvasDemo.Build(s);
        });
        register(CrowdedBenchScene, s =>
        {
            SandboxScene.Build(s);
            ExtraChasers(45);
            CanvasDemo.Build(s);
        });
        register(ShadowCheckScene.Name, ShadowCheckScene.Build);
        register(TwoViewsScene.Name, TwoViewsScene.Build);
        register(ToyRing, s =>
        {
            Build(s, 6);
            new SceneObject("Blasts").AddComponent<DemoBlasts>();
            Toast.Show("Toy Ring: headlights, exhaust, smoke and skid marks", 30f);
        });
        // The scenes the tests build, to look at what a test sees.
        register(BareMatchScene.Name, _ =>
        {
            BareMatchScene.Build();
            // Closes the objective panel after a second, so the car comes; the look goes on after the result.
            new SceneObject("Autopilot").AddComponent<Autopilot>().QuitAtResult = false;
        });
        register(CombatArenaScene.Name, _ => CombatArenaScene.BuildLineUp());
        register(VehicleTestArena.SceneName, VehicleTestArena.Build);
    }

    /// <summary>More computer drivers in rings of up to sixteen around the arena's centre, chasing the player.</summary>
    private static void ExtraChasers(int count)
    {
        const int perRing = 16;
        for (var i = 0; i < count; i++)
        {
            var ring = i / perRing;
            // The last ring spreads only the cars left over, so it is evenly spaced too: with 45
            // cars, rings 0 and 1 hold 16 and ring 2 holds 45 - 32 = 13.
            var inRing = Math.Min(perRing, count - ring * perRing);
            // The 0.2 radians per ring turn the rings against each other, so their first cars
            // don't stand in one line.
            var a = (i % perRing) * MathF.Tau / inRing + ring * 0.2f;
            var radius = 30f + ring * 11f;
            var pos = new Vector3(MathF.Cos(a) * radius, 0.8f, MathF.Sin(a) * radius + 5f);
            var design = SandboxScene.ChaserCar(i % 2);
            design.Name = "Bench Car " + (i + 1);
            design.BodyColor = paints[i % paints.Length];
            // Euler takes degrees. A yaw of -a turns local +Z to (-sin a, 0, cos a), the tangent
            // of the ring, so the cars start out along the circle and not towards its centre.
            var car = CarFactory.BuildInScene(design, pos, MathUtil.Euler(0, -a * 180f / MathF.PI, 0));
            var driver = car.SceneObject.AddComponent<ComputerDriver>();
            driver.TargetTag = Tags.Player;
            driver.DetectionRange = 70f;
            car.LowBeamHeadlights = true;
        }
    }

    /// <summary>
    /// Indexed modulo the length, so the ninth car repeats the first colour; the array must not be
    /// empty, or the modulo would divide by zero.
    /// </summary>
    private static readonly Color[] paints =
    [
        Color.FromHex("#E8433A"), Color.FromHex("#2F8CF0"), Color.FromHex("#F5B82E"), Color.FromHex("#3DBE6A"),
        Palette.Violet, Color.FromHex("#FF7F3F"), Color.FromHex("#20C4C4"), Color.FromHex("#F15BB5"),
    ];

    /// <summary>
    /// The scene argument is only passed on to CanvasDemo; the rest is made through the SceneObject
    /// constructor and Part. With cars at zero the ring is built empty.
    /// </summary>
    public static void Build(Scene scene, int cars)
    {
        var look = new SceneObject("Scene Look").AddComponent<SceneLook>();
        look.SkyColor = Color.FromHex("#7EC3F0");
        look.HorizonColor = Color.FromHex("#DCEBF5");
        look.AmbientColor = new Color(0.5f, 0.52f, 0.58f);
        look.FogColor = Color.FromHex("#D5E4EE");
        look.FogStart = 40f;
        look.FogEnd = 180f;

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(50f, -35f, 0f);
        var sl = sun.AddComponent<Light>();
        sl.Color = new Color(1f, 0.96f, 0.88f);
        sl.Intensity = 0.85f;

        // The slab is 0.5 thick and centred at -0.25, which puts its top at y = 0, the level the
        // other heights here are measured from.
        var ground = Part(null, "Ground", Mesh.Box, new Material("Ground", Color.FromHex("#8FBF6A")) { Gloss = 0.05f }, new Vector3(0, -0.25f, 0), new Vector3(240, 0.5f, 240));
        ground.CastsShadow = false;
        var road = new Material("Road", Palette.Asphalt) { Gloss = 0.1f };
        // Road and grass are flat discs with their tops at 0.01 and 0.015, above the ground's 0,
        // so the surfaces don't flicker through each other. The grass covers the middle, leaving a
        // road between radius 14 and 22.
        Part(null, "Ring Road", Mesh.Cylinder, road, new Vector3(0, 0.005f, 0), new Vector3(44, 0.01f, 44));
        Part(null, "Ring Grass", Mesh.Cylinder, ground.Material!, new Vector3(0, 0.01f, 0), new Vector3(28, 0.01f, 28));

        var crate = new Material("Crate", Palette.Wood) { Gloss = 0.15f };
        var barrel = new Material("Barrel", Color.FromHex("#D9483B")) { Gloss = 0.5f };
        var stone = new Material("Stone", Color.FromHex("#B8BCC6")) { Gloss = 0.2f };
        // The remainder by 3 picks the prop: barrels at 0, 3, 6 and 9, crates at 1, 4 and 7,
        // boulders at 2, 5 and 8. Radius 9 keeps them on the grass inside the road.
        for (var i = 0; i < 10; i++)
        {
            var a = i * MathF.Tau / 10f + 0.3f;
            var p = new Vector3(MathF.Cos(a) * 9f, 0, MathF.Sin(a) * 9f);
            if (i % 3 == 0) Part(null, "Barrel", Mesh.Cylinder, barrel, p + new Vector3(0, 0.6f, 0), new Vector3(0.9f, 1.2f, 0.9f));
            else if (i % 3 == 1) Part(null, "Crate", Mesh.Box, crate, p + new Vector3(0, 0.6f, 0), new Vector3(1.2f)).Transform.Rotation = MathUtil.Euler(0, i * 23f, 0);
            else Part(null, "Boulder", Mesh.Sphere, stone, p + new Vector3(0, 0.5f, 0), new Vector3(1.6f, 1.1f, 1.4f));
        }
        for (var i = 0; i < 16; i++)
        {
            var a = i * MathF.Tau / 16f;
            var p = new Vector3(MathF.Cos(a) * 34f, 0, MathF.Sin(a) * 34f);
            Part(null, "Tower", Mesh.Box, stone, p + new Vector3(0, 2f, 0), new Vector3(2.5f, 4f, 2.5f));
        }

        var smoke = new SceneObject("Smoke");
        smoke.Transform.Position = new Vector3(-6, 0.5f, 4);
        // Pitching by -90 degrees points local +Z straight up.
        smoke.Transform.Rotation = MathUtil.Euler(-90f, 0, 0);
        smoke.AddComponent<ParticleEffect>().Configure(ParticleLook.Smoke);

        for (var i = 0; i < cars; i++) ToyCar(i, cars);

        var cam = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        cam.Transform.Position = new Vector3(0, 14f, -30f);
        // The direction (0, -10, 28) from a height of 14 meets the ground 39.2 further along z, at
        // z = 9.2, a little beyond the ring's centre.
        cam.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(0, -10f, 28f)), MathUtil.Up);
        cam.AddComponent<Engine.Camera>().FieldOfView = 55f;

        CanvasDemo.Build(scene);
    }

    /// <summary>
    /// The car is built around its own origin at ground level with its front towards +Z, the
    /// direction CircleDriver turns along the circle. Moving the root carries the parts, lights and
    /// effects with it.
    /// </summary>
    private static void ToyCar(int index, int count)
    {
        var car = new SceneObject("Toy Car " + index);
        var paint = new Material("Paint " + index, paints[index % paints.Length]) { Gloss = 0.7f };
        var dark = new Material("Tyre", Color.FromHex("#25262B")) { Gloss = 0.1f };
        var glass = new Material("Glass", Color.FromHex("#2B3A4F")) { Gloss = 0.9f };
        // Emission only makes the lamp itself look lit; the light on the road comes from the spot
        // lights below.
        var lamp = new Material("Lamp", Color.FromHex("#FFF6D0")) { Emission = new Color(0.9f, 0.85f, 0.6f) };
        var t = car.Transform;
        Part(t, "Body", Mesh.Box, paint, new Vector3(0, 0.65f, 0), new Vector3(1.9f, 0.6f, 3.8f));
        Part(t, "Cabin", Mesh.Box, paint, new Vector3(0, 1.2f, -0.3f), new Vector3(1.6f, 0.55f, 1.9f));
        Part(t, "Windscreen", Mesh.Box, glass, new Vector3(0, 1.2f, 0.66f), new Vector3(1.5f, 0.45f, 0.05f));
        Part(t, "Bumper", Mesh.Box, dark, new Vector3(0, 0.45f, 1.95f), new Vector3(2f, 0.25f, 0.2f));
        foreach (var x in new[] { -0.6f, 0.6f })
        {
            Part(t, "Headlamp", Mesh.Sphere, lamp, new Vector3(x, 0.7f, 1.9f), new Vector3(0.35f, 0.25f, 0.12f));
            var beam = new SceneObject("Headlight");
            // Parented first without keeping the world pose, so the position and rotation set next
            // are offsets from the car.
            beam.Transform.SetParent(t, keepWorldPose: false);
            beam.Transform.LocalPosition = new Vector3(x, 0.7f, 2f);
            // Tilted 12 degrees down from a height of 0.7, the beam's centre meets the road about
            // 3.3 ahead of the lamp.
            beam.Transform.LocalRotation = MathUtil.Euler(12f, 0, 0);
            var l = beam.AddComponent<Light>();
            l.Kind = LightKind.Spot;
            l.Color = new Color(1f, 0.95f, 0.8f);
            l.Intensity = 1.6f;
            l.Range = 16f;
            l.SpotAngle = 50f;
        }
        foreach (var (x, z) in new[] { (-0.95f, 1.2f), (0.95f, 1.2f), (-0.95f, -1.25f), (0.95f, -1.25f) })
        {
            var w = Part(t, "Wheel", Mesh.Cylinder, dark, new Vector3(x, 0.42f, z), new Vector3(0.84f, 0.36f, 0.84f));
            // The cylinder stands along Y; rolling it by 90 degrees lays it along the axle, so
            // 0.36 becomes the tyre's width. Its centre height of 0.42 is half the diameter, so it
            // just touches the ground.
            w.Transform.LocalRotation = MathUtil.Euler(0, 0, 90f);
        }
        var exhaust = new SceneObject("Exhaust");
        exhaust.Transform.SetParent(t, keepWorldPose: false);
        exhaust.Transform.LocalPosition = new Vector3(0.55f, 0.4f, -2f);
        exhaust.Transform.LocalRotation = MathUtil.Euler(0, 180f, 0);
        var fx = exhaust.AddComponent<ParticleEffect>().Configure(ParticleLook.ExhaustFlame);
        fx.Seed = index + 7;

        var skid = new SceneObject("Skid");
        skid.Transform.SetParent(t, keepWorldPose: false);
        // Same x and z as one of the rear wheels, and just above the road's top at 0.01 so the
        // trail isn't hidden in it.
        skid.Transform.LocalPosition = new Vector3(-0.95f, 0.03f, -1.25f);
        var trail = skid.AddComponent<Trail>();
        trail.Lifetime = 1.2f;
        trail.StartWidth = 0.35f;
        trail.EndWidth = 0.3f;

        var driver = car.AddComponent<CircleDriver>();
        // Three lanes, at 16, 18.2 and 20.4, which keep the two-wide cars within the road.
        driver.Radius = 16f + (index % 3) * 2.2f;
        // Even spacing round the circle: six cars start 60 degrees apart. Max keeps a count of
        // zero from turning the angle into NaN.
        driver.Angle = index * MathF.Tau / Math.Max(1, count);
        driver.Speed = 0.35f + (index % 4) * 0.03f;
        // Without this the car would stay at the origin until its first EveryFrame. It must follow
        // the radius and angle above, which it reads.
        driver.Place();
    }
}

/// <summary>Drives a toy car around the ring road.</summary>
internal sealed class CircleDriver : Component
{
    public float Radius = 16f;
    /// <summary>
    /// In radians from +X towards +Z; Speed is in radians per second.
    /// </summary>
    public float Angle;
    public float Speed = 0.3f;

    /// <summary>
    /// Works out the whole pose from Angle and Radius instead of adding to the last one, so no
    /// drift builds up. At angle 0 the car stands at (Radius, 0, 0) facing +Z.
    /// </summary>
    public void Place()
    {
        var p = new Vector3(MathF.Cos(Angle) * Radius, 0, MathF.Sin(Angle) * Radius);
        // Heading along the circle, counter-clockwise seen from above.
        var heading = new Vector3(-MathF.Sin(Angle), 0, MathF.Cos(Angle));
        Transform.Position = p;
        Transform.Rotation = MathUtil.LookRotation(heading, MathUtil.Up);
    }

    protected override void EveryFrame()
    {
        // Scaled by the frame time so the pace doesn't depend on the frame rate: at 0.35 a lap
        // takes about 18 seconds.
        Angle += Speed * Time.Delta;
        Place();
    }
}

/// <summary>Sets off an explosion with sparks somewhere in the ring every couple of seconds.</summary>
internal sealed class DemoBlasts : Component
{
    private int count;

    /// <summary>
    /// The method is called by name, so Blast must keep a signature that such a call can use;
    /// nameof follows a rename.
    /// </summary>
    protected override void BeforeFirstFrame() => CallRepeating(nameof(Blast), 0.5f, 2.5f);

    public void Blast()
    {
        count++;
        // A step of 2.4 radians, about 137.5 degrees, sends successive blasts to well separated
        // sides of the ring.
        var a = count * 2.4f;
        var at = new Vector3(MathF.Cos(a) * 7f, 0.6f, MathF.Sin(a) * 7f);
        foreach (var look in new[] { ParticleLook.Explosion, ParticleLook.Sparks })
        {
            var o = new SceneObject(look.ToString());
            o.Transform.Position = at;
            o.Transform.Rotation = MathUtil.Euler(-90f, 0, 0);
            var fx = o.AddComponent<ParticleEffect>().Configure(look);
            // Blast number and look both enter the seed, so the explosion and its sparks don't
            // share one, and the next blast differs again.
            fx.Seed = count * 31 + (int)look;
            // Two new objects are made per blast; without this they would pile up for as long as
            // the scene runs.
            fx.DestroyWhenDone = true;
        }
    }
}
