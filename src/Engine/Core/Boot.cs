namespace Wreckfield.Engine;

/// <summary>How a run of the game is started: where its data lives and how strict it is.</summary>
public sealed class BootOptions
{
    /// <summary>Data folder override; null follows the desktop's conventions.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Keep the store in memory only (benchmarks, some tests).</summary>
    public bool InMemoryStore { get; init; }

    public bool WriteLogFile { get; init; } = true;
    public bool RethrowComponentErrors { get; init; }
    public int? Seed { get; init; }
}

/// <summary>
/// Starts a run with the services every scene relies on: the data folder, the log file, the
/// preference store and its flushing rules (on scene loads, at quit, and shortly after any change).
/// </summary>
public static class Boot
{
    public static Runtime Start(BootOptions? options = null)
    {
        options ??= new BootOptions();
        Log.CloseFile();
        var rt = Runtime.StartNew(new RunOptions { RethrowComponentErrors = options.RethrowComponentErrors });

        if (options.InMemoryStore)
        {
            Prefs.Store = PreferenceStore.InMemory();
        }
        else
        {
            var folder = Wreckfield.Engine.DataFolder.Resolve(options.DataFolder);
            Wreckfield.Engine.DataFolder.Path = folder;
            if (options.WriteLogFile) Log.OpenFile(folder);
            Prefs.Store = new PreferenceStore(folder);
            RemoteSettings.Reload();
        }
        if (options.Seed is { } seed) GameRandom.Seed(seed);

        rt.FrameStarting += dt =>
        {
            Prefs.Store.Tick(Time.UnscaledElapsed);
            Toast.Tick(dt);
        };
        rt.ScenesSwitching += () => Prefs.Store.Flush();
        rt.Quitting += () => Prefs.Store.Flush();
        return rt;
    }
}
