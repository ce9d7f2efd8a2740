namespace Wreckfield.Engine;

/// <summary>
/// Frame timing. Game time is real time multiplied by <see cref="Scale"/>; pausing sets the
/// scale to 0 and game time stands still. Inside a physics step <see cref="Delta"/> is the
/// fixed step, so per-step code can use the same expression as per-frame code.
/// </summary>
public static class Time
{
    /// <summary>Physics runs at this fixed step of game time.</summary>
    public const float FixedStep = 0.02f;

    static Time() => ClassWideState.Register(Reset);

    private static float scale = 1f;
    private static float frameDelta;
    internal static bool inPhysicsStep;

    /// <summary>Longest real frame that is simulated; longer stalls are cut so physics never spirals.</summary>
    public static float MaxFrameDelta { get; set; } = 0.1f;

    /// <summary>Game seconds this frame (or the fixed step during a physics step).</summary>
    public static float Delta => inPhysicsStep ? FixedStep * (scale > 0 ? 1f : 0f) : frameDelta;

    /// <summary>Real seconds this frame, independent of the time scale.</summary>
    public static float UnscaledDelta { get; private set; }

    /// <summary>Game seconds since the run started.</summary>
    public static double Elapsed { get; private set; }

    /// <summary>Real seconds since the run started.</summary>
    public static double UnscaledElapsed { get; private set; }

    public static int FrameCount { get; private set; }

    public static float Scale
    {
        get => scale;
        set => scale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    internal static void BeginFrame(float realDelta)
    {
        if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;
        var capped = MathF.Min(realDelta, MaxFrameDelta);
        UnscaledDelta = realDelta;
        UnscaledElapsed += realDelta;
        // A suspended app gets no game time at all; its own time scale is left as the game set it.
        frameDelta = Platform.Suspended ? 0f : capped * scale;
        Elapsed += frameDelta;
        FrameCount++;
    }

    /// <summary>A frame of exactly one gameplay tick of game time (see <see cref="Runtime.FixedTick"/>).</summary>
    internal static void BeginTick(float tick)
    {
        UnscaledDelta = scale > 0 ? tick / scale : tick;
        UnscaledElapsed += UnscaledDelta;
        frameDelta = tick;
        Elapsed += frameDelta;
        FrameCount++;
    }

    private static void Reset()
    {
        scale = 1f;
        frameDelta = 0;
        inPhysicsStep = false;
        UnscaledDelta = 0;
        Elapsed = 0;
        UnscaledElapsed = 0;
        FrameCount = 0;
        MaxFrameDelta = 0.1f;
    }
}
