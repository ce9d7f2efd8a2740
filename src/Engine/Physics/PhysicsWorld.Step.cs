/*
 * Advances the simulation by one step and tells the scene what came of it. Step first brings the
 * engine up to date with the transforms, rebuilt shapes, move targets and pending forces, then
 * runs the engine. While it runs, the collide callbacks and the trigger filter only note pairs in
 * contacts and triggers. Afterwards poses are copied back, the pairing rules turn their notes into
 * queued moments, and Dispatch delivers these once the engine is at rest. PushPoses and PullPoses
 * share each body's lastPosition and lastRotation, which separate a move made by the game from one
 * made by the engine.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Wreckfield.Engine;

// Stepping: transforms pushed in, the engine stepped, poses pulled out, and the moments of the
// step handed to the pairing rules and delivered.
public sealed partial class PhysicsWorld
{
    public void Step(float dt)
    {
        if (disposed) return;
        // Damping is worked out per step length, so a new dt needs it recomputed for each body.
        if (dt != currentStep)
        {
            currentStep = dt;
            foreach (var rb in bodies) ApplyDamping(rb);
        }
        FlushDirty();
        PushPoses(dt);

        stepping = true;
        try
        {
            triggers.StepStarting();
            // Taken after PushPoses, so the start velocity includes this step's forces and
            // kinematic travel. It must precede contacts.StepStarting, which reads it through the
            // probe, as do pairs first predicted during the step.
            for (var i = 0; i < bodies.Count; i++) bodies[i].stepStartVelocity = bodies[i].handle!.Velocity;
            contacts.StepStarting();
            // The false keeps the step on the calling thread; the callbacks write to plain
            // collections without a lock.
            world.Step(dt, false);
        }
        finally
        {
            // Reset even when the engine throws, or each later ray cast would report a miss.
            stepping = false;
        }

        // Poses come back before Dispatch, so handlers find the transforms where the step left
        // them.
        PullPoses();
        // Touches are confirmed before ends are aged, so a touch in this step can still take back
        // an end that is due. Shapes parting in step 10 queue an end with 2 steps left; it drops
        // to 1 after step 10 and goes out after step 11 unless step 11 brings a new touch.
        contacts.ConfirmTouches();
        contacts.AgeEndings();
        triggers.StepDone();
        Dispatch();
    }

    /// <summary>Applies collider changes now (the step does it too); a ray cast right after building a scene needs it.</summary>
    public void FlushDirty()
    {
        for (var i = 0; i < dirtyBodies.Count; i++)
        {
            var rb = dirtyBodies[i];
            // BuildShapes clears shapesDirty, so a body already rebuilt or no longer simulated is
            // passed over.
            if (rb.handle != null && rb.shapesDirty) BuildShapes(rb);
        }
        dirtyBodies.Clear();
        for (var i = 0; i < dirtyStatics.Count; i++)
        {
            var c = dirtyStatics[i];
            if (c.staticHandle == null) continue;
            // Scenery that now hangs under a simulated body gives up its own engine body and
            // becomes one of that body's shapes.
            if (c.AttachedBody is { handle: not null } rb)
            {
                RemoveStatic(c);
                rb.MarkShapesDirty();
                // Built here because the loop over dirtyBodies has already run.
                if (rb.shapesDirty) BuildShapes(rb);
                continue;
            }
            // PlaceStatic replaces the shape with a new one under a new id, so contacts and
            // overlaps of the old shape must end first.
            contacts.EndObject(c.staticHandle.RigidBodyId);
            triggers.Drop(c);
            PlaceStatic(c, c.staticHandle);
        }
        dirtyStatics.Clear();
    }

    /// <summary>
    /// The engine's position is the centre of mass, not the transform's origin. With the transform
    /// at (0, 2, 0), no rotation and a CenterOfMass of (0, -0.5, 0), the engine body goes to (0,
    /// 1.5, 0); PullPoses subtracts the same offset.
    /// </summary>
    internal void PushPose(Rigidbody rb)
    {
        var h = rb.handle!;
        var t = rb.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        h.Position = pos + Vector3.Transform(rb.CenterOfMass, rot);
        h.Orientation = rot;
        rb.lastPosition = pos;
        rb.lastRotation = rot;
        rb.StepPosesWritten(pos, rot); // placed, not moved: nothing to glide across
    }

    /// <summary>
    /// Runs right before the engine step and carries over what the game changed since the last one.
    /// Bodies come first and scenery second, because rebuilding a body's shapes can take colliders
    /// out of statics.
    /// </summary>
    private void PushPoses(float dt)
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var h = rb.handle!;
            var t = rb.Transform;

            // A collider moved under another parent leaves (or joins) this body.
            var cols = rb.colliders!;
            for (var k = 0; k < cols.Count; k++)
            {
                var c = cols[k];
                // One stray collider is enough, since the whole body is rebuilt.
                if (c.SceneObject != rb.SceneObject && c.AttachedBody != rb) { rb.MarkShapesDirty(); break; }
            }

            var pos = t.Position;
            var rot = t.Rotation;
            // The exact comparison works because the last pose was read from the transform itself;
            // any difference is a move made outside the step.
            if (pos != rb.lastPosition || rot != rb.lastRotation) PushPose(rb);

            if (rb.hasMoveTarget)
            {
                rb.hasMoveTarget = false;
                if (rb.IsKinematic)
                {
                    // Travel to the target over the step so whatever is in the way gets pushed.
                    var target = rb.movePosition + Vector3.Transform(rb.CenterOfMass, rb.moveRotation);
                    // A target 0.1 m away with a dt of 0.02 s gives 5 m/s, which covers the gap in
                    // exactly this step.
                    h.Velocity = (target - (Vector3)h.Position) / dt;
                    var delta = rb.moveRotation * Quaternion.Inverse(h.Orientation);
                    h.AngularVelocity = AngularVelocityOf(delta, dt);
                    // Tells PullPoses to read this body's pose back and stop it again.
                    rb.kinematicMoved = true;
                }
                else
                {
                    // A dynamic body is placed at the target directly and keeps its velocity.
                    t.SetPositionAndRotation(rb.movePosition, rb.moveRotation);
                    PushPose(rb);
                }
            }

            if (rb.hasPendingForce)
            {
                rb.hasPendingForce = false;
                if (!rb.IsKinematic)
                {
                    // Applied as impulses now, so forces added in this step's moments act in this step.
                    h.Velocity += (JVector)(rb.pendingForce * (dt / rb.Mass));
                    if (rb.pendingTorque != Vector3.Zero)
                    {
                        // The world-space inverse inertia turns the torque impulse into a change
                        // of spin about world axes.
                        var invI = h.Data.InverseInertiaWorld;
                        JVector tq = rb.pendingTorque * dt;
                        h.AngularVelocity += JVector.Transform(tq, invI);
                    }
                    // A sleeping body would not move, whatever its velocity.
                    if (!h.IsActive) h.SetActivationState(true);
                }
                // Cleared for kinematic bodies too, so a force they ignored does not act later if
                // they become dynamic.
                rb.pendingForce = rb.pendingTorque = Vector3.Zero;
            }
        }
        // The parent check above can mark bodies after FlushDirty has run, so they are rebuilt
        // here, before the engine sees them.
        for (var i = 0; i < dirtyBodies.Count; i++)
        {
            var rb = dirtyBodies[i];
            if (rb.handle != null && rb.shapesDirty) BuildShapes(rb);
        }
        dirtyBodies.Clear();

        for (var i = 0; i < statics.Count; i++)
        {
            var c = statics[i];
            var t = c.Transform;
            var pos = t.Position;
            var rot = t.Rotation;
            if (pos == c.lastPosition && rot == c.lastRotation) continue;
            // Only marked here: removing the collider at once would change statics while this loop
            // walks it.
            if (c.AttachedBody is { handle: not null })
            {
                MarkStaticDirty(c);
                continue;
            }
            var scale = t.LossyScale;
            // Scale is built into the shape, so a new scale needs a new shape. A plain move below
            // shifts the engine body and keeps the shape, its id and its contacts.
            if (scale != c.lastScale)
            {
                MarkStaticDirty(c);
                continue;
            }
            var h = c.staticHandle!;
            h.Position = pos;
            h.Orientation = rot;
            c.lastPosition = pos;
            c.lastRotation = rot;
        }
        if (dirtyStatics.Count > 0) FlushDirty();
    }

    /// <summary>
    /// Copies engine poses to the transforms of bodies that can have moved: awake dynamic ones, and
    /// kinematic ones that had a target this step.
    /// </summary>
    private void PullPoses()
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var h = rb.handle!;
            if (rb.IsKinematic)
            {
                if (!rb.kinematicMoved) continue;
                rb.kinematicMoved = false;
                // The travel velocity is meant for one step; left in place, it would carry the
                // body past its target.
                h.Velocity = default;
                h.AngularVelocity = default;
            }
            else if (!h.IsActive)
            {
                // Asleep: drawn where it lies, not still on the way there.
                if (rb.previousStepPosition != rb.lastPosition || rb.previousStepRotation != rb.lastRotation)
                    rb.StepPosesWritten(rb.lastPosition, rb.lastRotation);
                continue;
            }

            var before = rb.lastPosition;
            var beforeRotation = rb.lastRotation;
            Quaternion rot = h.Orientation;
            rot = Quaternion.Normalize(rot);
            var pos = (Vector3)h.Position - Vector3.Transform(rb.CenterOfMass, rot);
            var t = rb.Transform;
            t.SetPositionAndRotation(pos, rot);
            // Read back instead of storing pos: under a parent the transform may return a slightly
            // rounded value, which the next PushPoses would take for a move.
            rb.lastPosition = t.Position;
            rb.lastRotation = t.Rotation;
            if (!rb.IsKinematic) rb.StepPosesWritten(before, beforeRotation);
        }
    }

    /// <summary>
    /// Gives the constant spin that turns a body by delta in dt seconds. A quarter turn about Y is
    /// (0, 0.707, 0, 0.707): sinHalf is 0.707, the angle 2 * atan2(0.707, 0.707) = 1.571, and with
    /// a dt of 0.02 the result is about 78.5 rad/s about Y.
    /// </summary>
    private static Vector3 AngularVelocityOf(Quaternion delta, float dt)
    {
        // A quaternion and its negative are the same rotation; a positive W picks the shorter way
        // round, at most half a turn.
        if (delta.W < 0) delta = -delta;
        var sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        // Almost no rotation leaves no axis to divide out.
        if (sinHalf < 1e-7f) return Vector3.Zero;
        var angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / dt);
    }

    // ----- what the engine reports during a step -----

    private static (ulong, ulong) PairKey(JBody a, JBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    /// <summary>
    /// The shape pair identifies this contact, while the object pair, smaller body id first, is
    /// shared by all shapes of the same two bodies: bodies 7 and 3 give (3, 7) in either order.
    /// That shared key lets the pairing rules count them as one contact.
    /// </summary>
    private void OnBeginCollide(Arbiter arbiter)
    {
        var key = arbiter.Handle.Data.Key;
        var shapes = (key.Key1, key.Key2);
        if (contacts.Knows(shapes)) return; // raised once for each of the two bodies
        if (!colliderOfShape.TryGetValue(key.Key1, out var c1) || !colliderOfShape.TryGetValue(key.Key2, out var c2)) return;
        // Contacts are also predicted for shapes about to meet; the pair counts once they really touch.
        contacts.Predicted(shapes, PairKey(arbiter.Body1, arbiter.Body2), c1, c2);
    }

    /// <summary>
    /// Parted ignores a pair it does not know, so a second report for the other body does no harm.
    /// </summary>
    private void OnEndCollide(Arbiter arbiter)
    {
        var key = arbiter.Handle.Data.Key;
        contacts.Parted((key.Key1, key.Key2));
    }

    /// <summary>Shapes this close count as touching (metres).</summary>
    private const float TouchTolerance = 0.01f;

    /// <summary>Called by the narrow phase for every solid pair it finds: real touches (not predictions) count.</summary>
    private void NoteTouch(RigidBodyShape a, RigidBodyShape b, float penetration)
    {
        // Penetration is negative across a gap: shapes 5 mm apart (-0.005) count as touching, 20
        // mm apart (-0.02) do not.
        if (penetration < -TouchTolerance) return;
        var id1 = a.ShapeId;
        var id2 = b.ShapeId;
        // ConfirmTouches looks the pair up by the arbiter's key, so the ids must be put in one
        // fixed order, smaller first.
        contacts.Touching(id1 < id2 ? (id1, id2) : (id2, id1));
    }

    /// <summary>
    /// Falls back from the moving body to the static one, and to 0 when the collider has neither.
    /// </summary>
    private static ulong OwnerId(Collider c) =>
        c.body?.handle?.RigidBodyId ?? c.staticHandle?.RigidBodyId ?? 0;

    /// <summary>Keeps triggers out of the contact solver and notes which of them overlap what.</summary>
    private sealed class TriggerFilter(PhysicsWorld owner) : INarrowPhaseFilter
    {
        /// <summary>
        /// Returning true lets the pair go on to the solver; false drops it, so nothing bounces off
        /// a trigger.
        /// </summary>
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var map = owner.colliderOfShape;
            if (!map.TryGetValue(shapeA.ShapeId, out var a) || !map.TryGetValue(shapeB.ShapeId, out var b)) return true;
            if (!a.IsTrigger && !b.IsTrigger)
            {
                owner.NoteTouch(shapeA, shapeB, penetration);
                return true;
            }
            // Triggers get no tolerance: they must really overlap. Two overlapping triggers are
            // noted once from each side.
            if (penetration >= 0f)
            {
                if (a.IsTrigger) owner.triggers.Overlapping(a, b, OwnerId(b));
                if (b.IsTrigger) owner.triggers.Overlapping(b, a, OwnerId(a));
            }
            return false;
        }
    }

    /// <summary>The pairing rules' view of the simulation.</summary>
    private sealed class Probe(PhysicsWorld owner) : IPairProbe
    {
        private static JBody? BodyOf(Collider c) => c.body?.handle ?? c.staticHandle;

        public Vector3 StartVelocity(Collider c) => c.body?.stepStartVelocity ?? Vector3.Zero;

        public Vector3 Velocity(Collider c) => BodyOf(c) is { IsValid: true } h ? h.Velocity : default;

        public bool Pushed((ulong, ulong) shapes, Collider a, Collider b, Vector3 relativeAtStart)
        {
            // Without an arbiter the engine holds no contact for the pair, so nothing can have
            // pushed it.
            if (!owner.world.GetArbiter(shapes.Item1, shapes.Item2, out var arbiter)) return false;
            ref var data = ref arbiter.Handle.Data;
            // Low bits: contacts valid now; high bits: contacts the solver used this step (they may have broken since).
            var mask = data.UsageMask | (data.UsageMask >> 4);
            if (((mask & ContactData.MaskContact0) != 0 && data.Contact0.Impulse > 1e-4f)
                || ((mask & ContactData.MaskContact1) != 0 && data.Contact1.Impulse > 1e-4f)
                || ((mask & ContactData.MaskContact2) != 0 && data.Contact2.Impulse > 1e-4f)
                || ((mask & ContactData.MaskContact3) != 0 && data.Contact3.Impulse > 1e-4f))
                return true;
            // The fallback below needs contact 0 for its normal.
            if ((mask & ContactData.MaskContact0) == 0) return false;
            Vector3 n = data.Contact0.Normal;
            var before = Vector3.Dot(relativeAtStart, n);
            var after = Vector3.Dot(Velocity(a) - Velocity(b), n);
            // The normal points from A to B, so these are closing speeds. Falling from 20 to 5 m/s
            // loses 15 and counts as a push; 20 to 19.9 does not.
            return before - after > 0.3f;
        }

        /// <summary>
        /// Starts from the centre of A's body and a zero normal, and keeps them when contact 0 is
        /// not valid now. That can happen to a pair that began only because the solver pushed it.
        /// The caller must pass a collider that still has an engine body.
        /// </summary>
        public void TouchPoint((ulong, ulong) shapes, Collider a, out Vector3 point, out Vector3 normal)
        {
            var body = BodyOf(a)!;
            point = body.Position;
            normal = Vector3.Zero;
            if (!owner.world.GetArbiter(shapes.Item1, shapes.Item2, out var arbiter)) return;
            ref var data = ref arbiter.Handle.Data;
            if ((data.UsageMask & ContactData.MaskContact0) == 0) return;
            point = (Vector3)body.Position + (Vector3)data.Contact0.RelativePosition1;
            normal = data.Contact0.Normal;
        }

        public bool InWorld(Collider c) => c.shape != null;

        public bool Resting(Collider c)
        {
            var h = BodyOf(c);
            // A collider without an engine body counts as resting.
            return h == null || h.MotionType == MotionType.Static || !h.IsActive;
        }
    }

    // ----- moments -----

    private void Dispatch()
    {
        // Index loop: a moment may remove bodies, which queues further end moments.
        for (var i = 0; i < moments.Count; i++)
        {
            var e = moments[i];
            switch (e.Kind)
            {
                case PhysicsMomentKind.ContactBegins:
                case PhysicsMomentKind.ContactEnds:
                    DeliverContact(e);
                    break;
                default:
                    DeliverTrigger(e);
                    break;
            }
        }
        // Cleared after the loop, so moments queued by handlers during delivery go out in the same
        // pass.
        moments.Clear();
    }

    /// <summary>
    /// Tells both sides, each from its own view: the stored velocity is A relative to B and the
    /// normal runs from A to B, so A gets the normal negated and B the velocity negated. Ends carry
    /// a zero point and normal.
    /// </summary>
    private void DeliverContact(in PhysicsMoment e)
    {
        var begins = e.Kind == PhysicsMomentKind.ContactBegins;
        var ownerA = e.A.Owner;
        var ownerB = e.B.Owner;
        Fill(contactA, ownerB, e.B, e.A, e.RelativeVelocity, e.Point, -e.Normal);
        DeliverContactTo(ownerA, e.A.SceneObject, contactA, begins);
        Fill(contactB, ownerA, e.A, e.B, -e.RelativeVelocity, e.Point, e.Normal);
        DeliverContactTo(ownerB, e.B.SceneObject, contactB, begins);
    }

    private static void Fill(Contact c, SceneObject other, Collider otherCollider, Collider thisCollider, Vector3 rel, Vector3 point, Vector3 normal)
    {
        c.Other = other;
        c.OtherCollider = otherCollider;
        c.ThisCollider = thisCollider;
        c.RelativeVelocity = rel;
        c.Point = point;
        c.Normal = normal;
    }

    /// <summary>
    /// A collider on a child object is told as well as its owner; when both are the same object it
    /// is told once.
    /// </summary>
    private void DeliverContactTo(SceneObject owner, SceneObject colliderObject, Contact contact, bool begins)
    {
        runtime.DeliverContact(owner, contact, begins);
        if (colliderObject != owner) runtime.DeliverContact(colliderObject, contact, begins);
    }

    private void DeliverTrigger(in PhysicsMoment e)
    {
        var entered = e.Kind == PhysicsMomentKind.TriggerEntered;
        DeliverTriggerTo(e.A, e.B, entered);
        DeliverTriggerTo(e.B, e.A, entered);
    }

    private void DeliverTriggerTo(Collider self, Collider other, bool entered)
    {
        var own = self.SceneObject;
        runtime.DeliverTrigger(own, other, entered);
        // A collider switched off has already lost its body reference, so AttachedBody finds the
        // object to tell about the leaving.
        var bodyObject = self.body?.SceneObject ?? self.AttachedBody?.SceneObject;
        if (bodyObject != null && bodyObject != own) runtime.DeliverTrigger(bodyObject, other, entered);
    }
}
