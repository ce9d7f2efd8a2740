using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JWorld = Jitter2.World;

namespace Wreckfield.Engine;

/// <summary>
/// The rigid-body simulation of a run, on Jitter2, stepped single-threaded so a run replays the
/// same way every time. Before each step it pushes moved transforms in, after it writes the
/// bodies' poses back and delivers contact and trigger moments. Contact moments come once per
/// pair of objects (a body, or a static collider), however many of their shapes touch; the
/// pairing rules live in <see cref="ContactPairs"/> and <see cref="TriggerOverlaps"/>.
/// The world is split by concern: bodies and shapes (PhysicsWorld.Bodies.cs), stepping and the
/// moments (PhysicsWorld.Step.cs), queries (PhysicsWorld.Queries.cs).
/// </summary>
public sealed partial class PhysicsWorld : IPhysicsWorld, IDisposable
{
    static PhysicsWorld() => ClassWideState.Register(static () =>
    {
        last?.Dispose();
        last = null;
    });

    private static readonly RunLocal<PhysicsWorld?> lastRun = new();
    private static ref PhysicsWorld? last => ref lastRun.Value;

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

    private readonly List<PhysicsMoment> moments = new();
    private readonly ContactPairs contacts;
    private readonly TriggerOverlaps triggers;
    private readonly Contact contactA = new();
    private readonly Contact contactB = new();
    private int parkedCount;
    private bool stepping;
    private bool disposed;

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
        var probe = new Probe(this);
        contacts = new ContactPairs(probe, moments);
        triggers = new TriggerOverlaps(probe, moments);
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
    public int SimulatedBodyCount => world.RigidBodies.Count - parkedCount;

    /// <summary>Engine bodies kept for bodies switched off (see <c>Park</c>).</summary>
    internal int ParkedBodyCount => parkedCount;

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
}
