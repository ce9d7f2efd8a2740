using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The shared heart of the fast pulses: shrink the element's scale by a factor over 0.2 s, grow
/// it back by the inverse over 0.2 s, and again, on a sine curve and on real time, so a button
/// keeps pulsing on a paused screen. With <see cref="ResetScale"/> the element is put back to
/// <see cref="RestScale"/> at every shrink and when the pulse stops; without it, a pulse stopped
/// mid-step leaves the scale where the step was and the next one pulses from there.
/// </summary>
internal sealed class FastPulse
{
    public const float StepSeconds = 0.2f;
    public const float RestScale = 0.8f;

    private readonly Component owner;
    private readonly float shrink;
    private readonly float grow;
    private readonly Action afterShrink;
    private readonly Action afterGrow;

    public FastPulse(Component owner, float shrink, float grow, bool resetScale)
    {
        this.owner = owner;
        this.shrink = shrink;
        this.grow = grow;
        ResetScale = resetScale;
        afterShrink = Grow;
        afterGrow = Shrink;
    }

    public bool ResetScale { get; }

    /// <summary>Identifiers of the running shrink and grow steps (0 before the first).</summary>
    public int ShrinkId { get; private set; }
    public int GrowId { get; private set; }

    public void Rest() => owner.Transform.LocalScale = new System.Numerics.Vector3(RestScale);

    public void Shrink()
    {
        if (!owner.IsActiveAndEnabled) return;
        if (ResetScale) Rest();
        ShrinkId = Tweens.Scale(owner.Transform, owner.Transform.LocalScale * shrink, StepSeconds)
            .Eased(Ease.InOutSine).RealTime().Then(afterShrink).Id;
    }

    private void Grow()
    {
        if (!owner.IsActiveAndEnabled) return;
        GrowId = Tweens.Scale(owner.Transform, owner.Transform.LocalScale * grow, StepSeconds)
            .Eased(Ease.InOutSine).RealTime().Then(afterGrow).Id;
    }

    public void Stop()
    {
        if (ResetScale) Rest();
        Tweens.Cancel(ShrinkId);
        Tweens.Cancel(GrowId);
    }
}
