using System.Diagnostics;
using StbImageSharp;

namespace Wreckfield.Desktop.Tests;

/// <summary>Runs the real program in a window for a few frames and looks at what it drew.</summary>
public sealed class WindowSmokeTests
{
    [DisplayFact]
    public void TheSandboxDrawsALitSceneAndACanvasIntoTheScreenshot()
    {
        var dir = Path.Combine(Path.GetTempPath(), "wreckfield-smoke-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var shot = Path.Combine(dir, "shot.png");
            var (code, output) = RunGame("--scene", "Sandbox", "--frames", "30", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data"), "--mark-first-frame");
            Assert.True(code == 0, $"The game exited with {code}:\n{output}");
            Assert.True(File.Exists(shot), "No screenshot was written:\n" + output);
            // The start-up timing's mark comes once, naming the scene on screen.
            Assert.Single(output.Split('\n'), l => l.TrimEnd() == "first frame: Sandbox");
            // The text was drawn with the font in the game's own folder.
            Assert.Contains($"Interface font: {Path.Combine(AppContext.BaseDirectory, "fonts", "Inter-Bold.ttf")}", File.ReadAllText(Path.Combine(dir, "data", "wreckfield.log")));
            // With or without a sound card the console carries at most our one line about it,
            // never the sound library's own search.
            var lines = output.Split('\n');
            Assert.DoesNotContain(lines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal) || l.Contains("AUDIO:", StringComparison.Ordinal));
            Assert.True(lines.Count(l => l.Contains("audio", StringComparison.OrdinalIgnoreCase)) <= 1, output);

            var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
            Assert.Equal((1280, 720), (img.Width, img.Height));
            var colours = new HashSet<int>();
            long sum = 0, dark = 0;
            for (var i = 0; i < img.Data.Length; i += 3)
            {
                int r = img.Data[i], g = img.Data[i + 1], b = img.Data[i + 2];
                colours.Add((r >> 3) << 10 | (g >> 3) << 5 | (b >> 3));
                sum += r + g + b;
                if (r + g + b < 30) dark++;
            }
            var pixels = img.Width * img.Height;
            // A lit, shaded scene with text has hundreds of distinct colours; a blank or failed frame a handful.
            Assert.True(colours.Count > 200, $"Only {colours.Count} distinct colours: the frame looks uniform.");
            Assert.True(dark < pixels / 2, "More than half the frame is black.");
            Assert.True(sum / (3.0 * pixels) > 40, "The frame is nearly black.");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [DisplayFact]
    public void TheVeryFirstFrameOfTheGarageFillsTheWindow()
    {
        // The window opens small and hidden and is then given its size; a first frame drawn
        // before the drawing buffer followed showed the garage shrunk into one corner, the rest black.
        var dir = Path.Combine(Path.GetTempPath(), "wreckfield-smoke-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var shot = Path.Combine(dir, "first.png");
            var (code, output) = RunGame("--scene", "MainMenu", "--frames", "1", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data"));
            Assert.True(code == 0 && File.Exists(shot), $"The game exited with {code}:\n{output}");
            var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
            Assert.Equal((1280, 720), (img.Width, img.Height));
            // Each quarter of the window shows the lit hall, not the cleared black.
            foreach (var (qx, qy) in new[] { (0, 0), (1, 0), (0, 1), (1, 1) })
            {
                long black = 0, all = 0;
                for (var y = qy * 360; y < qy * 360 + 360; y += 4)
                    for (var x = qx * 640; x < qx * 640 + 640; x += 4, all++)
                    {
                        var i = (y * img.Width + x) * 3;
                        if (img.Data[i] + img.Data[i + 1] + img.Data[i + 2] < 12) black++;
                    }
                Assert.True(black < all / 4, $"The quarter at ({qx}, {qy}) is {100 * black / all} % black.");
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void HelpListsEveryOptionAndABadOptionFails()
    {
        var (code, output) = RunGame("--help");
        Assert.Equal(0, code);
        foreach (var option in new[] { "--data-dir", "--scene", "--frames", "--screenshot", "--seed", "--headless", "--platform", "--autopilot", "--width", "--height", "--fullscreen", "--bench" })
            Assert.Contains(option, output);

        // A value that is not a number must end the program with code 2 and name the option at
        // fault.
        var (bad, badOutput) = RunGame("--frames", "many");
        Assert.Equal(2, bad);
        Assert.Contains("--frames", badOutput);
    }

    [Fact]
    public void AHeadlessRunStepsItsFramesAndQuitsCleanly()
    {
        var dir = Path.Combine(Path.GetTempPath(), "wreckfield-headless-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, output) = RunGame("--headless", "--scene", "Sandbox", "--frames", "20", "--data-dir", dir);
            Assert.True(code == 0, output);
            Assert.Contains("after 20 frames", output);
        }
        finally
        {
            // Should the run never have made the folder, Delete throws DirectoryNotFoundException,
            // which is an IOException, so cleaning up does not hide the real failure.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Runs the program to its end and returns its exit code with all of stdout followed by all of
    /// stderr, so the order between the two streams is lost. A run over two minutes is killed with
    /// its children and reported as code -1, without the output it had produced.
    /// </summary>
    internal static (int Code, string Output) RunGame(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Wreckfield.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the program runs. Waiting first, or reading one after the
        // other, could hang once the unread pipe fills and the child blocks on writing.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "timed out");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
