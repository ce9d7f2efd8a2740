using System.Numerics;
using Wreckfield.Engine;
using Wreckfield.Vehicles.Sandbox;

// Test classes run side by side: each arena is a run of its own.

namespace Wreckfield.Vehicles.Tests;

/// <summary>The vehicle test arena (<see cref="VehicleTestArena"/>): a flat floor and cars built on it.</summary>
internal static class TestArena
{
    public static SceneObject Floor(float size = 600f) => VehicleTestArena.Floor(size);

    public static VehicleController Car(Vector3 at, Action<CarDesign>? tune = null, string name = "Car", float yaw = 0f) =>
        VehicleTestArena.Car(at, tune, name, yaw);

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
