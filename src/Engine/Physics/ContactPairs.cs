using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Wreckfield.Engine;

/// <summary>
/// Turns the engine's contacts between shapes into contact moments between objects (a body, or
/// a static collider). The rules:
/// <list type="bullet">
/// <item>Begin: the engine also predicts shapes about to meet; such a pair begins only once its
/// shapes really touch, or once the solver pushed them apart before they could, and it begins
/// with the relative velocity they had when the step began (the speed of the impact).</item>
/// <item>Pair once: however many shapes of two objects touch, the objects have one contact,
/// which ends when the last of their shape pairs parts.</item>
/// <item>Delayed end: an end waits <see cref="EndDelaySteps"/> steps, and a new touch of the same
/// two objects in that time takes it back; shapes grinding along each other part and meet
/// again, and that is one contact.</item>
/// <item>Removal: an object or collider leaving the world ends its contacts at once, with any
/// end it had waiting.</item>
/// </list>
/// Moments are queued in the order of the shapes' ids, never in the order the engine reported
/// the pairs (which changes from one process to the next).
/// </summary>
internal sealed class ContactPairs
{
    public const int EndDelaySteps = 2;

    private struct Pair
    {
        public (ulong, ulong) Objects;
        public Collider A;
        public Collider B;
        public bool Confirmed;
        public Vector3 Relative;
    }

    private readonly record struct Ending((ulong, ulong) Objects, PhysicsMoment Moment, int StepsLeft);

    private static readonly Comparison<Ending> ByObjects = static (a, b) => a.Objects.CompareTo(b.Objects);

    private readonly IPairProbe probe;
    private readonly List<PhysicsMoment> moments;
    private readonly Dictionary<(ulong, ulong), Pair> shapes = new();
    private readonly Dictionary<(ulong, ulong), int> objects = new();
    private readonly List<(ulong, ulong)> pending = new();
    private readonly HashSet<(ulong, ulong)> touching = new();
    private readonly List<Ending> endings = new();
    private readonly List<(ulong, ulong)> scratch = new();

    /// <param name="probe">Answers about the colliders' bodies.</param>
    /// <param name="moments">Where the moments are queued.</param>
    public ContactPairs(IPairProbe probe, List<PhysicsMoment> moments)
    {
        this.probe = probe;
        this.moments = moments;
    }

    /// <summary>Pairs of objects in contact now.</summary>
    public int ObjectPairCount => objects.Count;

    /// <summary>Whether the engine has told of this pair of shapes (touching or about to).</summary>
    public bool Knows((ulong, ulong) shapePair) => shapes.ContainsKey(shapePair);

    /// <summary>
    /// The engine predicts that two shapes (<paramref name="a"/>'s and <paramref name="b"/>'s) are
    /// about to meet. False when the pair is known already (the engine tells it to both bodies).
    /// </summary>
    public bool Predicted((ulong, ulong) shapePair, (ulong, ulong) objectPair, Collider a, Collider b)
    {
        if (shapes.ContainsKey(shapePair)) return false;
        shapes[shapePair] = new Pair { Objects = objectPair, A = a, B = b, Relative = probe.StartVelocity(a) - probe.StartVelocity(b) };
        pending.Add(shapePair);
        return true;
    }

    /// <summary>Before a step: last step's touches are forgotten; a pair still waiting to touch notes the velocities it meets with.</summary>
    public void StepStarting()
    {
        touching.Clear();
        for (var i = 0; i < pending.Count; i++)
        {
            ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(shapes, pending[i]);
            if (Unsafe.IsNullRef(ref pair)) continue;
            pair.Relative = probe.StartVelocity(pair.A) - probe.StartVelocity(pair.B);
        }
    }

    /// <summary>During a step: the narrow phase found these two solid shapes really touching.</summary>
    public void Touching((ulong, ulong) shapePair) => touching.Add(shapePair);

