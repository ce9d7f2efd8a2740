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
    private const int KeyCount = (int)Key.Alpha9 + 1;
    private const int ButtonCount = (int)PadButton.DpadRight + 1;
    private const int AxisCount = (int)PadAxis.RightTrigger + 1;

    private static readonly bool[] down = new bool[KeyCount];
    private static readonly bool[] pressed = new bool[KeyCount];
    private static readonly bool[] released = new bool[KeyCount];
    private static readonly bool[] padDown = new bool[ButtonCount];
    private static readonly bool[] padPressed = new bool[ButtonCount];
    private static readonly float[] axes = new float[AxisCount];
    private static readonly List<Touch> touches = new();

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
        return true;
    }

    /// <inheritdoc cref="TakePress(Key)"/>
    public static bool TakePress(PadButton b)
    {
        if (!padPressed[(int)b]) return false;
        padPressed[(int)b] = false;
        return true;
    }

    public static bool GamepadConnected { get; set; }
    public static bool IsDown(PadButton b) => padDown[(int)b] && !Platform.Suspended;
    public static bool WasPressed(PadButton b) => padPressed[(int)b] && !Platform.Suspended;
    public static float Axis(PadAxis a) => Platform.Suspended ? 0f : axes[(int)a];

    /// <summary>Pointer position in window pixels, origin top-left.</summary>
    public static Vector2 PointerPosition { get; private set; }
    public static bool PointerHeld { get; private set; }
    public static bool PointerPressed { get; private set; }
    public static bool PointerReleased { get; private set; }
    public static float ScrollDelta { get; set; }

    public static IReadOnlyList<Touch> Touches => touches;

    // The pointer as the frame began: edges are measured from here, so a later writer in the
    // same frame (scripted input over the devices) replaces the state instead of adding edges.
    private static Vector2 frameStartPointer;
    private static bool frameStartHeld;

    /// <summary>Clears the one-frame edges; call once before writing the new frame's state.</summary>
    public static void BeginFrame()
    {
        frameStartPointer = PointerPosition;
        frameStartHeld = PointerHeld;
        Array.Clear(pressed);
        Array.Clear(released);
        Array.Clear(padPressed);
        PointerPressed = false;
        PointerReleased = false;
        ScrollDelta = 0;
    }

    public static void SetKey(Key key, bool isDown)
    {
        var i = (int)key;
        if (isDown && !down[i]) pressed[i] = true;
        if (!isDown && down[i]) released[i] = true;
        down[i] = isDown;
    }

    public static void SetButton(PadButton b, bool isDown)
    {
        var i = (int)b;
        if (isDown && !padDown[i]) padPressed[i] = true;
        padDown[i] = isDown;
    }

    public static void SetAxis(PadAxis a, float value) => axes[(int)a] = Math.Clamp(value, -1f, 1f);

    /// <summary>
    /// Moves the pointer and sets its button; a change of the button since the frame began makes
    /// a press or release edge. A second call in the same frame replaces the first.
    /// </summary>
    public static void SetPointer(Vector2 position, bool held)
    {
        var delta = position - frameStartPointer;
        PointerPressed = held && !frameStartHeld;
        PointerReleased = !held && frameStartHeld;
        var wasHeld = frameStartHeld;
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
        touches.Clear();
        PointerPosition = frameStartPointer = default;
        PointerHeld = PointerPressed = PointerReleased = frameStartHeld = false;
        GamepadConnected = false;
        ScrollDelta = 0;
    }
}

/// <summary>Size of the window the game is drawn into, in pixels (headless runs use 1280×720).</summary>
public static class Screen
{
    static Screen() => ClassWideState.Register(() => { Width = 1280; Height = 720; });

    public static int Width { get; set; } = 1280;
    public static int Height { get; set; } = 720;
}
