using System.Numerics;
using Wreckfield.Engine;
using Wreckfield.Vehicles;
using static Wreckfield.Engine.SceneKit;

namespace Wreckfield.Game;

/// <summary>
/// A free drive on the endless highway, by day ("Pause") or by night ("Game Over"): the player's
/// chosen car in the middle lane, traffic appearing a kilometre ahead on five lanes and removed
/// once it is far behind (or, when the player stops, far ahead), planes crossing the sky, and
/// the pause and game-over screens with their menu scripts.
/// </summary>
public static class HighwayScene
{
    /// <summary>How far ahead of the player the traffic appears, and where it is cleared away.</summary>
    public const float SpawnAhead = 1000f;
    public const float ClearBehind = 70f;
    public const float ClearBeyondSpawn = 220f;

    /// <summary>What the scene is made of, for the tests and the settings screens.</summary>
    public sealed record Parts(HighwayRun Run, VehicleSpawner Traffic, DestroyByDistance BehindSweeper, DestroyByDistance AheadSweeper,
        HighwayScreens.Parts Screens);

    public static void Register(GameOptions options, Action<string, Action<Scene>> register)
    {
        register(HighwayLook.Day.SceneName, s => Build(s, HighwayLook.Day, options));
        register(HighwayLook.Night.SceneName, s => Build(s, HighwayLook.Night, options));
    }

    public static Parts Build(Scene scene, HighwayLook look, GameOptions options)
    {
        AdsKit.Build();
        GameAudio.AddSoundManager(isMainMenu: false);
        Look(look);
        HighwayRoad.Build(look);

        var spawnPoint = new SceneObject("SpawnPoint");
        spawnPoint.Transform.Position = HighwayRoad.Start;
        var carSpawner = new SceneObject("PlayerSpawner").AddComponent<SpawnCar>();
        carSpawner.spawnLocation = spawnPoint.Transform;
        carSpawner.OnHeadLights = look.Lit;

        var cam = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        cam.Transform.Position = HighwayRoad.Start + new Vector3(0f, 4f, -10f);
        cam.Transform.LookAt(HighwayRoad.Start + new Vector3(0f, 1f, 20f));
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 62f;
        camera.FarClip = 1600f;
        var follow = cam.AddComponent<VehicleFollowCamera>();
        follow.Distance = 8.5f;
        follow.Height = 3.0f;

        var traffic = Traffic();
        EarlyTraffic(look);
        var behind = Sweeper("TrafficSweeperBehind", null, -ClearBehind);
        var ahead = Sweeper("TrafficSweeperAhead", traffic.Transform, ClearBeyondSpawn);

        var runObject = new SceneObject("HighwayRun");
        var run = runObject.AddComponent<HighwayRun>();
        run.Spawner = carSpawner;
        run.Traffic = traffic;
        run.LaneSpeeds = HighwayRoad.Lanes.Select(l => l.Speed).ToArray();
        run.ShoulderX = HighwayRoad.ShoulderX;
        run.RoadLeft = HighwayRoad.BarrierLeft - 1.5f;
        run.RoadRight = HighwayRoad.BarrierRight + 1.5f;
        run.Headlights = look.Lit;

        Flyovers(look);
        var screens = HighwayScreens.Build(run, look);
        run.SettingsPanel = SettingsPanelUI.Build(screens.Panels, screens.Touch, run.CloseSettings).Screen;
        // The pause, game-over and settings screens on the keyboard and pad; the arrows steer otherwise.
        KeyboardFocus.Add(onlyInPanels: true);
        KeyboardFocus.Scope(screens.PausePanel, 10, KeyboardFocus.Find(screens.PausePanel.Transform, "PauseCard/ResumeButton"));
        KeyboardFocus.Scope(screens.GameOverPanel, 10, KeyboardFocus.Find(screens.GameOverPanel.Transform, "GameOverCard/RestartButton"));
        KeyboardFocus.Scope(run.SettingsPanel, 30, KeyboardFocus.Find(run.SettingsPanel.Transform, "SettingsCard/SaveButton"));
        new SceneObject("StoredSettings").AddComponent<StoredSettings>();
        if (options.Autopilot) runObject.AddComponent<HighwayAutopilot>().Run = run;
        if (options.ShowcaseWreckFrame is { } frame)
        {
            var showcase = runObject.AddComponent<HighwayWreckShowcase>();
            showcase.Run = run;
            showcase.Frame = frame;
        }
        return new Parts(run, traffic, behind, ahead, screens);
    }

    private static void Look(HighwayLook look)
    {
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(look.IsDay ? 48f : 60f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.Kind = LightKind.Directional;
        light.Color = look.SunColor;
        light.Intensity = look.SunIntensity;

        var scene = new SceneObject("SceneLook").AddComponent<SceneLook>();
        scene.SkyColor = look.Sky;
        scene.HorizonColor = look.Horizon;
        scene.AmbientColor = look.Ambient;
        scene.Fog = true;
        scene.FogColor = look.Fog;
        scene.FogStart = look.FogStart;
        scene.FogEnd = look.FogEnd;
    }

    /// <summary>The spawner, a kilometre ahead of the player, with its lanes as children.</summary>
    private static VehicleSpawner Traffic()
    {
        var o = new SceneObject("TrafficSpawner");
        o.Transform.Position = new Vector3(0f, 0.9f, HighwayRoad.Start.Z + SpawnAhead);
        var spawner = o.AddComponent<VehicleSpawner>();
        spawner.DistanceFromPlayer = SpawnAhead;
        spawner.vehicles = TrafficCars.Templates();
        var lanes = new Transform[HighwayRoad.Lanes.Length];
        for (var i = 0; i < lanes.Length; i++)
        {
            var (x, _, heading) = HighwayRoad.Lanes[i];
            var lane = Empty("Lane" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), o.Transform,
                new Vector3(x, 0f, 0f), MathUtil.Euler(0f, heading > 0 ? 0f : 180f, 0f));
            lanes[i] = lane.Transform;
        }
        spawner.Lines = lanes;
        return spawner;
    }

