using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Vehicles.Tests;

public sealed class PlayerSlotDrivingTests : IDisposable
{
    private readonly HeadlessRun run = HeadlessRun.Start();

    public PlayerSlotDrivingTests() => TestArena.Floor();

    public void Dispose() => run.Dispose();

    private static (VehicleController First, VehicleController Second) TwoCars()
    {
        var template = CarFactory.BuildTemplate(new CarDesign { Name = "Racer", Tag = "Player" });
        var first = VehicleController.Spawn(template, new Vector3(0, 0.6f, 0), Quaternion.Identity, registerAsPlayer: true, controllable: true, engineRunning: true);
        var second = VehicleController.Spawn(template, new Vector3(12, 0.6f, 0), Quaternion.Identity, registerAsPlayer: false, controllable: true, engineRunning: true);
        second.Driver = PlayerSlotDriver.For(1);
        return (first, second);
    }

    [Fact]
    public void Each_slot_drives_its_own_car_from_its_own_device()
    {
        var (first, second) = TwoCars();
        // The second slot's pad holds the throttle and leans left; the keyboard is slot 0's.
        Input.SetAxis(1, PadAxis.RightTrigger, 1f);
        Input.SetAxis(1, PadAxis.LeftX, -1f);
        TestArena.Steps(run, 2f);
        Assert.True(second.Speed > 10f, $"the second slot's car rolls ({second.Speed:0.0} km/h)");
        Assert.True(second.SteerInput < -0.99f);
        Assert.True(first.Speed < 1f, "the first player's car is not driven by another slot's pad");

        Input.SetKey(Key.W, true);
        Input.SetAxis(1, PadAxis.RightTrigger, 0f);
        TestArena.Steps(run, 2f);
        Assert.True(first.Speed > 10f);
        Assert.Equal(0f, second.ThrottleInput);
    }

    [Fact]
    public void A_rebound_key_drives_the_car_and_the_old_key_no_longer_does()
    {
        var (first, _) = TwoCars();
        InputBindings.Rebind(InputAction.Throttle, Binding.Of(Key.I));
        Input.SetKey(Key.W, true);
        TestArena.Steps(run, 1f);
        Assert.True(first.Speed < 1f, "W was the throttle before the rebind");

        Input.SetKey(Key.W, false);
        Input.SetKey(Key.I, true);
        TestArena.Steps(run, 2f);
        Assert.True(first.Speed > 10f, $"I drives now ({first.Speed:0.0} km/h)");
        // Its alternative (the up arrow) still drives as before.
        Assert.Contains(Binding.Of(Key.Up), InputBindings.Of(InputAction.Throttle));
    }

    [Fact]
    public void Recorded_frames_fed_to_a_slot_drive_its_car_as_the_devices_would()
    {
        var (first, _) = TwoCars();
        PlayerInputs.Feed(0, new InputFrame { Throttle = 1f, Steer = 0.5f });
        TestArena.Steps(run, 2f);
        Assert.True(first.Speed > 10f);
        Assert.Equal(0.5f, first.SteerInput, 3);

        PlayerInputs.Release(0);
        TestArena.Steps(run, 0.1f);
        Assert.Equal(0f, first.ThrottleInput);
    }
}
