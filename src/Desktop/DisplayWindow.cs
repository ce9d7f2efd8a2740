using Raylib_cs;
using Wreckfield.Engine;
using Wreckfield.Game;

namespace Wreckfield.Desktop;

/// <summary>
/// The window as the display settings want it: mode, size, vsync and frame cap, applied when
/// the window opens and again, between frames, whenever a choice changes (the DISPLAY page,
/// F11). The world's anti-aliasing is read by the game view every frame. A benchmark run keeps
/// its window unthrottled whatever is chosen.
/// </summary>
internal sealed class DisplayWindow : IDisplayHost
{
    private readonly bool bench;
    private DisplayChoice? pending;
    private DisplayChoice? applied;
    private List<Resolution>? resolutions;

    public DisplayWindow(bool bench) => this.bench = bench;

    public IReadOnlyList<Resolution> Resolutions
    {
        get
        {
            if (resolutions == null)
            {
                var monitor = Raylib.GetCurrentMonitor();
                resolutions = MonitorModes.List(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            }
            return resolutions;
        }
    }

    public string AntiAliasingName => EdgeSmoothing.Works ? "EDGE AA" : MultisampleTarget.Available ? "MSAA 4X" : "OFF";

    public void Apply(DisplayChoice choice) => pending = choice;

    public string? RestartNote(DisplayChoice choice) =>
        choice.AntiAliasing && !EdgeSmoothing.Works && !MultisampleTarget.Available ? "This graphics driver cannot smooth edges: anti-aliasing stays off." : null;

    /// <summary>The flags the window must be opened with.</summary>
    public ConfigFlags OpeningFlags(DisplayChoice c) =>
        ConfigFlags.ResizableWindow | (c.Vsync && !bench ? ConfigFlags.VSyncHint : 0);

    /// <summary>Once the window is open: its size, place, mode and frame cap.</summary>
    public void Open(DisplayChoice c)
    {
        FitWindow(c.Size);
        Raylib.SetTargetFPS(bench ? 0 : c.FrameCap);
        applied = c with { Mode = WindowMode.Windowed };
        Change(c);
    }

    /// <summary>Between frames: applies a choice made since the last call.</summary>
    public void ApplyPending()
    {
        if (pending is not { } c) return;
        pending = null;
        Change(c);
    }

    /// <summary>F11: the full screen on or off for this run, the stored choice kept.</summary>
    public void ToggleFullscreen()
    {
        var now = DisplaySettings.Current.Mode;
        DisplaySettings.SetRunMode(now == WindowMode.Windowed ? WindowMode.Borderless : WindowMode.Windowed);
    }

    private void Change(DisplayChoice c)
    {
        var was = applied!;
        if (!bench && c.Vsync != was.Vsync)
        {
            if (c.Vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        if (!bench && c.FrameCap != was.FrameCap) Raylib.SetTargetFPS(c.FrameCap);
        if (c.Mode != was.Mode || (c.Mode != WindowMode.Borderless && c.Size != was.Size)) SetMode(c.Mode, c.Size);
        applied = c;
        Log.Info($"Front end: display {c.Mode}, {c.Size}, vsync {(c.Vsync ? "on" : "off")}, cap {(c.FrameCap == 0 ? "none" : c.FrameCap)}, anti-aliasing {(c.AntiAliasing ? "on" : "off")}, interface {c.InterfaceScale} %.");
    }

    private static void SetMode(WindowMode mode, Resolution size)
    {
        var borderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        var exclusive = Raylib.IsWindowFullscreen();
        switch (mode)
        {
            case WindowMode.Windowed:
                if (exclusive) Raylib.ToggleFullscreen();
                if (borderless) Raylib.ToggleBorderlessWindowed();
                FitWindow(size);
                break;
            case WindowMode.Borderless:
                if (exclusive) Raylib.ToggleFullscreen();
                if (!borderless) Raylib.ToggleBorderlessWindowed();
                break;
            case WindowMode.Fullscreen:
                if (borderless) Raylib.ToggleBorderlessWindowed();
                // The screen takes the window's size as its mode.
                if (exclusive) Raylib.ToggleFullscreen();
                Raylib.SetWindowSize(size.Width, size.Height);
                Raylib.ToggleFullscreen();
                break;
        }
    }

    /// <summary>A window of the size, clamped to the screen and centred on it.</summary>
    private static void FitWindow(Resolution size)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int screenW = Raylib.GetMonitorWidth(monitor), screenH = Raylib.GetMonitorHeight(monitor);
        int w = size.Width, h = size.Height;
        if (screenW > 0 && screenH > 0 && (w > screenW || h > screenH))
        {
            w = Math.Min(w, screenW);
            h = Math.Min(h, screenH);
            Log.Warning($"Front end: a {size.Width}x{size.Height} window does not fit the {screenW}x{screenH} screen; opening {w}x{h}.");
        }
        Raylib.SetWindowSize(w, h);
        if (screenW > 0 && screenH > 0) Raylib.SetWindowPosition((screenW - w) / 2, (screenH - h) / 2);
    }
}
