namespace Wreckfield.Engine;

/// <summary>A key, a pad button or one direction of a pad axis.</summary>
public readonly record struct Binding(BindingKind Kind, Key Key, PadButton Button, PadAxis Axis, bool Negative)
{
    public static Binding Of(Key key) => new(BindingKind.Key, key, default, default, false);
    public static Binding Of(PadButton button) => new(BindingKind.Button, Key.None, button, default, false);
    public static Binding Of(PadAxis axis, bool negative = false) => new(BindingKind.Axis, Key.None, default, axis, negative);

    public bool IsKeyboard => Kind == BindingKind.Key;
    public bool IsPad => Kind != BindingKind.Key;

    public override string ToString() => Kind switch
    {
        BindingKind.Key => Key.ToString(),
        BindingKind.Button => Button.ToString(),
        _ => Axis + (Negative ? "-" : "+"),
    };

    /// <summary>Reads what <see cref="ToString"/> wrote; false for anything else.</summary>
    public static bool TryParse(string? text, out Binding binding)
    {
        binding = default;
        if (string.IsNullOrEmpty(text) || char.IsDigit(text[0]) || text[0] == '-') return false;
        if (Enum.TryParse<Key>(text, ignoreCase: false, out var key) && Enum.IsDefined(key) && key != Key.None)
        {
            binding = Of(key);
            return true;
        }
        if (Enum.TryParse<PadButton>(text, ignoreCase: false, out var button) && Enum.IsDefined(button))
        {
            binding = Of(button);
            return true;
        }
        var sign = text[^1];
        if ((sign == '+' || sign == '-') && text.Length > 1 && !char.IsDigit(text[0])
            && Enum.TryParse<PadAxis>(text[..^1], ignoreCase: false, out var axis) && Enum.IsDefined(axis))
        {
            binding = Of(axis, sign == '-');
            return true;
        }
        return false;
    }
}

public enum BindingKind : byte { Key, Button, Axis }

/// <summary>
/// The one table of every key and pad button the game answers to, by action. Slot 0 reads the
/// keyboard and its pad; the other slots read their own pad. The player may change the table
/// (the controls page); <see cref="Version"/> moves whenever it changes.
/// </summary>
public static class InputBindings
{
    public const int ActionCount = (int)InputAction.ReplayLeave + 1;

    /// <summary>The actions a player rebinds, in the order the controls page lists them.</summary>
    public static readonly InputAction[] Rebindable =
    {
        InputAction.Throttle, InputAction.Brake, InputAction.SteerLeft, InputAction.SteerRight, InputAction.Handbrake,
        InputAction.Nitro, InputAction.Fire, InputAction.LookBack, InputAction.Pause,
        InputAction.Confirm, InputAction.Back, InputAction.Tab, InputAction.Restart,
    };

    /// <summary>The replay viewer's actions, in the order its legend and the controls page list them.</summary>
    public static readonly InputAction[] Viewing =
    {
        InputAction.ReplayPlayPause, InputAction.ReplayStep, InputAction.ReplaySeekBack, InputAction.ReplaySeekForward,
        InputAction.ReplaySlower, InputAction.ReplayFaster, InputAction.ReplayCamera, InputAction.ReplayPreviousCar,
        InputAction.ReplayNextCar, InputAction.ReplayHud, InputAction.ReplayOrbitLeft, InputAction.ReplayOrbitRight,
        InputAction.ReplayOrbitUp, InputAction.ReplayOrbitDown, InputAction.ReplayZoomIn, InputAction.ReplayZoomOut,
        InputAction.ReplayLeave,
    };

    // A stick leans this far before it steers (the pad's own dead zone is taken off before).
    private const float SteerThreshold = 0.12f;
    // A stick leans this far before it moves the focus.
    private const float NavigateThreshold = 0.6f;
    // An axis bound to an on-or-off action is on past half way.
    private const float SwitchThreshold = 0.5f;

    private static readonly RunLocal<List<Binding>[]> tableRun = new(() => Defaults());
    private static List<Binding>[] table => tableRun.Value;

    static InputBindings() => ClassWideState.Register(ResetToDefaults);

    /// <summary>Moves whenever the table changes.</summary>
    private static readonly RunLocal<int> VersionRun = new();
    public static int Version { get => VersionRun.Value; private set => VersionRun.Value = value; }

    /// <summary>Raised after the table changed (a rebind, a reset, a file read).</summary>
    private static readonly RunLocal<Action?> ChangedRun = new();
    public static event Action? Changed { add => ChangedRun.Value += value; remove => ChangedRun.Value -= value; }

    /// <summary>Every binding of <paramref name="action"/>, keys before pad inputs, the first of each the main one.</summary>
    public static IReadOnlyList<Binding> Of(InputAction action) => table[(int)action];

