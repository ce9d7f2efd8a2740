using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The strong quick pulse that always pulses about the same size: the element is set to a
/// scale of 0.8 before its first frame, when enabled, at every shrink and when disabled, so it
/// pulses between 0.8 and 0.736 every 0.4 s however it was left. The mode cards use it.
/// </summary>
public sealed class BubbleFast1 : Component
{
    public const float Shrink = 0.92f;
    public const float Grow = 1.0869565f;

    /// <summary>Identifiers of the running shrink and grow tweens (0 before the first).</summary>
    public int id1 => pulse?.ShrinkId ?? 0;
    public int id2 => pulse?.GrowId ?? 0;

    [NotCopied] private FastPulse? pulse;

    private FastPulse Pulse => pulse ??= new FastPulse(this, Shrink, Grow, resetScale: true);

    protected override void BeforeFirstFrame() => Pulse.Rest();

    protected override void WhenEnabled()
    {
        Pulse.Rest();
        Pulse.Shrink();
    }

    protected override void WhenDisabled() => Pulse.Stop();
}
