using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Wreckfield.Engine;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceKind)"/> reads its argument.</summary>
public enum ForceKind
{
    /// <summary>Newtons, acting over the coming physics step.</summary>
    Force,
    /// <summary>m/s², acting over the coming step whatever the mass.</summary>
    Acceleration,
    /// <summary>N·s, at once.</summary>
    Impulse,
    /// <summary>m/s, at once whatever the mass.</summary>
    VelocityChange,
}

/// <summary>Axes along or about which the simulation may not move a body (world axes).</summary>
[Flags]
public enum BodyFreeze
{
    None = 0,
    PositionX = 1, PositionY = 2, PositionZ = 4,
    RotationX = 8, RotationY = 16, RotationZ = 32,
    Position = PositionX | PositionY | PositionZ,
    Rotation = RotationX | RotationY | RotationZ,
    All = Position | Rotation,
}

/// <summary>
/// A simulated body. Its colliders are the enabled colliders on its object and on children
/// that have no body of their own. The physics world owns the pose while the body is dynamic;
/// moving the transform from code teleports it at the next step.
/// </summary>
public class Rigidbody : Component
{
    private float mass = 1f;
    private bool useGravity = true;
    private bool isKinematic;
    private bool continuous;
    private BodyFreeze freeze;
    private float drag;
    private float angularDrag = 0.05f;
    private float friction = 0.6f;
    private float bounciness;
    private Vector3 centerOfMass;
    private float inertiaScale = 1f;
    private Vector3 velocity;
    private Vector3 angularVelocity;

    [NotCopied] internal JBody? handle;

    // The engine body kept while this component is switched off, and the world it is parked in.
    [NotCopied] internal JBody? parked;
    [NotCopied] internal PhysicsWorld? parkedIn;
    [NotCopied] internal PhysicsWorld? world;
    [NotCopied] internal bool shapesDirty;
    [NotCopied] internal List<Collider>? colliders;
    [NotCopied] internal Vector3 lastPosition;
    [NotCopied] internal Quaternion lastRotation;
    [NotCopied] internal Vector3 pendingForce;
    [NotCopied] internal Vector3 pendingTorque;
    [NotCopied] internal bool hasPendingForce;
    [NotCopied] internal bool hasMoveTarget;
    [NotCopied] internal Vector3 movePosition;
    [NotCopied] internal Quaternion moveRotation;
    [NotCopied] internal bool kinematicMoved;
    [NotCopied] internal Vector3 stepStartVelocity;

    // Drawing between steps: the pose the last step started from (lastPosition/lastRotation is
    // where it ended), the transform version that pose was written at, and the draw correction
    // worked out once for every renderer under the body.
    [NotCopied] internal Vector3 previousStepPosition;
    [NotCopied] internal Quaternion previousStepRotation = Quaternion.Identity;
    [NotCopied] internal int stepPoseVersion = -1;
    [NotCopied] private int stepPoseStamp;
    [NotCopied] private int correctionStamp = -1;
    [NotCopied] private float correctionBlend;
    [NotCopied] private Matrix4x4 correction;

    public bool IsInWorld => handle != null;

