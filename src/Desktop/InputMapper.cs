/*
 * Polls raylib once per frame and writes the result into the engine's static Input, using two
 * tables that pair device codes with engine codes. Read opens the input frame, then copies keys,
 * gamepad, pointer and wheel, and derives the vehicle tilt last because it reads back the pointer
 * and right stick just stored. A playing InputScript is asked which keys and whether the pointer
 * are its own, and its Apply is meant to run after Read.
 */
using Raylib_cs;
using Wreckfield.Engine;

namespace Wreckfield.Desktop;

/// <summary>Copies raylib's keyboard, gamepad and mouse state into the engine's input each frame.</summary>
internal static class InputMapper
{
    /// <summary>
    /// A key without a row here is not polled, though a script can still press it, since
    /// InputScript sets engine keys directly.
    /// </summary>
    private static readonly (KeyboardKey From, Key To)[] keys =
    [
        (KeyboardKey.W, Key.W), (KeyboardKey.A, Key.A), (KeyboardKey.S, Key.S), (KeyboardKey.D, Key.D),
        (KeyboardKey.Q, Key.Q), (KeyboardKey.E, Key.E), (KeyboardKey.R, Key.R), (KeyboardKey.F, Key.F),
        (KeyboardKey.C, Key.C), (KeyboardKey.V, Key.V), (KeyboardKey.H, Key.H), (KeyboardKey.L, Key.L),
        (KeyboardKey.M, Key.M), (KeyboardKey.N, Key.N), (KeyboardKey.P, Key.P),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
        (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl), (KeyboardKey.LeftAlt, Key.LeftAlt),
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.F1, Key.F1), (KeyboardKey.F2, Key.F2), (KeyboardKey.F3, Key.F3), (KeyboardKey.F11, Key.F11), (KeyboardKey.F12, Key.F12),
        (KeyboardKey.Zero, Key.Alpha0), (KeyboardKey.One, Key.Alpha1), (KeyboardKey.Two, Key.Alpha2), (KeyboardKey.Three, Key.Alpha3),
        (KeyboardKey.Four, Key.Alpha4), (KeyboardKey.Five, Key.Alpha5), (KeyboardKey.Six, Key.Alpha6), (KeyboardKey.Seven, Key.Alpha7),
        (KeyboardKey.Eight, Key.Alpha8), (KeyboardKey.Nine, Key.Alpha9),
    ];

    /// <summary>
    /// Face buttons are paired by position, not by label. The table also serves to release the same
    /// buttons when no pad is connected.
    /// </summary>
    private static readonly (GamepadButton From, PadButton To)[] buttons =
    [
        (GamepadButton.RightFaceDown, PadButton.South), (GamepadButton.RightFaceRight, PadButton.East),
        (GamepadButton.RightFaceLeft, PadButton.West), (GamepadButton.RightFaceUp, PadButton.North),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder), (GamepadButton.RightTrigger1, PadButton.RightShoulder),
        (GamepadButton.MiddleRight, PadButton.Start), (GamepadButton.MiddleLeft, PadButton.Back),
        (GamepadButton.LeftFaceUp, PadButton.DpadUp), (GamepadButton.LeftFaceDown, PadButton.DpadDown),
        (GamepadButton.LeftFaceLeft, PadButton.DpadLeft), (GamepadButton.LeftFaceRight, PadButton.DpadRight),
    ];

    /// <summary>
    /// Starts the engine's input frame and fills it from the devices, except what a playing
    /// script drives: reading the real device there would release the scripted press each frame.
    /// </summary>
    public static void Read(InputScript? script = null)
    {
        Input.BeginFrame();
        // With no script the test is null, not true, so the device is read. When a hold runs out,
        // Apply releases the key and drops it from its list, and the device takes over on the next
        // frame.
        foreach (var (from, to) in keys)
            if (script?.Holds(to) != true) Input.SetKey(to, Raylib.IsKeyDown(from));

        // Only the pad in slot 0 is read; one in another slot counts as not connected.
        var pad = Raylib.IsGamepadAvailable(0);
        Input.GamepadConnected = pad;
        if (pad)
        {
            foreach (var (from, to) in buttons) Input.SetButton(to, Raylib.IsGamepadButtonDown(0, from));
            Input.SetAxis(PadAxis.LeftX, DeadZone(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX)));
            Input.SetAxis(PadAxis.LeftY, DeadZone(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY)));
            Input.SetAxis(PadAxis.RightX, DeadZone(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX)));
            Input.SetAxis(PadAxis.RightY, DeadZone(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY)));
            // Triggers rest at -1 and travel to 1; the engine wants 0..1.
            Input.SetAxis(PadAxis.LeftTrigger, (Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) * 0.5f);
            // The shift and halving map -1 to 0, 0 to 0.5 and 1 to 1. Triggers skip DeadZone,
            // which is centred on 0 and would swallow readings around half travel.
            Input.SetAxis(PadAxis.RightTrigger, (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) * 0.5f);
        }
        else
        {
            // Writes a neutral state, so a button held or stick pushed when the pad was unplugged
            // is let go.
            foreach (var (_, to) in buttons) Input.SetButton(to, false);
            // Relies on PadAxis running without gaps from LeftX to RightTrigger; an axis declared
            // outside that range would not be reset here.
            for (var a = PadAxis.LeftX; a <= PadAxis.RightTrigger; a++) Input.SetAxis(a, 0f);
        }

        // Once a script has tapped or dragged, DrivesPointer stays true, so the mouse position and
        // button are ignored for the rest of its run. The wheel is still read.
        if (script?.DrivesPointer != true) Input.SetPointer(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
        Input.ScrollDelta = Raylib.GetMouseWheelMove();

        // The desktop has no tilt sensor: the mouse across the window or the right stick stands in.
        Wreckfield.Vehicles.VehicleInput.Tilt = Wreckfield.Vehicles.TiltStandIn.Read(Raylib.IsCursorOnScreen(), Input.PointerPosition.X,
            Screen.Width, Input.PointerHeld, Input.Axis(PadAxis.RightX));
    }

    /// <summary>
    /// Hides stick drift around the centre: 0.1 gives 0, while 0.15 and -0.2 pass unchanged. The
    /// remainder is not rescaled, so output jumps from 0 to 0.15 at the edge.
    /// </summary>
    private static float DeadZone(float v) => MathF.Abs(v) < 0.15f ? 0f : v;
}
