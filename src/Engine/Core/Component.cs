using System.Collections;
using System.Numerics;

namespace Wreckfield.Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls its moments; a subclass overrides
/// the ones it needs. Only overridden per-frame moments cost anything per frame.
/// </summary>
public abstract class Component
{
    internal SceneObject? owner;
    private bool enabled = true;

    // Moment bookkeeping, reset on every copy.
    internal bool createdDelivered;
    internal bool enabledDelivered;
    internal bool firstFrameDelivered;
    internal int everyFrameSlot = -1;
    internal int afterEveryFrameSlot = -1;
    internal int physicsSlot = -1;

    public SceneObject SceneObject => owner ?? throw new InvalidOperationException("The component is not attached to a scene object.");
    public Transform Transform => SceneObject.Transform;

    public string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive { get; internal set; } = true;

    public static bool Alive(Component? c) => c != null && c.IsAlive;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            var rt = Runtime.Current;
            if (rt == null || owner == null || !IsAlive || owner.scene == null || !owner.scene.IsRunning || !owner.ActiveInHierarchy) return;
            if (value) rt.DeliverActivation(this);
            else rt.DeliverDisable(this);
        }
    }

    /// <summary>Enabled, alive, and on an object active in its hierarchy.</summary>
    public bool IsActiveAndEnabled => IsAlive && enabled && owner != null && owner.ActiveInHierarchy;

    // ----- moments -----

    /// <summary>Once, when the component first exists on an active object in a running scene.</summary>
    protected virtual void WhenCreated() { }

    /// <summary>Each time the component becomes enabled on an active object.</summary>
    protected virtual void WhenEnabled() { }

    /// <summary>Each time the component stops being enabled and active (also just before it is destroyed).</summary>
    protected virtual void WhenDisabled() { }

    /// <summary>Once, at the next frame after it was first enabled, before any per-frame moment.</summary>
    protected virtual void BeforeFirstFrame() { }

    protected virtual void EveryFrame() { }

    /// <summary>After every component's per-frame moment and the due delayed calls and routines.</summary>
    protected virtual void AfterEveryFrame() { }

    /// <summary>Each fixed physics step (0.02 s of game time), before the world advances.</summary>
    protected virtual void EveryPhysicsStep() { }

    protected virtual void WhenContactBegins(Contact contact) { }
    protected virtual void WhenContactEnds(Contact contact) { }
    protected virtual void WhenTriggerEntered(Collider other) { }
    protected virtual void WhenTriggerLeft(Collider other) { }

    protected virtual void WhenDestroyed() { }
    protected virtual void WhenQuitting() { }

    // The runtime and the physics world reach the moments through these, so subclasses in any
    // assembly override them the same way (protected override).
    internal void RunWhenCreated() => WhenCreated();
    internal void RunWhenEnabled() => WhenEnabled();
    internal void RunWhenDisabled() => WhenDisabled();
    internal void RunBeforeFirstFrame() => BeforeFirstFrame();
    internal void RunEveryFrame() => EveryFrame();
    internal void RunAfterEveryFrame() => AfterEveryFrame();
    internal void RunEveryPhysicsStep() => EveryPhysicsStep();
    internal void RunWhenContactBegins(Contact c) => WhenContactBegins(c);
    internal void RunWhenContactEnds(Contact c) => WhenContactEnds(c);
    internal void RunWhenTriggerEntered(Collider c) => WhenTriggerEntered(c);
    internal void RunWhenTriggerLeft(Collider c) => WhenTriggerLeft(c);
    internal void RunWhenDestroyed() => WhenDestroyed();
    internal void RunWhenQuitting() => WhenQuitting();

    // ----- delayed calls -----

    /// <summary>Calls the named method of this component once after <paramref name="delay"/> seconds of game time.</summary>
    public void Call(string method, float delay) => RuntimeOrThrow.Delayed.Schedule(this, method, delay, -1f);

    /// <summary>Calls the named method after <paramref name="firstDelay"/>, then every <paramref name="interval"/> seconds.</summary>
    public void CallRepeating(string method, float firstDelay, float interval) =>
        RuntimeOrThrow.Delayed.Schedule(this, method, firstDelay, MathF.Max(interval, 0.0001f));

    /// <summary>Cancels every pending call of that name on this component.</summary>
    public void CancelCalls(string method) => Runtime.Current?.Delayed.Cancel(this, method);

    public void CancelAllCalls() => Runtime.Current?.Delayed.Cancel(this, null);

    public bool IsCallPending(string method) => Runtime.Current?.Delayed.IsPending(this, method) ?? false;

    public bool IsAnyCallPending() => Runtime.Current?.Delayed.IsPending(this, null) ?? false;

    // ----- routines -----

    /// <summary>Runs the routine's first step at once; later steps follow its waits.</summary>
    public Routine StartRoutine(IEnumerator body) => RuntimeOrThrow.Routines.Start(this, body);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines() => Runtime.Current?.Routines.StopAll(this);

    // ----- conveniences over the object -----

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Removes this component from its object at the end of the frame.</summary>
    public void DestroyComponent()
    {
        var rt = Runtime.Current;
        if (rt == null || owner?.scene == null) { IsAlive = false; return; }
        rt.QueueDestroy(this);
    }

    internal Component CloneForCopy()
    {
        var c = (Component)MemberwiseClone();
        c.owner = null;
        c.IsAlive = true;
        c.createdDelivered = false;
        c.enabledDelivered = false;
        c.firstFrameDelivered = false;
        c.everyFrameSlot = -1;
        c.afterEveryFrameSlot = -1;
        c.physicsSlot = -1;
        return c;
    }

    private static Runtime RuntimeOrThrow => Runtime.Current ?? throw new InvalidOperationException("No run is active.");

    protected static Vector3 V(float x, float y, float z) => new(x, y, z);
}
