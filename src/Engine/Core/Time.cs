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

    // The run's clock, one record so a read of the frame's time costs one look-up of the run.
    private sealed class Clock
    {
        public float Scale = 1f;
        public float FrameDelta;
        public bool InPhysicsStep;
        public float MaxFrameDelta = 0.1f;
        public float UnscaledDelta;
        public double Elapsed;
        public double UnscaledElapsed;
        public int FrameCount;
    }

    private static readonly RunLocal<Clock> clock = new(() => new Clock());

    internal static bool inPhysicsStep
    {
        get => clock.Value.InPhysicsStep;
        set => clock.Value.InPhysicsStep = value;
    }

    /// <summary>Longest real frame that is simulated; longer stalls are cut so physics never spirals.</summary>
    public static float MaxFrameDelta
    {
        get => clock.Value.MaxFrameDelta;
        set => clock.Value.MaxFrameDelta = value;
    }

    /// <summary>Game seconds this frame (or the fixed step during a physics step).</summary>
    public static float Delta
    {
        get
        {
            var c = clock.Value;
            return c.InPhysicsStep ? FixedStep * (c.Scale > 0 ? 1f : 0f) : c.FrameDelta;
        }
    }

    /// <summary>Real seconds this frame, independent of the time scale.</summary>
    public static float UnscaledDelta => clock.Value.UnscaledDelta;

    /// <summary>Game seconds since the run started.</summary>
    public static double Elapsed => clock.Value.Elapsed;

    /// <summary>Real seconds since the run started.</summary>
    public static double UnscaledElapsed => clock.Value.UnscaledElapsed;

    public static int FrameCount => clock.Value.FrameCount;

    public static float Scale
    {
        get => clock.Value.Scale;
        set => clock.Value.Scale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    internal static void BeginFrame(float realDelta)
    {
        if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;
        var c = clock.Value;
        var capped = MathF.Min(realDelta, c.MaxFrameDelta);
        c.UnscaledDelta = realDelta;
        c.UnscaledElapsed += realDelta;
        // A suspended app gets no game time at all; its own time scale is left as the game set it.
        c.FrameDelta = Platform.Suspended ? 0f : capped * c.Scale;
        c.Elapsed += c.FrameDelta;
        c.FrameCount++;
    }

    /// <summary>A frame of exactly one gameplay tick of game time (see <see cref="Runtime.FixedTick"/>).</summary>
    internal static void BeginTick(float tick)
    {
        var c = clock.Value;
        c.UnscaledDelta = c.Scale > 0 ? tick / c.Scale : tick;
        c.UnscaledElapsed += c.UnscaledDelta;
        c.FrameDelta = tick;
        c.Elapsed += c.FrameDelta;
        c.FrameCount++;
    }

    private static void Reset() => clock.Value = new Clock();
}
