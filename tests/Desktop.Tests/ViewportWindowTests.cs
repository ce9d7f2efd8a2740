using StbImageSharp;
using Wreckfield.Engine;

namespace Wreckfield.Desktop.Tests;

/// <summary>Two cameras sharing one window, each in its half, and a canvas bound to one of them.</summary>
public sealed class ViewportWindowTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "wreckfield-views-" + Guid.NewGuid().ToString("N"));

    public ViewportWindowTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private enum Kind { Other, Red, Blue, White, Yellow }

    private static Kind Classify(byte r, byte g, byte b) =>
        r > 200 && g > 200 && b > 200 ? Kind.White
        : r > 200 && g > 180 && b < 80 ? Kind.Yellow
        : r > 160 && g < 80 && b < 80 ? Kind.Red
        : b > 160 && r < 80 && g < 110 ? Kind.Blue
        : Kind.Other;

    /// <summary>
    /// Low draws the world into a smaller render texture of its own, High into the window; in
    /// both each camera's picture (its clear included) must keep to its half, the cube in the
    /// half-width view must stay square (its projection takes the viewport's shape, not the
    /// window's), and the bound canvas's square must sit in the right view's corner, scaled to
    /// that view.
    /// </summary>
    [DisplayFact]
    public void Each_camera_draws_only_into_its_viewport_and_a_bound_canvas_lays_out_in_that_view()
    {
        foreach (var quality in new[] { "Low", "High" })
        {
            var shot = Path.Combine(dir, quality + ".png");
            var (code, output) = WindowSmokeTests.RunGame("--scene", TwoViewsScene.Name, "--quality", quality, "--bench", "--frames", "3",
                "--width", "1280", "--height", "720", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data-" + quality));
            Assert.True(code == 0 && File.Exists(shot), $"{quality}: exited with {code}:\n{output}");

            var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
            int w = img.Width, h = img.Height, mid = w / 2;
            var counts = new int[2, 5];
            int cubeX0 = w, cubeX1 = -1, cubeY0 = h, cubeY1 = -1, markX0 = w, markX1 = -1, markY0 = h, markY1 = -1;
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                {
                    // The column each side of the seam may blend the two when the world is upscaled.
                    if (Math.Abs(x - mid) <= 1 || x == 0 || x == w - 1) continue;
                    var i = (y * w + x) * 3;
                    var k = Classify(img.Data[i], img.Data[i + 1], img.Data[i + 2]);
                    counts[x < mid ? 0 : 1, (int)k]++;
                    if (k == Kind.White) { cubeX0 = Math.Min(cubeX0, x); cubeX1 = Math.Max(cubeX1, x); cubeY0 = Math.Min(cubeY0, y); cubeY1 = Math.Max(cubeY1, y); }
                    if (k == Kind.Yellow) { markX0 = Math.Min(markX0, x); markX1 = Math.Max(markX1, x); markY0 = Math.Min(markY0, y); markY1 = Math.Max(markY1, y); }
                }
            var half = (mid - 2) * (h - 2);
            Assert.True(counts[0, (int)Kind.Red] > half * 0.8, $"{quality}: the left view is not the red wall ({counts[0, (int)Kind.Red]} of {half})");
            Assert.True(counts[1, (int)Kind.Blue] > half * 0.9, $"{quality}: the right view is not the blue wall ({counts[1, (int)Kind.Blue]} of {half})");
            Assert.Equal(0, counts[0, (int)Kind.Blue]);
            Assert.Equal(0, counts[1, (int)Kind.Red]);
            Assert.Equal(0, counts[1, (int)Kind.White]);

            // The cube's face, centred in the left view and as tall as it is wide.
            Assert.InRange((cubeX0 + cubeX1) / 2f, w / 4f - 3, w / 4f + 3);
            Assert.InRange((cubeY0 + cubeY1) / 2f, h / 2f - 3, h / 2f + 3);
            Assert.InRange((cubeX1 - cubeX0) / (float)(cubeY1 - cubeY0), 0.97f, 1.03f);

            // The bound canvas fits its view, not the window: its units are the half's.
            var s = Canvas.ScaleFor(w / 2f, h);
            Assert.InRange(markX0, mid + TwoViewsScene.MarkInset * s - 2, mid + TwoViewsScene.MarkInset * s + 2);
            Assert.InRange(markY0, TwoViewsScene.MarkInset * s - 2, TwoViewsScene.MarkInset * s + 2);
            Assert.InRange(markX1 - markX0 + 1, TwoViewsScene.MarkSide * s - 2, TwoViewsScene.MarkSide * s + 2);
            Assert.Equal(0, counts[0, (int)Kind.Yellow]);
        }
    }
}
