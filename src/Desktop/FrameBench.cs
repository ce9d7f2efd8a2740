/*
 * Collects frame timings in memory and prints percentiles from them at the end. The frame loop is
 * expected to pass a rising frame number to Record, ask Done whether enough have gone by, and then
 * call Report once. Record ignores the warm-up, and Report sorts copies of the lists through P, so
 * the costly work stays out of the measured frames.
 */
using Wreckfield.Engine;

namespace Wreckfield.Desktop;

/// <summary>
/// The --bench mode: after a warm-up of 120 frames, records the given number of frames: the time
/// of whole frames (input, engine frame, drawing and presenting) and of the drawing alone, and
/// the bytes the drawing allocated.
/// </summary>
internal sealed class FrameBench(int frames)
{
    private const int WarmUp = 120;
    /// <summary>
    /// The lists get their full capacity up front, so adding samples doesn't make them grow and
    /// allocate in the middle of the run.
    /// </summary>
    private readonly List<double> frameMs = new(frames);
    private readonly List<double> drawMs = new(frames);
    private readonly List<double> engineMs = new(frames);
    private readonly List<double> worldMs = new(frames);
    private readonly List<double> canvasMs = new(frames);
    private readonly List<double> presentMs = new(frames);
    /// <summary>
    /// One list per pass, indexed by the pass's number; they stay empty unless PassClock is
    /// enabled.
    /// </summary>
    private readonly List<double>[] passMs = Enumerable.Range(0, PassClock.Count).Select(_ => new List<double>(frames)).ToArray();
    private long drawBytes;
    private int allocatingFrames;
    private int firstAllocatingFrame = -1;
    private int drawMeshes, drawParticles, drawCalls, shadowDrawCalls;

    /// <summary>
    /// Fits the test in Record: with 300 frames, numbers 121 to 420 are recorded and this turns
    /// true at 420.
    /// </summary>
    public bool Done(int frame) => frame >= WarmUp + frames;

    public void Record(int frame, double frameSeconds, double drawSeconds, double engineSeconds, long bytes, GameView view)
    {
        if (frame <= WarmUp) return;
        engineMs.Add(engineSeconds * 1000.0);
        worldMs.Add(view.WorldMs);
        canvasMs.Add(view.CanvasMs);
        presentMs.Add(view.PresentMs);
        if (PassClock.Enabled)
            for (var p = 0; p < PassClock.Count; p++) passMs[p].Add(PassClock.Ms((PassClock.Pass)p));
        frameMs.Add(frameSeconds * 1000.0);
        drawMs.Add(drawSeconds * 1000.0);
        drawBytes += bytes;
        if (bytes > 0)
        {
            allocatingFrames++;
            if (firstAllocatingFrame < 0) firstAllocatingFrame = frame;
        }
        // Overwritten each time, so the report shows the counts of the last recorded frame, not a
        // mean.
        drawMeshes = view.Scene.DrawnMeshes;
        drawParticles = view.Scene.DrawnParticles;
        drawCalls = view.Scene.DrawCalls;
        shadowDrawCalls = view.Scene.ShadowDrawCalls;
    }

    public void Report(GameView view, AudioOutput audio)
    {
        // Leaves early because the percentiles and the bytes per frame below need at least one
        // sample.
        if (frameMs.Count == 0)
        {
            Console.WriteLine($"Bench: the run ended before any of its {frames} frames after the {WarmUp} warm-up were recorded.");
            return;
        }
        Console.WriteLine($"Bench: scene \"{Scenes.ActiveSceneName}\", {Screen.Width}x{Screen.Height}, quality {Quality.LevelName}, {frameMs.Count} frames after {WarmUp} warm-up");
        Console.WriteLine($"  meshes drawn {drawMeshes} in {drawCalls} draw calls ({shadowDrawCalls} for shadows), particles {drawParticles}, canvas elements {view.Canvas.DrawnElements}, audio {(audio.IsReady ? "on" : "off")}");
        Console.WriteLine($"  frame ms  p50 {P(frameMs, 50):F2}  p95 {P(frameMs, 95):F2}  p99 {P(frameMs, 99):F2}  max {P(frameMs, 100):F2}");
        Console.WriteLine($"  draw  ms  p50 {P(drawMs, 50):F2}  p95 {P(drawMs, 95):F2}  p99 {P(drawMs, 99):F2}");
        Console.WriteLine($"  p50 ms: engine frame {P(engineMs, 50):F2}, world submit {P(worldMs, 50):F2}, canvas {P(canvasMs, 50):F2}, present {P(presentMs, 50):F2}");
        if (PassClock.Enabled)
        {
            // Each pass drawn through before the next begins: slower frames than a plain run's.
            var line = new System.Text.StringBuilder("  passes ms p50/p99 (each waited for):");
            for (var p = 0; p < PassClock.Count; p++)
                line.Append(p == 0 ? " " : ", ").Append(((PassClock.Pass)p).ToString().ToLowerInvariant())
                    .Append(' ').Append(P(passMs[p], 50).ToString("F2")).Append('/').Append(P(passMs[p], 99).ToString("F2"));
            Console.WriteLine(line.ToString());
        }
        // The first allocating frame is numbered with the warm-up included, so it is 121 or more,
        // or -1 when no recorded frame allocated.
        Console.WriteLine($"  draw allocations: {drawBytes} bytes over {frameMs.Count} frames ({(double)drawBytes / frameMs.Count:F1} B/frame), in {allocatingFrames} frames (first: {firstAllocatingFrame})");
    }

    /// <summary>
    /// Nearest-rank percentile: returns a measured value, never one between two. With 10 samples,
    /// 95 gives ceil(9.5) - 1 = index 9, the largest. Sorting a copy leaves the recorded order
    /// alone; an empty list would make Clamp throw.
    /// </summary>
    private static double P(List<double> xs, double pct)
    {
        var s = xs.ToArray();
        Array.Sort(s);
        var i = (int)Math.Ceiling(pct / 100.0 * s.Length) - 1;
        return s[Math.Clamp(i, 0, s.Length - 1)];
    }
}
