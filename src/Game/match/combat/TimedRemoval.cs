using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>Removes a short-lived object (an explosion) a fixed time after it appears.</summary>
public sealed class TimedRemoval : Component
{
    public float Seconds = 3f;

    protected override void WhenCreated() => SceneObject.Destroy(Seconds);
}
