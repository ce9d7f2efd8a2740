/*
 * Polls raylib for the state of keys, pads, mouse and wheel and stores it in the engine's static
 * Input, translating through two fixed tables. Read is the entry point: it opens the input frame,
 * then stores keys, pads, pointer and wheel, and last derives a tilt value from what Input now
 * holds. ReadPad fills one player slot, or blanks it when no device is assigned. A running
 * InputScript is asked first about each key and the pointer, and its Apply is meant to run after
 * Read, so scripted values land on top.
 */
using Raylib_cs;
using Wreckfield.Engine;

namespace Wreckfield.Desktop;

/// <summary>
/// Copies raylib's keyboard, gamepads and mouse into the engine's input each frame, each pad
/// into the player slot it is assigned to. What the keys and buttons do is the bindings table's.
/// </summary>
internal static class InputMapper
{
    /// <summary>
    /// Each pair is polled separately every frame, so an engine key should appear as a target only
    /// once: with two rows for it, the later row would overwrite what the earlier one stored. A key
    /// missing here never reaches the engine through Read.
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
        (KeyboardKey.B, Key.B), (KeyboardKey.G, Key.G), (KeyboardKey.I, Key.I), (KeyboardKey.J, Key.J), (KeyboardKey.K, Key.K),
        (KeyboardKey.O, Key.O), (KeyboardKey.T, Key.T), (KeyboardKey.U, Key.U), (KeyboardKey.X, Key.X), (KeyboardKey.Y, Key.Y),
        (KeyboardKey.Z, Key.Z), (KeyboardKey.RightAlt, Key.RightAlt), (KeyboardKey.Comma, Key.Comma), (KeyboardKey.Period, Key.Period),
        (KeyboardKey.Slash, Key.Slash), (KeyboardKey.Semicolon, Key.Semicolon), (KeyboardKey.Apostrophe, Key.Apostrophe),
        (KeyboardKey.LeftBracket, Key.LeftBracket), (KeyboardKey.RightBracket, Key.RightBracket), (KeyboardKey.Minus, Key.Minus),
        (KeyboardKey.Equal, Key.Equal), (KeyboardKey.Backslash, Key.Backslash), (KeyboardKey.Grave, Key.Grave),
        (KeyboardKey.Insert, Key.Insert), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
        (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
        (KeyboardKey.F4, Key.F4), (KeyboardKey.F5, Key.F5), (KeyboardKey.F6, Key.F6), (KeyboardKey.F7, Key.F7),
        (KeyboardKey.F8, Key.F8), (KeyboardKey.F9, Key.F9), (KeyboardKey.F10, Key.F10),
        (KeyboardKey.Kp0, Key.Keypad0), (KeyboardKey.Kp1, Key.Keypad1), (KeyboardKey.Kp2, Key.Keypad2), (KeyboardKey.Kp3, Key.Keypad3),
        (KeyboardKey.Kp4, Key.Keypad4), (KeyboardKey.Kp5, Key.Keypad5), (KeyboardKey.Kp6, Key.Keypad6), (KeyboardKey.Kp7, Key.Keypad7),
        (KeyboardKey.Kp8, Key.Keypad8), (KeyboardKey.Kp9, Key.Keypad9), (KeyboardKey.KpEnter, Key.KeypadEnter),
    ];

    /// <summary>
    /// Serves both directions of ReadPad: polling a present pad and releasing the buttons of an
    /// empty slot. A button added here is therefore covered in both cases. The analogue triggers
    /// are absent because they are stored as axes.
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

    // Raylib keeps track of this many pads.
    private const int Devices = 4;

    /// <summary>
    /// Kept for the life of the process, since it carries the slot assignments from one Read to the
    /// next.
    /// </summary>
    private static readonly PadSlots pads = new();

