using System.Diagnostics;

namespace Wreckfield.Desktop.Tests;

/// <summary>
/// A window asked for where no display can be reached: the program says why and exits 1. The
/// window library, left to find out for itself, went on after its failed start and the process
/// died of a segmentation fault (exit 139) before a word reached the player.
/// </summary>
public sealed class NoDisplayTests
{
    public static TheoryData<string, string[]> Cases => new()
    {
        // A display name no server answers on, and no display at all.
        { ":" + UnusedDisplayNumber(), new[] { "--frames", "5" } },
        { "", new[] { "--frames", "5" } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_window_without_a_display_is_refused_with_a_reason_not_a_crash(string display, string[] args)
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = Directory.CreateTempSubdirectory("wreckfield-nodisplay-").FullName;
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = dir };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Wreckfield.dll"));
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(Path.Combine(dir, "data"));
            psi.Environment["DISPLAY"] = display;
            psi.Environment.Remove("WAYLAND_DISPLAY");
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            try { await p.WaitForExitAsync(limit.Token); }
            catch (OperationCanceledException) { p.Kill(entireProcessTree: true); }
            var said = await stdout + await stderr;
            Assert.True(p.ExitCode == 1, $"exit {p.ExitCode}:\n{said}");
            Assert.Contains("xvfb-run -a", said, StringComparison.Ordinal);
            Assert.Contains(display == "" ? "no display is set" : $"the display {display} cannot be reached", said, StringComparison.Ordinal);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>A display number with no X server's socket behind it.</summary>
    private static int UnusedDisplayNumber()
    {
        for (var n = 737; ; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return n;
    }
}
