using System.Numerics;

namespace Wreckfield.Engine;

/// <summary>Keys the game reads. The front end maps its own key codes onto these.</summary>
public enum Key
{
    None,
    W, A, S, D, Q, E, R, F, C, V, H, L, M, N, P,
    Up, Down, Left, Right,
    Space, LeftShift, RightShift, LeftControl, RightControl, LeftAlt,
    Escape, Enter, Tab, Backspace,
    F1, F2, F3, F11, F12,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    // The rest of the keyboard, for rebinding (after the first keys, whose numbers stored files never held).
    B, G, I, J, K, O, T, U, X, Y, Z,
    RightAlt, Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Minus, Equal, Backslash, Grave,
    Insert, Delete, Home, End, PageUp, PageDown,
    F4, F5, F6, F7, F8, F9, F10,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9, KeypadEnter,
}

public enum PadButton { South, East, West, North, LeftShoulder, RightShoulder, Start, Back, DpadUp, DpadDown, DpadLeft, DpadRight }

public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>One finger (or the mouse) on the screen, in window pixels.</summary>
public readonly record struct Touch(int Id, Vector2 Position, Vector2 Delta, bool Began, bool Ended);

/// <summary>
/// The state of every input device for this frame. The front end (or a test, or the
/// autopilot) writes it before each engine frame; components only read it. The mouse is the
/// single pointer and also the first touch.
/// </summary>
public static class Input
{
    public const int KeyCount = (int)Key.KeypadEnter + 1;
    private const int ButtonCount = (int)PadButton.DpadRight + 1;
    private const int AxisCount = (int)PadAxis.RightTrigger + 1;

    private static readonly RunLocal<bool[]> downRun = new(() => new bool[KeyCount]);
    private static bool[] down => downRun.Value;
    private static readonly RunLocal<bool[]> pressedRun = new(() => new bool[KeyCount]);
    private static bool[] pressed => pressedRun.Value;
    private static readonly RunLocal<bool[]> releasedRun = new(() => new bool[KeyCount]);
    private static bool[] released => releasedRun.Value;
    /// <summary>Player slots a pad can belong to; slot 0 also owns the keyboard and the pointer.</summary>
    public const int SlotCount = 4;

    // Pads by the slot they are assigned to (the front end assigns devices to slots).
    private static readonly RunLocal<bool[]> padDownRun = new(() => new bool[SlotCount * ButtonCount]);
    private static bool[] padDown => padDownRun.Value;
    private static readonly RunLocal<bool[]> padPressedRun = new(() => new bool[SlotCount * ButtonCount]);
    private static bool[] padPressed => padPressedRun.Value;
    private static readonly RunLocal<float[]> axesRun = new(() => new float[SlotCount * AxisCount]);
    private static float[] axes => axesRun.Value;
    private static readonly RunLocal<bool[]> padConnectedRun = new(() => new bool[SlotCount]);
    private static bool[] padConnected => padConnectedRun.Value;
    private static readonly RunLocal<string[]> padNamesRun = new(() => new string[SlotCount]);
    private static string[] padNames => padNamesRun.Value;
    private static readonly RunLocal<List<Touch>> touchesRun = new(() => new());
    private static List<Touch> touches => touchesRun.Value;

    // When each key was last pressed and each slot's pad last touched, on one count of presses,
    // so which of two devices a player reached for last can be told for any slot.
    private static readonly RunLocal<long[]> keyPressedAtRun = new(() => new long[KeyCount]);
    private static long[] keyPressedAt => keyPressedAtRun.Value;
    private static readonly RunLocal<long[]> padTouchedAtRun = new(() => new long[SlotCount]);
    private static long[] padTouchedAt => padTouchedAtRun.Value;
    private static readonly RunLocal<long> touchCountRun = new();
    private static ref long touchCount => ref touchCountRun.Value;

    /// <summary>The count of presses at the key's last press (0: never); a later press has a larger one.</summary>
    public static long KeyPressedAt(Key key) => keyPressedAt[(int)key];

    /// <summary>The count of presses at the last press, lean or plugging in of the slot's pad (0: never).</summary>
    public static long PadTouchedAt(int slot) => padTouchedAt[slot];

    /// <summary>Moves on every change of the state, so what is worked out from it can be kept until it moves.</summary>
    private static readonly RunLocal<int> VersionRun = new();
    public static int Version { get => VersionRun.Value; private set => VersionRun.Value = value; }

    static Input() => ClassWideState.Register(Reset);

    // While the app is suspended the keys and sticks belong to whatever covers it; the game reads nothing.
    public static bool IsDown(Key key) => down[(int)key] && !Platform.Suspended;
    public static bool WasPressed(Key key) => pressed[(int)key] && !Platform.Suspended;
    public static bool WasReleased(Key key) => released[(int)key] && !Platform.Suspended;

