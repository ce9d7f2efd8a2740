using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// A gentle, quick pulse that draws the eye to a button: the element shrinks to 98 % of its
/// scale and grows back, 0.2 s each way, on real time. Switched on and off by enabling the
/// component; switched off mid-pulse, it leaves the scale where the pulse was.
/// </summary>
public sealed class BubbleFast : Component
{
    public const float Shrink = 0.98f;
    public const float Grow = 1.0204082f;

    /// <summary>Identifiers of the running shrink and grow tweens (0 before the first).</summary>
    public int id1 => pulse?.ShrinkId ?? 0;
    public int id2 => pulse?.GrowId ?? 0;

    [NotCopied] private FastPulse? pulse;

    private FastPulse Pulse => pulse ??= new FastPulse(this, Shrink, Grow, resetScale: false);

    protected override void WhenEnabled() => Pulse.Shrink();

    protected override void WhenDisabled() => Pulse.Stop();
}
