/*
 * Each component stores its own index for each kind of list, with -1 meaning absent, so Add and
 * Remove need no search. Remove only nulls the place, and CompactIfNeeded later closes the gaps in
 * order and rewrites the indices; it must not run during a walk. MomentTraits uses reflection to
 * tell which of these moments a component type overrides.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Wreckfield.Engine;

/// <summary>
/// Components that receive one per-frame moment, in enable order. Removal leaves a hole that
/// is compacted after the frame, so the list can change while it is being walked.
/// </summary>
internal sealed class MomentList
{
    public enum Kind { EveryFrame, AfterEveryFrame, Physics }

    private Component?[] items = new Component?[256];
    private int count;
    private bool holes;

    public MomentList(Kind which) => Which = which;

    public Kind Which { get; }
    public int Count => count;
    /// <summary>
    /// The live array, valid up to Count and possibly null in between; Add may replace it with a
    /// larger one, so a held reference can go stale.
    /// </summary>
    public Component?[] Items => items;

    public void Add(Component c)
    {
        if (Slot(c) >= 0) return;
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count] = c;
        SetSlot(c, count);
        count++;
    }

    public void Remove(Component c)
    {
        var s = Slot(c);
        if (s < 0) return;
        items[s] = null;
        SetSlot(c, -1);
        holes = true;
    }

    public void CompactIfNeeded()
    {
        if (!holes) return;
        var w = 0;
        for (var r = 0; r < count; r++)
        {
            var c = items[r];
            if (c == null) continue;
            items[w] = c;
            // The stored index must follow the move, or a later Remove would null another
            // component's place: with A, hole, C, the slot of C goes from 2 to 1.
            SetSlot(c, w);
            w++;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = false;
    }

    private int Slot(Component c) => Which switch
    {
        Kind.EveryFrame => c.everyFrameSlot,
        Kind.AfterEveryFrame => c.afterEveryFrameSlot,
        _ => c.physicsSlot,
    };

    private void SetSlot(Component c, int v)
    {
        switch (Which)
        {
            case Kind.EveryFrame: c.everyFrameSlot = v; break;
            case Kind.AfterEveryFrame: c.afterEveryFrameSlot = v; break;
            default: c.physicsSlot = v; break;
        }
    }
}

/// <summary>Which per-frame moments a component type overrides, found once per type.</summary>
internal readonly record struct MomentTraits(bool EveryFrame, bool AfterEveryFrame, bool Physics)
{
    private static readonly ConcurrentDictionary<Type, MomentTraits> cache = new();

    public static MomentTraits Of(Type t) => cache.GetOrAdd(t, static type => new MomentTraits(
        Overrides(type, "EveryFrame"),
        Overrides(type, "AfterEveryFrame"),
        Overrides(type, "EveryPhysicsStep")));

    /// <summary>
    /// GetMethod returns the most derived version, so an override in an intermediate base class
    /// counts too. The name must match the method in Component exactly, since an unknown one just
    /// yields false.
    /// </summary>
    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
