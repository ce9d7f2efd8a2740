using System.Numerics;
using Wreckfield.Engine;
using Wreckfield.Vehicles;
using static Wreckfield.Engine.SceneKit;

namespace Wreckfield.Game;

/// <summary>
/// The arena: a walled square of about 200 m with ramps, pillars and crates to fight among, the
/// player's spawn point, the flag of the flag mode, and the match's screens (HUD, driving
/// controls, objective, pause, result and loading). The fight itself (opponents, board, flag
/// rules) is added by <see cref="DeathMatchCombat"/>.
/// </summary>
public static class DeathMatchScene
{
    public const string Name = "DeathMatch";

    public const float ArenaSize = ArenaLayout.Size;

    /// <summary>Where the player's car starts, facing the world's forward axis.</summary>
    public static readonly Vector3 SpawnPosition = ArenaLayout.PlayerSpawn;

    /// <summary>Seconds between the end of the time and the result screen.</summary>
    public const float ResultDelay = 2f;

    public static readonly Color Asphalt = Color.FromHex("#5E6677");
    public static readonly Color Lines = Palette.Chalk;
    public static readonly Color WallRed = Color.FromHex("#EF476F");
    public static readonly Color WallWhite = Color.FromHex("#F7F7F2");
    public static readonly Color RampYellow = Palette.Gold;
    public static readonly Color PillarBlue = Palette.Blue;
    public static readonly Color CrateWood = Color.FromHex("#D08C4A");
    public static readonly Color Grass = Color.FromHex("#7BC96F");

    public static void Build(Scene scene, GameOptions options)
    {
        // The arena and the opponents' difficulty the match's setup names.
        var setup = MatchSetup.For(scene);
        var plan = ArenaPlan.Find(setup.Arena);
        AdsKit.Build();
        GameAudio.AddSoundManager(isMainMenu: false);
        Look(plan);
        var arena = Arena(plan);
        var flag = FlagObject(plan.FlagSpot);

        var spawnPoint = new SceneObject("SpawnPoint");
        spawnPoint.Transform.Position = plan.PlayerSpawn;

        var cam = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        cam.Transform.Position = plan.PlayerSpawn + new Vector3(0f, 9f, -16f);
        cam.Transform.LookAt(new Vector3(0f, 1f, 0f));
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClip = 700f;
        var follow = cam.AddComponent<VehicleFollowCamera>();
        follow.Distance = 8.5f;
        follow.Height = 3.2f;

        var controllerObject = new SceneObject("GameHandler");
        var spawner = new SceneObject("PlayerSpawner").AddComponent<SpawnCar>();
        spawner.spawnLocation = spawnPoint.Transform;
        spawner.OnHeadLights = true;
        spawner.SceneObject.AddComponent<SpawnClearance>().SpawnPoint = spawnPoint.Transform;

        var second = SecondPlayer.AddTo(setup, spawnPoint.Transform);

        var handler = controllerObject.AddComponent<gameHandler>();
        handler.Player.Camera = camera;
        handler.SC = spawner;
        handler.Flag = flag;
        handler.GameFailDelay = ResultDelay;
        handler.GameCompleteDelay = ResultDelay;
        controllerObject.AddComponent<MatchKeyboard>().Handler = handler;
        controllerObject.AddComponent<BestScoreKeeper>();
        var recorder = new SceneObject("ReplayRecorder").AddComponent<ReplayRecorder>();
        new SceneObject("MatchRumble").AddComponent<MatchRumble>();

        var hud = MatchHud.Build(handler);
        var driverHud = DriverHudUI.Build(slot: handler.Player.Slot);
        var split = SplitScreen.AddTo(second, camera, driverHud);
        AdsButtons.AddToMatch(handler);
        WatchReplayButton.AddTo(handler, recorder);

        if (options.Autopilot)
        {
            var autopilot = new SceneObject("Autopilot").AddComponent<Autopilot>();
            autopilot.HomeAtResult = options.HomeAfterMatch;
            autopilot.NewPlayer = options.AutopilotNewPlayer;
        }

        DeathMatchCombat.AddTo(new DeathMatchContext
        {
            Scene = scene,
            Arena = arena,
            Hud = hud,
            DriverPanels = driverHud.Panels,
            Controller = controllerObject,
            Flag = flag,
            ArenaHalfSize = plan.Half,
            Plan = plan,
            Difficulty = MatchDifficulty.Find(setup.Difficulty),
            Options = options,
        });
        SecondView.AddTo(split, flag, hud);
    }

