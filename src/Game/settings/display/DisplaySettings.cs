using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>How the game's window sits on the screen.</summary>
public enum WindowMode { Windowed = 0, Borderless = 1, Fullscreen = 2 }

/// <summary>A window or screen size in pixels.</summary>
public readonly record struct Resolution(int Width, int Height)
{
    public override string ToString() => $"{Width} x {Height}";
}

/// <summary>Everything the DISPLAY page chooses, as the front end applies it.</summary>
public sealed record DisplayChoice
{
    public WindowMode Mode { get; init; }
    public Resolution Size { get; init; }
    public bool Vsync { get; init; }

    /// <summary>Frames a second at most; 0 for no cap.</summary>
    public int FrameCap { get; init; }
    public bool AntiAliasing { get; init; }

    /// <summary>The interface scale in percent, 80 to 150.</summary>
    public int InterfaceScale { get; init; }
}

/// <summary>What the front end offers the DISPLAY page: the screen's sizes, and the way to apply a choice.</summary>
public interface IDisplayHost
{
    /// <summary>The monitor's own sizes, largest first.</summary>
    IReadOnlyList<Resolution> Resolutions { get; }

    /// <summary>How anti-aliasing is done here ("EDGE AA", or "MSAA 4X" where the smoothing pass cannot run).</summary>
    string AntiAliasingName { get; }

    /// <summary>Applies the choice between frames, as far as the window library allows while running.</summary>
    void Apply(DisplayChoice choice);

    /// <summary>A word for the page when a choice cannot take effect before the next start; null when it can.</summary>
    string? RestartNote(DisplayChoice choice);
}

/// <summary>
/// The player's display choices: stored in the preference store under keys of our own, applied
/// through the front end's <see cref="Host"/> the moment they change. A size or a full screen
/// given on the command line holds for its run (<see cref="RunSize"/>, <see cref="RunMode"/>)
/// without being stored, as the graphics level given there does; a choice the player then makes
/// on the page takes over. Stored values that are out of range read as the defaults.
/// </summary>
public static class DisplaySettings
{
    public const string ModeKey = "DisplayMode";
    public const string WidthKey = "DisplayWidth";
    public const string HeightKey = "DisplayHeight";
    public const string VsyncKey = "DisplayVsync";
    public const string FrameCapKey = "DisplayFrameCap";
    public const string AntiAliasingKey = "DisplayAntiAliasing";
    public const string InterfaceScaleKey = "DisplayInterfaceScale";

    public static readonly Resolution DefaultSize = new(1280, 720);
    public const int DefaultFrameCap = 60;

    /// <summary>The caps offered, in the page's order; 0 is none.</summary>
    public static readonly int[] FrameCaps = [30, 60, 120, 144, 240, 0];

    public const int MinScale = 80, MaxScale = 150, ScaleStep = 10;

    /// <summary>The smallest window the game opens; anything smaller stored is not read.</summary>
    public static readonly Resolution MinSize = new(640, 360);
    public const int MaxSide = 16384;

    /// <summary>Sizes offered when the front end names none (a headless run).</summary>
    public static readonly Resolution[] CommonSizes =
    [
        new(3840, 2160), new(3440, 1440), new(2560, 1440), new(2560, 1080), new(1920, 1200), new(1920, 1080),
        new(1680, 1050), new(1600, 900), new(1440, 900), new(1366, 768), new(1280, 800), new(1280, 720), new(1024, 768),
    ];

    static DisplaySettings() => ClassWideState.Register(() =>
    {
        Host = null;
        RunSize = null;
        RunMode = null;
    });

    /// <summary>The front end that applies the choices; null in a headless run.</summary>
    private static readonly RunLocal<IDisplayHost?> HostRun = new();
    public static IDisplayHost? Host { get => HostRun.Value; set => HostRun.Value = value; }

    /// <summary>A size given on the command line: in force for this run, never stored.</summary>
    private static readonly RunLocal<Resolution?> RunSizeRun = new();
    public static Resolution? RunSize { get => RunSizeRun.Value; set => RunSizeRun.Value = value; }

    /// <summary>A window mode given on the command line or by F11: in force for this run, never stored.</summary>
    private static readonly RunLocal<WindowMode?> RunModeRun = new();
    public static WindowMode? RunMode { get => RunModeRun.Value; set => RunModeRun.Value = value; }