    /// <summary>The game's own table.</summary>
    public static List<Binding>[] Defaults()
    {
        var t = NewTable();
        void Bind(InputAction a, params Binding[] bindings) => t[(int)a].AddRange(bindings);
        Bind(InputAction.Throttle, Binding.Of(Key.W), Binding.Of(Key.Up), Binding.Of(PadAxis.RightTrigger));
        Bind(InputAction.Brake, Binding.Of(Key.S), Binding.Of(Key.Down), Binding.Of(PadAxis.LeftTrigger));
        Bind(InputAction.SteerLeft, Binding.Of(Key.A), Binding.Of(Key.Left), Binding.Of(PadAxis.LeftX, negative: true));
        Bind(InputAction.SteerRight, Binding.Of(Key.D), Binding.Of(Key.Right), Binding.Of(PadAxis.LeftX));
        Bind(InputAction.Handbrake, Binding.Of(Key.Space), Binding.Of(PadButton.South));
        Bind(InputAction.Nitro, Binding.Of(Key.LeftShift), Binding.Of(Key.RightShift), Binding.Of(PadButton.RightShoulder));
        Bind(InputAction.Fire, Binding.Of(Key.LeftControl), Binding.Of(Key.F), Binding.Of(PadButton.West));
        Bind(InputAction.LookBack, Binding.Of(Key.C), Binding.Of(PadButton.North));
        Bind(InputAction.Pause, Binding.Of(Key.Escape), Binding.Of(Key.P), Binding.Of(PadButton.Start));
        Bind(InputAction.Confirm, Binding.Of(Key.Enter), Binding.Of(PadButton.South));
        Bind(InputAction.Back, Binding.Of(Key.Escape), Binding.Of(PadButton.East));
        Bind(InputAction.Tab, Binding.Of(Key.Tab));
        Bind(InputAction.Restart, Binding.Of(Key.R), Binding.Of(PadButton.North));
        Bind(InputAction.NavigateUp, Binding.Of(Key.Up), Binding.Of(PadButton.DpadUp), Binding.Of(PadAxis.LeftY, negative: true));
        Bind(InputAction.NavigateDown, Binding.Of(Key.Down), Binding.Of(PadButton.DpadDown), Binding.Of(PadAxis.LeftY));
        Bind(InputAction.NavigateLeft, Binding.Of(Key.Left), Binding.Of(PadButton.DpadLeft), Binding.Of(PadAxis.LeftX, negative: true));
        Bind(InputAction.NavigateRight, Binding.Of(Key.Right), Binding.Of(PadButton.DpadRight), Binding.Of(PadAxis.LeftX));
        Bind(InputAction.NextItem, Binding.Of(Key.E), Binding.Of(PadButton.RightShoulder));
        Bind(InputAction.PreviousItem, Binding.Of(Key.Q), Binding.Of(PadButton.LeftShoulder));
        Bind(InputAction.TabBackwards, Binding.Of(Key.LeftShift), Binding.Of(Key.RightShift));
        Bind(InputAction.ConfirmAlternate, Binding.Of(Key.Space));
        Bind(InputAction.ReplayPlayPause, Binding.Of(Key.Space), Binding.Of(PadButton.South));
        Bind(InputAction.ReplayStep, Binding.Of(Key.Period), Binding.Of(PadButton.Back));
        Bind(InputAction.ReplaySeekBack, Binding.Of(Key.Left), Binding.Of(PadButton.DpadLeft));
        Bind(InputAction.ReplaySeekForward, Binding.Of(Key.Right), Binding.Of(PadButton.DpadRight));
        Bind(InputAction.ReplaySlower, Binding.Of(Key.Down), Binding.Of(PadButton.DpadDown));
        Bind(InputAction.ReplayFaster, Binding.Of(Key.Up), Binding.Of(PadButton.DpadUp));
        Bind(InputAction.ReplayCamera, Binding.Of(Key.C), Binding.Of(PadButton.North));
        Bind(InputAction.ReplayPreviousCar, Binding.Of(Key.Q), Binding.Of(PadButton.LeftShoulder));
        Bind(InputAction.ReplayNextCar, Binding.Of(Key.E), Binding.Of(PadButton.RightShoulder));
        Bind(InputAction.ReplayHud, Binding.Of(Key.H), Binding.Of(PadButton.West));
        Bind(InputAction.ReplayOrbitLeft, Binding.Of(Key.A), Binding.Of(PadAxis.RightX, negative: true));
        Bind(InputAction.ReplayOrbitRight, Binding.Of(Key.D), Binding.Of(PadAxis.RightX));
        Bind(InputAction.ReplayOrbitUp, Binding.Of(Key.W), Binding.Of(PadAxis.RightY, negative: true));
        Bind(InputAction.ReplayOrbitDown, Binding.Of(Key.S), Binding.Of(PadAxis.RightY));
        Bind(InputAction.ReplayZoomIn, Binding.Of(Key.Z), Binding.Of(PadAxis.RightTrigger));
        Bind(InputAction.ReplayZoomOut, Binding.Of(Key.X), Binding.Of(PadAxis.LeftTrigger));
        Bind(InputAction.ReplayLeave, Binding.Of(Key.Escape), Binding.Of(Key.Backspace), Binding.Of(PadButton.East));
        return t;
    }

