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
/// Starts a run with the services every scene relies on: the data folder (claimed for this
/// process alone), the log file, the preference store and its writing rules (every change handed
/// to the disk at the end of its frame, scene loads too; quitting waits until it is written).
/// </summary>
public static class Boot
{
    private static readonly RunLocal<DataFolderLock?> folderLockRun = new();
    private static ref DataFolderLock? folderLock => ref folderLockRun.Value;

    // Kept for the life of the process, like the class-wide resets: each service registers once,
    // from its static constructor, and every later run ends through it too.
    private static readonly List<Action> atRunEnd = new();

    /// <summary>How long the end of a run waits for each kind of background file write.</summary>
    private static readonly TimeSpan BackgroundFilesWait = TimeSpan.FromSeconds(2);

    static Boot()
    {
        ClassWideState.Register(ReleaseFolder);
    }

    /// <summary>
    /// Starts a run. A data folder that another running game holds throws
    /// <see cref="DataFolderInUseException"/>; one that cannot be created or written throws
    /// <see cref="DataFolderUnusableException"/>. Either way nothing of the folder is touched.
    /// </summary>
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
            // Claimed before the log or the store opens anything in it: a second game must not
            // write a line into the first one's files.
            folderLock = DataFolderLock.Acquire(folder);
            Wreckfield.Engine.DataFolder.Path = folder;
            if (options.WriteLogFile) Log.OpenFile(folder);
            Prefs.Store = new PreferenceStore(folder);
            RemoteSettings.Reload();
        }
        if (options.Seed is { } seed) GameRandom.SeedRun(seed);

        rt.FrameStarting += dt =>
        {
            Toast.Tick(dt);
            RemoteSettings.TakeFetchResult();
        };
        rt.FrameEnded += () => Prefs.Store.Tick(Time.UnscaledElapsed);
        rt.ScenesSwitching += () => Prefs.Store.Save();
        rt.Quitting += () => Prefs.Store.Flush();
        return rt;
    }

    /// <summary>
    /// Work a service above the engine must finish before its run gives the data folder up (the
    /// analytics queue's last events). It runs at every <see cref="Shutdown"/>, on the caller's thread.
    /// </summary>
    public static void AtRunEnd(Action finish)
    {
        ArgumentNullException.ThrowIfNull(finish);
        lock (atRunEnd) atRunEnd.Add(finish);
    }

    /// <summary>
    /// Ends the services of the run after its quit: waits for the store and the run's other
    /// background writes to reach the disk, closes the log and gives the data folder up. Safe to
    /// call more than once.
    /// </summary>
    public static void Shutdown()
    {
        Prefs.Store.Flush();
        // The run's other files in the folder: the remote settings' cache and the persistent files.
        RemoteSettings.FinishCacheWrite(BackgroundFilesWait);
        PersistentData.Drain(BackgroundFilesWait);
        Action[] finishing;
        lock (atRunEnd) finishing = atRunEnd.ToArray();
        foreach (var finish in finishing) finish();
        Log.CloseFile();
        ReleaseFolder();
    }

    private static void ReleaseFolder()
    {
        folderLock?.Dispose();
        folderLock = null;
    }
}
