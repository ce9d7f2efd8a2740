using System.Diagnostics;
using Raylib_cs;

namespace Wreckfield.Desktop;

/// <summary>
/// Where a frame's drawing time goes, for the bench's breakdown: when on, every mark hands what
/// is queued to the GPU, waits until it is drawn, and adds the time since the last mark to that
/// pass. The software renderer draws a frame's pixels only when it is flushed, so without the
/// wait the pixel work of every pass lands in the present. The waits cost the overlap of the
/// program and the GPU, so the frames it times are slower than a plain bench's; the shares are
/// what it is for. Off, a mark does nothing.
/// </summary>
internal static unsafe class PassClock
{
    public enum Pass { Prepare, Sky, Opaque, Shadows, Transparent, Effects, Compose, Canvas, Present }

    public static readonly int Count = Enum.GetValues<Pass>().Length;

    private static readonly double[] current = new double[Count];
    private static delegate* unmanaged<void> glFinish;
    private static long last;

    public static bool Enabled { get; private set; }

    /// <summary>Turns the clock on; false when the GL's finish call cannot be found.</summary>
    public static bool Enable()
    {
        var f = GlStencil.Export("glFinish");
        if (f == 0) return false;
        glFinish = (delegate* unmanaged<void>)f;
        Enabled = true;
        return true;
    }

    /// <summary>Starts a frame's timing: what came before it is no pass's.</summary>
    public static void BeginFrame()
    {
        if (!Enabled) return;
        Array.Clear(current);
        Wait();
        last = Stopwatch.GetTimestamp();
    }

    /// <summary>The time since the last mark, drawn through, goes to <paramref name="pass"/>.</summary>
    public static void Mark(Pass pass)
    {
        if (!Enabled) return;
        Rlgl.DrawRenderBatchActive();
        Wait();
        var now = Stopwatch.GetTimestamp();
        current[(int)pass] += Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
        last = now;
    }

    /// <summary>The present is timed by the caller around the swap; it lands here after it.</summary>
    public static void MarkAfterPresent()
    {
        if (!Enabled) return;
        Wait();
        var now = Stopwatch.GetTimestamp();
        current[(int)Pass.Present] += Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
        last = now;
    }

    /// <summary>Milliseconds of the last frame per pass.</summary>
    public static double Ms(Pass pass) => current[(int)pass];

    private static void Wait() => glFinish();
}
