/*
 * Tests the bookkeeping that turns raw shape reports into contact and trigger moments, without a
 * physics engine. FakeProbe answers the questions ContactPairs and TriggerOverlaps ask of the
 * simulation, from collections the tests fill by hand. Both classes append to a list of moments
 * shared with the test, and Told reads and empties it. The Step helpers keep the order of calls
 * the classes need: start the step, report what was found, then settle it. Shape pairs are keyed
 * by two shape ids, while begins and ends are told per pair of objects.
 */
using System.Numerics;

namespace Wreckfield.Engine.Tests;

/// <summary>A simulation stand-in for the pairing rules: velocities, pushes and resting set by hand.</summary>
internal sealed class FakeProbe : IPairProbe
{
    /// <summary>
    /// Velocities at the start of the step, which a begin reports; a collider with no entry counts
    /// as standing still.
    /// </summary>
    public readonly Dictionary<Collider, Vector3> Start = new();
    /// <summary>
    /// Current velocities, which an end reports.
    /// </summary>
    public readonly Dictionary<Collider, Vector3> Now = new();
    /// <summary>
    /// Keyed by the ordered shape pair, so the ids must be in the same order as in the Predicted
    /// call.
    /// </summary>
    public readonly HashSet<(ulong, ulong)> PushedPairs = new();
    public readonly HashSet<Collider> Resting = new();
    public readonly HashSet<Collider> Gone = new();

    public Vector3 StartVelocity(Collider c) => Start.GetValueOrDefault(c);
    public Vector3 Velocity(Collider c) => Now.GetValueOrDefault(c);
    /// <summary>
    /// Decided by the set alone; the colliders and the speed play no part.
    /// </summary>
    public bool Pushed((ulong, ulong) shapes, Collider a, Collider b, Vector3 relativeAtStart) => PushedPairs.Contains(shapes);

    public void TouchPoint((ulong, ulong) shapes, Collider a, out Vector3 point, out Vector3 normal)
    {
        // The point spells out the shape ids, so a test can tell from a moment which shapes made
        // it: (101, 201) gives the point (101, 201, 0).
        point = new Vector3(shapes.Item1, shapes.Item2, 0);
        normal = MathUtil.Up;
    }

    public bool InWorld(Collider c) => !Gone.Contains(c);
    /// <summary>
    /// Implemented explicitly because the public set already has the name Resting.
    /// </summary>
    bool IPairProbe.Resting(Collider c) => Resting.Contains(c);

    /// <summary>A collider with an id, on no scene (the rules never look past it).</summary>
    public static Collider Collider(string name, int id)
    {
        var c = SceneObject.CreateTemplate(name).AddComponent<BoxCollider>();
        // Set by hand so that the order of moments, which depends on ids, is known in advance.
        c.id = id;
        return c;
    }
}

public sealed class ContactPairsTests
{
    /// <summary>
    /// Fields are new for each test, since xunit constructs the class again for each one.
    /// </summary>
    private readonly FakeProbe probe = new();
    private readonly List<PhysicsMoment> moments = new();
    private readonly ContactPairs pairs;
    private readonly Collider car = FakeProbe.Collider("car", 1);
    private readonly Collider cabin = FakeProbe.Collider("cabin", 2);
    private readonly Collider wall = FakeProbe.Collider("wall", 3);
    private readonly Collider crate = FakeProbe.Collider("crate", 4);

    // Object ids: the car's body is 10, the wall 20, the crate 30; shapes are numbered apart.
    private static readonly (ulong, ulong) CarWall = (10, 20), CarCrate = (10, 30);

    public ContactPairsTests() => pairs = new ContactPairs(probe, moments);

    /// <summary>One physics step as the world runs it; <paramref name="during"/> is what the engine reports inside it.</summary>
    private void Step(Action? during = null)
    {
        // The order matters: reports belong between the start and ConfirmTouches, which tells the
        // begins. AgeEndings comes last, so the step in which a pair parts already counts towards
        // its delay.
        pairs.StepStarting();
        during?.Invoke();
        pairs.ConfirmTouches();
        pairs.AgeEndings();
    }

    private List<(PhysicsMomentKind, string, string)> Told()
    {
        // The list is built before the moments are cleared; a lazy query would find nothing left.
        var told = moments.Select(m => (m.Kind, m.A.Name, m.B.Name)).ToList();
        moments.Clear();
        return told;
    }

