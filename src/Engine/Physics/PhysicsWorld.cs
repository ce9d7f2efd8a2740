using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Wreckfield.Engine;

/// <summary>
/// The rigid-body simulation of a run, on Jitter2, stepped single-threaded so a run replays the
/// same way every time. Before each step it pushes moved transforms in, after it writes the
/// bodies' poses back and delivers contact and trigger moments. Contact moments come once per
/// pair of objects (a body, or a static collider), however many of their shapes touch.
/// </summary>
public sealed class PhysicsWorld : IPhysicsWorld, IDisposable
{
    static PhysicsWorld() => ClassWideState.Register(static () =>
    {
        last?.Dispose();
        last = null;
    });

    private static PhysicsWorld? last;

    private readonly JWorld world;
    private readonly Runtime runtime;
    private readonly List<Rigidbody> bodies = new();
    private readonly List<Collider> statics = new();
    private readonly List<Rigidbody> dirtyBodies = new();
    private readonly List<Collider> dirtyStatics = new();
    private readonly Dictionary<ulong, Collider> colliderOfShape = new();
    private readonly List<Collider> scratchColliders = new();
    private readonly Action<Arbiter> beginCollide;
    private readonly Action<Arbiter> endCollide;
    private readonly TriggerFilter filter;
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private int nextColliderId = 1;
    private float currentStep = Time.FixedStep;

    // Touching pairs: one entry per engine contact between two shapes, counted per object pair.
    private readonly Dictionary<ArbiterKey, ShapePair> shapePairs = new();
    private readonly Dictionary<(ulong, ulong), int> objectPairs = new();
    private readonly List<ArbiterKey> scratchKeys = new();
    private readonly List<ArbiterKey> pendingPairs = new();
    private readonly HashSet<ArbiterKey> touching = new();
    private readonly List<EndingPair> endingPairs = new();
    private const int EndDelaySteps = 2;

    /// <summary>Shapes this close count as touching (metres).</summary>
    private const float TouchTolerance = 0.01f;

    // Trigger overlaps: the set seen this step and the one of the step before.
    private List<TriggerPair> overlaps = new();
    private List<TriggerPair> previousOverlaps = new();
    private HashSet<(int, ulong)> overlapKeys = new();
    private HashSet<(int, ulong)> previousOverlapKeys = new();

    private readonly List<PhysicsEvent> events = new();
    private readonly Contact contactA = new();
    private readonly Contact contactB = new();
    private bool stepping;
    private bool disposed;

    // Ray query state read by the cached filter delegate.
    private JBody? rayIgnore;
    private bool rayTriggers;
    private int rayMask;
    private bool rayStaticOnly;

