using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>Removes a short-lived object (an explosion) a fixed time after it appears.</summary>
public sealed class TimedRemoval : Component
{
    public float Seconds = 3f;

    // On every switch-on, so a copy out of a pool goes back after its time too.
    protected override void WhenEnabled() => Pools.Release(SceneObject, Seconds);
}
