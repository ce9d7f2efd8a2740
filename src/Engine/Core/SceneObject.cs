using System.Numerics;

namespace Wreckfield.Engine;

/// <summary>
/// A thing in a scene: a name, a tag, an active flag, a transform and an ordered list of
/// components. An object that belongs to no scene is a template: it never receives moments
/// and exists only to be copied.
/// </summary>
public sealed class SceneObject
{
    internal readonly List<Component> components = new();
    private bool activeSelf = true;
    private bool activeInHierarchy;
    internal Scene? scene;

    /// <summary>The pool this copy came from and goes back to (<see cref="Pools"/>).</summary>
    internal Pools.Pool? pool;

    /// <summary>Released to its pool: the deferred destroy puts it back instead.</summary>
    internal bool releaseQueued;

    /// <summary>The name every copy of a template called <paramref name="templateName"/> is given when it is made.</summary>
    public static string CopyNameOf(string templateName) => templateName + ObjectCopier.CopySuffix;

    /// <summary>
    /// Creates an object in the scene now being built, else in the active scene. Outside a
    /// run (content set-up, tests of plain data) it becomes a template.
    /// </summary>
    public SceneObject(string name = "Object") : this(name, Runtime.Current?.SceneForNewObjects) { }

    private SceneObject(string name, Scene? target)
    {
        Name = name;
        Transform = new Transform(this);
        if (target != null)
        {
            scene = target;
            target.roots.Add(this);
            Runtime.Current!.Register(this);
        }
        activeInHierarchy = true;
    }

    /// <summary>An object outside every scene, to be copied with <see cref="Copy(SceneObject)"/>.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null);

    public string Name { get; set; }
    public string Tag { get; set; } = Tags.Untagged;
    public int Layer { get; set; }
    public Transform Transform { get; }
    public Scene? Scene => scene;
    public bool IsTemplate => scene == null;

    /// <summary>False once the object has been destroyed; a dead object is missing to every lookup.</summary>
    public bool IsAlive { get; private set; } = true;

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    public bool CompareTag(string tag) => Tag == tag;

    public IReadOnlyList<Component> Components => components;

    public override string ToString() => Name;

    /// <summary>True when the reference is set and the object has not been destroyed.</summary>
    public static bool Alive(SceneObject? o) => o != null && o.IsAlive;

    // ----- activation -----

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        var was = activeInHierarchy;
        activeSelf = value;
        HierarchyActivityMayHaveChanged(was);
    }

    internal void HierarchyActivityMayHaveChanged(bool wasActive)
    {
        var parentActive = Transform.Parent?.SceneObject.activeInHierarchy ?? true;
        var now = activeSelf && parentActive;
        if (now == wasActive)
        {
            RecomputeActivity();
            return;
        }
        RecomputeActivity();
        var rt = Runtime.Current;
        if (rt == null || scene == null || !scene.IsRunning) return;
        if (now) rt.DeliverActivation(this);
        else rt.DeliverDeactivation(this);
    }

    private void RecomputeActivity()
    {
        var parentActive = Transform.Parent?.SceneObject.activeInHierarchy ?? true;
        activeInHierarchy = activeSelf && parentActive;
        foreach (var c in Transform.children) c.SceneObject.RecomputeActivity();
    }

    // ----- components -----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (component.owner != null) throw new InvalidOperationException("A component belongs to one object only.");
        component.owner = this;
        components.Add(component);
        var rt = Runtime.Current;
        if (rt != null && scene != null && scene.IsRunning && activeInHierarchy)
            rt.DeliverActivation(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c.IsAlive && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c.IsAlive && c is T t) list.Add(t);
        return list.ToArray();
    }

    /// <summary>First component of the type on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void CollectInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components)
            if (c.IsAlive && c is T t) into.Add(t);
        foreach (var child in Transform.children)
            child.SceneObject.CollectInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ----- destruction -----

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy() => Destroy(0f);

    /// <summary>Destroys the object after <paramref name="delay"/> seconds of game time, at the end of that frame.</summary>
    public void Destroy(float delay)
    {
        if (!IsAlive) return;
        if (delay <= 0f) releaseQueued = false; // a destroy now wins over a pending release
        var rt = Runtime.Current;
        if (rt == null || scene == null)
        {
            DestroyNow();
            return;
        }
        rt.QueueDestroy(this, delay);
    }

    /// <summary>Runs the destroyed moments and marks the whole hierarchy dead.</summary>
    internal void DestroyNow()
    {
        if (!IsAlive) return;
        var rt = Runtime.Current;
        if (rt != null && scene != null && scene.IsRunning && activeInHierarchy) rt.DeliverDeactivation(this);
        MarkDead(rt);
        if (Transform.Parent != null) Transform.DetachForDestroy();
        else scene?.roots.Remove(this);
    }

    private void MarkDead(Runtime? rt)
    {
        var deliver = rt != null && scene != null && scene.IsRunning;
        foreach (var c in components)
        {
            if (!c.IsAlive) continue;
            if (deliver && c.createdDelivered) rt!.SafeInvoke(c, static x => x.RunWhenDestroyed());
            c.IsAlive = false;
            rt?.Forget(c);
        }
        foreach (var child in Transform.children.ToArray()) child.SceneObject.MarkDead(rt);
        IsAlive = false;
        rt?.Unregister(this);
    }

    // ----- scenes -----

    internal void MoveToScene(Scene? target, bool asRoot)
    {
        if (scene == target) return;
        var rt = Runtime.Current;
        if (scene != null && target == null) rt?.Unregister(this);
        if (scene == null && target != null) rt?.Register(this);
        if (asRoot)
        {
            scene?.roots.Remove(this);
            target?.roots.Add(this);
        }
        scene = target;
        foreach (var c in Transform.children) c.SceneObject.MoveToScene(target, asRoot: false);
    }

    /// <summary>Keeps this root object (and its children) alive across scene loads.</summary>
    public void KeepAcrossLoads()
    {
        var rt = Runtime.Current ?? throw new InvalidOperationException("No run is active.");
        if (Transform.Parent != null) Transform.SetParent(null);
        MoveToScene(rt.PersistentScene, asRoot: true);
    }

    // ----- templates and copies -----

    /// <summary>An independent deep copy of a template (or of any object), placed in the current scene.</summary>
    public static SceneObject Copy(SceneObject template) => ObjectCopier.Copy(template, null, null, null);

    public static SceneObject Copy(SceneObject template, Vector3 position, Quaternion rotation) =>
        ObjectCopier.Copy(template, position, rotation, null);

    public static SceneObject Copy(SceneObject template, Transform parent) =>
        ObjectCopier.Copy(template, null, null, parent);

    public static SceneObject Copy(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent) =>
        ObjectCopier.Copy(template, position, rotation, parent);

    /// <summary>Copies the component's object and returns the matching component of the copy.</summary>
    public static T Copy<T>(T component, Vector3 position, Quaternion rotation) where T : Component
    {
        var index = component.SceneObject.components.IndexOf(component);
        var copy = Copy(component.SceneObject, position, rotation);
        return (T)copy.components[index];
    }

    internal static SceneObject CreateDetached(string name) => new(name, null);

    internal void SetActiveSelfRaw(bool value)
    {
        activeSelf = value;
        activeInHierarchy = value;
    }

    internal void RecomputeActivityFromParent() => RecomputeActivity();
}
