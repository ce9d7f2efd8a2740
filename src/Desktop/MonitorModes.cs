using System.Runtime.InteropServices;
using Wreckfield.Game;

namespace Wreckfield.Desktop;

/// <summary>
/// The sizes the screen offers, for the DISPLAY page's resolution. On Linux they come from the X
/// server's own list (RandR), which the window library does not hand out; elsewhere, and when
/// that list cannot be had, the common sizes that fit the monitor stand in. The monitor's
/// current size is always among them.
/// </summary>
internal static unsafe class MonitorModes
{
    [StructLayout(LayoutKind.Sequential)]
    private struct ScreenSize
    {
        public int Width, Height, MillimetreWidth, MillimetreHeight;
    }

    public static List<Resolution> List(int monitorWidth, int monitorHeight)
    {
        var sizes = (OperatingSystem.IsLinux() ? FromX() : null) ?? Common(monitorWidth, monitorHeight);
        if (monitorWidth > 0 && monitorHeight > 0) sizes.Add(new Resolution(monitorWidth, monitorHeight));
        var usable = sizes.Where(s => s.Width >= DisplaySettings.MinSize.Width && s.Height >= DisplaySettings.MinSize.Height).Distinct().ToList();
        usable.Sort((a, b) => b.Width != a.Width ? b.Width.CompareTo(a.Width) : b.Height.CompareTo(a.Height));
        return usable;
    }

    private static List<Resolution> Common(int monitorWidth, int monitorHeight) =>
        DisplaySettings.CommonSizes.Where(s => monitorWidth <= 0 || (s.Width <= monitorWidth && s.Height <= monitorHeight)).ToList();

    /// <summary>The X screen's sizes, or null when there is no X server or no RandR to ask.</summary>
    private static List<Resolution>? FromX()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        if (!NativeLibrary.TryLoad("libXrandr.so.2", out var xrandr)) return null;
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var screen)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close) || !NativeLibrary.TryGetExport(xrandr, "XRRSizes", out var sizes))
            return null;
        var display = ((delegate* unmanaged<nint, nint>)open)(0);
        if (display == 0) return null;
        try
        {
            int count;
            var list = ((delegate* unmanaged<nint, int, int*, ScreenSize*>)sizes)(display, ((delegate* unmanaged<nint, int>)screen)(display), &count);
            if (list == null || count <= 0) return null;
            var result = new List<Resolution>(count);
            // The array belongs to the X library; it is read, not freed.
            for (var i = 0; i < count; i++) result.Add(new Resolution(list[i].Width, list[i].Height));
            return result;
        }
        finally
        {
            ((delegate* unmanaged<nint, int>)close)(display);
        }
    }
}
