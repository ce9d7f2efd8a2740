using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Vehicles.Sandbox;

/// <summary>
/// The flat floor the vehicle tests drive on, and cars built on it. The tests build their own
/// line-ups on it; the desktop opens it as "Vehicle Test Arena" with a car to drive (arrows or
/// WASD) and two parked beside it.
/// </summary>
public static class VehicleTestArena
{
    public const string SceneName = "Vehicle Test Arena";

    private static readonly Material FloorPaint = new("Test Floor", Palette.Asphalt) { Gloss = 0.15f };
    private static readonly Material GridPaint = new("Test Grid", Palette.Chalk) { Gloss = 0.2f };

    /// <summary>A flat solid floor, its top at height 0, <paramref name="size"/> metres square.</summary>
    public static SceneObject Floor(float size = 600f)
    {
        var o = new SceneObject("Floor");
        o.Transform.Position = new Vector3(0, -0.5f, 0);
        o.AddComponent<BoxCollider>().Size = new Vector3(size, 1, size);
        SceneKit.Part(o.Transform, "Surface", Mesh.Box, FloorPaint, Vector3.Zero, new Vector3(size, 1, size)).CastsShadow = false;
        // Lines every 10 m, so speed and drift read at a glance.
        var half = MathF.Min(size * 0.5f, 100f);
        for (var x = -half; x <= half; x += 10f)
            SceneKit.Part(o.Transform, "Line", Mesh.Box, GridPaint, new Vector3(x, 0.51f, 0), new Vector3(0.12f, 0.02f, half * 2f)).CastsShadow = false;
        return o;
    }

    public static VehicleController Car(Vector3 at, Action<CarDesign>? tune = null, string name = "Car", float yaw = 0f)
    {
        var design = new CarDesign { Name = name };
        tune?.Invoke(design);
        return CarFactory.BuildInScene(design, at, MathUtil.Euler(0, yaw, 0));
    }

    public static void Build(Scene scene)
    {
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>().Color = Palette.Sunlight;
        Floor();

        var car = Car(new Vector3(0, 0.8f, 0), d => d.Tag = Tags.Player, "Player");
        car.RegisterAsPlayer();
        car.Controllable = true;
        Car(new Vector3(-5f, 0.8f, 4f), d => d.BodyColor = Palette.Sky, "Parked Left");
        Car(new Vector3(5f, 0.8f, 4f), d => d.BodyColor = Palette.Mint, "Parked Right");

        var cam = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        cam.Transform.Position = new Vector3(0, 4, -10);
        cam.AddComponent<Camera>().FieldOfView = 60f;
        cam.AddComponent<VehicleFollowCamera>();
    }
}
