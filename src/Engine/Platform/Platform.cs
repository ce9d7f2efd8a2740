using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Wreckfield.Engine;

public enum PlatformKind { Desktop, Android, Ios }

/// <summary>
/// What the game asks of the device it runs on. The desktop build answers for itself and can
/// pretend to be a phone (the boot options say which) so phone-only paths can be exercised.
/// </summary>
public static class Platform
{
    private const int ReachabilityRecheckMs = 2000;

    private static readonly RunLocal<bool?> reachableOverrideRun = new();
    private static ref bool? reachableOverride => ref reachableOverrideRun.Value;
    private static readonly RunLocal<bool> reachableCachedRun = new();
    private static ref bool reachableCached => ref reachableCachedRun.Value;
    private static readonly RunLocal<long> reachableCheckedAtRun = new(() => long.MinValue);
    private static ref long reachableCheckedAt => ref reachableCheckedAtRun.Value;

    static Platform()
    {
        ClassWideState.Register(Reset);
    }

    private static void Reset()
    {
        Kind = PlatformKind.Desktop;
        reachableOverride = null;
        reachableCheckedAt = long.MinValue;
        PackageId = "";
        Opener = SystemOpener;
        QuitRequested = false;
        QuittingRun.Value = null;
        ScreenSleep = true;
        suspended = false;
        SuspendedChangedRun.Value = null;
    }

    private static readonly RunLocal<PlatformKind> KindRun = new(() => PlatformKind.Desktop);
    public static PlatformKind Kind { get => KindRun.Value; set => KindRun.Value = value; }

    public static bool IsPhone => Kind != PlatformKind.Desktop;

    /// <summary>The app's own package identifier (store pages, rating links); the game names it at boot.</summary>
    private static readonly RunLocal<string> PackageIdRun = new(() => "");
    public static string PackageId { get => PackageIdRun.Value; set => PackageIdRun.Value = value; }

    /// <summary>Whether the screen may dim and sleep while the game runs.</summary>
    private static readonly RunLocal<bool> ScreenSleepRun = new(() => true);
    public static bool ScreenSleep { get => ScreenSleepRun.Value; set => ScreenSleepRun.Value = value; }

    private static readonly RunLocal<bool> suspendedRun = new();
    private static ref bool suspended => ref suspendedRun.Value;

    /// <summary>
    /// True while something outside the game covers it, as a full-screen ad does on a phone:
    /// the app is paused, so game time stands still whatever the time scale says, every sound
    /// holds where it is and the devices' keys and sticks do not reach the game. The screen
    /// that covers the game handles the pointer itself.
    /// </summary>
    public static bool Suspended
    {
        get => suspended;
        set
        {
            if (suspended == value) return;
            suspended = value;
            SuspendedChangedRun.Value?.Invoke(value);
        }
    }

    /// <summary>Raised with the new state whenever <see cref="Suspended"/> changes.</summary>
    private static readonly RunLocal<Action<bool>?> SuspendedChangedRun = new();
    public static event Action<bool>? SuspendedChanged { add => SuspendedChangedRun.Value += value; remove => SuspendedChangedRun.Value -= value; }

    /// <summary>
    /// Whether the network can be reached: what the operating system reports (checked at most
    /// every two seconds), unless a test or the boot options have set it.
    /// </summary>
    public static bool NetworkReachable
    {
        get
        {
            if (reachableOverride is bool forced) return forced;
            long now = Environment.TickCount64;
            if (reachableCheckedAt == long.MinValue || now - reachableCheckedAt >= ReachabilityRecheckMs)
            {
                reachableCached = QueryNetwork();
                reachableCheckedAt = now;
            }
            return reachableCached;
        }
        set => reachableOverride = value;
    }

    /// <summary>True when a test or the command line (<c>--offline</c>) says there is no network: web requests then fail at once.</summary>
    public static bool IsForcedOffline => reachableOverride == false;

    /// <summary>Goes back to asking the operating system.</summary>
    public static void ClearNetworkOverride()
    {
        reachableOverride = null;
        reachableCheckedAt = long.MinValue;
    }

    private static bool QueryNetwork()
    {
        try
        {
            return NetworkInterface.GetIsNetworkAvailable();
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }

    /// <summary>
    /// Hands a checked address to the system. Replace it (tests, a front end with its own
    /// browser hand-off); it receives only addresses that passed <see cref="IsOpenableUrl(string?)"/>.
    /// </summary>
    private static readonly RunLocal<Func<string, bool>> OpenerRun = new(() => SystemOpener);
    public static Func<string, bool> Opener { get => OpenerRun.Value; set => OpenerRun.Value = value; }

    /// <summary>
    /// Opens a web or store address with the system. Anything but http, https and the store
    /// schemes is refused and logged: the address may come from a downloaded descriptor.
    /// </summary>
    public static bool OpenUrl(string url)
    {
        if (!IsOpenableUrl(url, out string normalized))
        {
            Log.Warning($"Platform: refused to open address \"{url}\".");
            return false;
        }
        try
        {
            if (Opener(normalized)) return true;
            Log.Error($"Platform: could not open address \"{normalized}\": the system's opener did not start.");
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception or IOException or PlatformNotSupportedException)
        {
            Log.Error($"Platform: could not open address \"{normalized}\": {ex.Message}");
        }
        // The player pressed a button for a page; without a word on screen nothing seems to happen.
        Toast.Show(OpenFailedToast, Toast.LongSeconds);
        return false;
    }

    public const string OpenFailedToast = "The page could not be opened on this computer.";

    public static bool IsOpenableUrl(string? url) => IsOpenableUrl(url, out _);

    /// <summary>
    /// Whether <paramref name="url"/> may go to the system, and the form it is handed over in:
    /// http, https and the store schemes only; no control, invisible or direction characters in
    /// any part, raw or percent-encoded; store links naming a well-formed package identifier
    /// after "id="; and no longer than the cap as handed over.
    /// </summary>
    public static bool IsOpenableUrl(string? url, out string normalized) => AddressCheck.IsOpenable(url, out normalized);

    /// <summary>Whether <paramref name="id"/> has the form of a package identifier ("com.maker.app").</summary>
    public static bool IsPackageId(string? id) => AddressCheck.IsPackageId(id);

    /// <summary>
    /// Starts the desktop's opener with the address as its single argument, never through a
    /// shell, so no character of it can become a command.
    /// </summary>
    private static bool SystemOpener(string url)
    {
        var start = new ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows()) start.FileName = "explorer.exe";
        else if (OperatingSystem.IsMacOS()) start.FileName = "open";
        else start.FileName = "xdg-open";
        start.ArgumentList.Add(url);
        using var process = Process.Start(start);
        return process is not null;
    }

    /// <summary>True once <see cref="Quit"/> has been called in this run.</summary>
    private static readonly RunLocal<bool> QuitRequestedRun = new();
    public static bool QuitRequested { get => QuitRequestedRun.Value; private set => QuitRequestedRun.Value = value; }

    /// <summary>Raised once, by the first <see cref="Quit"/>; the runtime ends the run on it.</summary>
    private static readonly RunLocal<Action?> QuittingRun = new();
    public static event Action? Quitting { add => QuittingRun.Value += value; remove => QuittingRun.Value -= value; }

    public static void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        QuittingRun.Value?.Invoke();
    }
}
