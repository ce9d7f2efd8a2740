using Wreckfield.Engine;

namespace Wreckfield.Vehicles;

/// <summary>
/// The driver's wishes for the player's car, merged from every device the front end feeds:
/// keyboard (WASD or arrows, space handbrake, shift nitro), gamepad (left stick, triggers,
/// south button handbrake, right shoulder nitro), the touch controls and the phone's tilt.
/// </summary>
public static class VehicleInput
{
    static VehicleInput() => ClassWideState.Register(() => Tilt = 0f);

    /// <summary>Sideways tilt of the device, -1..1, written by the front end where it has one.</summary>
    public static float Tilt { get; set; }

    public static float Throttle
    {
        get
        {
            var v = Input.IsDown(Key.W) || Input.IsDown(Key.Up) ? 1f : 0f;
            v = MathF.Max(v, Input.Axis(PadAxis.RightTrigger));
            if (TouchControls.Current is { GasPressed: true }) v = 1f;
            return Math.Clamp(v, 0f, 1f);
        }
    }

    public static float Brake
    {
        get
        {
            var v = Input.IsDown(Key.S) || Input.IsDown(Key.Down) ? 1f : 0f;
            v = MathF.Max(v, Input.Axis(PadAxis.LeftTrigger));
            if (TouchControls.Current is { BrakePressed: true }) v = 1f;
            return Math.Clamp(v, 0f, 1f);
        }
    }

    /// <summary>-1 full left .. 1 full right.</summary>
    public static float Steer
    {
        get
        {
            var v = 0f;
            if (Input.IsDown(Key.D) || Input.IsDown(Key.Right)) v += 1f;
            if (Input.IsDown(Key.A) || Input.IsDown(Key.Left)) v -= 1f;
            var stick = Input.Axis(PadAxis.LeftX);
            if (MathF.Abs(stick) > 0.12f) v += stick;
            if (TouchControls.Current is { } touch) v += touch.Steering;
            if (VehicleSettings.Instance.MobileController == MobileControllerType.Gyroscope)
                v += Tilt * VehicleSettings.Instance.GyroSensitivity;
            return Math.Clamp(v, -1f, 1f);
        }
    }

    public static float Handbrake =>
        Input.IsDown(Key.Space) || Input.IsDown(PadButton.South) || TouchControls.Current is { HandbrakePressed: true } ? 1f : 0f;

    public static bool Nitro =>
        Input.IsDown(Key.LeftShift) || Input.IsDown(Key.RightShift) || Input.IsDown(PadButton.RightShoulder)
        || TouchControls.Current is { NitroPressed: true };
}
