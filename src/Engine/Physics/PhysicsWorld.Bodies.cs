using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Wreckfield.Engine;

// Bodies, static colliders and their shapes: what the simulation holds and how it is kept in
// step with the scene's components.
public sealed partial class PhysicsWorld
{
    internal void BodyEnabled(Rigidbody rb)
    {
        if (rb.handle != null || disposed) return;
        JBody h;
        if (rb.parked != null && rb.parkedIn == this)
        {
            // Switched on again: its own engine body, kept parked while it was off.
            h = rb.parked;
            rb.parked = null;
            rb.parkedIn = null;
            parkedCount--;
            h.SetActivationState(true);
        }
        else
        {
            h = world.CreateRigidBody();
            h.BeginCollide += beginCollide;
            h.EndCollide += endCollide;
        }
        h.Tag = rb;
        rb.handle = h;
        rb.world = this;
        rb.colliders ??= new List<Collider>();
        h.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        h.AffectedByGravity = rb.UseGravity;
        h.EnableCcd = rb.ContinuousCollision;
        h.Friction = rb.Friction;
        h.Restitution = rb.Bounciness;
        h.AllowedMotion = Rigidbody.ToMotionAxes(rb.Freeze);
        ApplyDamping(rb);
        bodies.Add(rb);
        Interlocked.Increment(ref Transform.HierarchyVersion); // renderers under it now move with it
        BuildShapes(rb);
        PushPose(rb);
        if (!rb.IsKinematic)
        {
            h.Velocity = rb.StoredVelocity;
            h.AngularVelocity = rb.StoredAngularVelocity;
        }
    }

    internal void BodyDisabled(Rigidbody rb)
    {
        var h = rb.handle;
        if (h == null) return;
        contacts.EndObject(h.RigidBodyId);
        ClearShapes(rb);
        if (!disposed)
        {
            if (IsPooled(rb)) Park(rb, h);
            else
            {
                h.BeginCollide -= beginCollide;
                h.EndCollide -= endCollide;
                world.Remove(h);
            }
        }
        rb.handle = null;
        rb.world = null;
        rb.shapesDirty = false;
        rb.ForgetVelocity();
        bodies.Remove(rb);
        dirtyBodies.Remove(rb);
        Interlocked.Increment(ref Transform.HierarchyVersion);

        // Colliders left behind by a removed body (not by a deactivated object) become scenery.
        if (rb.colliders == null) return;
        foreach (var c in rb.colliders)
        {
            c.body = null;
            if (c.IsAlive && c.IsActiveAndEnabled) ColliderEnabled(c);
        }
        rb.colliders.Clear();
    }

    // A pooled copy (a rocket) keeps its engine body and its shapes between uses, so a shot
    // makes no garbage. Other bodies leave the engine and come back new, as always: where a
    // body sits in the engine's lists and the ids of its shapes are part of how a seeded match
    // plays out (keeping an opponent's body across its respawn moved the result lines).
    private static bool IsPooled(Rigidbody rb) => rb.SceneObject.Transform.Root.SceneObject.pool != null;

    /// <summary>
    /// A pooled body switched off keeps its engine body, shapeless, still and asleep, for when it
    /// is switched on again; it is removed for good when its component is destroyed.
    /// </summary>
    private void Park(Rigidbody rb, JBody h)
    {
        h.Tag = null;
        h.Velocity = default;
        h.AngularVelocity = default;
        h.AffectedByGravity = false;
        h.SetActivationState(false);
        rb.parked = h;
        rb.parkedIn = this;
        parkedCount++;
    }

    /// <summary>The body's component is gone: its parked engine body leaves the simulation.</summary>
    internal void DropParked(Rigidbody rb)
    {
        var h = rb.parked;
        if (h == null || rb.parkedIn != this) return;
        rb.parked = null;
        rb.parkedIn = null;
        parkedCount--;
        h.BeginCollide -= beginCollide;
        h.EndCollide -= endCollide;
        if (!disposed) world.Remove(h);
    }

    internal void MarkBodyDirty(Rigidbody rb) => dirtyBodies.Add(rb);

    internal void MarkStaticDirty(Collider c)
    {
        if (!dirtyStatics.Contains(c)) dirtyStatics.Add(c);
    }

    internal void ApplyDamping(Rigidbody rb) =>
        rb.handle!.Damping = (rb.StepDamping(rb.Drag, currentStep), rb.StepDamping(rb.AngularDrag, currentStep));

