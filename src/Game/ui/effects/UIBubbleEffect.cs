using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// A slow pulse that scene controls switch on and off: every <see cref="ScaleTime"/> seconds of
/// game time the element swells to <see cref="EndScale"/> and settles back to
/// <see cref="StartScale"/>, half the time each way, the swell itself on real time. Stopping it
/// completes every running tween of the game at once, not only this element's.
/// </summary>
public sealed class UIBubbleEffect : Component
{
    public float EndScale;
    public float ScaleTime;
    public float StartScale;

    [NotCopied] private Action? settle;

    public void StartBubbleEffect() => CallRepeating(nameof(RepeatMethod), ScaleTime, ScaleTime);

    public void RepeatMethod()
    {
        settle ??= popingEffect;
        Tweens.Scale(Transform, EndScale, ScaleTime * 0.5f).RealTime().Then(settle);
    }

    public void popingEffect()
    {
        if (!IsAlive) return;
        Tweens.Scale(Transform, StartScale, ScaleTime * 0.5f).RealTime();
    }

    public void StopBubbleEffect()
    {
        CancelAllCalls();
        Tweens.CompleteAll();
    }

    protected override void WhenDisabled() => CancelAllCalls();
}
