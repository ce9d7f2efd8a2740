/*
 * Builds a playable scene in one pass from Build: light and fog, then the arena, then loose
 * objects, then the player's car, the chasers, the camera and the touch controls. Scenery goes
 * through Visual, which only draws, or Solid, which adds a box collider to what Visual made;
 * crates and cones go through Body with a mass. Nothing is kept between calls except the shared
 * PlayerCar design. The chasers are tied to the player only by tag, and to each other by one
 * common route.
 */
using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Vehicles.Sandbox;

/// <summary>
/// A walled arena to try the vehicle package in: ramps, pillars, crates and balls to knock
/// about, the player's car (arrows or WASD, space handbrake, shift nitro) and two computer
/// drivers that chase it. Register it with <c>Scenes.Register(SandboxScene.SceneName, SandboxScene.Build)</c>.
/// </summary>
public static class SandboxScene
{
    public const string SceneName = "Sandbox";

    /// <summary>
    /// Floor, walls, lane lines and chase route scale with this, but cars, ramps, pillars and props
    /// stand at fixed coordinates. Keep it a multiple of the 10 m wall block, and well above 110,
    /// or the cones at z = -55 end up in or behind a wall.
    /// </summary>
    public const float ArenaSize = 140f;

    /// <summary>
    /// One instance serves every Build, and readonly protects only the reference: a property
    /// changed at run time carries over into the next build. The tag must stay equal to the
    /// TargetTag given to the chasers.
    /// </summary>
    public static readonly CarDesign PlayerCar = new()
    {
        Name = "Player",
        Tag = Tags.Player,
        BodyColor = Color.FromHex("#FF8A1F"),
        AccentColor = Palette.Navy,
        Spoiler = true,
        EngineTorque = 4200f,
        BrakeTorque = 5000f,
        MaxSpeed = 170f,
        NitroAmount = 3f,
    };

    /// <summary>
    /// The index is zero-based while the name counts from one: 0 gives a blue "Enemy 1", and any
    /// other index gets the second colour.
    /// </summary>
    public static CarDesign ChaserCar(int i) => new()
    {
        Name = "Enemy " + (i + 1),
        Tag = Tags.Enemy,
        BodyColor = i == 0 ? Palette.Blue : Color.FromHex("#2EC4B6"),
        AccentColor = Palette.Coal,
        BodySize = new Vector3(2.0f, 0.65f, 4.3f),
        CabinSize = new Vector3(1.7f, 0.55f, 1.8f),
        CabinOffset = -0.45f,
        RoofLight = true,
        Mass = 1400f,
        EngineTorque = 3600f,
        MaxSpeed = 130f,
    };

    public static void Build(Scene scene)
    {
        Look();
        Arena();
        Props();

        var player = CarFactory.BuildInScene(PlayerCar, new Vector3(0, 0.8f, -40f), Quaternion.Identity);
        player.RegisterAsPlayer();
        player.Controllable = true;
        player.LowBeamHeadlights = true;

        // Made before the loop because both drivers share this one route object.
        var route = Route();
        for (var i = 0; i < 2; i++)
        {
            var enemy = CarFactory.BuildInScene(ChaserCar(i), new Vector3(i == 0 ? -35f : 35f, 0.8f, 35f), MathUtil.Euler(0, 180, 0));
            var driver = enemy.SceneObject.AddComponent<ComputerDriver>();
            driver.TargetTag = Tags.Player;
            // The chasers start about 83 m from the player (35 m across, 75 m along), so the
            // player begins outside this range.
            driver.DetectionRange = 70f;
            driver.Route = route;
            enemy.LowBeamHeadlights = true;
        }

        var cam = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        cam.Transform.Position = new Vector3(0, 4, -50);
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        // Lies well past the fog's end at 320 m, so the cut-off of distant geometry falls where
        // fog already covers it.
        camera.FarClip = 600f;
        cam.AddComponent<VehicleFollowCamera>();

        new SceneObject("Touch Controls").AddComponent<TouchControls>();
    }

