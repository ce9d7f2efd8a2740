using Wreckfield.Engine;
using Wreckfield.Services;

namespace Wreckfield.Game;

/// <summary>
/// The player's controls for the run: read from <see cref="BindingsFile"/> at start, and every
/// change from the controls page written back off the main thread.
/// </summary>
public static class PlayerControls
{
    private static readonly RunLocal<BackgroundFile?> fileRun = new();
    private static ref BackgroundFile? file => ref fileRun.Value;

    static PlayerControls() => ClassWideState.Register(() => file = null);

    /// <summary>Puts the stored bindings (or the defaults) in force for this run.</summary>
    public static void Load()
    {
        var path = BindingsFile.PathIn(DataFolder.Path);
        var (table, second) = BindingsFile.LoadBoth(path);
        InputBindings.Replace(table);
        KeyboardHalves.Replace(second);
        file = new BackgroundFile(path);
        // A change made just before quitting is on the disk before the program ends.
        if (Runtime.Current is { } rt) rt.Quitting += WaitWritten;
    }

    /// <inheritdoc cref="InputBindings.Rebind"/>
    public static void Rebind(InputAction action, Binding binding, bool swap = true)
    {
        InputBindings.Rebind(action, binding, swap);
        Save();
    }

    /// <summary>
    /// Gives the second player's <paramref name="action"/> the key <paramref name="key"/>. A key of
    /// the second half's other action swaps with it; a key that is the first player's main key for
    /// a driving action swaps with it as well (the first player gets the second's former key),
    /// so neither player is left driving without it while the keyboard is split.
    /// </summary>
    public static void RebindSecond(InputAction action, Key key)
    {
        var old = KeyboardHalves.KeyOf(action);
        if (old == key) return;
        if (FirstPlayersMain(key) is { } theirs) InputBindings.Rebind(theirs, Binding.Of(old), swap: true);
        KeyboardHalves.Rebind(action, key);
        Save();
    }

    /// <summary>The first player's driving action whose main key <paramref name="key"/> is, if any.</summary>
    public static InputAction? FirstPlayersMain(Key key)
    {
        foreach (var a in InputBindings.Rebindable)
            if (InputBindings.IsDriving(a) && InputBindings.Main(a, pad: false) == Binding.Of(key)) return a;
        return null;
    }

    /// <summary>Both players' controls go back to the game's own.</summary>
    public static void ResetToDefaults()
    {
        InputBindings.ResetToDefaults();
        KeyboardHalves.ResetToDefaults();
        Save();
    }

    /// <summary>Waits until the last change is on the disk (quitting, tests).</summary>
    public static void WaitWritten() => file?.WaitWritten(TimeSpan.FromSeconds(10));

    private static void Save()
    {
        file ??= new BackgroundFile(BindingsFile.PathIn(DataFolder.Path));
        file.Save(BindingsFile.Serialize(InputBindings.Snapshot(), KeyboardHalves.Snapshot()));
    }
}
