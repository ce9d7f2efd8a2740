using Wreckfield.Engine;

namespace Wreckfield.Vehicles;

/// <summary>
/// The phone's sideways tilt where there is no tilt sensor: on the desktop the mouse's place
/// across the window (the middle is level, the edges full tilt) or the gamepad's right stick
/// stands in. While the mouse button is held (pressing an on-screen pedal) the mouse's tilt
/// stays where it was, so reaching for a pedal does not yank the wheel; a mouse outside the
/// window tilts nothing. <see cref="VehicleInput"/> scales the tilt by the gyro sensitivity.
/// </summary>
public static class TiltStandIn
{
    /// <summary>Tilts closer to level than this read as level (a resting hand is never quite still).</summary>
    public const float DeadZone = 0.04f;

    /// <summary>A stick pushed less than this leaves the mouse in charge.</summary>
    public const float StickDeadZone = 0.12f;

    private static readonly RunLocal<float> mouseTiltRun = new();
    private static ref float mouseTilt => ref mouseTiltRun.Value;

    static TiltStandIn() => ClassWideState.Register(() => mouseTilt = 0f);

    /// <summary>The tilt the mouse's x position stands for, -1 (left edge) .. 1 (right edge).</summary>
    public static float FromPointer(float x, float windowWidth)
    {
        if (windowWidth <= 0f) return 0f;
        var half = windowWidth * 0.5f;
        var t = Math.Clamp((x - half) / half, -1f, 1f);
        return MathF.Abs(t) < DeadZone ? 0f : t;
    }

    /// <summary>This frame's tilt from the devices.</summary>
    public static float Read(bool pointerInWindow, float pointerX, float windowWidth, bool pointerHeld, float rightStickX)
    {
        if (!pointerInWindow) mouseTilt = 0f;
        else if (!pointerHeld) mouseTilt = FromPointer(pointerX, windowWidth);
        return MathF.Abs(rightStickX) >= StickDeadZone ? Math.Clamp(rightStickX, -1f, 1f) : mouseTilt;
    }
}
