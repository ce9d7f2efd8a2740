using System.Numerics;
using Wreckfield.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Wreckfield.Vehicles.Tests;

/// <summary>A flat floor and cars built on it, in a fresh headless run.</summary>
internal static class TestArena
{
    public static SceneObject Floor(float size = 600f)
    {
        var o = new SceneObject("Floor");
        o.Transform.Position = new Vector3(0, -0.5f, 0);
        o.AddComponent<BoxCollider>().Size = new Vector3(size, 1, size);
        return o;
    }

    public static VehicleController Car(Vector3 at, Action<CarDesign>? tune = null, string name = "Car", float yaw = 0f)
    {
        var design = new CarDesign { Name = name };
        tune?.Invoke(design);
        return CarFactory.BuildInScene(design, at, MathUtil.Euler(0, yaw, 0));
    }

    /// <summary>Runs physics steps (one per 0.02 s frame) and calls <paramref name="each"/> after every one.</summary>
    public static void Steps(HeadlessRun run, float seconds, Action? each = null)
    {
        var n = (int)MathF.Round(seconds / Time.FixedStep);
        for (var i = 0; i < n; i++)
        {
            run.Runtime.Frame(Time.FixedStep);
            each?.Invoke();
        }
    }
}