    /// <summary>After a step: waiting pairs whose shapes touched begin, once per pair of objects.</summary>
    public void ConfirmTouches()
    {
        pending.Sort();
        for (var i = 0; i < pending.Count; i++)
        {
            var key = pending[i];
            ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(shapes, key);
            if (Unsafe.IsNullRef(ref pair))
            {
                pending.RemoveAt(i--);
                continue;
            }
            if (!touching.Contains(key) && !probe.Pushed(key, pair.A, pair.B, pair.Relative)) continue;
            pair.Confirmed = true;
            pending.RemoveAt(i--);

            objects.TryGetValue(pair.Objects, out var n);
            objects[pair.Objects] = n + 1;
            if (n > 0 || ResumeEnding(pair.Objects)) continue;

            probe.TouchPoint(key, pair.A, out var point, out var normal);
            moments.Add(new PhysicsMoment(PhysicsMomentKind.ContactBegins, pair.A, pair.B, pair.Relative, point, normal));
        }
    }

    /// <summary>During a step: the engine says two shapes parted.</summary>
    public void Parted((ulong, ulong) shapePair)
    {
        if (!shapes.Remove(shapePair, out var pair)) return;
        if (pair.Confirmed) EndObjects(pair, probe.Velocity(pair.A) - probe.Velocity(pair.B), immediate: false);
        else pending.Remove(shapePair);
    }

    /// <summary>After a step: ends that no new touch took back go out now.</summary>
    public void AgeEndings()
    {
        endings.Sort(ByObjects);
        for (var i = 0; i < endings.Count; i++)
        {
            var e = endings[i];
            if (e.StepsLeft > 1)
            {
                endings[i] = e with { StepsLeft = e.StepsLeft - 1 };
                continue;
            }
            moments.Add(e.Moment);
            endings.RemoveAt(i--);
        }
    }

    /// <summary>An object (a body, or a static collider's body) leaves the world or rebuilds its shapes.</summary>
    public void EndObject(ulong objectId)
    {
        for (var i = 0; i < endings.Count; i++)
        {
            var e = endings[i];
            if (e.Objects.Item1 != objectId && e.Objects.Item2 != objectId) continue;
            moments.Add(e.Moment);
            endings.RemoveAt(i--);
        }
        if (shapes.Count == 0) return;
        scratch.Clear();
        foreach (var kv in shapes)
            if (kv.Value.Objects.Item1 == objectId || kv.Value.Objects.Item2 == objectId) scratch.Add(kv.Key);
        EndScratch();
    }

    /// <summary>A collider leaves its body: the contacts of its shape end at once.</summary>
    public void EndCollider(Collider c)
    {
        if (shapes.Count == 0) return;
        scratch.Clear();
        foreach (var kv in shapes)
            if (kv.Value.A == c || kv.Value.B == c) scratch.Add(kv.Key);
        EndScratch();
    }

    private void EndScratch()
    {
        scratch.Sort();
        foreach (var k in scratch)
        {
            shapes.Remove(k, out var pair);
            if (!pair.Confirmed)
            {
                pending.Remove(k);
                continue;
            }
            EndObjects(pair, probe.Velocity(pair.A) - probe.Velocity(pair.B), immediate: true);
        }
    }

    private void EndObjects(in Pair pair, Vector3 relative, bool immediate)
    {
        if (!objects.TryGetValue(pair.Objects, out var n)) return;
        if (n > 1)
        {
            objects[pair.Objects] = n - 1;
            return;
        }
        objects.Remove(pair.Objects);
        var end = new PhysicsMoment(PhysicsMomentKind.ContactEnds, pair.A, pair.B, relative, Vector3.Zero, Vector3.Zero);
        if (immediate) moments.Add(end);
        else endings.Add(new Ending(pair.Objects, end, EndDelaySteps));
    }

    private bool ResumeEnding((ulong, ulong) objectPair)
    {
        for (var i = 0; i < endings.Count; i++)
        {
            if (endings[i].Objects != objectPair) continue;
            endings.RemoveAt(i);
            return true;
        }
        return false;
    }
}
