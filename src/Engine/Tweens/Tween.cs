namespace Wreckfield.Engine;

/// <summary>
/// A handle to a running tween, for configuring it right after it was made and for ending it
/// later. It goes stale once its tween ends; calls on a stale handle do nothing.
/// </summary>
public readonly struct Tween
{
    private readonly TweenRecord? record;

    internal Tween(TweenRecord record)
    {
        this.record = record;
        Id = record.Id;
    }

    /// <summary>The identifier to cancel the tween with; never 0 for a real tween.</summary>
    public int Id { get; }

    public bool IsRunning => Live != null;

    private TweenRecord? Live => record != null && record.Id == Id && !record.Done ? record : null;

    /// <summary>The easing curve (the default is <see cref="Tweens.DefaultEase"/>).</summary>
    public Tween Eased(Ease ease)
    {
        if (Live is { } r) r.Ease = ease;
        return this;
    }

    /// <summary>Waits this many seconds (on the tween's own clock) before it starts; it takes its start value then.</summary>
    public Tween Delayed(float seconds)
    {
        if (Live is { } r && !r.Started) r.Delay = float.IsNaN(seconds) ? 0f : MathF.Max(0f, seconds);
        return this;
    }

    /// <summary>Runs on real time, independently of the global time scale (screens shown while paused).</summary>
    public Tween RealTime(bool on = true)
    {
        if (Live is { } r) r.RealTime = on;
        return this;
    }

    /// <summary>Called once when the tween reaches its end (not when it is cancelled or its target is destroyed).</summary>
    public Tween Then(Action? onComplete)
    {
        if (Live is { } r) r.Then = onComplete;
        return this;
    }

    /// <summary>Stops the tween where it is, without its completion callback.</summary>
    public void Cancel()
    {
        if (Live != null) Tweens.Cancel(Id);
    }

    /// <summary>Jumps the tween to its end value and runs its completion callback.</summary>
    public void Complete()
    {
        if (Live is { } r) Runtime.Current?.Tweening.Complete(r);
    }
}
