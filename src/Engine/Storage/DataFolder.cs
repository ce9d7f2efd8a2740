namespace Wreckfield.Engine;

public enum DesktopOs { Linux, Windows, MacOs }

/// <summary>
/// Where the game keeps its files for this user: the preference store, the log, remote
/// settings and the cross-promotion cache.
/// </summary>
public static class DataFolder
{
    private static readonly RunLocal<string?> pathRun = new();
    private static ref string? path => ref pathRun.Value;

    static DataFolder()
    {
        ClassWideState.Register(() =>
        {
            path = null;
            AppName = null;
        });
    }

    /// <summary>
    /// The name of the per-user folder (the game's own name). The game sets it at boot; without
    /// it there is no default folder, only an explicit one.
    /// </summary>
    private static readonly RunLocal<string?> AppNameRun = new();
    public static string? AppName { get => AppNameRun.Value; set => AppNameRun.Value = value; }

    /// <summary>
    /// The folder of the current run. The runtime sets it at start (from the command-line
    /// override); read before that, it resolves the per-user default.
    /// </summary>
    public static string Path
    {
        get => path ??= Resolve(null);
        set => path = Resolve(value);
    }

    /// <summary>
    /// The override when one is given, otherwise the desktop's convention for per-user
    /// application data. The folder is created if missing; a folder that cannot be (a file is
    /// in the way, no permission, a name too long) throws <see cref="DataFolderUnusableException"/>.
    /// </summary>
    public static string Resolve(string? overridePath)
    {
        string given;
        if (!string.IsNullOrWhiteSpace(overridePath)) given = overridePath;
        else if (string.IsNullOrWhiteSpace(AppName))
            throw new InvalidOperationException("No data folder was given and the game has not named its own (BootOptions.AppName).");
        else given = DefaultFor(CurrentOs, Environment.GetEnvironmentVariable, Home(), AppData(), AppName);
        string folder;
        try
        {
            folder = System.IO.Path.GetFullPath(given);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new DataFolderUnusableException(given, "it is not a usable path", ex);
        }
        if (File.Exists(folder)) throw new DataFolderUnusableException(folder, "it is a file, not a folder");
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (PathTooLongException ex)
        {
            throw new DataFolderUnusableException(folder, "the path is too long", ex);
        }
        catch (UnauthorizedAccessException ex)
        {
            throw new DataFolderUnusableException(folder, "it cannot be created here (permission denied)", ex);
        }
        catch (IOException ex)
        {
            throw new DataFolderUnusableException(folder, $"it cannot be created ({ex.Message})", ex);
        }
        return folder;
    }

    public static DesktopOs CurrentOs =>
        OperatingSystem.IsWindows() ? DesktopOs.Windows
        : OperatingSystem.IsMacOS() ? DesktopOs.MacOs
        : DesktopOs.Linux;

    /// <summary>Where the per-user folder of <paramref name="appName"/> is on this desktop, without making it.</summary>
    public static string DefaultOf(string appName) => DefaultFor(CurrentOs, Environment.GetEnvironmentVariable, Home(), AppData(), appName);

    internal static string DefaultFor(DesktopOs os, Func<string, string?> env, string home, string? appData, string appName)
    {
        switch (os)
        {
            case DesktopOs.Windows:
                return System.IO.Path.Combine(string.IsNullOrEmpty(appData) ? System.IO.Path.Combine(home, "AppData", "Roaming") : appData, appName);
            case DesktopOs.MacOs:
                return System.IO.Path.Combine(home, "Library", "Application Support", appName);
            default:
                // The XDG rules say a relative value is invalid and must be ignored.
                string? xdg = env("XDG_DATA_HOME");
                string root = !string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)
                    ? xdg
                    : System.IO.Path.Combine(home, ".local", "share");
                return System.IO.Path.Combine(root, appName);
        }
    }

    private static string Home()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? "";
        // No home at all (a bare service account): stay out of the working directory's way.
        return string.IsNullOrEmpty(home) ? System.IO.Path.GetTempPath() : home;
    }

    private static string? AppData() =>
        OperatingSystem.IsWindows() ? Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData) : null;
}