    [Fact]
    public void A_predicted_pair_begins_only_once_its_shapes_touch_and_with_the_speed_it_met_with()
    {
        // The two speeds differ on purpose: the begin must carry 24, from the start of the step in
        // which the shapes touch, and not 30 from the step of the prediction.
        probe.Start[car] = new Vector3(0, 0, 30);
        Step(() => pairs.Predicted((101, 201), CarWall, car, wall));
        Assert.Empty(Told()); // about to meet, not met
        Assert.Equal(0, pairs.ObjectPairCount);

        probe.Start[car] = new Vector3(0, 0, 24); // slowed by the time they touch
        Step(() => pairs.Touching((101, 201)));
        var begin = Assert.Single(moments);
        Assert.Equal((PhysicsMomentKind.ContactBegins, "car", "wall"), (begin.Kind, begin.A.Name, begin.B.Name));
        // The wall has no entry and counts as still, so the relative velocity is the car's own.
        Assert.Equal(new Vector3(0, 0, 24), begin.RelativeVelocity);
        Assert.Equal(new Vector3(101, 201, 0), begin.Point);
        Assert.Equal(1, pairs.ObjectPairCount);
    }

    [Fact]
    public void A_pair_the_solver_pushed_apart_before_it_touched_still_begins()
    {
        // Touching is never called here. The solver's push alone has to count as a touch, as when
        // a body bounces off within a single step.
        probe.PushedPairs.Add((101, 301));
        Step(() => pairs.Predicted((101, 301), CarCrate, car, crate));
        Assert.Equal([(PhysicsMomentKind.ContactBegins, "car", "crate")], Told());
    }

    [Fact]
    public void Two_objects_touching_with_several_shapes_begin_once_and_end_when_the_last_pair_parts()
    {
        // Shapes 101 and 102 both belong to object 10, so the two shape pairs make up one object
        // pair. The begin names the car, whose pair comes first.
        Step(() =>
        {
            pairs.Predicted((101, 201), CarWall, car, wall);
            pairs.Predicted((102, 201), CarWall, cabin, wall);
            pairs.Touching((101, 201));
            pairs.Touching((102, 201));
        });
        Assert.Equal([(PhysicsMomentKind.ContactBegins, "car", "wall")], Told());

        Step(() => pairs.Parted((101, 201)));
        // Four steps are more than the delay of an end, so an end wrongly started by the first
        // parting would show up by now.
        for (var i = 0; i < 4; i++) Step();
        Assert.Empty(Told()); // the cabin still leans on the wall

        Step(() => pairs.Parted((102, 201)));
        Step();
        // The end names the colliders of the last pair to part, here the cabin, though the begin
        // named the car.
        Assert.Equal([(PhysicsMomentKind.ContactEnds, "cabin", "wall")], Told());
        Assert.Equal(0, pairs.ObjectPairCount);
    }

    [Fact]
    public void An_end_waits_its_steps_and_a_new_touch_in_that_time_takes_it_back()
    {
        Step(() =>
        {
            pairs.Predicted((101, 201), CarWall, car, wall);
            pairs.Touching((101, 201));
        });
        Told();

        // Grinding along the wall: parted for a step, then touching again with another shape.
        Step(() => pairs.Parted((101, 201)));
        // This touch comes in the step after the parting, within the delay, so the waiting end is
        // dropped and no second begin is told.
        Step(() =>
        {
            pairs.Predicted((102, 201), CarWall, cabin, wall);
            pairs.Touching((102, 201));
        });
        for (var i = 0; i < 4; i++) Step();
        Assert.Empty(Told()); // one contact all along

        // Set before the parting, because the end must carry the velocity of that moment although
        // it is told a step later.
        probe.Now[cabin] = new Vector3(3, 0, -8);
        Step(() => pairs.Parted((102, 201)));
        Assert.Empty(Told()); // waits the first step
        // The parting step is the first of the two, so one more step brings the end out. Changing
        // the constant means changing the step counts in these tests.
        Assert.Equal(2, ContactPairs.EndDelaySteps);
        Step();
        var end = Assert.Single(moments);
        Assert.Equal(PhysicsMomentKind.ContactEnds, end.Kind);
        Assert.Equal(new Vector3(3, 0, -8), end.RelativeVelocity); // as they parted
    }

