using StbImageSharp;
using Wreckfield.Engine;

namespace Wreckfield.Desktop.Tests;

/// <summary>The real program drawing into a window: shadows, and the bench's frame count.</summary>
// It starts a run of its own in this process (for the smoke's colour), so it must not overlap
// the other classes that do: a run started or ended beside theirs took it from under them.
[Collection("ClassWideState")]
public sealed class RendererWindowTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "wreckfield-render-" + Guid.NewGuid().ToString("N"));

    public RendererWindowTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Two posts whose long shadows cross, seen from above: the floor must show one lit shade and
    /// one shadow shade, the crossing no darker than a single shadow. Smoke to the left must be
    /// no darker than the smoke itself, since blending it over the floor mixes the two. Medium
    /// draws into a render texture of our own (with a stencil), High into the window itself.
    /// The bench steps fixed frames, so both see the same smoke.
    /// </summary>
    [DisplayFact]
    public void Crossing_shadows_darken_the_floor_once_and_smoke_mixes_with_it_in_a_render_texture_and_in_the_window()
    {
        Color smoke;
        using (HeadlessRun.Start())
            smoke = new SceneObject("Smoke").AddComponent<ParticleEffect>().Configure(ParticleLook.Smoke).StartColor;
        var smokeGrey = (smoke.R + smoke.G + smoke.B) / 3f * 255f;

        foreach (var quality in new[] { "Medium", "High" })
        {
            var shot = Path.Combine(dir, quality + ".png");
            var (code, output) = WindowSmokeTests.RunGame("--scene", "Shadow Check", "--quality", quality, "--bench", "--frames", "60",
                "--screenshot", shot, "--data-dir", Path.Combine(dir, "data-" + quality));
            Assert.True(code == 0 && File.Exists(shot), $"{quality}: exited with {code}:\n{output}");

            var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
            var floor = new Dictionary<int, int>();
            var darkestSmoke = 255;
            var pixels = img.Width * img.Height;
            for (var y = 0; y < img.Height; y++)
                for (var x = 0; x < img.Width; x++)
                {
                    var i = (y * img.Width + x) * 3;
                    int r = img.Data[i], g = img.Data[i + 1], b = img.Data[i + 2];
                    if (r - g > 40) continue; // the red posts
                    var grey = (r + g + b) / 3;
                    // The smoke rises in the lower left quarter; the shadows fall right of it.
                    if (x < img.Width / 4) { if (y > img.Height / 2) darkestSmoke = Math.Min(darkestSmoke, grey); }
                    else floor[grey] = floor.GetValueOrDefault(grey) + 1;
                }
            var lit = floor.MaxBy(kv => kv.Value).Key;
            // The shade: the commonest grey well below the lit floor.
            var shade = floor.Where(kv => kv.Key < lit * 0.85).MaxBy(kv => kv.Value);
            Assert.True(shade.Value > pixels / 200, $"{quality}: hardly any shadow ({shade.Value} pixels)");
            Assert.InRange(shade.Key, lit * 0.6, lit * 0.8);
            // Darker than one shadow: only the odd edge pixel, no patch where two overlap.
            var darker = floor.Where(kv => kv.Key < shade.Key - 12).Sum(kv => kv.Value);
            Assert.True(darker < pixels / 2000, $"{quality}: {darker} floor pixels are darker than one shadow (lit {lit}, shadow {shade.Key})");
            Assert.True(darkestSmoke < lit - 20, $"{quality}: no smoke in view");
            Assert.True(darkestSmoke >= smokeGrey - 8, $"{quality}: smoke at {darkestSmoke} is darker than its own colour ({smokeGrey:F0})");
        }
    }

    [DisplayFact]
    public void The_bench_records_the_frames_it_is_asked_for_after_its_warm_up()
    {
        var (code, output) = WindowSmokeTests.RunGame("--bench", "--frames", "5", "--scene", "Shadow Check", "--data-dir", Path.Combine(dir, "data"));
        Assert.True(code == 0, output);
        Assert.Contains("5 frames after 120 warm-up", output);
        Assert.Contains("frame ms  p50", output);
        Assert.Matches(@"meshes drawn 3 in \d+ draw calls", output);

        var (none, noneOutput) = WindowSmokeTests.RunGame("--bench", "--frames", "0", "--scene", "Shadow Check", "--data-dir", Path.Combine(dir, "data"));
        Assert.True(none == 0, noneOutput);
        Assert.Contains("before any of its 0 frames", noneOutput);
    }
}
