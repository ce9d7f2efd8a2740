/*
 * Covers two separate things: a LaneDriver that holds a line and deals with standing cars, and the
 * steering values made from tilt, mouse and touch. The lane tests step the physics on the floor
 * laid by the constructor and read where the cars ended up. The input tests step nothing: they set
 * the static settings and inputs, then read the computed value straight back.
 */
using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Vehicles.Tests;

public sealed class LaneAndTiltTests : IDisposable
{
    private readonly HeadlessRun run = HeadlessRun.Start();

    public LaneAndTiltTests() => TestArena.Floor();

    public void Dispose() => run.Dispose();

    [Fact]
    public void A_lane_driver_pushed_off_its_line_comes_back_and_holds_its_speed()
    {
        var car = TestArena.Car(new Vector3(3f, 0.6f, -250f), s => s.MaxSpeed = 140f);
        var driver = car.SceneObject.AddComponent<LaneDriver>();
        driver.CruiseSpeed = 80f;
        // The lane is the line x = 0 heading along +z, so the car placed at x = 3 starts three
        // units to one side.
        driver.FollowLane(new Vector3(0f, 0f, 0f), Vector3.UnitZ);
        TestArena.Steps(run, 12f);

        Assert.InRange(driver.Offset, -0.4f, 0.4f);
        // Five per cent either way of the cruise speed of 80, well under the car's own limit of
        // 140, so the driver and not the limit holds the speed.
        Assert.InRange(car.Speed, 76f, 84f);
        Assert.True(MathUtil.Angle(car.Transform.Forward, Vector3.UnitZ) < 3f);
        Assert.False(driver.GaveUp);
    }

    [Fact]
    public void A_lane_driver_stops_short_of_a_car_standing_in_its_lane_and_one_with_room_passes_it()
    {
        var stopped = TestArena.Car(new Vector3(0f, 0.6f, -100f), name: "Wreck");
        var waiter = TestArena.Car(new Vector3(0f, 0.6f, -200f), s => s.MaxSpeed = 140f, name: "Waiter");
        var passer = TestArena.Car(new Vector3(20f, 0.6f, -200f), s => s.MaxSpeed = 140f, name: "Passer");
        var wreck2 = TestArena.Car(new Vector3(20f, 0.6f, -100f), name: "Wreck2");
        // Both pairs have the same 100-unit gap and run 20 apart, so the pass offset is what
        // separates them: 0 leaves the waiter no room, -4 gives the passer a way round.
        foreach (var (c, pass) in new[] { (waiter, 0f), (passer, -4f) })
        {
            var d = c.SceneObject.AddComponent<LaneDriver>();
            d.CruiseSpeed = 70f;
            d.PassOffset = pass;
        }
        TestArena.Steps(run, 16f);

        // Compared to one decimal place, so even a light push on the wreck fails the test.
        Assert.Equal(-100f, stopped.Transform.Position.Z, 1);
        // Measured between the cars' centres: below 6 it has come too close, above 16 it stopped
        // needlessly early.
        Assert.InRange(stopped.Transform.Position.Z - waiter.Transform.Position.Z, 6f, 16f);
        Assert.True(waiter.Speed < 5f, $"still at {waiter.Speed} km/h");
        Assert.True(passer.Transform.Position.Z > wreck2.Transform.Position.Z + 5f, $"passer at {passer.Transform.Position.Z}");
    }

    /// <summary>
    /// Tilt is the distance from the window's middle over half its width: (960 - 640) / 640 = 0.5.
    /// At 660 that gives 0.03, yet 0 is expected, so there is a dead zone in the middle; 5000 is
    /// held to 1.
    /// </summary>
    [Theory]
    [InlineData(640f, 1280f, 0f)]
    [InlineData(1280f, 1280f, 1f)]
    [InlineData(0f, 1280f, -1f)]
    [InlineData(960f, 1280f, 0.5f)]
    [InlineData(660f, 1280f, 0f)]
    [InlineData(5000f, 1280f, 1f)]
    public void The_mouse_across_the_window_stands_in_for_the_tilt(float x, float width, float tilt) =>
        Assert.Equal(tilt, TiltStandIn.FromPointer(x, width), 4);

    [Fact]
    public void The_stand_in_holds_while_a_pedal_is_pressed_rests_outside_the_window_and_yields_to_the_stick()
    {
        // Order matters: this reading is the one the next call must keep. Pointer 1200 alone would
        // give 0.875, but with the pointer held the answer stays 0.5.
        Assert.Equal(0.5f, TiltStandIn.Read(true, 960f, 1280f, pointerHeld: false, rightStickX: 0f), 4);
        Assert.Equal(0.5f, TiltStandIn.Read(true, 1200f, 1280f, pointerHeld: true, rightStickX: 0f), 4);
        // The stick wins even while the pointer is held. In the last call a stick of 0.05 is too
        // small to count, so the result is 0.
        Assert.Equal(-0.8f, TiltStandIn.Read(true, 1200f, 1280f, pointerHeld: true, rightStickX: -0.8f), 4);
        Assert.Equal(0f, TiltStandIn.Read(false, 1200f, 1280f, pointerHeld: false, rightStickX: 0.05f), 4);
    }

    /// <summary>
    /// In gyroscope mode steer is tilt times sensitivity, as 0.2 × 2.5 = 0.5. The other two modes
    /// must give 0 even for a strong tilt.
    /// </summary>
    [Theory]
    [InlineData(MobileControllerType.Gyroscope, 0.2f, 2.5f, 0.5f)]
    [InlineData(MobileControllerType.Gyroscope, 0.2f, 5f, 1f)]
    [InlineData(MobileControllerType.Gyroscope, -0.1f, 1f, -0.1f)]
    [InlineData(MobileControllerType.SteeringWheel, 0.6f, 5f, 0f)]
    [InlineData(MobileControllerType.TouchScreen, 0.6f, 5f, 0f)]
    public void Only_the_tilt_mode_steers_with_the_tilt_scaled_by_the_gyro_sensitivity(MobileControllerType mode, float tilt, float sensitivity, float steer)
    {
        // Settings and tilt are shared static state, so all three are written before Steer is
        // read.
        VehicleSettings.Instance.MobileController = mode;
        VehicleSettings.Instance.GyroSensitivity = sensitivity;
        VehicleInput.Tilt = tilt;
        Assert.Equal(steer, VehicleInput.Steer, 4);
    }

    /// <summary>
    /// Steer is strength times wheel, held within -1 to 1: 1.5 × 0.4 = 0.6, while 1.5 × 0.9 = 1.35
    /// becomes 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.4f, 0.4f)]
    [InlineData(1.5f, 0.4f, 0.6f)]
    [InlineData(1.5f, 0.9f, 1f)]
    [InlineData(0.5f, -1f, -0.5f)]
    public void The_touch_steering_strength_scales_the_on_screen_wheel_within_full_lock(float strength, float wheel, float steer)
    {
        var touch = new SceneObject("Touch").AddComponent<TouchControls>();
        VehicleSettings.Instance.MobileController = MobileControllerType.SteeringWheel;
        VehicleSettings.Instance.TouchSteering = strength;
        touch.SteeringWheelInput = wheel;
        Assert.Equal(steer, touch.Steering, 4);
    }
}