    /// <summary>
    /// A few cars already on the road when the drive starts, so the first minute is not an empty
    /// road while the spawner's cars come from a kilometre off. They are ordinary traffic: counted
    /// by the spawner and cleared by the sweepers like the rest.
    /// </summary>
    private static void EarlyTraffic(HighwayLook look)
    {
        var templates = TrafficCars.Templates();
        (int Lane, float Z)[] cars = { (1, 70f), (4, 140f), (3, 230f), (0, 180f), (1, 330f), (2, 420f) };
        for (var i = 0; i < cars.Length; i++)
        {
            var (x, speed, heading) = HighwayRoad.Lanes[cars[i].Lane];
            var turn = MathUtil.Euler(0f, heading > 0 ? 0f : 180f, 0f);
            var car = SceneObject.Copy(templates[i % templates.Length], new Vector3(x, 0.9f, HighwayRoad.Start.Z + cars[i].Z), turn);
            if (car.GetComponent<LaneDriver>() is { } driver) driver.CruiseSpeed = speed;
            if (look.Lit && car.GetComponent<VehicleController>() is { } c) c.LowBeamHeadlights = true;
        }
    }

    /// <summary>A removal trigger across the whole road, kept at <paramref name="offset"/> along z from the player (or from its parent).</summary>
    private static DestroyByDistance Sweeper(string name, Transform? parent, float offset)
    {
        var o = Empty(name, parent, new Vector3(1.5f, 2f, offset));
        if (parent == null) o.AddComponent<RoadFollower>().Offset = offset;
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(40f, 8f, 24f);
        return o.AddComponent<DestroyByDistance>();
    }

    /// <summary>Small planes crossing high over the road toward the player, trailing contrails.</summary>
    private static void Flyovers(HighwayLook look)
    {
        var from = new SceneObject("SkyLane");
        from.AddComponent<RoadFollower>().Offset = 760f;
        from.Transform.Position = new Vector3(-60f, 85f, 760f);
        var flyovers = from.AddComponent<SkyFlyovers>();
        from.AddComponent<ObjectSpawner>();
        flyovers.Template = PlaneTemplate(look);
    }

    private static SceneObject PlaneTemplate(HighwayLook look)
    {
        var plane = SceneObject.CreateTemplate("Plane");
        var skin = new Material("Plane Skin", look.IsDay ? Palette.Cloud : Color.FromHex("#8C95AD")) { Gloss = 0.6f };
        var stripe = new Material("Plane Stripe", Palette.Orange) { Gloss = 0.5f };
        var t = plane.Transform;
        Part(t, "Fuselage", Mesh.Box, skin, Vector3.Zero, new Vector3(2.2f, 2.2f, 16f));
        Part(t, "Wings", Mesh.Box, skin, new Vector3(0f, -0.2f, 1f), new Vector3(22f, 0.35f, 3.4f));
        Part(t, "Tail", Mesh.Box, stripe, new Vector3(0f, 1.8f, -7f), new Vector3(0.3f, 3f, 2.4f));
        Part(t, "Stabiliser", Mesh.Box, skin, new Vector3(0f, 0.4f, -7.2f), new Vector3(7f, 0.25f, 1.8f));
        Part(t, "Stripe", Mesh.Box, stripe, new Vector3(0f, 0.2f, 0f), new Vector3(2.25f, 0.3f, 16.05f));

        var trails = plane.AddComponent<TrailRenderer>();
        trails.T1 = Contrail(t, -10.5f, look);
        trails.T2 = Contrail(t, 10.5f, look);
        plane.AddComponent<removeParent>();
        plane.AddComponent<fly>();
        plane.AddComponent<destroyByTime>().destroyTime = 70f;
        return plane;
    }

    private static SceneObject Contrail(Transform plane, float x, HighwayLook look)
    {
        var o = Empty(x < 0 ? "ContrailLeft" : "ContrailRight", plane, new Vector3(x, -0.2f, 0f));
        // Lying flat behind the wing tip: the ribbon spans the object's right axis.
        var trail = o.AddComponent<Trail>();
        trail.Lifetime = 7f;
        trail.StartWidth = 0.8f;
        trail.EndWidth = 3.2f;
        trail.MinPointDistance = 3f;
        trail.MaxPoints = 96;
        var c = look.IsDay ? Palette.Cloud : Color.FromHex("#B8C2DE");
        trail.StartColor = c.WithAlpha(0.85f);
        trail.EndColor = c.WithAlpha(0f);
        o.SetActive(false);
        return o;
    }
}