    /// <summary>
    /// A press for what covers the suspended app (a full-screen ad), read past the suspension and
    /// taken: the game under it must not see the same press once the cover has gone.
    /// </summary>
    public static bool TakePress(Key key)
    {
        if (!pressed[(int)key]) return false;
        pressed[(int)key] = false;
        Version++;
        return true;
    }

    /// <inheritdoc cref="TakePress(Key)"/>
    public static bool TakePress(PadButton b) => TakePress(0, b);

    /// <inheritdoc cref="TakePress(Key)"/>
    public static bool TakePress(int slot, PadButton b)
    {
        var i = slot * ButtonCount + (int)b;
        if (!padPressed[i]) return false;
        padPressed[i] = false;
        Version++;
        return true;
    }

    /// <summary>Whether slot 0 has a pad.</summary>
    public static bool GamepadConnected
    {
        get => padConnected[0];
        set => SetPadConnected(0, value);
    }

    public static bool IsDown(PadButton b) => IsDown(0, b);
    public static bool WasPressed(PadButton b) => WasPressed(0, b);
    public static float Axis(PadAxis a) => Axis(0, a);

    public static bool PadConnected(int slot) => padConnected[slot];

    /// <summary>
    /// Slot 0's device the player touched last: a key press makes it the keyboard, a pad's
    /// press, lean or plugging in makes it the pad. Prompts name the keys of this one.
    /// </summary>
    private static readonly RunLocal<InputDevice> LastDeviceRun = new(() => InputDevice.Keyboard);
    public static InputDevice LastDevice { get => LastDeviceRun.Value; private set => LastDeviceRun.Value = value; }

    // A stick or trigger past this counts as the player reaching for the pad.
    private const float DeviceLean = 0.5f;

    /// <summary>The name the pad in <paramref name="slot"/> gives itself ("" when unknown or none).</summary>
    public static string PadName(int slot) => padNames[slot] ?? "";

    public static bool IsDown(int slot, PadButton b) => padDown[slot * ButtonCount + (int)b] && !Platform.Suspended;
    public static bool WasPressed(int slot, PadButton b) => padPressed[slot * ButtonCount + (int)b] && !Platform.Suspended;
    public static float Axis(int slot, PadAxis a) => Platform.Suspended ? 0f : axes[slot * AxisCount + (int)a];

    public static void SetPadConnected(int slot, bool connected, string? name = null)
    {
        if (padConnected[slot] != connected)
        {
            Version++;
            if (slot == 0) LastDevice = connected ? InputDevice.Pad : InputDevice.Keyboard;
            if (connected) padTouchedAt[slot] = ++touchCount;
        }
        padConnected[slot] = connected;
        if (name != null) padNames[slot] = name;
        else if (!connected) padNames[slot] = "";
    }

    /// <summary>Pointer position in window pixels, origin top-left.</summary>
    private static readonly RunLocal<Vector2> PointerPositionRun = new();
    public static Vector2 PointerPosition { get => PointerPositionRun.Value; private set => PointerPositionRun.Value = value; }
    private static readonly RunLocal<bool> PointerHeldRun = new();
    public static bool PointerHeld { get => PointerHeldRun.Value; private set => PointerHeldRun.Value = value; }
    private static readonly RunLocal<bool> PointerPressedRun = new();
    public static bool PointerPressed { get => PointerPressedRun.Value; private set => PointerPressedRun.Value = value; }
    private static readonly RunLocal<bool> PointerReleasedRun = new();
    public static bool PointerReleased { get => PointerReleasedRun.Value; private set => PointerReleasedRun.Value = value; }
    private static readonly RunLocal<float> ScrollDeltaRun = new();
    public static float ScrollDelta { get => ScrollDeltaRun.Value; set => ScrollDeltaRun.Value = value; }

    public static IReadOnlyList<Touch> Touches => touches;

    // The pointer as the frame began: edges are measured from here, so a later writer in the
    // same frame (scripted input over the devices) replaces the state instead of adding edges.
    private static readonly RunLocal<Vector2> frameStartPointerRun = new();
    private static ref Vector2 frameStartPointer => ref frameStartPointerRun.Value;
    private static readonly RunLocal<bool> frameStartHeldRun = new();
    private static ref bool frameStartHeld => ref frameStartHeldRun.Value;

    // A display frame that ran no gameplay tick (a display faster than the tick) hands its edges
    // on: a press or click between two ticks reaches the next tick instead of being lost.
    private static readonly RunLocal<bool> carryEdgesRun = new();
    private static ref bool carryEdges => ref carryEdgesRun.Value;
    private static readonly RunLocal<bool> carriedPointerPressedRun = new();
    private static ref bool carriedPointerPressed => ref carriedPointerPressedRun.Value;
    private static readonly RunLocal<bool> carriedPointerReleasedRun = new();
    private static ref bool carriedPointerReleased => ref carriedPointerReleasedRun.Value;
    private static readonly RunLocal<Vector2> carriedPointerDeltaRun = new();
    private static ref Vector2 carriedPointerDelta => ref carriedPointerDeltaRun.Value;

