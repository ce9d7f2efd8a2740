namespace Wreckfield.Engine;

/// <summary>
/// Turns the overlaps the narrow phase reports for trigger colliders into entered and left
/// moments. The rules:
/// <list type="bullet">
/// <item>Once per pair: a trigger overlapping several shapes of one object enters it once.</item>
/// <item>Entered on the first step an overlap is seen, left on the first step it is not.</item>
/// <item>Resting: sleeping bodies are not tested, so an overlap whose two sides both rest
/// carries on unseen.</item>
/// <item>Removal: a collider leaving the world leaves its overlaps at once.</item>
/// </list>
/// Moments are queued in the order of the trigger's and the object's ids, never in the order the
/// engine reported the overlaps.
/// </summary>
internal sealed class TriggerOverlaps
{
    private readonly record struct Overlap(Collider Trigger, Collider Other, (int, ulong) Key);

    private static readonly Comparison<Overlap> ByKey = static (a, b) => a.Key.CompareTo(b.Key);

    private readonly IPairProbe probe;
    private readonly List<PhysicsMoment> moments;
    private List<Overlap> current = new();
    private List<Overlap> previous = new();
    private HashSet<(int, ulong)> currentKeys = new();
    private HashSet<(int, ulong)> previousKeys = new();

    public TriggerOverlaps(IPairProbe probe, List<PhysicsMoment> moments)
    {
        this.probe = probe;
        this.moments = moments;
    }

    /// <summary>Overlaps seen in the last step.</summary>
    public int Count => current.Count;

    /// <summary>Before a step: what was seen becomes what was seen before.</summary>
    public void StepStarting()
    {
        (previous, current) = (current, previous);
        (previousKeys, currentKeys) = (currentKeys, previousKeys);
        current.Clear();
        currentKeys.Clear();
    }

    /// <summary>During a step: <paramref name="trigger"/> overlaps <paramref name="other"/>, a collider of object <paramref name="otherObject"/>.</summary>
    public void Overlapping(Collider trigger, Collider other, ulong otherObject)
    {
        var key = (trigger.id, otherObject);
        if (currentKeys.Add(key)) current.Add(new Overlap(trigger, other, key));
    }

    /// <summary>After a step: new overlaps enter, vanished ones leave.</summary>
    public void StepDone()
    {
        current.Sort(ByKey);
        for (var i = 0; i < previous.Count; i++)
        {
            var p = previous[i];
            if (currentKeys.Contains(p.Key)) continue;
            if (!probe.InWorld(p.Trigger) || !probe.InWorld(p.Other)) continue;
            if (probe.Resting(p.Trigger) && probe.Resting(p.Other) && currentKeys.Add(p.Key)) current.Add(p);
        }
        for (var i = 0; i < current.Count; i++)
        {
            var p = current[i];
            if (!previousKeys.Contains(p.Key)) moments.Add(new PhysicsMoment(PhysicsMomentKind.TriggerEntered, p.Trigger, p.Other, default, default, default));
        }
        for (var i = 0; i < previous.Count; i++)
        {
            var p = previous[i];
            if (!currentKeys.Contains(p.Key)) moments.Add(new PhysicsMoment(PhysicsMomentKind.TriggerLeft, p.Trigger, p.Other, default, default, default));
        }
    }

    /// <summary>A collider leaves the world: the overlaps it was part of leave now.</summary>
    public void Drop(Collider c)
    {
        for (var i = current.Count - 1; i >= 0; i--)
        {
            var p = current[i];
            if (p.Trigger != c && p.Other != c) continue;
            current.RemoveAt(i);
            currentKeys.Remove(p.Key);
            moments.Add(new PhysicsMoment(PhysicsMomentKind.TriggerLeft, p.Trigger, p.Other, default, default, default));
        }
    }
}
