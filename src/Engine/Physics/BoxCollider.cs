/*
 * Keeps a box's unscaled size and builds the physics shape from it; a changed size marks the body
 * or static scenery dirty through ShapeChanged.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Wreckfield.Engine;

/// <summary>A box of <see cref="Size"/> (before the object's scale) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set
        {
            // Sides are floored one by one: (2, 0, -1) is stored as (2, 0.001, 0.001).
            var v = Vector3.Max(value, new Vector3(0.001f));
            if (size == v) return;
            size = v;
            ShapeChanged();
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        // Abs keeps sides positive under a mirrored scale; the floor below is repeated because a
        // small scale can shrink a side under 0.001 again.
        var s = size * Vector3.Abs(scale);
        return new BoxShape(MathF.Max(s.X, 0.001f), MathF.Max(s.Y, 0.001f), MathF.Max(s.Z, 0.001f));
    }
}
