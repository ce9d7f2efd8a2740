namespace Wreckfield.Engine;

/// <summary>
/// The short system message at the bottom of the screen. A new message replaces the one
/// showing; the front end draws <see cref="Current"/> while it is not null.
/// </summary>
public static class Toast
{
    public const float ShortSeconds = 2f;
    public const float LongSeconds = 3.5f;

    static Toast()
    {
        ClassWideState.Register(() =>
        {
            Current = null;
            Remaining = 0f;
            ShownRun.Value = null;
        });
    }

    private static readonly RunLocal<string?> CurrentRun = new();
    public static string? Current { get => CurrentRun.Value; private set => CurrentRun.Value = value; }

    /// <summary>Unscaled seconds the current message has left.</summary>
    private static readonly RunLocal<float> RemainingRun = new();
    public static float Remaining { get => RemainingRun.Value; private set => RemainingRun.Value = value; }

    /// <summary>Raised for every message shown, so a test need not catch it while it shows.</summary>
    private static readonly RunLocal<Action<string>?> ShownRun = new();
    public static event Action<string>? Shown { add => ShownRun.Value += value; remove => ShownRun.Value -= value; }

    public static void Show(string text, float seconds = ShortSeconds)
    {
        Current = text ?? "";
        Remaining = seconds > 0f && float.IsFinite(seconds) ? seconds : ShortSeconds;
        ShownRun.Value?.Invoke(Current);
    }

    /// <summary>Counts down on unscaled time, so a paused game still clears its messages.</summary>
    public static void Tick(float unscaledDelta)
    {
        if (Current is null || !(unscaledDelta > 0f)) return;
        Remaining -= unscaledDelta;
        if (Remaining <= 0f) Hide();
    }

    public static void Hide()
    {
        Current = null;
        Remaining = 0f;
    }
}
