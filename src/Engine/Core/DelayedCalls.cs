/*
 * Schedule turns a method name into a compiled delegate and appends an entry; RunDue then invokes
 * the entries whose time has come through the runtime's SafeInvoke. A null Target marks a dead
 * entry, which stays in place until Compact closes the gaps. Compaction waits for the end of
 * RunDue, because the walk needs stable indices while called methods schedule or cancel. Due is a
 * point on the Time.Elapsed clock, so the now passed to RunDue must be on that clock too.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Wreckfield.Engine;

/// <summary>
/// Calls of a component's method by name after a delay of game time. Entries live in one flat
/// array; cancelling only clears an entry, and the array is compacted after each pass, so a
/// method may cancel its own name (or schedule more) while it runs.
/// </summary>
internal sealed class DelayedCalls
{
    private struct Entry
    {
        public Component? Target;
        public string Name;
        public Action<Component> Method;
        public double Due;
        public float Interval; // < 0: one-shot
    }

    /// <summary>
    /// Keyed by the target's runtime type; a failed lookup is kept as null, so a wrong name is not
    /// searched for again but is still logged on each Schedule.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), Action<Component>?> methodCache = new();

    private Entry[] entries = new Entry[64];
    private int count;
    private bool needsCompact;

    public int PendingCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < count; i++) if (entries[i].Target != null) n++;
            return n;
        }
    }

    public void Schedule(Component target, string name, float delay, float interval)
    {
        var method = Resolve(target.GetType(), name);
        if (method == null)
        {
            Log.Error($"Delayed call: {target.GetType().Name} has no method '{name}' without parameters.");
            return;
        }
        if (count == entries.Length) Array.Resize(ref entries, entries.Length * 2);
        entries[count++] = new Entry
        {
            Target = target,
            Name = name,
            Method = method,
            Due = Time.Elapsed + Math.Max(0f, delay),
            Interval = interval,
        };
    }

    public void Cancel(Component target, string? name)
    {
        for (var i = 0; i < count; i++)
        {
            ref var e = ref entries[i];
            if (e.Target == target && (name == null || e.Name == name))
            {
                e.Target = null;
                needsCompact = true;
            }
        }
    }

    public bool IsPending(Component target, string? name)
    {
        for (var i = 0; i < count; i++)
        {
            var e = entries[i];
            if (e.Target == target && (name == null || e.Name == name)) return true;
        }
        return false;
    }

    /// <summary>Runs every call due at <paramref name="now"/> that was scheduled before this pass began.</summary>
    public void RunDue(double now, Runtime rt)
    {
        // Entries added by the called methods land at index n or later and wait for the next pass,
        // even with zero delay, so a method that reschedules itself cannot keep this loop going.
        var n = count;
        for (var i = 0; i < n; i++)
        {
            var target = entries[i].Target;
            if (target == null) continue;
            if (!target.IsAlive)
            {
                entries[i].Target = null;
                needsCompact = true;
                continue;
            }
            if (entries[i].Due > now) continue;
            var method = entries[i].Method;
            if (entries[i].Interval < 0)
            {
                // Cleared before the call, so inside the method IsPending no longer counts this
                // entry and scheduling the same name again adds a separate one.
                entries[i].Target = null;
                needsCompact = true;
            }
            else
            {
                // One repetition per frame at most, even after a long stall.
                var next = entries[i].Due + entries[i].Interval;
                // Keeps the rhythm unless a repetition was missed: with Due 1.0 and Interval 0.5,
                // now 1.1 gives 1.5, while now 3.2 gives 3.7.
                entries[i].Due = next <= now ? now + entries[i].Interval : next;
            }
            rt.SafeInvoke(target, method);
        }
        if (needsCompact) Compact();
    }

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < count; r++)
        {
            if (entries[r].Target == null) continue;
            if (w != r) entries[w] = entries[r];
            w++;
        }
        // The vacated tail still references components and delegates; clearing it lets them be
        // collected.
        for (var i = w; i < count; i++) entries[i] = default;
        count = w;
        needsCompact = false;
    }

    private static Action<Component>? Resolve(Type type, string name) =>
        methodCache.GetOrAdd((type, name), static key =>
        {
            // Climbs from the concrete type with DeclaredOnly, because a plain lookup on a derived
            // type does not return private methods of its bases; the most derived match wins.
            for (var t = key.Item1; t != null && t != typeof(object); t = t.BaseType)
            {
                var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (m == null) continue;
                var p = Expression.Parameter(typeof(Component), "c");
                var call = Expression.Call(Expression.Convert(p, key.Item1), m);
                return Expression.Lambda<Action<Component>>(call, p).Compile();
            }
            return null;
        });
}
