using System.Runtime.InteropServices;

namespace Wreckfield.Desktop;

/// <summary>
/// Whether a window can be opened at all, asked before the window library is: on Linux, when the
/// X display named cannot be reached, that library goes on after its own failed start and the
/// process dies of a segmentation fault, so the player would see a crash instead of a reason.
/// </summary>
internal static class DisplayCheck
{
    /// <summary>Why no window can be opened here, or null when one may be (or we can't tell).</summary>
    public static string? WhyNot()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (string.IsNullOrEmpty(x)) return wayland ? null : "no display is set (DISPLAY is empty)";
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return wayland ? null : $"the display {x} cannot be reached";
            XCloseDisplay(display);
            return null;
        }
        // Without the X library the window library can't use X either; let it decide.
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