    /// <summary>
    /// Starts the engine's input frame and fills it from the devices, except what a playing
    /// script drives: reading the real device there would release the scripted press each frame.
    /// </summary>
    public static void Read(InputScript? script = null)
    {
        Input.BeginFrame();
        // With no script, script?.Holds(to) is null, and null != true holds, so the device is
        // read. Only a key the script holds right now is skipped; the rest of the keyboard stays
        // live during playback.
        foreach (var (from, to) in keys)
            if (script?.Holds(to) != true) Input.SetKey(to, Raylib.IsKeyDown(from));

        Span<bool> connected = stackalloc bool[Devices];
        for (var d = 0; d < Devices; d++) connected[d] = Raylib.IsGamepadAvailable(d);
        // Has to precede the DeviceOf calls, so that they answer from this frame's connections.
        pads.Update(connected);
        // Visits every slot, including those without a pad, so that an unplugged pad's last state
        // is cleared. The tilt below reads the right stick back from Input, so this must come
        // first.
        for (var slot = 0; slot < Input.SlotCount; slot++) ReadPad(slot, pads.DeviceOf(slot));

        // Same null rule as for the keys. When the script drives the pointer, its Apply stores
        // position and press instead.
        if (script?.DrivesPointer != true) Input.SetPointer(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
        Input.ScrollDelta = Raylib.GetMouseWheelMove();

        // The desktop has no tilt sensor: the mouse across the window or the right stick stands in.
        Wreckfield.Vehicles.VehicleInput.Tilt = Wreckfield.Vehicles.TiltStandIn.Read(Raylib.IsCursorOnScreen(), Input.PointerPosition.X,
            Screen.Width, Input.PointerHeld, Input.Axis(PadAxis.RightX));
    }

    private static void ReadPad(int slot, int device)
    {
        // A negative device index means that no pad is assigned to this slot.
        if (device < 0)
        {
            Input.SetPadConnected(slot, false);
            // Without this, a button held or a stick pushed at the moment of unplugging would stay
            // that way.
            foreach (var (_, to) in buttons) Input.SetButton(slot, to, false);
            // Relies on PadAxis values being consecutive from LeftX to RightTrigger; an axis
            // declared outside that range would not be reset. Zero is also a released trigger
            // after the rescaling below.
            for (var a = PadAxis.LeftX; a <= PadAxis.RightTrigger; a++) Input.SetAxis(slot, a, 0f);
            return;
        }
        // The name is fetched only when the slot goes from empty to connected, not every frame.
        if (!Input.PadConnected(slot)) Input.SetPadConnected(slot, true, Raylib.GetGamepadName_(device));
        foreach (var (from, to) in buttons) Input.SetButton(slot, to, Raylib.IsGamepadButtonDown(device, from));
        Input.SetAxis(slot, PadAxis.LeftX, DeadZone(Raylib.GetGamepadAxisMovement(device, GamepadAxis.LeftX)));
        Input.SetAxis(slot, PadAxis.LeftY, DeadZone(Raylib.GetGamepadAxisMovement(device, GamepadAxis.LeftY)));
        Input.SetAxis(slot, PadAxis.RightX, DeadZone(Raylib.GetGamepadAxisMovement(device, GamepadAxis.RightX)));
        Input.SetAxis(slot, PadAxis.RightY, DeadZone(Raylib.GetGamepadAxisMovement(device, GamepadAxis.RightY)));
        // Triggers rest at -1 and travel to 1; the engine wants 0..1.
        Input.SetAxis(slot, PadAxis.LeftTrigger, (Raylib.GetGamepadAxisMovement(device, GamepadAxis.LeftTrigger) + 1f) * 0.5f);
        // A half-pulled trigger reports 0 and gives (0 + 1) * 0.5 = 0.5. No dead zone is applied
        // to triggers.
        Input.SetAxis(slot, PadAxis.RightTrigger, (Raylib.GetGamepadAxisMovement(device, GamepadAxis.RightTrigger) + 1f) * 0.5f);
    }

    /// <summary>
    /// Hides the small drift of a resting stick. Works on one axis at a time and does not rescale:
    /// 0.1 becomes 0, while 0.15 and -0.4 pass unchanged, so output jumps from 0 straight to 0.15.
    /// A stick at (0.9, 0.1) reads as (0.9, 0).
    /// </summary>
    private static float DeadZone(float v) => MathF.Abs(v) < 0.15f ? 0f : v;
}
