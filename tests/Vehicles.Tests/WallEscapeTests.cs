/*
 * Tests two ways of leaving a wall that a car is pressed against. The constructor sets the wall
 * across the +z direction, and PinnedCar drives a car into it and asserts that it is stuck, so a
 * test cannot pass by starting on open ground. Each test then replaces the inputs and measures the
 * change in heading or in z.
 */
using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Vehicles.Tests;

/// <summary>A car driven nose-first into a wall gets off it by steering, or by backing out.</summary>
public sealed class WallEscapeTests : IDisposable
{
    private readonly HeadlessRun run = HeadlessRun.Start();

    public WallEscapeTests()
    {
        TestArena.Floor();
        var wall = new SceneObject("Wall");
        // The near face is at z = 10 - 0.75 = 9.25, and the wall's base is at y = 0.
        wall.Transform.Position = new Vector3(0, 1.5f, 10f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(60, 3, 1.5f);
    }

    public void Dispose() => run.Dispose();

    private VehicleController PinnedCar(float approachYaw, Action<CarDesign>? tune = null)
    {
        var car = TestArena.Car(new Vector3(0, 0.6f, 0), tune, yaw: approachYaw);
        TestArena.Steps(run, 0.5f);
        car.SetInputs(0.6f, 0, 0);
        TestArena.Steps(run, 4f);
        // Getting past z = 6 shows that the car reached the wall, and the low speed shows that it
        // is held there. The 0.6 throttle stays on until the caller sets new inputs.
        Assert.True(car.Transform.Position.Z > 6f && MathF.Abs(car.ForwardSpeed) < 0.5f, $"not pinned: at {car.Transform.Position}, {car.ForwardSpeed} m/s");
        return car;
    }

    /// <summary>
    /// X comes first in Atan2, so 0 degrees is +z and 90 is +x.
    /// </summary>
    private static float Heading(VehicleController c) => MathF.Atan2(c.Transform.Forward.X, c.Transform.Forward.Z) * MathUtil.Rad2Deg;

    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(0f, -1f, 1f)]
    [InlineData(20f, 1f, 1f)]
    [InlineData(20f, -1f, 1f)]
    [InlineData(-25f, 1f, 0.5f)]
    [InlineData(0f, 1f, 0.4f)]
    public void Full_lock_with_the_nose_on_a_wall_turns_the_car_away_within_a_second_and_a_half(float approachYaw, float steer, float throttle)
    {
        var car = PinnedCar(approachYaw);
        var start = Heading(car);
        car.SetInputs(throttle, 0, steer);

        var turnedAfter = float.NaN;
        var t = 0f;
        TestArena.Steps(run, 1.5f, () =>
        {
            t += Time.FixedStep;
            // DeltaAngle copes with the wrap at 180 degrees, and the sign makes a turn towards the
            // steered side positive: with steer -1, going from 0 to -50 counts as 50.
            var turned = MathUtil.DeltaAngle(start, Heading(car)) * MathF.Sign(steer);
            if (float.IsNaN(turnedAfter) && turned >= 45f) turnedAfter = t;
        });

        Assert.False(float.IsNaN(turnedAfter), $"heading {start:0} -> {Heading(car):0} after 1.5 s");
    }

    [Fact]
    public void Reversing_off_a_wall_backs_the_car_two_metres_in_a_second()
    {
        var car = PinnedCar(0f);
        var from = car.Transform.Position;
        // With no throttle, the brake input alone must put the standing car into reverse.
        car.SetInputs(0, 1, 0);
        TestArena.Steps(run, 1f);
        Assert.True(car.IsReversing);
        Assert.InRange(from.Z - car.Transform.Position.Z, 1.8f, 6f);
    }
}
