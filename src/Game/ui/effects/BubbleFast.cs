using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// A gentle, quick pulse that draws the eye to a button: the element shrinks to 98 % of its
/// scale and grows back, 0.2 s each way on a sine curve, on real time so it keeps pulsing on a
/// paused screen. Switched on and off by enabling the component; switched off, it leaves the
/// scale where the pulse was.
/// </summary>
public sealed class BubbleFast : Component
{
    public const float Shrink = 0.98f;
    public const float Grow = 1.0204082f;
    public const float StepSeconds = 0.2f;

    /// <summary>Identifiers of the two running pulse steps (shrink, grow); 0 when none runs.</summary>
    public int id1;
    public int id2;

    [NotCopied] private Vector3 from;
    [NotCopied] private Vector3 to;
    [NotCopied] private float elapsed;
    [NotCopied] private bool shrinking;
    [NotCopied] private int nextId;

    protected override void WhenEnabled() => BeginStep(shrink: true);

    protected override void WhenDisabled()
    {
        id1 = 0;
        id2 = 0;
    }

    protected override void EveryFrame()
    {
        elapsed += Time.UnscaledDelta;
        var k = Math.Clamp(elapsed / StepSeconds, 0f, 1f);
        var eased = 0.5f - 0.5f * MathF.Cos(MathF.PI * k);
        Transform.LocalScale = Vector3.Lerp(from, to, eased);
        if (k >= 1f) BeginStep(!shrinking);
    }

    private void BeginStep(bool shrink)
    {
        shrinking = shrink;
        elapsed = 0f;
        from = Transform.LocalScale;
        to = from * (shrink ? Shrink : Grow);
        if (shrink) { id1 = ++nextId; id2 = 0; }
        else { id2 = ++nextId; id1 = 0; }
    }
}
