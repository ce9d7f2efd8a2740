using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The strong quick pulse: the element shrinks to 92 % of its scale and grows back, 0.2 s each
/// way, on real time. Like <see cref="BubbleFast"/> it pulses from whatever scale it has and
/// leaves the scale where it was when switched off.
/// </summary>
public sealed class BubbleFast2 : Component
{
    public const float Shrink = 0.92f;
    public const float Grow = 1.0869565f;

    /// <summary>Identifiers of the running shrink and grow tweens (0 before the first).</summary>
    public int id1 => pulse?.ShrinkId ?? 0;
    public int id2 => pulse?.GrowId ?? 0;

    [NotCopied] private FastPulse? pulse;

    private FastPulse Pulse => pulse ??= new FastPulse(this, Shrink, Grow, resetScale: false);

    protected override void WhenEnabled() => Pulse.Shrink();

    protected override void WhenDisabled() => Pulse.Stop();
}
