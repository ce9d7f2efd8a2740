namespace Wreckfield.Engine;

/// <summary>
/// Each player slot's <see cref="InputFrame"/>. A slot is filled from the devices through
/// <see cref="InputBindings"/>, worked out once for each state of the devices and the table; or
/// it is fed whole frames (a recording, a test) until released.
/// </summary>
public static class PlayerInputs
{
    private static readonly RunLocal<InputFrame[]> framesRun = new(() => new InputFrame[Input.SlotCount]);
    private static InputFrame[] frames => framesRun.Value;
    private static readonly RunLocal<bool[]> fedRun = new(() => new bool[Input.SlotCount]);
    private static bool[] fed => fedRun.Value;
    private static readonly RunLocal<(int Input, int Bindings, bool Suspended)[]> filledFromRun = new(() => new (int, int, bool)[Input.SlotCount]);
    private static (int Input, int Bindings, bool Suspended)[] filledFrom => filledFromRun.Value;
    private static readonly RunLocal<bool[]> filledRun = new(() => new bool[Input.SlotCount]);
    private static bool[] filled => filledRun.Value;

    static PlayerInputs() => ClassWideState.Register(() =>
    {
        Array.Clear(frames);
        Array.Clear(fed);
        Array.Clear(filled);
    });

    /// <summary>The slot's frame as the devices (or the feed) stand now.</summary>
    public static ref readonly InputFrame Slot(int slot)
    {
        if (fed[slot]) return ref frames[slot];
        var from = (Input.Version, InputBindings.Version, Platform.Suspended);
        if (!filled[slot] || filledFrom[slot] != from)
        {
            Fill(slot, ref frames[slot]);
            filledFrom[slot] = from;
            filled[slot] = true;
        }
        return ref frames[slot];
    }

    /// <summary>Whether the slot is fed rather than read from the devices.</summary>
    public static bool IsFed(int slot) => fed[slot];

    /// <summary>The slot reads <paramref name="frame"/> instead of the devices, until the next feed or <see cref="Release"/>.</summary>
    public static void Feed(int slot, in InputFrame frame)
    {
        frames[slot] = frame;
        fed[slot] = true;
    }

    /// <summary>The slot goes back to the devices.</summary>
    public static void Release(int slot)
    {
        fed[slot] = false;
        filled[slot] = false;
    }

    private static void Fill(int slot, ref InputFrame f)
    {
        var throttle = InputBindings.Amount(InputAction.Throttle, slot);
        var brake = InputBindings.Amount(InputAction.Brake, slot);
        var left = InputBindings.Amount(InputAction.SteerLeft, slot);
        var right = InputBindings.Amount(InputAction.SteerRight, slot);
        var handbrake = InputBindings.Amount(InputAction.Handbrake, slot);
        f.Throttle = Math.Clamp(MathF.Max(throttle.Keys, throttle.Axes), 0f, 1f);
        f.Brake = Math.Clamp(MathF.Max(brake.Keys, brake.Axes), 0f, 1f);
        // Keys steer fully, and a leaning stick adds its lean on top.
        f.Steer = Math.Clamp(right.Keys - left.Keys + (right.Axes - left.Axes), -1f, 1f);
        f.Handbrake = Math.Clamp(MathF.Max(handbrake.Keys, handbrake.Axes), 0f, 1f);
        f.Nitro = InputBindings.IsDown(InputAction.Nitro, slot);
        f.Fire = InputBindings.IsDown(InputAction.Fire, slot);
        f.LookBack = InputBindings.IsDown(InputAction.LookBack, slot);

        f.Pause = InputBindings.WasPressed(InputAction.Pause, slot);
        f.Confirm = InputBindings.WasPressed(InputAction.Confirm, slot);
        f.ConfirmAlternate = InputBindings.WasPressed(InputAction.ConfirmAlternate, slot);
        f.Back = InputBindings.WasPressed(InputAction.Back, slot);
        f.Tab = InputBindings.WasPressed(InputAction.Tab, slot);
        f.Restart = InputBindings.WasPressed(InputAction.Restart, slot);
        f.TabBackwards = InputBindings.IsDown(InputAction.TabBackwards, slot);
        f.NextItem = InputBindings.WasPressed(InputAction.NextItem, slot);
        f.PreviousItem = InputBindings.WasPressed(InputAction.PreviousItem, slot);

        f.NavigateUp = InputBindings.IsDown(InputAction.NavigateUp, slot);
        f.NavigateDown = InputBindings.IsDown(InputAction.NavigateDown, slot);
        f.NavigateLeft = InputBindings.IsDown(InputAction.NavigateLeft, slot);
        f.NavigateRight = InputBindings.IsDown(InputAction.NavigateRight, slot);
    }
}
