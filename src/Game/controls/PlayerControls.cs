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
        InputBindings.Replace(BindingsFile.Load(path));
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

    public static void ResetToDefaults()
    {
        InputBindings.ResetToDefaults();
        Save();
    }

    /// <summary>Waits until the last change is on the disk (quitting, tests).</summary>
    public static void WaitWritten() => file?.WaitWritten(TimeSpan.FromSeconds(10));

    private static void Save()
    {
        file ??= new BackgroundFile(BindingsFile.PathIn(DataFolder.Path));
        file.Save(BindingsFile.Serialize(InputBindings.Snapshot()));
    }
}
