using Wreckfield.Engine;

namespace Wreckfield.Vehicles;

/// <summary>
/// The driver's wishes for the player's car: slot 0's <see cref="InputFrame"/> (the keys and
/// pad buttons of <see cref="InputBindings"/>) merged with the touch controls and the phone's tilt.
/// The other slots read their own frame alone.
/// </summary>
public static class VehicleInput
{
    static VehicleInput() => ClassWideState.Register(() => Tilt = 0f);

    /// <summary>Sideways tilt of the device, -1..1, written by the front end where it has one.</summary>
    private static readonly RunLocal<float> TiltRun = new();
    public static float Tilt { get => TiltRun.Value; set => TiltRun.Value = value; }

    public static float Throttle => ThrottleOf(0);
    public static float Brake => BrakeOf(0);

    /// <summary>-1 full left .. 1 full right.</summary>
    public static float Steer => SteerOf(0);

    public static float Handbrake => HandbrakeOf(0);
    public static bool Nitro => NitroOf(0);

    // Touch and tilt are the phone's own screen: they belong to the first player.
    private static TouchControls? Touch(int slot) => slot == 0 ? TouchControls.Current : null;

    public static float ThrottleOf(int slot)
    {
        var v = PlayerInputs.Slot(slot).Throttle;
        if (Touch(slot) is { GasPressed: true }) v = 1f;
        return Math.Clamp(v, 0f, 1f);
    }

    public static float BrakeOf(int slot)
    {
        var v = PlayerInputs.Slot(slot).Brake;
        if (Touch(slot) is { BrakePressed: true }) v = 1f;
        return Math.Clamp(v, 0f, 1f);
    }

    public static float SteerOf(int slot)
    {
        var v = PlayerInputs.Slot(slot).Steer;
        if (Touch(slot) is { } touch) v += touch.Steering;
        if (slot == 0 && VehicleSettings.Instance.MobileController == MobileControllerType.Gyroscope)
            v += Tilt * VehicleSettings.Instance.GyroSensitivity;
        return Math.Clamp(v, -1f, 1f);
    }

    public static float HandbrakeOf(int slot) =>
        PlayerInputs.Slot(slot).Handbrake > 0f || Touch(slot) is { HandbrakePressed: true } ? 1f : 0f;

    public static bool NitroOf(int slot) => PlayerInputs.Slot(slot).Nitro || Touch(slot) is { NitroPressed: true };
}