    private void BuildShapes(Rigidbody rb)
    {
        var h = rb.handle!;
        ClearShapes(rb);
        scratchColliders.Clear();
        rb.SceneObject.CollectInChildren(scratchColliders);
        var rot = rb.Transform.Rotation;
        var origin = rb.Transform.Position + Vector3.Transform(rb.CenterOfMass, rot);
        var inverse = Quaternion.Inverse(rot);
        var keepShapes = IsPooled(rb);
        foreach (var c in scratchColliders)
        {
            if (!c.Enabled || c.AttachedBody != rb) continue;
            if (c.staticHandle != null) RemoveStatic(c);
            c.world = this;
            c.body = rb;
            if (c.id == 0) c.id = nextColliderId++;
            var ct = c.Transform;
            var scale = ct.LossyScale;
            var centre = ct.TransformPoint(c.Center);
            var localPos = Vector3.Transform(centre - origin, inverse);
            var localRot = inverse * ct.Rotation;
            var shape = keepShapes ? c.builtShape : null;
            if (shape == null || shape.RigidBody != null || c.builtVersion != c.shapeVersion || c.builtScale != scale || c.builtPosition != localPos || c.builtRotation != localRot)
            {
                var baseShape = c.CreateShape(scale);
                shape = IsIdentity(localRot) && localPos.LengthSquared() < 1e-12f
                    ? baseShape
                    : new TransformedShape(baseShape, localPos, JMatrix.CreateFromQuaternion(localRot));
                c.builtShape = shape;
                c.builtVersion = c.shapeVersion;
                c.builtScale = scale;
                c.builtPosition = localPos;
                c.builtRotation = localRot;
            }
            c.shape = shape;
            colliderOfShape[shape.ShapeId] = c;
            rb.colliders!.Add(c);
        }
        // Mass and inertia from the solid shapes only: a large trigger must not make a car hard to turn.
        var solid = false;
        foreach (var c in rb.colliders!)
        {
            if (c.IsTrigger) continue;
            h.AddShape(c.shape!, MassInertiaUpdateMode.Preserve);
            solid = true;
        }
        if (solid) h.SetMassInertia(rb.Mass);
        else h.SetMassInertia(JSymmetricMatrix.CreateScale(0.4f * rb.Mass, 0.4f * rb.Mass, 0.4f * rb.Mass), rb.Mass);
        if (rb.InertiaScale != 1f)
        {
            var scaled = JSymmetricMatrix.Multiply(h.InverseInertia, 1f / rb.InertiaScale);
            h.SetMassInertia(scaled, 1f / rb.Mass, true);
        }
        foreach (var c in rb.colliders)
            if (c.IsTrigger) h.AddShape(c.shape!, MassInertiaUpdateMode.Preserve);
        rb.shapesDirty = false;
    }

    private void ClearShapes(Rigidbody rb)
    {
        var h = rb.handle!;
        if (rb.colliders == null || rb.colliders.Count == 0) return;
        contacts.EndObject(h.RigidBodyId);
        foreach (var c in rb.colliders)
        {
            if (c.shape != null) colliderOfShape.Remove(c.shape.ShapeId);
            triggers.Drop(c);
            c.shape = null;
            c.body = null;
        }
        rb.colliders.Clear();
        RemoveAllShapes(h);
    }

    // One by one: the engine's own clear copies its list.
    private static void RemoveAllShapes(JBody h)
    {
        var shapes = h.Shapes;
        for (var i = shapes.Count - 1; i >= 0; i--) h.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
    }

    internal void ColliderEnabled(Collider c)
    {
        if (disposed) return;
        c.world = this;
        if (c.id == 0) c.id = nextColliderId++;
        var rb = c.AttachedBody;
        if (rb != null)
        {
            if (rb.handle != null) rb.MarkShapesDirty();
            return; // a body that is not simulated yet collects its colliders when it joins
        }
        if (c.staticHandle != null) return;
        var h = world.CreateRigidBody();
        h.Tag = c;
        h.BeginCollide += beginCollide;
        h.EndCollide += endCollide;
        c.staticHandle = h;
        PlaceStatic(c, h);
        h.MotionType = MotionType.Static;
        h.Friction = c.Friction;
        h.Restitution = c.Bounciness;
        statics.Add(c);
    }

    internal void ColliderDisabled(Collider c)
    {
        if (c.body != null)
        {
            c.body.MarkShapesDirty();
            if (c.shape != null) colliderOfShape.Remove(c.shape.ShapeId);
            triggers.Drop(c);
            contacts.EndCollider(c);
            c.body.colliders?.Remove(c);
            c.body = null;
            c.shape = null;
            return;
        }
        if (c.staticHandle != null) RemoveStatic(c);
        dirtyStatics.Remove(c);
    }

    private void RemoveStatic(Collider c)
    {
        var h = c.staticHandle!;
        contacts.EndObject(h.RigidBodyId);
        triggers.Drop(c);
        if (c.shape != null) colliderOfShape.Remove(c.shape.ShapeId);
        h.BeginCollide -= beginCollide;
        h.EndCollide -= endCollide;
        if (!disposed) world.Remove(h);
        c.staticHandle = null;
        c.shape = null;
        statics.Remove(c);
    }

    private void PlaceStatic(Collider c, JBody h)
    {
        var t = c.Transform;
        var scale = t.LossyScale;
        if (c.shape != null)
        {
            colliderOfShape.Remove(c.shape.ShapeId);
            RemoveAllShapes(h);
        }
        var baseShape = c.CreateShape(scale);
        var offset = c.Center * scale;
        RigidBodyShape shape = offset.LengthSquared() < 1e-12f ? baseShape : new TransformedShape(baseShape, offset);
        c.shape = shape;
        colliderOfShape[shape.ShapeId] = c;
        h.AddShape(shape, MassInertiaUpdateMode.Preserve);
        h.Position = t.Position;
        h.Orientation = t.Rotation;
        c.lastPosition = t.Position;
        c.lastRotation = t.Rotation;
        c.lastScale = scale;
    }

    private static bool IsIdentity(Quaternion q) => MathF.Abs(q.W) > 0.999999f;
}
