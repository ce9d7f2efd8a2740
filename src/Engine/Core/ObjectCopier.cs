using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Wreckfield.Engine;

/// <summary>
/// Marks a plain data class that belongs to the component holding it, so a copy gets its own
/// instance instead of sharing the template's.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class CopiedWithOwnerAttribute : Attribute { }

/// <summary>
/// A field that a copy must not inherit (a handle into the physics world, a cache): the copy
/// starts with the value the field is declared with, as a newly built component of its kind.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute { }

/// <summary>
/// Deep copies of object hierarchies. Fields that point into the copied hierarchy are remapped
/// to the copy; lists and arrays are copied so the copy can change them freely; everything
/// else (meshes, materials, clips, settings assets) stays shared.
/// </summary>
internal static class ObjectCopier
{
    public const string CopySuffix = "(Copy)";

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();

    public static SceneObject Copy(SceneObject template, Vector3? position, Quaternion? rotation, Transform? parent) =>
        Copy(template, position, rotation, parent, null);

    /// <summary>A copy that belongs to <paramref name="pool"/> already when its moments run (so they can release it).</summary>
    internal static SceneObject Copy(SceneObject template, Vector3? position, Quaternion? rotation, Transform? parent, Pools.Pool? pool)
    {
        if (!template.IsAlive) throw new InvalidOperationException("Cannot copy a destroyed object.");
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = CloneTree(template, map);
        root.Name = template.Name + CopySuffix;
        root.pool = pool;

        foreach (var pair in map.ToArray())
            if (pair.Key is Component && pair.Value is Component copy) RemapFields(copy, map);

        var rt = Runtime.Current;
        var targetScene = parent?.SceneObject.Scene ?? rt?.SceneForNewObjects;
        if (parent != null) root.Transform.SetParentForCopy(parent);
        if (position.HasValue) root.Transform.Position = position.Value;
        if (rotation.HasValue) root.Transform.Rotation = rotation.Value;

        root.MoveToScene(targetScene, asRoot: parent == null);
        root.RecomputeActivityFromParent();
        if (rt != null && targetScene is { IsRunning: true } && root.ActiveInHierarchy)
            rt.DeliverActivation(root);
        return root;
    }

    private static SceneObject CloneTree(SceneObject source, Dictionary<object, object> map)
    {
        var copy = SceneObject.CreateDetached(source.Name);
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        copy.SetActiveSelfRaw(source.ActiveSelf);
        copy.Transform.CopyLocalFrom(source.Transform);
        map[source] = copy;
        map[source.Transform] = copy.Transform;

        foreach (var c in source.components)
        {
            if (!c.IsAlive) continue;
            var cc = c.CloneForCopy();
            cc.owner = copy;
            copy.components.Add(cc);
            map[c] = cc;
        }
        foreach (var child in source.Transform.children)
        {
            if (!child.SceneObject.IsAlive) continue;
            var childCopy = CloneTree(child.SceneObject, map);
            childCopy.Transform.AttachChildForCopy(copy.Transform);
        }
        return copy;
    }

    private static void RemapFields(object target, Dictionary<object, object> map)
    {
        object? fresh = null;
        foreach (var f in FieldsOf(target.GetType()))
        {
            if (f.GetCustomAttribute<NotCopiedAttribute>() != null)
            {
                // A marker such as "filled for level -1" means "not yet" only with its declared
                // value; the type's zero would read as "already done for 0".
                fresh ??= NewlyBuilt(target.GetType());
                f.SetValue(target, fresh != null ? f.GetValue(fresh) : f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null);
                continue;
            }
            var value = f.GetValue(target);
            if (value == null) continue;
            var mapped = Remap(value, map);
            if (!ReferenceEquals(mapped, value)) f.SetValue(target, mapped);
        }
    }

    /// <summary>An instance as its constructor leaves it, or null for a type built only with arguments.</summary>
    private static object? NewlyBuilt(Type type) =>
        type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is { } ctor ? ctor.Invoke(null) : null;

    private static object Remap(object value, Dictionary<object, object> map)
    {
        if (map.TryGetValue(value, out var inCopy)) return inCopy;
        switch (value)
        {
            case string:
                return value;
            case Delegate d:
                return RemapDelegate(d, map);
            case Array array when !array.GetType().GetElementType()!.IsPrimitive:
            {
                var copy = (Array)array.Clone();
                for (var i = 0; i < copy.Length; i++)
                {
                    var e = copy.GetValue(i);
                    if (e != null) copy.SetValue(Remap(e, map), i);
                }
                return copy;
            }
            case Array array:
                return array.Clone();
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var e in list) copy.Add(e == null ? null : Remap(e, map));
                return copy;
            }
        }
        var type = value.GetType();
        if (!type.IsValueType && type.GetCustomAttribute<CopiedWithOwnerAttribute>() != null)
        {
            var clone = CloneMemberwise(value);
            map[value] = clone;
            RemapFields(clone, map);
            return clone;
        }
        return value;
    }

    private static Delegate RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        var parts = d.GetInvocationList();
        var changed = false;
        for (var i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            if (p.Target != null && map.TryGetValue(p.Target, out var newTarget))
            {
                parts[i] = Delegate.CreateDelegate(p.GetType(), newTarget, p.Method);
                changed = true;
            }
        }
        return changed ? Delegate.Combine(parts)! : d;
    }

    private static readonly MethodInfo memberwiseClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static object CloneMemberwise(object o) => memberwiseClone.Invoke(o, null)!;

    /// <summary>Instance fields of the type and its bases, stopping at the engine's component base.</summary>
    private static FieldInfo[] FieldsOf(Type type) => fieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var x = t; x != null && x != typeof(Component) && x != typeof(object); x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Value-type fields are copied by the memberwise clone and never point into a hierarchy
                // the game cares to remap.
                if (f.FieldType.IsValueType && f.GetCustomAttribute<NotCopiedAttribute>() == null) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    });
}