    public static void ResetToDefaults() => Replace(Defaults());

    /// <summary>Takes a whole table (one list per action, keys first); a table of the wrong shape throws.</summary>
    public static void Replace(List<Binding>[] next)
    {
        if (next.Length != ActionCount) throw new ArgumentException($"a bindings table has {ActionCount} actions, not {next.Length}");
        for (var i = 0; i < ActionCount; i++)
        {
            table[i].Clear();
            foreach (var b in next[i]) if (b.IsKeyboard) table[i].Add(b);
            foreach (var b in next[i]) if (b.IsPad) table[i].Add(b);
        }
        Touched();
    }

    /// <summary>A copy of the table as it stands.</summary>
    public static List<Binding>[] Snapshot()
    {
        var t = NewTable();
        for (var i = 0; i < ActionCount; i++) t[i].AddRange(table[i]);
        return t;
    }

    /// <summary>The main key of the action, or the main pad input when <paramref name="pad"/> (null when none is bound).</summary>
    public static Binding? Main(InputAction action, bool pad)
    {
        foreach (var b in table[(int)action])
            if (b.IsPad == pad) return b;
        return null;
    }

    /// <summary>Whether two actions are live at the same time, so one key must not serve both.</summary>
    public static bool SameGroup(InputAction a, InputAction b) => IsDriving(a) == IsDriving(b) && IsViewing(a) == IsViewing(b);

    public static bool IsDriving(InputAction a) => a <= InputAction.Pause;

    /// <summary>Whether the action is the replay viewer's (live only while a replay is watched, when nothing drives).</summary>
    public static bool IsViewing(InputAction a) => a >= InputAction.ReplayPlayPause;

    /// <summary>
    /// The rebindable action of <paramref name="action"/>'s group that already uses
    /// <paramref name="binding"/>, if any: binding it to <paramref name="action"/> as well would be a conflict.
    /// </summary>
    public static InputAction? ConflictFor(InputAction action, Binding binding)
    {
        foreach (var other in Rebindable)
            if (other != action && SameGroup(action, other) && table[(int)other].Contains(binding)) return other;
        foreach (var other in Viewing)
            if (other != action && SameGroup(action, other) && table[(int)other].Contains(binding)) return other;
        return null;
    }

    /// <summary>Whether the player may rebind the action (and the bindings file keeps it).</summary>
    public static bool IsRebindable(InputAction a) => Array.IndexOf(Rebindable, a) >= 0 || Array.IndexOf(Viewing, a) >= 0;

    /// <summary>
    /// Makes <paramref name="binding"/> the action's main key (or main pad input). With
    /// <paramref name="swap"/>, an action of the same group that used it gets the action's
    /// former main one instead; without, it simply loses it.
    /// </summary>
    public static void Rebind(InputAction action, Binding binding, bool swap = true)
    {
        var list = table[(int)action];
        var old = Main(action, binding.IsPad);
        if (old == binding) return;
        if (ConflictFor(action, binding) is { } other)
        {
            var theirs = table[(int)other];
            var at = theirs.IndexOf(binding);
            if (swap && old is { } give && !theirs.Contains(give)) theirs[at] = give;
            else theirs.RemoveAt(at);
        }
        // The new main input leaves the place it had among the action's own alternatives.
        list.Remove(binding);
        if (old is { } o) list[list.IndexOf(o)] = binding;
        else if (binding.IsPad) list.Add(binding);
        else list.Insert(0, binding);
        Touched();
    }

    /// <summary>The table's reading changed without the table itself (the keyboard split or its second half).</summary>
    internal static void Bump() => Version++;

    private static void Touched()
    {
        Version++;
        ChangedRun.Value?.Invoke();
    }

    private static List<Binding>[] NewTable()
    {
        var t = new List<Binding>[ActionCount];
        for (var i = 0; i < ActionCount; i++) t[i] = new List<Binding>(4);
        return t;
    }

    // ----- reading the devices through the table -----