    private static void Look()
    {
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(52f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.Kind = LightKind.Directional;
        light.Color = Palette.Sunlight;
        light.Intensity = 1.1f;

        var look = new SceneObject("Scene Look").AddComponent<SceneLook>();
        look.SkyColor = Color.FromHex("#7EC8F2");
        look.HorizonColor = Color.FromHex("#E3F1F7");
        look.AmbientColor = Color.FromHex("#8C93A8");
        look.FogColor = Color.FromHex("#D8E9F1");
        look.FogStart = 90f;
        look.FogEnd = 320f;
    }

    private static void Arena()
    {
        var asphalt = new Material("Arena Floor", Palette.Asphalt) { Gloss = 0.15f };
        var line = new Material("Arena Lines", Palette.Chalk) { Gloss = 0.2f };
        var red = new Material("Wall Red", Palette.KerbRed) { Gloss = 0.4f };
        var white = new Material("Wall White", Color.FromHex("#F1FAEE")) { Gloss = 0.4f };
        var ramp = new Material("Ramp", Color.FromHex("#FFBE0B")) { Gloss = 0.4f };
        var pillar = new Material("Pillar", Color.FromHex("#8338EC")) { Gloss = 0.5f };

        var half = ArenaSize * 0.5f;
        // One metre thick and centred at -0.5, which puts the top at height 0; the heights of
        // everything else count from there.
        Solid("Floor", new Vector3(0, -0.5f, 0), new Vector3(ArenaSize, 1, ArenaSize), asphalt);
        // Lane markings, drawn only.
        for (var i = -3; i <= 3; i++)
            Visual("Line", new Vector3(i * 18f, 0.01f, 0), new Vector3(0.4f, 0.02f, ArenaSize * 0.8f), line, Mesh.Box);
        // Sits 5 mm higher than the lane lines, so the two don't flicker where the middle line
        // crosses it.
        Visual("Centre", new Vector3(0, 0.015f, 0), new Vector3(16f, 0.02f, 16f), line, Mesh.Cylinder);

        // Walls in red and white blocks, like a kart track's barriers.
        const float block = 10f;
        // The cast drops any remainder: 140 / 10 gives 14 blocks a side, while 145 would also give
        // 14 and leave 5 m open at one end.
        var n = (int)(ArenaSize / block);
        for (var i = 0; i < n; i++)
        {
            // Block centres run from -65 to 65. The walls are 1 m thick and pushed out by half of
            // that, so their inner faces meet the floor's edge at 70.
            var along = -half + block * (i + 0.5f);
            var m = i % 2 == 0 ? red : white;
            Solid("Wall", new Vector3(along, 1.25f, half + 0.5f), new Vector3(block, 2.5f, 1f), m);
            Solid("Wall", new Vector3(along, 1.25f, -half - 0.5f), new Vector3(block, 2.5f, 1f), m);
            Solid("Wall", new Vector3(half + 0.5f, 1.25f, along), new Vector3(1f, 2.5f, block), m);
            Solid("Wall", new Vector3(-half - 0.5f, 1.25f, along), new Vector3(1f, 2.5f, block), m);
        }

        // Ramps: tilted slabs whose low edge meets the floor.
        Ramp(new Vector3(0, 0, 10), 0f, ramp);
        Ramp(new Vector3(-40, 0, -20), 90f, ramp);
        Ramp(new Vector3(42, 0, -5), -120f, ramp);

        foreach (var p in new[] { new Vector3(-25, 0, 25), new Vector3(25, 0, 25), new Vector3(-25, 0, -25), new Vector3(25, 0, -25) })
        {
            // Solid fits a box whatever the mesh, so the box is narrowed in X and Z to suit the
            // round pillar, with its height left at 1.
            Solid("Pillar", p + new Vector3(0, 2f, 0), new Vector3(2.4f, 4f, 2.4f), pillar, Mesh.Cylinder).Size = new Vector3(0.75f, 1f, 0.75f);
        }
    }

    private static void Ramp(Vector3 foot, float yaw, Material material)
    {
        const float length = 10f;
        const float thickness = 0.6f;
        const float pitch = -14f;
        var rot = MathUtil.Euler(pitch, yaw, 0);
        // Centre so that the slab's lower front edge lies on the floor at the foot.
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var up = Vector3.Transform(MathUtil.Up, rot);
        // Going back 5 m along fwd and up 0.3 m along up from this centre lands exactly on foot,
        // so the driving surface starts level with the floor. The far end rises to about 10 × sin
        // 14° = 2.4 m.
        var centre = foot + fwd * (length * 0.5f) - up * (thickness * 0.5f);
        var o = Solid("Ramp", centre, new Vector3(7f, thickness, length), material);
        // Turning the slab after placing it is fine because centre was already worked out from the
        // same rotation.
        o.Transform.Rotation = rot;
    }

    private static void Props()
    {
        var crate = new Material("Crate", Palette.Wood) { Gloss = 0.2f };
        var crateDark = new Material("Crate Dark", Color.FromHex("#9C6B3A")) { Gloss = 0.2f };
        var ball = new Material("Ball", Color.FromHex("#FF006E")) { Gloss = 0.8f };
        var cone = new Material("Cone", Color.FromHex("#FB5607")) { Gloss = 0.3f };

        // Pyramids of crates to crash through.
        foreach (var (cx, cz) in new[] { (-12f, 30f), (15f, -22f), (30f, 40f) })
        {
            var k = 0;
            for (var row = 0; row < 3; row++)
                for (var i = 0; i < 3 - row; i++)
                {
                    // Centres each row on cx: row 0 has crates at -1.05, 0 and 1.05, row 1 at
                    // ±0.525, row 2 at 0. The 1.05 spacing leaves 5 cm between unit crates, so
                    // neighbours don't start in contact.
                    var x = cx + (i - (2 - row) * 0.5f) * 1.05f;
                    Body("Crate", new Vector3(x, 0.5f + row * 1.0f, cz), Vector3.One, (k++ % 2 == 0) ? crate : crateDark, 35f);
                }
        }

        for (var i = 0; i < 4; i++)
        {
            // Balls stand at x = -45, -15, 15 and 45, with z alternating between 50 and -45.
            var o = SceneKit.Part(null, "Ball", Mesh.Sphere, ball, new Vector3(-45f + i * 30f, 1f, 50f - (i % 2) * 95f), new Vector3(1.6f)).SceneObject;
            var rb = o.AddComponent<Rigidbody>();
            rb.Mass = 60f;
            rb.Bounciness = 0.4f;
            rb.AngularDrag = 0.3f;
            o.AddComponent<SphereCollider>();
        }

        // A slalom of light cones.
        for (var i = 0; i < 8; i++)
            Body("Cone", new Vector3(-50f + i * 6f, 0.4f, -55f + (i % 2) * 3f), new Vector3(0.5f, 0.8f, 0.5f), cone, 4f, Mesh.Cylinder);
    }

    private static Rigidbody Body(string name, Vector3 at, Vector3 size, Material material, float mass, Mesh? mesh = null) =>
        SceneKit.Body(null, name, mesh ?? Mesh.Box, material, at, size, mass, friction: 0.7f);

    /// <summary>
    /// Returns the collider rather than the object, so a caller can resize it, as the pillars do,
    /// or reach the transform through it, as Ramp does.
    /// </summary>
    private static BoxCollider Solid(string name, Vector3 at, Vector3 size, Material material, Mesh? mesh = null) =>
        Visual(name, at, size, material, mesh ?? Mesh.Box).SceneObject.AddComponent<BoxCollider>();

    // Flat markings cast no shadow.
    private static MeshRenderer Visual(string name, Vector3 at, Vector3 size, Material material, Mesh mesh)
    {
        var r = SceneKit.Part(null, name, mesh, material, at, size);
        // A box must be thicker than 0.1 m to cast a shadow; other meshes cast one at any height.
        r.CastsShadow = mesh != Mesh.Box || size.Y > 0.1f;
        return r;
    }

    private static WaypointRoute Route()
    {
        var route = new SceneObject("Chase Route").AddComponent<WaypointRoute>();
        // 44.8 m, which takes the loop outside the pillars, about 35 m from the centre, and inside
        // the walls at 70 m.
        var r = ArenaSize * 0.32f;
        for (var i = 0; i < 8; i++)
        {
            // The 8f forces float division; with integers every angle would be 0. Points lie 45°
            // apart, starting at (0, 0, 44.8), then about (31.7, 0, 31.7).
            var a = i / 8f * MathF.PI * 2f;
            var p = new SceneObject("Waypoint " + i);
            // Waypoints are linked to the route only as its children, created in driving order, so
            // keep both the parenting and the sequence.
            p.Transform.SetParent(route.Transform, keepWorldPose: false);
            p.Transform.LocalPosition = new Vector3(MathF.Sin(a) * r, 0, MathF.Cos(a) * r);
        }
        return route;
    }
}