    /// <summary>Kilograms; the colliders only shape the inertia.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            mass = MathF.Max(value, 0.0001f);
            if (handle != null) MarkShapesDirty();
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (handle != null) handle.AffectedByGravity = value;
        }
    }

    /// <summary>A kinematic body is moved only by code; switching it on stops the body where it is.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (value)
            {
                velocity = Vector3.Zero;
                angularVelocity = Vector3.Zero;
                hasPendingForce = false;
                pendingForce = pendingTorque = Vector3.Zero;
            }
            // Neither way may the body glide from where the last dynamic step began.
            StepPoseReset();
            if (handle == null) return;
            handle.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (value)
            {
                handle.Velocity = default;
                handle.AngularVelocity = default;
            }
            else handle.SetActivationState(true);
        }
    }

    /// <summary>Sweeps the body between steps so it cannot tunnel through thin walls at speed.</summary>
    public bool ContinuousCollision
    {
        get => continuous;
        set
        {
            continuous = value;
            if (handle != null) handle.EnableCcd = value;
        }
    }

    public BodyFreeze Freeze
    {
        get => freeze;
        set
        {
            freeze = value;
            if (handle != null) handle.AllowedMotion = ToMotionAxes(value);
        }
    }

    /// <summary>Locks rotation about the vertical axis (the car then keeps its heading).</summary>
    public bool FreezeYawRotation
    {
        get => (freeze & BodyFreeze.RotationY) != 0;
        set => Freeze = value ? freeze | BodyFreeze.RotationY : freeze & ~BodyFreeze.RotationY;
    }

    /// <summary>Lifts every freeze: the body may move and turn freely again.</summary>
    public void RemoveAllFreezes() => Freeze = BodyFreeze.None;

    /// <summary>Linear drag in 1/s: the share of velocity lost per second.</summary>
    public float Drag
    {
        get => drag;
        set
        {
            drag = MathF.Max(0f, value);
            if (handle != null) world!.ApplyDamping(this);
        }
    }

    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            angularDrag = MathF.Max(0f, value);
            if (handle != null) world!.ApplyDamping(this);
        }
    }

    public float Friction
    {
        get => friction;
        set
        {
            friction = MathF.Max(0f, value);
            if (handle != null) handle.Friction = friction;
        }
    }

    public float Bounciness
    {
        get => bounciness;
        set
        {
            bounciness = Math.Clamp(value, 0f, 1f);
            if (handle != null) handle.Restitution = bounciness;
        }
    }

    /// <summary>Centre of mass in the object's own space; the body turns about it. Lower it to keep cars upright.</summary>
    public Vector3 CenterOfMass
    {
        get => centerOfMass;
        set
        {
            if (centerOfMass == value) return;
            centerOfMass = value;
            if (handle != null) MarkShapesDirty();
        }
    }

    /// <summary>Multiplies the inertia the colliders give: above 1 the body is harder to spin or tip.</summary>
    public float InertiaScale
    {
        get => inertiaScale;
        set
        {
            var v = MathF.Max(0.01f, value);
            if (inertiaScale == v) return;
            inertiaScale = v;
            if (handle != null) MarkShapesDirty();
        }
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => handle != null ? (Vector3)handle.Position : Transform.TransformPoint(centerOfMass);

    public Vector3 Velocity
    {
        get => handle != null ? handle.Velocity : velocity;
        set
        {
            velocity = value;
            if (handle != null && !isKinematic) handle.Velocity = value;
        }
    }

    /// <summary>Radians per second about the world axis the vector points along.</summary>
    public Vector3 AngularVelocity
    {
        get => handle != null ? handle.AngularVelocity : angularVelocity;
        set
        {
            angularVelocity = value;
            if (handle != null && !isKinematic) handle.AngularVelocity = value;
        }
    }

    public bool IsSleeping => handle != null && !handle.IsActive;

    public void WakeUp() => handle?.SetActivationState(true);

    /// <summary>Velocity of the body's material at a world point (linear plus the spin's share).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (handle == null) return velocity;
        Vector3 v = handle.Velocity;
        Vector3 w = handle.AngularVelocity;
        Vector3 c = handle.Position;
        return v + Vector3.Cross(w, worldPoint - c);
    }

    public void AddForce(Vector3 force, ForceKind kind = ForceKind.Force)
    {
        if (isKinematic) return;
        switch (kind)
        {
            case ForceKind.Force:
                pendingForce += force;
                hasPendingForce = true;
                break;
            case ForceKind.Acceleration:
                pendingForce += force * mass;
                hasPendingForce = true;
                break;
            case ForceKind.Impulse:
                Velocity += force / mass;
                break;
            case ForceKind.VelocityChange:
                Velocity += force;
                break;
        }
        if (handle != null && !handle.IsActive) handle.SetActivationState(true);
    }

    /// <summary>A force at a world point: it pushes the body and turns it about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceKind kind = ForceKind.Force)
    {
        if (isKinematic) return;
        var arm = worldPoint - WorldCenterOfMass;
        var torque = Vector3.Cross(arm, force);
        switch (kind)
        {
            case ForceKind.Force:
            case ForceKind.Acceleration:
                var scale = kind == ForceKind.Acceleration ? mass : 1f;
                pendingForce += force * scale;
                pendingTorque += torque * scale;
                hasPendingForce = true;
                if (handle != null && !handle.IsActive) handle.SetActivationState(true);
                break;
            default:
                var impulse = kind == ForceKind.VelocityChange ? force * mass : force;
                if (handle != null)
                {
                    Jitter2.LinearMath.JVector j = impulse;
                    Jitter2.LinearMath.JVector p = worldPoint;
                    handle.ApplyImpulse(j, p);
                }
                else velocity += impulse / mass;
                break;
        }
    }

    /// <summary>A torque in N·m about a world axis (or an angular impulse / velocity change).</summary>
    public void AddTorque(Vector3 torque, ForceKind kind = ForceKind.Force)
    {
        if (isKinematic) return;
        switch (kind)
        {
            case ForceKind.Force:
                pendingTorque += torque;
                hasPendingForce = true;
                if (handle != null && !handle.IsActive) handle.SetActivationState(true);
                break;
            case ForceKind.Acceleration:
            case ForceKind.VelocityChange:
                var dw = kind == ForceKind.Acceleration ? torque * Time.FixedStep : torque;
                AngularVelocity += dw;
                break;
            case ForceKind.Impulse:
                if (handle != null)
                {
                    Jitter2.LinearMath.JVector t = torque;
                    AngularVelocity += (Vector3)Jitter2.LinearMath.JVector.Transform(t, handle.Data.InverseInertiaWorld);
                }
                break;
        }
    }

    /// <summary>
    /// Moves the body to a pose at the next step. A kinematic body travels there and pushes what
    /// is in the way; a dynamic one is placed there.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        movePosition = position;
        if (!hasMoveTarget) moveRotation = Transform.Rotation;
        hasMoveTarget = true;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!hasMoveTarget) movePosition = Transform.Position;
        moveRotation = Quaternion.Normalize(rotation);
        hasMoveTarget = true;
    }

    /// <summary>Places the body at once, keeping its velocity.</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(position, rotation);
        world?.PushPose(this);
    }

    /// <summary>
    /// The pose to draw the body at: <paramref name="blend"/> (0..1, at most half a step beyond) of the way from the pose the
    /// last physics step began at to the one it ended at. The simulation runs in fixed steps, the
    /// window more often; drawing one step behind at the frame's share of a step
    /// (<see cref="Runtime.PhysicsBlend"/>) moves fast bodies smoothly. A kinematic or unsimulated
    /// body, or one whose transform code has set since the step, is drawn at its transform.
    /// </summary>
    public void InterpolatedPose(float blend, out Vector3 position, out Quaternion rotation)
    {
        if (!DrawnBetweenSteps)
        {
            position = Transform.Position;
            rotation = Transform.Rotation;
            return;
        }
        // Drawing between ticks reaches a little past the two poses (see Runtime.PhysicsBlend).
        blend = Math.Clamp(blend, -Runtime.MostDrawnPast, 1f + Runtime.MostDrawnPast);
        position = Vector3.Lerp(previousStepPosition, lastPosition, blend);
        rotation = Quaternion.Slerp(previousStepRotation, lastRotation, blend);
    }

    /// <summary>
    /// What turns a world matrix of something under this body into where it is drawn: world ×
    /// correction moves it from the body's transform to <see cref="InterpolatedPose"/>. False
    /// (identity) when the body is drawn at its transform. Worked out once per pose and blend.
    /// </summary>
    public bool DrawCorrection(float blend, out Matrix4x4 matrix)
    {
        if (!DrawnBetweenSteps)
        {
            matrix = Matrix4x4.Identity;
            return false;
        }
        if (correctionStamp != stepPoseStamp || correctionBlend != blend)
        {
            InterpolatedPose(blend, out var p, out var q);
            // inverse(current) × drawn; the body's scale cancels out.
            correction = Matrix4x4.CreateTranslation(-lastPosition)
                         * Matrix4x4.CreateFromQuaternion(q * Quaternion.Conjugate(lastRotation))
                         * Matrix4x4.CreateTranslation(p);
            correctionStamp = stepPoseStamp;
            correctionBlend = blend;
        }
        matrix = correction;
        return true;
    }

    private bool DrawnBetweenSteps => handle != null && !isKinematic && Transform.Version == stepPoseVersion;

    /// <summary>The transform now holds the pose the body is simulated at, reached from <paramref name="before"/> (the same pose when it was placed there).</summary>
    internal void StepPosesWritten(Vector3 before, Quaternion beforeRotation)
    {
        previousStepPosition = before;
        previousStepRotation = beforeRotation;
        stepPoseVersion = Transform.Version;
        stepPoseStamp++;
    }

    /// <summary>A kinematic switch: from now on drawn where the body is, not on the way from the last step's start.</summary>
    internal void StepPoseReset()
    {
        previousStepPosition = lastPosition;
        previousStepRotation = lastRotation;
        stepPoseStamp++;
    }

    internal void MarkShapesDirty()
    {
        if (shapesDirty || world == null) return;
        shapesDirty = true;
        world.MarkBodyDirty(this);
    }

    internal float StepDamping(float perSecond, float dt) => Math.Clamp(1f - MathF.Exp(-perSecond * dt), 0f, 1f);

    internal Vector3 StoredVelocity => velocity;
    internal Vector3 StoredAngularVelocity => angularVelocity;

    internal void ForgetVelocity()
    {
        velocity = Vector3.Zero;
        angularVelocity = Vector3.Zero;
        pendingForce = pendingTorque = Vector3.Zero;
        hasPendingForce = false;
        hasMoveTarget = false;
    }

    internal static MotionAxes ToMotionAxes(BodyFreeze f)
    {
        var m = MotionAxes.All;
        if ((f & BodyFreeze.PositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((f & BodyFreeze.PositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((f & BodyFreeze.PositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((f & BodyFreeze.RotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((f & BodyFreeze.RotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((f & BodyFreeze.RotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    protected override void WhenEnabled() => PhysicsWorld.ForScene()?.BodyEnabled(this);

    protected override void WhenDisabled() => world?.BodyDisabled(this);

    protected override void WhenDestroyed() => parkedIn?.DropParked(this);
}