    /// <summary>The choices as stored (or their defaults).</summary>
    public static DisplayChoice Stored => new()
    {
        Mode = Prefs.GetInt(ModeKey, 0) is var m && m is >= 0 and <= 2 ? (WindowMode)m : WindowMode.Windowed,
        Size = StoredSize(),
        Vsync = Prefs.GetInt(VsyncKey, 1) != 0,
        FrameCap = Prefs.GetInt(FrameCapKey, DefaultFrameCap) is var c && Array.IndexOf(FrameCaps, c) >= 0 ? c : DefaultFrameCap,
        AntiAliasing = AntiAliasingOn,
        InterfaceScale = StoredScale(),
    };

    /// <summary>What is in force in this run: the stored choices under this run's command line.</summary>
    public static DisplayChoice Current
    {
        get
        {
            var c = Stored;
            if (RunSize is { } size) c = c with { Size = size };
            if (RunMode is { } mode) c = c with { Mode = mode };
            return c;
        }
    }

    /// <summary>
    /// Anti-aliasing as chosen; until the player chooses, it follows the graphics level (on at
    /// High). Read every frame by the front end: only store lookups.
    /// </summary>
    public static bool AntiAliasingOn => Prefs.HasKey(AntiAliasingKey) && Prefs.GetInt(AntiAliasingKey, -1) is 0 or 1
        ? Prefs.GetInt(AntiAliasingKey, 0) == 1
        : Quality.Level >= 2;

    private static Resolution StoredSize()
    {
        var stored = new Resolution(Prefs.GetInt(WidthKey, 0), Prefs.GetInt(HeightKey, 0));
        return IsWindowSize(stored) ? stored : DefaultSize;
    }

    private static int StoredScale()
    {
        var s = Prefs.GetInt(InterfaceScaleKey, 100);
        return s is >= MinScale and <= MaxScale ? s : 100;
    }

    /// <summary>The sizes the page steps through: the monitor's, or common ones; the size in force is always among them.</summary>
    public static List<Resolution> Sizes()
    {
        var list = new List<Resolution>(Host?.Resolutions is { Count: > 0 } r ? r : CommonSizes);
        var now = Current.Size;
        if (!list.Contains(now) && IsWindowSize(now)) list.Add(now);
        list.Sort((a, b) => b.Width != a.Width ? b.Width.CompareTo(a.Width) : b.Height.CompareTo(a.Height));
        return list;
    }

    /// <summary>Puts the stored choices in force at the start of a run (the interface scale; the window is the front end's).</summary>
    public static void ApplyAtStart() => Canvas.InterfaceScale = Current.InterfaceScale / 100f;

    public static void SetMode(WindowMode mode)
    {
        if (!Enum.IsDefined(mode)) throw new ArgumentOutOfRangeException(nameof(mode));
        Prefs.SetInt(ModeKey, (int)mode);
        RunMode = null;
        Apply();
    }

    /// <summary>Whether the game opens a window of this size (and stores it).</summary>
    public static bool IsWindowSize(Resolution size) =>
        size.Width >= MinSize.Width && size.Height >= MinSize.Height && size.Width <= MaxSide && size.Height <= MaxSide;

    public static void SetSize(Resolution size)
    {
        if (!IsWindowSize(size))
            throw new ArgumentOutOfRangeException(nameof(size), size, "not a window size the game opens");
        Prefs.SetInt(WidthKey, size.Width);
        Prefs.SetInt(HeightKey, size.Height);
        RunSize = null;
        Apply();
    }

    public static void SetVsync(bool on)
    {
        Prefs.SetInt(VsyncKey, on ? 1 : 0);
        Apply();
    }

    public static void SetFrameCap(int cap)
    {
        if (Array.IndexOf(FrameCaps, cap) < 0) throw new ArgumentOutOfRangeException(nameof(cap), cap, "not one of the offered caps");
        Prefs.SetInt(FrameCapKey, cap);
        Apply();
    }

    public static void SetAntiAliasing(bool on)
    {
        Prefs.SetInt(AntiAliasingKey, on ? 1 : 0);
        Apply();
    }

    public static void SetInterfaceScale(int percent)
    {
        Prefs.SetInt(InterfaceScaleKey, Math.Clamp(percent, MinScale, MaxScale));
        Apply();
    }

    /// <summary>The window mode in force changed for this run only (F11).</summary>
    public static void SetRunMode(WindowMode mode)
    {
        RunMode = mode;
        Apply();
    }

    private static void Apply()
    {
        var c = Current;
        Canvas.InterfaceScale = c.InterfaceScale / 100f;
        Host?.Apply(c);
    }
}
