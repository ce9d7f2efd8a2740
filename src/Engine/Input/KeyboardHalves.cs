namespace Wreckfield.Engine;

/// <summary>
/// The keyboard shared by two players: while it is split, the second player's slot drives from
/// keys of its own (the arrows and the keys near them by default) and the first player's slot no
/// longer answers to those keys for driving. The second half is a table of its own, so
/// rebinding one player's key leaves the other's alone. Off, the keyboard is the first slot's
/// alone, as it always was.
/// </summary>
public static class KeyboardHalves
{
    /// <summary>The slot the second half drives.</summary>
    public const int SecondSlot = 1;

    private const int DrivingCount = (int)InputAction.Pause + 1;

    private static readonly RunLocal<bool> OnRun = new();
    private static readonly RunLocal<Key[]> keysRun = new(Defaults);
    private static Key[] keys => keysRun.Value;

    static KeyboardHalves() => ClassWideState.Register(() =>
    {
        OnRun.Value = false;
        Array.Copy(Defaults(), keys, DrivingCount);
    });

    /// <summary>Whether the keyboard is split between two players now (a two-player match).</summary>
    public static bool On
    {
        get => OnRun.Value;
        set
        {
            if (OnRun.Value == value) return;
            OnRun.Value = value;
            InputBindings.Bump();
        }
    }

    /// <summary>The second half's own keys, one a driving action.</summary>
    public static Key[] Defaults() => new[]
    {
        Key.Up, Key.Down, Key.Left, Key.Right, Key.RightControl, Key.RightShift, Key.Slash, Key.Period, Key.Backspace,
    };

    /// <summary>The second player's key for a driving action (None for any other action).</summary>
    public static Key KeyOf(InputAction action) => IsDriving(action) ? keys[(int)action] : Key.None;

    /// <summary>
    /// Gives the second player's <paramref name="action"/> the key <paramref name="key"/>; an
    /// action of the second half that had it swaps to the action's former key. The first
    /// player's table is not touched.
    /// </summary>
    public static void Rebind(InputAction action, Key key)
    {
        if (!IsDriving(action)) throw new ArgumentOutOfRangeException(nameof(action), action, "only driving actions have a second key");
        if (key == Key.None) throw new ArgumentOutOfRangeException(nameof(key));
        var old = keys[(int)action];
        if (old == key) return;
        for (var i = 0; i < DrivingCount; i++)
            if (keys[i] == key) keys[i] = old;
        keys[(int)action] = key;
        InputBindings.Bump();
    }

    public static void ResetToDefaults()
    {
        Array.Copy(Defaults(), keys, DrivingCount);
        InputBindings.Bump();
    }

    /// <summary>The second half's keys as they stand, one a driving action in the actions' order.</summary>
    public static Key[] Snapshot() => (Key[])keys.Clone();

    /// <summary>Takes a whole second half (one key a driving action, each key once); any other shape throws.</summary>
    public static void Replace(Key[] next)
    {
        if (next.Length != DrivingCount) throw new ArgumentException($"the second half has {DrivingCount} keys, not {next.Length}");
        for (var i = 0; i < DrivingCount; i++)
        {
            if (next[i] == Key.None) throw new ArgumentException($"{(InputAction)i} has no key");
            for (var j = 0; j < i; j++)
                if (next[j] == next[i]) throw new ArgumentException($"{next[i]} is both {(InputAction)j} and {(InputAction)i}");
        }
        Array.Copy(next, keys, DrivingCount);
        InputBindings.Bump();
    }

    /// <summary>The second half's action that has <paramref name="key"/>, if any.</summary>
    public static InputAction? HolderOf(Key key)
    {
        for (var i = 0; i < DrivingCount; i++)
            if (keys[i] == key) return (InputAction)i;
        return null;
    }

    /// <summary>
    /// Whether the second player's pad was touched after any of the second half's keys (or
    /// plugged in since): the second player's prompts then name the pad's buttons.
    /// </summary>
    public static bool SecondUsesPad
    {
        get
        {
            if (!Input.PadConnected(SecondSlot)) return false;
            var pad = Input.PadTouchedAt(SecondSlot);
            for (var i = 0; i < DrivingCount; i++)
                if (Input.KeyPressedAt(keys[i]) > pad) return false;
            return pad > 0;
        }
    }

    /// <summary>While split, whether <paramref name="key"/> belongs to the second half (the first slot's driving ignores it).</summary>
    public static bool TakenFromFirst(Key key)
    {
        if (!On) return false;
        for (var i = 0; i < DrivingCount; i++)
            if (keys[i] == key) return true;
        return false;
    }

    /// <summary>While split, whether the second half's key of the action is held for <paramref name="slot"/>.</summary>
    public static bool IsDown(InputAction action, int slot) =>
        On && slot == SecondSlot && IsDriving(action) && Input.IsDown(keys[(int)action]);

    public static bool WasPressed(InputAction action, int slot) =>
        On && slot == SecondSlot && IsDriving(action) && Input.WasPressed(keys[(int)action]);

    private static bool IsDriving(InputAction action) => action >= 0 && (int)action < DrivingCount;
}