    [Fact]
    public void An_object_leaving_the_world_ends_its_contacts_at_once_with_the_end_it_had_waiting()
    {
        var ramp = FakeProbe.Collider("ramp", 5);
        // The pairs are reported out of shape order, and the cabin's pair is only predicted, never
        // touching.
        Step(() =>
        {
            pairs.Predicted((101, 401), (10, 40), car, ramp);
            pairs.Predicted((101, 201), CarWall, car, wall);
            pairs.Predicted((101, 301), CarCrate, car, crate);
            pairs.Predicted((102, 301), CarCrate, cabin, crate);
            pairs.Touching((101, 401));
            pairs.Touching((101, 201));
            pairs.Touching((101, 301));
        });
        Told();
        // The step is run by hand and stops before AgeEndings, so the wall's end is still waiting
        // when the object leaves.
        pairs.StepStarting();
        pairs.Parted((101, 201)); // the wall's end now waits
        pairs.ConfirmTouches();
        Assert.Empty(Told());

        // Object 10 is the car's body. All its pairs have to go at once, whichever shape they
        // belong to, with no delay.
        pairs.EndObject(10);
        // The waiting end first, then the others in shape order; the cabin's pair never touched and goes quietly.
        Assert.Equal([(PhysicsMomentKind.ContactEnds, "car", "wall"), (PhysicsMomentKind.ContactEnds, "car", "crate"), (PhysicsMomentKind.ContactEnds, "car", "ramp")], Told());
        Assert.False(pairs.Knows((102, 301)));
        // Enough steps for a waiting end that had not been removed to come out a second time.
        for (var i = 0; i < 3; i++) Step();
        Assert.Empty(Told()); // nothing told twice
    }

    [Fact]
    public void A_collider_leaving_its_body_ends_only_the_contacts_of_its_shape()
    {
        Step(() =>
        {
            pairs.Predicted((101, 201), CarWall, car, wall);
            pairs.Predicted((102, 301), CarCrate, cabin, crate);
            pairs.Touching((101, 201));
            pairs.Touching((102, 301));
        });
        Told();

        // The cabin and the car share object 10, so the pairs are picked by collider here: (102,
        // 301) ends at once and (101, 201) stays known.
        pairs.EndCollider(cabin);
        Assert.Equal([(PhysicsMomentKind.ContactEnds, "cabin", "crate")], Told());
        Assert.True(pairs.Knows((101, 201)));
    }

    [Fact]
    public void Moments_go_out_in_the_order_of_the_shapes_whatever_order_the_engine_found_them_in()
    {
        var a = FakeProbe.Collider("a", 5);
        var b = FakeProbe.Collider("b", 6);
        // Reported with the highest ids first; sorted by shape pair they are (101, 201), (101,
        // 301), (501, 601), so wall, crate, b.
        Step(() =>
        {
            pairs.Predicted((501, 601), (50, 60), a, b);
            pairs.Predicted((101, 301), CarCrate, car, crate);
            pairs.Predicted((101, 201), CarWall, car, wall);
            pairs.Touching((501, 601));
            pairs.Touching((101, 301));
            pairs.Touching((101, 201));
        });
        Assert.Equal(["wall", "crate", "b"], Told().Select(t => t.Item3));

        // Parted in yet another order. The second step lets the delay run out, and all three ends
        // come out in that step, sorted the same way.
        Step(() =>
        {
            pairs.Parted((501, 601));
            pairs.Parted((101, 201));
            pairs.Parted((101, 301));
        });
        Step();
        Assert.Equal(["wall", "crate", "b"], Told().Select(t => t.Item3));
    }
}

/// <summary>
/// Covers overlaps of triggers, which are tracked per trigger and object and, unlike contacts, end
/// without a delay.
/// </summary>
public sealed class TriggerOverlapsTests
{
    private readonly FakeProbe probe = new();
    private readonly List<PhysicsMoment> moments = new();
    private readonly TriggerOverlaps overlaps;
    private readonly Collider zone = FakeProbe.Collider("zone", 1);
    private readonly Collider body = FakeProbe.Collider("body", 2);
    private readonly Collider roof = FakeProbe.Collider("roof", 3);