    private PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
        world = new JWorld();
        world.SolverIterations = (8, 4);
        world.SubstepCount = 1;
        // Sweeps only for pairs closing fast, in one pass: enough to stop a car or a shell at a
        // wall, and it keeps a crowded arena within budget.
        world.CcdIterations = 1;
        world.CcdVelocityThreshold = 10f;
        world.ThreadModel = JWorld.ThreadModelType.Regular;
        // The regular solver visits contacts in an order that changes from one process to the
        // next, so the same seed gave a different match each run; this mode fixes the order.
        world.SolveMode = Jitter2.SolveMode.Deterministic;
        filter = new TriggerFilter(this);
        world.NarrowPhaseFilter = filter;
        beginCollide = OnBeginCollide;
        endCollide = OnEndCollide;
        rayPre = RayAccepts;
    }

    /// <summary>Makes a physics world the run's simulation (once; later calls return the same world).</summary>
    public static PhysicsWorld Install(Runtime runtime)
    {
        if (runtime.Physics is PhysicsWorld existing) return existing;
        var w = new PhysicsWorld(runtime);
        runtime.Physics = w;
        last?.DisposeIfOrphan();
        last = w;
        return w;
    }

    /// <summary>The current run's physics world, or null when none is installed.</summary>
    public static PhysicsWorld? Current => Runtime.Current?.Physics as PhysicsWorld;

    /// <summary>The world that bodies enabled now join: installed on first use.</summary>
    internal static PhysicsWorld? ForScene()
    {
        var rt = Runtime.Current;
        if (rt == null) return null;
        if (rt.Physics == null) return Install(rt);
        return rt.Physics as PhysicsWorld;
    }

    public Vector3 Gravity
    {
        get => world.Gravity;
        set => world.Gravity = value;
    }

    /// <summary>Solver passes per step; more are steadier for stiff stacks and cost more.</summary>
    public int Substeps
    {
        get => world.SubstepCount;
        set => world.SubstepCount = Math.Max(1, value);
    }

    public (int Solver, int Relaxation) SolverIterations
    {
        get => world.SolverIterations;
        set => world.SolverIterations = (Math.Max(1, value.Solver), Math.Max(0, value.Relaxation));
    }

    public int BodyCount => bodies.Count;
    public int StaticColliderCount => statics.Count;

    /// <summary>Number of bodies the simulation holds, including the ones for static colliders.</summary>
    public int SimulatedBodyCount => world.RigidBodies.Count;

    // ----- bodies -----

    internal void BodyEnabled(Rigidbody rb)
    {
        if (rb.handle != null || disposed) return;
        var h = world.CreateRigidBody();
        h.Tag = rb;
        rb.handle = h;
        rb.world = this;
        rb.colliders ??= new List<Collider>();
        h.BeginCollide += beginCollide;
        h.EndCollide += endCollide;
        h.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        h.AffectedByGravity = rb.UseGravity;
        h.EnableCcd = rb.ContinuousCollision;
        h.Friction = rb.Friction;
        h.Restitution = rb.Bounciness;
        h.AllowedMotion = Rigidbody.ToMotionAxes(rb.Freeze);
        ApplyDamping(rb);
        bodies.Add(rb);
        Transform.HierarchyVersion++; // renderers under it now move with it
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
        EndPairsOf(h);
        ClearShapes(rb);
        h.BeginCollide -= beginCollide;
        h.EndCollide -= endCollide;
        if (!disposed) world.Remove(h);
        rb.handle = null;
        rb.world = null;
        rb.shapesDirty = false;
        rb.ForgetVelocity();
        bodies.Remove(rb);
        dirtyBodies.Remove(rb);
        Transform.HierarchyVersion++;

        // Colliders left behind by a removed body (not by a deactivated object) become scenery.
        if (rb.colliders == null) return;
        foreach (var c in rb.colliders)
        {
            c.body = null;
            if (c.IsAlive && c.IsActiveAndEnabled) ColliderEnabled(c);
        }
        rb.colliders.Clear();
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
            var baseShape = c.CreateShape(scale);
            RigidBodyShape shape = IsIdentity(localRot) && localPos.LengthSquared() < 1e-12f
                ? baseShape
                : new TransformedShape(baseShape, localPos, JMatrix.CreateFromQuaternion(localRot));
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
        EndPairsOf(h);
        foreach (var c in rb.colliders)
        {
            if (c.shape != null) colliderOfShape.Remove(c.shape.ShapeId);
            DropOverlapsOf(c);
            c.shape = null;
            c.body = null;
        }
        rb.colliders.Clear();
        h.ClearShapes(MassInertiaUpdateMode.Preserve);
    }

    // ----- static colliders -----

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
            DropOverlapsOf(c);
            EndPairsOfShape(c);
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
        EndPairsOf(h);
        DropOverlapsOf(c);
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
            h.ClearShapes(MassInertiaUpdateMode.Preserve);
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

    // ----- stepping -----

    public void Step(float dt)
    {
        if (disposed) return;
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
            (previousOverlaps, overlaps) = (overlaps, previousOverlaps);
            (previousOverlapKeys, overlapKeys) = (overlapKeys, previousOverlapKeys);
            overlaps.Clear();
            overlapKeys.Clear();
            touching.Clear();
            for (var i = 0; i < bodies.Count; i++) bodies[i].stepStartVelocity = bodies[i].handle!.Velocity;
            RefreshPending();
            world.Step(dt, false);
        }
        finally
        {
            stepping = false;
        }

        PullPoses();
        ConfirmTouches();
        AgeEndings();
        DiffOverlaps();
        Dispatch();
    }

    /// <summary>Applies collider changes now (the step does it too); a ray cast right after building a scene needs it.</summary>
    public void FlushDirty()
    {
        for (var i = 0; i < dirtyBodies.Count; i++)
        {
            var rb = dirtyBodies[i];
            if (rb.handle != null && rb.shapesDirty) BuildShapes(rb);
        }
        dirtyBodies.Clear();
        for (var i = 0; i < dirtyStatics.Count; i++)
        {
            var c = dirtyStatics[i];
            if (c.staticHandle == null) continue;
            if (c.AttachedBody is { handle: not null } rb)
            {
                RemoveStatic(c);
                rb.MarkShapesDirty();
                if (rb.shapesDirty) BuildShapes(rb);
                continue;
            }
            EndPairsOf(c.staticHandle);
            DropOverlapsOf(c);
            PlaceStatic(c, c.staticHandle);
        }
        dirtyStatics.Clear();
    }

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
                if (c.SceneObject != rb.SceneObject && c.AttachedBody != rb) { rb.MarkShapesDirty(); break; }
            }

            var pos = t.Position;
            var rot = t.Rotation;
            if (pos != rb.lastPosition || rot != rb.lastRotation) PushPose(rb);

            if (rb.hasMoveTarget)
            {
                rb.hasMoveTarget = false;
                if (rb.IsKinematic)
                {
                    // Travel to the target over the step so whatever is in the way gets pushed.
                    var target = rb.movePosition + Vector3.Transform(rb.CenterOfMass, rb.moveRotation);
                    h.Velocity = (target - (Vector3)h.Position) / dt;
                    var delta = rb.moveRotation * Quaternion.Inverse(h.Orientation);
                    h.AngularVelocity = AngularVelocityOf(delta, dt);
                    rb.kinematicMoved = true;
                }
                else
                {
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
                        var invI = h.Data.InverseInertiaWorld;
                        JVector tq = rb.pendingTorque * dt;
                        h.AngularVelocity += JVector.Transform(tq, invI);
                    }
                    if (!h.IsActive) h.SetActivationState(true);
                }
                rb.pendingForce = rb.pendingTorque = Vector3.Zero;
            }
        }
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
            if (c.AttachedBody is { handle: not null })
            {
                MarkStaticDirty(c);
                continue;
            }
            var scale = t.LossyScale;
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
            rb.lastPosition = t.Position;
            rb.lastRotation = t.Rotation;
            if (!rb.IsKinematic) rb.StepPosesWritten(before, beforeRotation);
        }
    }

    private static Vector3 AngularVelocityOf(Quaternion delta, float dt)
    {
        if (delta.W < 0) delta = -delta;
        var sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        if (sinHalf < 1e-7f) return Vector3.Zero;
        var angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / dt);
    }

    private static bool IsIdentity(Quaternion q) => MathF.Abs(q.W) > 0.999999f;

    // ----- contacts -----

    private static (ulong, ulong) PairKey(JBody a, JBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    private void OnBeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var key = data.Key;
        if (shapePairs.ContainsKey(key)) return; // raised once for each of the two bodies
        if (!colliderOfShape.TryGetValue(key.Key1, out var c1) || !colliderOfShape.TryGetValue(key.Key2, out var c2)) return;
        var b1 = arbiter.Body1;
        var b2 = arbiter.Body2;
        // Contacts are also predicted for shapes about to meet; the pair counts once they really touch.
        shapePairs[key] = new ShapePair(b1, b2, c1, c2, false, StepStartVelocity(b1) - StepStartVelocity(b2));
        pendingPairs.Add(key);
    }

    /// <summary>
    /// Velocity a body had when this step began: contacts found inside the step (the sweep of a
    /// fast body finds them after some solving) report the speed of the impact, not what is left of it.
    /// </summary>
    private static Vector3 StepStartVelocity(JBody b) => b.Tag is Rigidbody rb ? rb.stepStartVelocity : Vector3.Zero;

    /// <summary>Before a step: a pair still waiting to touch notes the velocities it meets with.</summary>
    private void RefreshPending()
    {
        for (var i = 0; i < pendingPairs.Count; i++)
        {
            ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(shapePairs, pendingPairs[i]);
            if (Unsafe.IsNullRef(ref pair)) continue;
            pair.Relative = StepStartVelocity(pair.Body1) - StepStartVelocity(pair.Body2);
        }
    }

    /// <summary>After a step: pairs whose shapes touched begin their contact.</summary>
    private void ConfirmTouches()
    {
        // The engine finds new pairs in an order that changes from one process to the next;
        // the moments go out in the order of the shapes' ids, so a seed replays the same match.
        pendingPairs.Sort(CompareKeys);
        for (var i = 0; i < pendingPairs.Count; i++)
        {
            var key = pendingPairs[i];
            ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(shapePairs, key);
            if (Unsafe.IsNullRef(ref pair))
            {
                pendingPairs.RemoveAt(i--);
                continue;
            }
            if (!touching.Contains(key) && !Pushed(key, pair)) continue;
            pair.Confirmed = true;
            pendingPairs.RemoveAt(i--);

            var pk = PairKey(pair.Body1, pair.Body2);
            objectPairs.TryGetValue(pk, out var n);
            objectPairs[pk] = n + 1;
            if (n > 0 || ResumeEnding(pk)) continue;

            Vector3 point = pair.Body1.Position;
            Vector3 normal = Vector3.Zero;
            if (world.GetArbiter(key.Key1, key.Key2, out var arbiter))
            {
                ref var data = ref arbiter.Handle.Data;
                if ((data.UsageMask & ContactData.MaskContact0) != 0)
                {
                    point = (Vector3)pair.Body1.Position + (Vector3)data.Contact0.RelativePosition1;
                    normal = data.Contact0.Normal;
                }
            }
            events.Add(new PhysicsEvent(PhysicsEventKind.ContactBegins, pair.Collider1, pair.Collider2, pair.Relative, point, normal));
        }
    }

    /// <summary>
    /// A predicted contact that stopped the shapes short of touching (a fast body caught by the
    /// sweep) still is an impact: the solver pushed, or the closing speed dropped.
    /// </summary>
    private bool Pushed(ArbiterKey key, in ShapePair pair)
    {
        if (!world.GetArbiter(key.Key1, key.Key2, out var arbiter)) return false;
        ref var data = ref arbiter.Handle.Data;
        // Low bits: contacts valid now; high bits: contacts the solver used this step (they may have broken since).
        var mask = data.UsageMask | (data.UsageMask >> 4);
        if (((mask & ContactData.MaskContact0) != 0 && data.Contact0.Impulse > 1e-4f)
            || ((mask & ContactData.MaskContact1) != 0 && data.Contact1.Impulse > 1e-4f)
            || ((mask & ContactData.MaskContact2) != 0 && data.Contact2.Impulse > 1e-4f)
            || ((mask & ContactData.MaskContact3) != 0 && data.Contact3.Impulse > 1e-4f))
            return true;
        if ((mask & ContactData.MaskContact0) == 0) return false;
        Vector3 n = data.Contact0.Normal;
        var before = Vector3.Dot(pair.Relative, n);
        var after = Vector3.Dot((Vector3)pair.Body1.Velocity - pair.Body2.Velocity, n);
        return before - after > 0.3f;
    }

    private void OnEndCollide(Arbiter arbiter)
    {
        var key = arbiter.Handle.Data.Key;
        if (!shapePairs.Remove(key, out var pair)) return;
        if (pair.Confirmed) EndObjectPair(pair, pair.Body1.Velocity, pair.Body2.Velocity, immediate: false);
        else pendingPairs.Remove(key);
    }

    private void EndObjectPair(in ShapePair pair, Vector3 v1, Vector3 v2, bool immediate)
    {
        var pk = PairKey(pair.Body1, pair.Body2);
        if (!objectPairs.TryGetValue(pk, out var n)) return;
        if (n > 1)
        {
            objectPairs[pk] = n - 1;
            return;
        }
        objectPairs.Remove(pk);
        var end = new PhysicsEvent(PhysicsEventKind.ContactEnds, pair.Collider1, pair.Collider2, v1 - v2, Vector3.Zero, Vector3.Zero);
        // Shapes grinding along each other part and meet again within a step or two; that is
        // one contact, so the end waits a moment before it is told.
        if (immediate) events.Add(end);
        else endingPairs.Add(new EndingPair(pk, end, EndDelaySteps));
    }

    /// <summary>After a step: ends that were not taken back by a new touch are told now.</summary>
    private void AgeEndings()
    {
        endingPairs.Sort(CompareEndings);
        for (var i = 0; i < endingPairs.Count; i++)
        {
            var e = endingPairs[i];
            if (e.StepsLeft > 1)
            {
                endingPairs[i] = e with { StepsLeft = e.StepsLeft - 1 };
                continue;
            }
            events.Add(e.Event);
            endingPairs.RemoveAt(i--);
        }
    }

    private bool ResumeEnding((ulong, ulong) pk)
    {
        for (var i = 0; i < endingPairs.Count; i++)
        {
            if (endingPairs[i].Pair != pk) continue;
            endingPairs.RemoveAt(i);
            return true;
        }
        return false;
    }

    /// <summary>A body leaving the world tells its waiting ends at once.</summary>
    private void FlushEndingsOf(JBody h)
    {
        var id = h.RigidBodyId;
        for (var i = 0; i < endingPairs.Count; i++)
        {
            var e = endingPairs[i];
            if (e.Pair.Item1 != id && e.Pair.Item2 != id) continue;
            events.Add(e.Event);
            endingPairs.RemoveAt(i--);
        }
    }

    /// <summary>The engine reports nothing when a body or shape is removed; the pairs it was in end here.</summary>
    private void EndPairsOf(JBody h)
    {
        FlushEndingsOf(h);
        if (shapePairs.Count == 0) return;
        scratchKeys.Clear();
        foreach (var kv in shapePairs)
            if (kv.Value.Body1 == h || kv.Value.Body2 == h) scratchKeys.Add(kv.Key);
        EndPairs();
    }

    private void EndPairsOfShape(Collider c)
    {
        if (shapePairs.Count == 0) return;
        scratchKeys.Clear();
        foreach (var kv in shapePairs)
            if (kv.Value.Collider1 == c || kv.Value.Collider2 == c) scratchKeys.Add(kv.Key);
        EndPairs();
    }

    private void EndPairs()
    {
        scratchKeys.Sort(CompareKeys);
        foreach (var k in scratchKeys)
        {
            shapePairs.Remove(k, out var pair);
            if (!pair.Confirmed)
            {
                pendingPairs.Remove(k);
                continue;
            }
            var v1 = pair.Body1.IsValid ? (Vector3)pair.Body1.Velocity : default;
            var v2 = pair.Body2.IsValid ? (Vector3)pair.Body2.Velocity : default;
            EndObjectPair(pair, v1, v2, immediate: true);
        }
    }

    /// <summary>Called by the narrow phase for every solid pair it finds: real touches (not predictions) count.</summary>
    private void NoteTouch(RigidBodyShape a, RigidBodyShape b, float penetration)
    {
        if (penetration < -TouchTolerance) return;
        var id1 = a.ShapeId;
        var id2 = b.ShapeId;
        touching.Add(id1 < id2 ? new ArbiterKey(id1, id2) : new ArbiterKey(id2, id1));
    }

    // ----- triggers -----

    private static ulong OwnerId(Collider c) =>
        c.body?.handle?.RigidBodyId ?? c.staticHandle?.RigidBodyId ?? 0;

    private void RecordOverlap(Collider trigger, Collider other)
    {
        var key = (trigger.id, OwnerId(other));
        if (overlapKeys.Add(key)) overlaps.Add(new TriggerPair(trigger, other, key));
    }

    private void DiffOverlaps()
    {
        overlaps.Sort(CompareOverlaps);
        // Sleeping bodies are not tested; what overlapped while both sides rest still overlaps.
        for (var i = 0; i < previousOverlaps.Count; i++)
        {
            var p = previousOverlaps[i];
            if (overlapKeys.Contains(p.Key)) continue;
            if (p.Trigger.shape == null || p.Other.shape == null) continue;
            if (Resting(p.Trigger) && Resting(p.Other) && overlapKeys.Add(p.Key)) overlaps.Add(p);
        }
        for (var i = 0; i < overlaps.Count; i++)
        {
            var p = overlaps[i];
            if (!previousOverlapKeys.Contains(p.Key))
                events.Add(new PhysicsEvent(PhysicsEventKind.TriggerEntered, p.Trigger, p.Other, default, default, default));
        }
        for (var i = 0; i < previousOverlaps.Count; i++)
        {
            var p = previousOverlaps[i];
            if (!overlapKeys.Contains(p.Key))
                events.Add(new PhysicsEvent(PhysicsEventKind.TriggerLeft, p.Trigger, p.Other, default, default, default));
        }
    }

    private static bool Resting(Collider c)
    {
        var h = c.body?.handle ?? c.staticHandle;
        return h == null || h.MotionType == MotionType.Static || !h.IsActive;
    }

    /// <summary>A collider leaving the world ends the overlaps it was part of.</summary>
    private void DropOverlapsOf(Collider c)
    {
        for (var i = overlaps.Count - 1; i >= 0; i--)
        {
            var p = overlaps[i];
            if (p.Trigger != c && p.Other != c) continue;
            overlaps.RemoveAt(i);
            overlapKeys.Remove(p.Key);
            events.Add(new PhysicsEvent(PhysicsEventKind.TriggerLeft, p.Trigger, p.Other, default, default, default));
        }
    }

    // ----- moments -----

    private void Dispatch()
    {
        // Index loop: a moment may remove bodies, which queues further end moments.
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.Kind)
            {
                case PhysicsEventKind.ContactBegins:
                case PhysicsEventKind.ContactEnds:
                    DeliverContact(e);
                    break;
                default:
                    DeliverTrigger(e);
                    break;
            }
        }
        events.Clear();
    }

    private void DeliverContact(in PhysicsEvent e)
    {
        var begins = e.Kind == PhysicsEventKind.ContactBegins;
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

    private void DeliverContactTo(SceneObject owner, SceneObject colliderObject, Contact contact, bool begins)
    {
        runtime.DeliverContact(owner, contact, begins);
        if (colliderObject != owner) runtime.DeliverContact(colliderObject, contact, begins);
    }

    private void DeliverTrigger(in PhysicsEvent e)
    {
        var entered = e.Kind == PhysicsEventKind.TriggerEntered;
        DeliverTriggerTo(e.A, e.B, entered);
        DeliverTriggerTo(e.B, e.A, entered);
    }

    private void DeliverTriggerTo(Collider self, Collider other, bool entered)
    {
        var own = self.SceneObject;
        runtime.DeliverTrigger(own, other, entered);
        var bodyObject = self.body?.SceneObject ?? self.AttachedBody?.SceneObject;
        if (bodyObject != null && bodyObject != own) runtime.DeliverTrigger(bodyObject, other, entered);
    }

    // ----- queries -----

    /// <summary>The nearest solid collider along the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit,
        Rigidbody? ignore = null, bool includeTriggers = false, int layerMask = ~0, bool staticOnly = false)
    {
        hit = default;
        if (disposed || stepping) return false;
        var len = direction.Length();
        if (len < 1e-9f || maxDistance <= 0) return false;
        var dir = direction / len;
        if (dirtyBodies.Count > 0 || dirtyStatics.Count > 0) FlushDirty();
        rayIgnore = ignore?.handle;
        rayTriggers = includeTriggers;
        rayMask = layerMask;
        rayStaticOnly = staticOnly;
        try
        {
            if (!world.DynamicTree.RayCast(origin, dir, maxDistance, rayPre, null, out var proxy, out var normal, out var lambda))
                return false;
            if (proxy is not RigidBodyShape s || !colliderOfShape.TryGetValue(s.ShapeId, out var col)) return false;
            hit.Collider = col;
            hit.Distance = lambda;
            hit.Point = origin + dir * lambda;
            hit.Normal = normal;
            return true;
        }
        finally
        {
            rayIgnore = null;
        }
    }

    private bool RayAccepts(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s) return false;
        if (!colliderOfShape.TryGetValue(s.ShapeId, out var c)) return false;
        if (c.IsTrigger && !rayTriggers) return false;
        if (rayIgnore != null && s.RigidBody == rayIgnore) return false;
        if (rayStaticOnly && c.body != null) return false;
        return (rayMask & (1 << (c.SceneObject.Layer & 31))) != 0;
    }

    // ----- lifetime -----

    private void DisposeIfOrphan()
    {
        if (runtime.Physics != this) Dispose();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        world.Dispose();
        if (runtime.Physics == this) runtime.Physics = null;
        foreach (var rb in bodies)
        {
            rb.handle = null;
            rb.world = null;
        }
        foreach (var c in statics) c.staticHandle = null;
    }

    // ----- bookkeeping types -----

    private static readonly Comparison<ArbiterKey> CompareKeys = static (a, b) =>
        a.Key1 != b.Key1 ? a.Key1.CompareTo(b.Key1) : a.Key2.CompareTo(b.Key2);

    private static readonly Comparison<EndingPair> CompareEndings = static (a, b) => a.Pair.CompareTo(b.Pair);

    private static readonly Comparison<TriggerPair> CompareOverlaps = static (a, b) => a.Key.CompareTo(b.Key);

    private record struct ShapePair(JBody Body1, JBody Body2, Collider Collider1, Collider Collider2, bool Confirmed, Vector3 Relative);

    private readonly record struct EndingPair((ulong, ulong) Pair, PhysicsEvent Event, int StepsLeft);

    private readonly record struct TriggerPair(Collider Trigger, Collider Other, (int, ulong) Key);

    private enum PhysicsEventKind { ContactBegins, ContactEnds, TriggerEntered, TriggerLeft }

    private readonly record struct PhysicsEvent(PhysicsEventKind Kind, Collider A, Collider B, Vector3 RelativeVelocity, Vector3 Point, Vector3 Normal);

    /// <summary>Keeps triggers out of the contact solver and notes which of them overlap what.</summary>
    private sealed class TriggerFilter(PhysicsWorld owner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var map = owner.colliderOfShape;
            if (!map.TryGetValue(shapeA.ShapeId, out var a) || !map.TryGetValue(shapeB.ShapeId, out var b)) return true;
            if (!a.IsTrigger && !b.IsTrigger)
            {
                owner.NoteTouch(shapeA, shapeB, penetration);
                return true;
            }
            if (penetration >= 0f)
            {
                if (a.IsTrigger) owner.RecordOverlap(a, b);
                if (b.IsTrigger) owner.RecordOverlap(b, a);
            }
            return false;
        }
    }
}