    /// <summary>The frame just written ran no tick: the next <see cref="BeginFrame"/> keeps its edges.</summary>
    internal static void CarryEdges() => carryEdges = true;

    /// <summary>
    /// A second tick in the same display frame: the edges were the first tick's, the held state
    /// stays (a press fires once however many ticks a slow display runs).
    /// </summary>
    internal static void NextTick()
    {
        ClearEdges();
        touches.Clear();
        if (PointerHeld) touches.Add(new Touch(0, PointerPosition, Vector2.Zero, false, false));
    }

    /// <summary>Clears the one-frame edges; call once before writing the new frame's state.</summary>
    public static void BeginFrame()
    {
        if (carryEdges)
        {
            carryEdges = false;
            carriedPointerPressed |= PointerPressed;
            carriedPointerReleased |= PointerReleased;
            carriedPointerDelta += PointerPosition - frameStartPointer;
            frameStartPointer = PointerPosition;
            frameStartHeld = PointerHeld;
            return;
        }
        ClearEdges();
    }

    private static void ClearEdges()
    {
        carriedPointerPressed = carriedPointerReleased = false;
        carriedPointerDelta = Vector2.Zero;
        frameStartPointer = PointerPosition;
        frameStartHeld = PointerHeld;
        Array.Clear(pressed);
        Array.Clear(released);
        Array.Clear(padPressed);
        PointerPressed = false;
        PointerReleased = false;
        ScrollDelta = 0;
        Version++;
    }

    public static void SetKey(Key key, bool isDown)
    {
        var i = (int)key;
        if (isDown && !down[i])
        {
            pressed[i] = true;
            LastDevice = InputDevice.Keyboard;
            keyPressedAt[i] = ++touchCount;
        }
        if (!isDown && down[i]) released[i] = true;
        if (down[i] != isDown) Version++;
        down[i] = isDown;
    }

    public static void SetButton(PadButton b, bool isDown) => SetButton(0, b, isDown);

    public static void SetButton(int slot, PadButton b, bool isDown)
    {
        var i = slot * ButtonCount + (int)b;
        if (isDown && !padDown[i])
        {
            padPressed[i] = true;
            if (slot == 0) LastDevice = InputDevice.Pad;
            padTouchedAt[slot] = ++touchCount;
        }
        if (padDown[i] != isDown) Version++;
        padDown[i] = isDown;
    }

    public static void SetAxis(PadAxis a, float value) => SetAxis(0, a, value);

    public static void SetAxis(int slot, PadAxis a, float value)
    {
        var v = Math.Clamp(value, -1f, 1f);
        ref var at = ref axes[slot * AxisCount + (int)a];
        if (at == v) return;
        Version++;
        if (MathF.Abs(v) > DeviceLean && MathF.Abs(at) <= DeviceLean)
        {
            if (slot == 0) LastDevice = InputDevice.Pad;
            padTouchedAt[slot] = ++touchCount;
        }
        at = v;
    }

    /// <summary>
    /// Moves the pointer and sets its button; a change of the button since the frame began makes
    /// a press or release edge. A second call in the same frame replaces the first.
    /// </summary>
    public static void SetPointer(Vector2 position, bool held)
    {
        var delta = position - frameStartPointer + carriedPointerDelta;
        PointerPressed = held && !frameStartHeld || carriedPointerPressed;
        PointerReleased = !held && frameStartHeld || carriedPointerReleased;
        var wasHeld = frameStartHeld || PointerReleased;
        PointerPosition = position;
        PointerHeld = held;
        touches.Clear();
        if (held || wasHeld)
            touches.Add(new Touch(0, position, PointerPressed ? Vector2.Zero : delta, PointerPressed, PointerReleased));
    }

    private static void Reset()
    {
        Array.Clear(down);
        Array.Clear(pressed);
        Array.Clear(released);
        Array.Clear(padDown);
        Array.Clear(padPressed);
        Array.Clear(axes);
        Array.Clear(padConnected);
        LastDevice = InputDevice.Keyboard;
        Array.Clear(keyPressedAt);
        Array.Clear(padTouchedAt);
        touchCount = 0;
        Array.Clear(padNames);
        touches.Clear();
        Version++;
        PointerPosition = frameStartPointer = default;
        PointerHeld = PointerPressed = PointerReleased = frameStartHeld = false;
        carryEdges = carriedPointerPressed = carriedPointerReleased = false;
        carriedPointerDelta = Vector2.Zero;
        ScrollDelta = 0;
    }
}

/// <summary>Size of the window the game is drawn into, in pixels (headless runs use 1280×720).</summary>
public static class Screen
{
    static Screen() => ClassWideState.Register(() => { Width = 1280; Height = 720; });

    private static readonly RunLocal<int> WidthRun = new(() => 1280);
    public static int Width { get => WidthRun.Value; set => WidthRun.Value = value; }
    private static readonly RunLocal<int> HeightRun = new(() => 720);
    public static int Height { get => HeightRun.Value; set => HeightRun.Value = value; }
}
