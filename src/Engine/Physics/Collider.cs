using System.Numerics;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Wreckfield.Engine;

/// <summary>
/// Base of every collider shape. A collider on a body's object or on one of its children is
/// part of that body's compound shape; a collider with no body above it is static scenery.
/// A trigger reports entry and exit but blocks nothing.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;
    private Vector3 center;
    private float friction = 0.6f;
    private float bounciness;

    // Handles into the physics world; a copy builds its own.
    [NotCopied] internal PhysicsWorld? world;
    [NotCopied] internal Rigidbody? body;
    [NotCopied] internal JBody? staticHandle;
    [NotCopied] internal RigidBodyShape? shape;
    [NotCopied] internal int id;
    [NotCopied] internal Vector3 lastPosition;
    [NotCopied] internal Quaternion lastRotation;
    [NotCopied] internal Vector3 lastScale;

    // The shape last built for a body, and what it was built from, so a pooled copy can reuse it.
    [NotCopied] internal int shapeVersion;
    [NotCopied] internal RigidBodyShape? builtShape;
    [NotCopied] internal int builtVersion;
    [NotCopied] internal Vector3 builtScale;
    [NotCopied] internal Vector3 builtPosition;
    [NotCopied] internal Quaternion builtRotation;

    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>Centre of the shape in the collider object's own space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            if (center == value) return;
            center = value;
            ShapeChanged();
        }
    }

    /// <summary>Friction of static scenery; a body uses its own.</summary>
    public float Friction
    {
        get => friction;
        set
        {
            friction = MathF.Max(0f, value);
            if (staticHandle != null) staticHandle.Friction = friction;
        }
    }

    public float Bounciness
    {
        get => bounciness;
        set
        {
            bounciness = Math.Clamp(value, 0f, 1f);
            if (staticHandle != null) staticHandle.Restitution = bounciness;
        }
    }

    /// <summary>The body that carries this collider: on this object or the nearest ancestor.</summary>
    public virtual Rigidbody? AttachedBody => GetComponentInParent<Rigidbody>();

    /// <summary>The object that stands for this collider in contacts: its body's object, else its own.</summary>
    public SceneObject Owner => body != null ? body.SceneObject : SceneObject;

    /// <summary>True while the collider takes part in the simulation.</summary>
    public bool IsInWorld => shape != null;

    /// <summary>The shape in the collider object's space, scaled by the given world scale.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    protected void ShapeChanged()
    {
        shapeVersion++;
        if (body != null) body.MarkShapesDirty();
        else world?.MarkStaticDirty(this);
    }

    protected override void WhenEnabled() => PhysicsWorld.ForScene()?.ColliderEnabled(this);

    protected override void WhenDisabled() => world?.ColliderDisabled(this);
}