    public TriggerOverlapsTests() => overlaps = new TriggerOverlaps(probe, moments);

    private void Step(Action? during = null)
    {
        // An overlap has to be reported again in each step to last. StepDone compares the reports
        // with what was known before, so it must come after them.
        overlaps.StepStarting();
        during?.Invoke();
        overlaps.StepDone();
    }

    private List<(PhysicsMomentKind, string, string)> Told()
    {
        var told = moments.Select(m => (m.Kind, m.A.Name, m.B.Name)).ToList();
        moments.Clear();
        return told;
    }

    [Fact]
    public void A_trigger_enters_an_object_once_however_many_of_its_shapes_overlap_and_leaves_when_none_does()
    {
        // Body and roof are two shapes of object 10, so the trigger enters once, naming the first
        // one.
        Step(() =>
        {
            overlaps.Overlapping(zone, body, 10);
            overlaps.Overlapping(zone, roof, 10);
        });
        Assert.Equal([(PhysicsMomentKind.TriggerEntered, "zone", "body")], Told());

        Step(() => overlaps.Overlapping(zone, roof, 10));
        Assert.Empty(Told()); // still in, by the roof

        Step();
        // The leave names the roof, the shape last seen inside, and not the body that the entry
        // named.
        Assert.Equal([(PhysicsMomentKind.TriggerLeft, "zone", "roof")], Told());
        Step();
        Assert.Empty(Told());
    }

    [Theory]
    [InlineData(true, true, false)]   // both asleep: nothing was tested, the overlap carries on
    [InlineData(true, false, true)]   // the car moved and was tested: it left
    [InlineData(false, true, true)]
    public void An_overlap_unseen_while_both_sides_rest_carries_on(bool zoneRests, bool bodyRests, bool leaves)
    {
        Step(() => overlaps.Overlapping(zone, body, 10));
        Told();
        // Set only after the entry, so that just the steps without a report are affected.
        if (zoneRests) probe.Resting.Add(zone);
        if (bodyRests) probe.Resting.Add(body);

        // Two steps without a report, so an overlap that carries on does so for longer than a
        // single step.
        Step();
        Step();
        // With both at rest nothing is told and one overlap remains; with either awake it leaves
        // once and the count drops to 0.
        Assert.Equal(leaves ? [(PhysicsMomentKind.TriggerLeft, "zone", "body")] : [], Told());
        Assert.Equal(leaves ? 0 : 1, overlaps.Count);
    }

    [Fact]
    public void A_resting_side_out_of_the_world_does_not_keep_an_overlap()
    {
        Step(() => overlaps.Overlapping(zone, body, 10));
        Told();
        // Both rest, which alone would keep the overlap; being out of the world has to outweigh
        // that.
        probe.Resting.UnionWith([zone, body]);
        probe.Gone.Add(body);
        Step();
        Assert.Equal([(PhysicsMomentKind.TriggerLeft, "zone", "body")], Told());
    }

    [Fact]
    public void A_collider_leaving_the_world_leaves_its_overlaps_at_once_and_only_once()
    {
        var other = FakeProbe.Collider("other", 4);
        Step(() =>
        {
            overlaps.Overlapping(zone, body, 10);
            overlaps.Overlapping(zone, other, 20);
        });
        Told();

        // Told at once, outside a step. The next step then reports only the other overlap, so
        // telling the body's leave again would show.
        overlaps.Drop(body);
        Assert.Equal([(PhysicsMomentKind.TriggerLeft, "zone", "body")], Told());
        Step(() => overlaps.Overlapping(zone, other, 20));
        Assert.Empty(Told());
    }

    [Fact]
    public void Entries_go_out_in_the_order_of_trigger_and_object_whatever_order_they_were_found_in()
    {
        var late = FakeProbe.Collider("late", 9);
        // Sorted by trigger id first, then by object id: zone (1) with 10, zone with 30, then late
        // (9) with 10.
        Step(() =>
        {
            overlaps.Overlapping(late, body, 10);
            overlaps.Overlapping(zone, roof, 30);
            overlaps.Overlapping(zone, body, 10);
        });
        Assert.Equal([("zone", "body"), ("zone", "roof"), ("late", "body")], Told().Select(t => (t.Item2, t.Item3)));
    }
}
