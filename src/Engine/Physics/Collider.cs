namespace Wreckfield.Engine;

/// <summary>Base of every collider shape. A trigger reports entry and exit but blocks nothing.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }

    /// <summary>The body that carries this collider: on this object or the nearest ancestor.</summary>
    public virtual Rigidbody? AttachedBody => GetComponentInParent<Rigidbody>();
}
