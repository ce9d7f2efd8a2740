namespace Wreckfield.Engine;

/// <summary>Lookups across the loaded scenes. Dead objects and components are never found.</summary>
public static class World
{
    private static IReadOnlyList<SceneObject> Objects => Runtime.Current?.LiveObjects ?? Array.Empty<SceneObject>();

    /// <summary>The first live component of the type on an active object in a loaded scene.</summary>
    public static T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        var objects = Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!Visible(o, includeInactive)) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public static T[] FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        var objects = Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!Visible(o, includeInactive)) continue;
            foreach (var c in o.components)
                if (c.IsAlive && c is T t) list.Add(t);
        }
        return list.ToArray();
    }

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with every live component of the type on
    /// active objects, in creation order, without allocating; the front end calls it every frame.
    /// </summary>
    public static void CollectAll<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        var objects = Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!Visible(o, includeInactive)) continue;
            var list = o.components;
            for (var k = 0; k < list.Count; k++)
                if (list[k].IsAlive && list[k] is T t) into.Add(t);
        }
    }

    /// <summary>The first active object carrying the tag, or null.</summary>
    public static SceneObject? FindWithTag(string tag)
    {
        var objects = Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.Tag == tag && Visible(o, false)) return o;
        }
        return null;
    }

    public static SceneObject[] FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        FindAllWithTag(tag, list);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with every active object carrying the tag, without allocating.</summary>
    public static void FindAllWithTag(string tag, List<SceneObject> into)
    {
        into.Clear();
        var objects = Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.Tag == tag && Visible(o, false)) into.Add(o);
        }
    }

    /// <summary>The first active object with the name, or null.</summary>
    public static SceneObject? FindNamed(string name)
    {
        var objects = Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.Name == name && Visible(o, false)) return o;
        }
        return null;
    }

    private static bool Visible(SceneObject o, bool includeInactive) =>
        o.IsAlive && o.Scene is { IsRunning: true } && (includeInactive || o.ActiveInHierarchy);
}