    private static void Look(ArenaPlan plan)
    {
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(50f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.Kind = LightKind.Directional;
        light.Color = Palette.Sunlight;
        light.Intensity = 1.15f;

        var look = new SceneObject("SceneLook").AddComponent<SceneLook>();
        look.SkyColor = Color.FromHex("#6FC3F2");
        look.HorizonColor = Color.FromHex("#E6F3F8");
        look.AmbientColor = Color.FromHex("#8F97AD");
        look.Fog = true;
        look.FogColor = Color.FromHex("#D9EAF2");
        look.FogStart = 110f;
        look.FogEnd = 420f;

        // Warm floodlights in the corners lift the far side of the arena.
        var half = plan.Half - 8f;
        foreach (var (x, z) in new[] { (-half, -half), (half, -half), (-half, half), (half, half) })
        {
            var flood = new SceneObject("Floodlight");
            flood.Transform.Position = new Vector3(x, 14f, z);
            var l = flood.AddComponent<Light>();
            l.Kind = LightKind.Point;
            l.Color = Color.FromHex("#FFD9A0");
            l.Intensity = 1.2f;
            l.Range = 60f;
        }
    }

    private static SceneObject Arena(ArenaPlan plan)
    {
        var side = plan.Size;
        var spawn = plan.PlayerSpawn;
        var root = new SceneObject("Arena");
        root.AddComponent<ArenaBounds>().HalfSize = side * 0.5f;
        var asphalt = new Material("Arena Floor", plan.Floor) { Gloss = 0.15f };
        var line = new Material("Arena Lines", Lines) { Gloss = 0.2f };
        var red = new Material("Wall Red", WallRed) { Gloss = 0.4f };
        var white = new Material("Wall White", WallWhite) { Gloss = 0.4f };
        var ramp = new Material("Ramp", RampYellow) { Gloss = 0.4f };
        var rampStripe = new Material("Ramp Stripe", Palette.Graphite) { Gloss = 0.3f };
        var pillar = new Material("Pillar", PillarBlue) { Gloss = 0.5f };
        var pillarCap = new Material("Pillar Cap", WallWhite) { Gloss = 0.5f };
        var crate = new Material("Crate", CrateWood) { Gloss = 0.2f };
        var crateEdge = new Material("Crate Edge", Color.FromHex("#8A5A2B")) { Gloss = 0.2f };
        var grass = new Material("Grass", Grass) { Gloss = 0.05f };
        var tyre = new Material("Tyre", Color.FromHex("#25272E")) { Gloss = 0.1f };

        var half = side * 0.5f;
        var r = root.Transform;
        Solid(r, "Floor", Mesh.Box, asphalt, new Vector3(0, -0.5f, 0), new Vector3(side, 1, side));
        // A grass skirt outside the walls so the horizon is not a cliff edge; it holds up a car
        // that somehow got out, until the recovery puts it back.
        Solid(r, "Grass", Mesh.Box, grass, new Vector3(0, -0.55f, 0), new Vector3(side * 3f, 1f, side * 3f));

        for (var i = -4; i <= 4; i++)
            Part(r, "Line", Mesh.Box, line, new Vector3(i * 20f, 0.01f, 0), new Vector3(0.5f, 0.02f, side * 0.85f));
        Part(r, "CentreRing", Mesh.Cylinder, line, new Vector3(0, 0.012f, 0), new Vector3(24f, 0.02f, 24f));
        Part(r, "CentreDisc", Mesh.Cylinder, new Material("Centre", Color.FromHex("#4A5263")), new Vector3(0, 0.016f, 0), new Vector3(22f, 0.02f, 22f));
        // The start box: a darker pad framed in orange where the player's car appears.
        var pad = new Material("Spawn Pad", Color.FromHex("#474F60")) { Gloss = 0.2f };
        var frame = new Material("Spawn Frame", Palette.Orange) { Gloss = 0.3f };
        Part(r, "SpawnPad", Mesh.Box, pad, new Vector3(spawn.X, 0.014f, spawn.Z), new Vector3(7f, 0.02f, 9f));
        foreach (var x in new[] { -3.6f, 3.6f })
            Part(r, "SpawnFrame", Mesh.Box, frame, new Vector3(spawn.X + x, 0.018f, spawn.Z), new Vector3(0.35f, 0.02f, 9.4f));
        foreach (var z in new[] { -4.6f, 4.6f })
            Part(r, "SpawnFrame", Mesh.Box, frame, new Vector3(spawn.X, 0.018f, spawn.Z + z), new Vector3(7.55f, 0.02f, 0.35f));

        // Walls of alternating blocks, with a rounded cap rail along the top.
        const float block = 10f;
        const float wallH = ArenaLayout.WallHeight;
        const float wallT = ArenaLayout.WallThickness;
        var n = (int)(side / block);
        for (var i = 0; i < n; i++)
        {
            var along = -half + block * (i + 0.5f);
            var m = i % 2 == 0 ? red : white;
            Solid(r, "Wall", Mesh.Box, m, new Vector3(along, wallH * 0.5f, half + wallT * 0.5f), new Vector3(block, wallH, wallT));
            Solid(r, "Wall", Mesh.Box, m, new Vector3(along, wallH * 0.5f, -half - wallT * 0.5f), new Vector3(block, wallH, wallT));
            Solid(r, "Wall", Mesh.Box, m, new Vector3(half + wallT * 0.5f, wallH * 0.5f, along), new Vector3(wallT, wallH, block));
            Solid(r, "Wall", Mesh.Box, m, new Vector3(-half - wallT * 0.5f, wallH * 0.5f, along), new Vector3(wallT, wallH, block));
        }
        foreach (var (pos, yaw) in new[] { (new Vector3(0, wallH, half + wallT * 0.5f), 90f), (new Vector3(0, wallH, -half - wallT * 0.5f), 90f), (new Vector3(half + wallT * 0.5f, wallH, 0), 0f), (new Vector3(-half - wallT * 0.5f, wallH, 0), 0f) })
        {
            var rail = Part(r, "WallRail", Mesh.Cylinder, white, pos, new Vector3(1.6f, side + 3f, 1.6f));
            rail.Transform.Rotation = MathUtil.Euler(90f, yaw, 0f);
        }
        // Unseen panes above the walls: a car thrown high off a ramp meets them and drops back in.
        var paneH = ArenaLayout.ContainmentHeight - wallH;
        foreach (var (x, z, sx, sz) in new[] { (0f, half + wallT * 0.5f, side + 2f * wallT, wallT), (0f, -half - wallT * 0.5f, side + 2f * wallT, wallT), (half + wallT * 0.5f, 0f, wallT, side), (-half - wallT * 0.5f, 0f, wallT, side) })
            Blocker(r, "Containment", new Vector3(x, wallH + paneH * 0.5f, z), new Vector3(sx, paneH, sz));

        foreach (var spot in plan.Ramps) Ramp(root, spot.Foot, spot.Yaw, ramp, rampStripe);
        ArenaFeatures.Build(r, plan);

        // Pillars: drawn round, held by two crossed boxes (an octagon) that follow the round
        // closely, so cars slide round them and the camera meets them where they show.
        const float d = ArenaLayout.PillarDiameter;
        const float h = ArenaLayout.PillarHeight;
        foreach (var p in plan.Pillars)
        {
            var col = Solid(r, "Pillar", Mesh.Cylinder, pillar, p + new Vector3(0, h * 0.5f, 0), new Vector3(d, h, d));
            col.Size = new Vector3(0.97f, 1f, 0.97f);
            Blocker(col.Transform, "PillarTurned", Vector3.Zero, new Vector3(0.97f, 1f, 0.97f), MathUtil.Euler(0f, 45f, 0f));
            Part(r, "PillarCap", Mesh.Cylinder, pillarCap, p + new Vector3(0, h + 0.2f, 0), new Vector3(3.8f, 0.4f, 3.8f));
            Part(r, "PillarFoot", Mesh.Cylinder, pillarCap, p + new Vector3(0, 0.2f, 0), new Vector3(3.9f, 0.4f, 3.9f));
        }

        // Tyre stacks in the corners: solid, drawn as three tyres.
        foreach (var p in plan.TyreStacks)
        {
            var stack = Blocker(r, "TyreStack", p + new Vector3(0, 1.05f, 0), new Vector3(2.4f, 2.1f, 2.4f));
            for (var k = 0; k < 3; k++)
                Part(stack.Transform, "Tyre", Mesh.Cylinder, tyre, new Vector3(0, -0.33f + k * 0.33f, 0), new Vector3(1f, 0.29f, 1f));
        }

        // Crates to smash through: light bodies that fly when rammed.
        var rng = new Random(7);
        foreach (var spot in plan.CrateSpots)
        {
            for (var k = 0; k < 4; k++)
            {
                const float size = 1.6f;
                // Three on the floor, one on top.
                var pos = k < 3
                    ? spot + new Vector3(k == 1 ? 1.7f : 0f, size * 0.5f, k == 2 ? 1.7f : 0f)
                    : spot + new Vector3(0.85f, size * 1.5f + 0.02f, 0.85f);
                var c = Solid(r, "Crate", Mesh.Box, crate, pos, new Vector3(size));
                c.Transform.Rotation = MathUtil.Euler(0, (float)rng.NextDouble() * 20f - 10f, 0);
                var rb = c.SceneObject.AddComponent<Rigidbody>();
                rb.Mass = 60f;
                rb.Friction = 0.6f;
                foreach (var y in new[] { -0.47f, 0.47f })
                    Part(c.Transform, "Band", Mesh.Box, crateEdge, new Vector3(0, y, 0), new Vector3(1.04f, 0.08f, 1.04f));
            }
        }
        return root;
    }

    private static void Ramp(SceneObject root, Vector3 foot, float yaw, Material material, Material stripe)
    {
        const float length = ArenaLayout.RampLength;
        const float width = ArenaLayout.RampWidth;
        const float thickness = 0.6f;
        const float pitch = -ArenaLayout.RampPitch;
        var rot = MathUtil.Euler(pitch, yaw, 0f);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var up = Vector3.Transform(MathUtil.Up, rot);
        var centre = foot + forward * (length * 0.5f) - up * (thickness * 0.5f) + new Vector3(0, 0.05f, 0);
        var o = Solid(root.Transform, "Ramp", Mesh.Box, material, centre, new Vector3(width, thickness, length));
        o.Transform.Rotation = rot;
        for (var i = 0; i < 3; i++)
            Part(o.Transform, "Chevron", Mesh.Box, stripe, new Vector3(0, 0.51f, -0.3f + i * 0.25f), new Vector3(0.7f, 0.02f, 0.06f));
        // The drop side is a solid block so cars land rather than fall under the slab.
        var flat = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0f, yaw, 0f));
        var run = length * MathF.Cos(-pitch * MathUtil.Deg2Rad);
        var height = length * MathF.Sin(-pitch * MathUtil.Deg2Rad);
        var block = Solid(root.Transform, "RampBack", Mesh.Box, material, foot + flat * (run - 0.6f) + new Vector3(0f, height * 0.5f - 0.15f, 0f),
            new Vector3(width, height - 0.3f, 1.2f));
        block.Transform.Rotation = MathUtil.Euler(0f, yaw, 0f);
        // The tilted slab's lower end edge overhangs the block by thickness × sin(pitch); that
        // strip of underside faces the ground, catches only the low ambient and reads as a thin
        // dark line across the block. A drawn skin on the block's back face, up to that edge and
        // as deep as the overhang, hides it (no collider, so cars meet what they met before).
        var pitchRad = -pitch * MathUtil.Deg2Rad;
        var overhang = thickness * MathF.Sin(pitchRad);
        var edge = height + 0.05f - thickness * MathF.Cos(pitchRad);
        Part(root.Transform, "RampBackSkin", Mesh.Box, material, foot + flat * (run + overhang * 0.5f) + new Vector3(0f, edge * 0.5f, 0f),
            new Vector3(width, edge, overhang), MathUtil.Euler(0f, yaw, 0f));
    }

    /// <summary>The flag: a pole with a cloth, solid and free at the start, tagged "Flag".</summary>
    private static SceneObject FlagObject(Vector3 at)
    {
        var flag = new SceneObject("Flag") { Tag = Tags.Flag };
        flag.Transform.Position = at;
        var body = flag.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Freeze = BodyFreeze.All;
        body.Mass = 20f;
        var box = flag.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 1.6f, 0f);
        box.Size = new Vector3(1.2f, 3.2f, 1.2f);
        flag.AddComponent<checkFlag>();

        var pole = new Material("Flag Pole", Palette.Trim) { Gloss = 0.7f };
        var cloth = new Material("Flag Cloth", Color.FromHex("#FF3B30")) { Gloss = 0.2f, Emission = Color.FromHex("#3A0A08") };
        var gold = new Material("Flag Knob", Palette.Gold) { Gloss = 0.8f, Emission = Color.FromHex("#4A3A08") };
        Part(flag.Transform, "Pole", Mesh.Cylinder, pole, new Vector3(0f, 1.6f, 0f), new Vector3(0.14f, 3.2f, 0.14f));
        Part(flag.Transform, "Knob", Mesh.Sphere, gold, new Vector3(0f, 3.25f, 0f), new Vector3(0.3f, 0.3f, 0.3f));
        Part(flag.Transform, "Cloth", Mesh.Box, cloth, new Vector3(0.0f, 2.7f, -0.75f), new Vector3(0.06f, 0.9f, 1.4f));
        Part(flag.Transform, "ClothTip", Mesh.Box, cloth, new Vector3(0.0f, 2.75f, -1.55f), new Vector3(0.06f, 0.6f, 0.3f));
        Part(flag.Transform, "Base", Mesh.Cylinder, gold, new Vector3(0f, 0.08f, 0f), new Vector3(1.1f, 0.16f, 1.1f));
        return flag;
    }
}