    /// <summary>Whether the action is held in <paramref name="slot"/> (slot 0 also reads the keyboard).</summary>
    public static bool IsDown(InputAction action, int slot = 0, InputDevice device = InputDevice.Any)
    {
        var threshold = SwitchLevel(action);
        if (device != InputDevice.Pad && KeyboardHalves.IsDown(action, slot)) return true;
        var driving = IsDriving(action);
        foreach (var b in table[(int)action])
            switch (b.Kind)
            {
                case BindingKind.Key when slot == 0 && device != InputDevice.Pad:
                    if (Input.IsDown(b.Key) && !(driving && KeyboardHalves.TakenFromFirst(b.Key))) return true;
                    break;
                case BindingKind.Button when device != InputDevice.Keyboard:
                    if (Input.IsDown(slot, b.Button)) return true;
                    break;
                case BindingKind.Axis when device != InputDevice.Keyboard:
                    if (Lean(slot, b) > threshold) return true;
                    break;
            }
        return false;
    }

    /// <summary>Whether a key or button of the action went down this frame (axes make no presses).</summary>
    public static bool WasPressed(InputAction action, int slot = 0, InputDevice device = InputDevice.Any)
    {
        if (device != InputDevice.Pad && KeyboardHalves.WasPressed(action, slot)) return true;
        var driving = IsDriving(action);
        foreach (var b in table[(int)action])
            switch (b.Kind)
            {
                case BindingKind.Key when slot == 0 && device != InputDevice.Pad:
                    if (Input.WasPressed(b.Key) && !(driving && KeyboardHalves.TakenFromFirst(b.Key))) return true;
                    break;
                case BindingKind.Button when device != InputDevice.Keyboard:
                    if (Input.WasPressed(slot, b.Button)) return true;
                    break;
            }
        return false;
    }

    /// <summary>
    /// Takes every press of the action's keys and buttons in slot 0, past a suspension (see
    /// <see cref="Input.TakePress(Key)"/>); true when there was one.
    /// </summary>
    public static bool TakePress(InputAction action)
    {
        var any = false;
        foreach (var b in table[(int)action])
            if (b.Kind == BindingKind.Key) any |= Input.TakePress(b.Key);
            else if (b.Kind == BindingKind.Button) any |= Input.TakePress(0, b.Button);
        return any;
    }

    /// <summary>
    /// How far the action is pushed, 0..1: a key or button counts fully, an axis as far as it leans.
    /// The keys' part and the axes' part come apart so steering can add them as it always has.
    /// </summary>
    public static (float Keys, float Axes) Amount(InputAction action, int slot = 0)
    {
        var keys = 0f;
        var axes = 0f;
        var threshold = action is InputAction.SteerLeft or InputAction.SteerRight ? SteerThreshold : 0f;
        if (KeyboardHalves.IsDown(action, slot)) keys = 1f;
        var driving = IsDriving(action);
        foreach (var b in table[(int)action])
            switch (b.Kind)
            {
                case BindingKind.Key when slot == 0:
                    if (Input.IsDown(b.Key) && !(driving && KeyboardHalves.TakenFromFirst(b.Key))) keys = 1f;
                    break;
                case BindingKind.Button:
                    if (Input.IsDown(slot, b.Button)) keys = 1f;
                    break;
                case BindingKind.Axis:
                    var lean = Lean(slot, b);
                    if (lean > threshold) axes = MathF.Max(axes, lean);
                    break;
            }
        return (keys, axes);
    }

    private static float SwitchLevel(InputAction action) =>
        action is >= InputAction.NavigateUp and <= InputAction.NavigateRight ? NavigateThreshold : SwitchThreshold;

    private static float Lean(int slot, Binding b)
    {
        var v = Input.Axis(slot, b.Axis);
        return b.Negative ? -v : v;
    }

    /// <summary>
    /// The device holding a key or pad input bound to a driving action (pause aside) in slot 0,
    /// if any; an axis counts past <paramref name="axisLean"/>.
    /// </summary>
    public static InputDevice? DrivingDeviceHeld(float axisLean, bool padConnected)
    {
        for (var a = InputAction.Throttle; a < InputAction.Pause; a++)
            foreach (var b in table[(int)a])
                if (b.Kind == BindingKind.Key && Input.IsDown(b.Key)) return InputDevice.Keyboard;
        if (!padConnected) return null;
        for (var a = InputAction.Throttle; a < InputAction.Pause; a++)
            foreach (var b in table[(int)a])
                if (b.Kind == BindingKind.Button && Input.IsDown(0, b.Button)
                    || b.Kind == BindingKind.Axis && Lean(0, b) > axisLean) return InputDevice.Pad;
        return null;
    }
}

public enum InputDevice { Any, Keyboard, Pad }
