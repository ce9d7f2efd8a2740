using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The traffic's removal trigger: a car tagged "Traffic" that enters its volume is destroyed;
/// anything else passes. The distance fields are the scenes' to set; the removal does not
/// use them.
/// </summary>
public sealed class DestroyByDistance : Component
{
    public float updateInterval = 0.5f;
    public float distanceToDestroy = 300f;
    public float distance;

    /// <summary>Traffic removed by this trigger.</summary>
    public int Removed { get; private set; }

    protected override void WhenTriggerEntered(Collider other)
    {
        var o = other.SceneObject;
        if (!o.CompareTag(Tags.Traffic) || !o.IsAlive) return;
        o.Destroy();
        Removed++;
    }
}
