namespace Wreckfield.Engine;

/// <summary>
/// How a run of the game is started: whose run it is, where its data lives, which device it
/// pretends to be and how strict it is. The program that starts the game fills it; the engine
/// never reads the process's arguments itself.
/// </summary>
public sealed record BootOptions
{
    /// <summary>The game's own name: the per-user data folder is called after it.</summary>
    public string? AppName { get; init; }

    /// <summary>The game's package identifier (its store page, rating links).</summary>
    public string? PackageId { get; init; }

    /// <summary>Data folder override; null follows the desktop's conventions.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Keep the store in memory only (benchmarks, some tests).</summary>
    public bool InMemoryStore { get; init; }

    public bool WriteLogFile { get; init; } = true;
    public bool RethrowComponentErrors { get; init; }
    public int? Seed { get; init; }

    /// <summary>The device to be: the desktop, or a simulated phone.</summary>
    public PlatformKind Platform { get; init; } = PlatformKind.Desktop;

    /// <summary>Whether the network is reachable, or null to ask the operating system.</summary>
    public bool? NetworkReachable { get; init; }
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
        // After the runtime's reset of class-wide state, so these hold for the whole run.
        Wreckfield.Engine.DataFolder.AppName = options.AppName;
        Platform.PackageId = options.PackageId ?? "";
        Platform.Kind = options.Platform;
        if (options.NetworkReachable is { } reachable) Platform.NetworkReachable = reachable;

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
            RemoteSettings.TakeFetchResult();
        };
        rt.ScenesSwitching += () => Prefs.Store.Flush();
        rt.Quitting += () => Prefs.Store.Flush();
        return rt;
    }
}
