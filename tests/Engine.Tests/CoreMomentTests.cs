/*
 * Checks the order and timing of component moments, and how objects are destroyed, looked up and
 * placed under parents. Scene tests register a builder with the run, load it, advance it with Step
 * or StepSeconds, and compare what the Journal components wrote. Those components share one static
 * list, so the position of an entry shows its order across objects. Tests clear that list midway
 * to look at one step alone. The pose test needs neither a scene nor a step.
 */
using System.Numerics;

namespace Wreckfield.Engine.Tests;

/// <summary>Records every moment it receives into a shared journal, tagged with its object's name.</summary>
internal sealed class Journal : Component
{
    public static readonly List<string> Entries = new();
    public Action<Journal>? OnFirstFrame;

    private void Note(string what) => Entries.Add($"{Name}.{what}");

    protected override void WhenCreated() => Note("created");
    protected override void WhenEnabled() => Note("enabled");
    protected override void BeforeFirstFrame() { Note("first"); OnFirstFrame?.Invoke(this); }
    protected override void EveryFrame() => Note("frame");
    protected override void AfterEveryFrame() => Note("after");
    protected override void EveryPhysicsStep() => Note("physics");
    protected override void WhenDisabled() => Note("disabled");
    protected override void WhenDestroyed() => Note("destroyed");
    protected override void WhenQuitting() => Note("quit");
}

public sealed class CoreMomentTests : IDisposable
{
    private readonly HeadlessRun run = HeadlessRun.Start();

    /// <summary>
    /// xUnit builds a new instance of this class for each test, so entries left in the static list
    /// by an earlier test are dropped here, after the run has started.
    /// </summary>
    public CoreMomentTests() => Journal.Entries.Clear();

    public void Dispose() => run.Dispose();

    private static SceneObject Node(string name, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.Transform.SetParent(parent, keepWorldPose: false);
        o.AddComponent<Journal>();
        return o;
    }

    [Fact]
    public void Nested_scene_runs_moments_in_frame_order()
    {
        run.Register("Nest", _ =>
        {
            var root = Node("root");
            var child = Node("child", root.Transform);
            Node("grandchild", child.Transform);
            Node("second");
        }).Load("Nest");

        // Creation and enabled moments come with the load, depth first, per object.
        Assert.Equal(new[]
        {
            "root.created", "root.enabled", "child.created", "child.enabled",
            "grandchild.created", "grandchild.enabled", "second.created", "second.enabled",
        }, Journal.Entries);

        Journal.Entries.Clear();
        run.Step(1, 0.02f);
        // An alias of the live list, not a copy: the Clear further down empties it too, so it must
        // be read before that.
        var frame = Journal.Entries;
        // Everyone's first-frame moment before any physics step, physics before the frame, after-frame last.
        Assert.Equal(new[] { "root.first", "child.first", "grandchild.first", "second.first" }, frame.Take(4));
        // FindIndex and FindLastIndex give -1 when nothing matches. Since lastFirst is at least 3
        // here, a missing physics, frame or after entry makes one comparison false, so the chained
        // check also proves that each kind occurred.
        var lastFirst = frame.FindLastIndex(e => e.EndsWith(".first"));
        var firstPhysics = frame.FindIndex(e => e.EndsWith(".physics"));
        var lastPhysics = frame.FindLastIndex(e => e.EndsWith(".physics"));
        var firstFrame = frame.FindIndex(e => e.EndsWith(".frame"));
        var lastFrame = frame.FindLastIndex(e => e.EndsWith(".frame"));
        var firstAfter = frame.FindIndex(e => e.EndsWith(".after"));
        Assert.True(lastFirst < firstPhysics && lastPhysics < firstFrame && lastFrame < firstAfter, string.Join(",", frame));
        Assert.Equal(4, frame.Count(e => e.EndsWith(".frame")));

        Journal.Entries.Clear();
        run.Step(1, 0.02f);
        Assert.DoesNotContain(Journal.Entries, e => e.EndsWith(".first"));
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_subtree_and_reactivating_does_not_create_again()
    {
        SceneObject? root = null;
        run.Register("S", _ => { root = Node("root"); Node("child", root.Transform); }).Load("S");
        run.Step();
        Journal.Entries.Clear();

        root!.SetActive(false);
        // Compared before any Step: the disabled moments run inside SetActive, parent first.
        Assert.Equal(new[] { "root.disabled", "child.disabled" }, Journal.Entries);
        Assert.False(root.Transform.GetChild(0).SceneObject.ActiveInHierarchy);
        Journal.Entries.Clear();
        run.Step();
        Assert.Empty(Journal.Entries);

        root.SetActive(true);
        Assert.Equal(new[] { "root.enabled", "child.enabled" }, Journal.Entries);
    }

    [Fact]
    public void Inactive_object_gets_no_creation_moment_until_activated()
    {
        SceneObject? hidden = null;
        // The object is made inactive before the Journal is added; the other way round, the
        // component would join an active object and the test would no longer cover a withheld
        // creation moment.
        run.Register("S", _ => { hidden = new SceneObject("hidden"); hidden.SetActive(false); hidden.AddComponent<Journal>(); }).Load("S");
        run.Step(3);
        Assert.Empty(Journal.Entries);
        hidden!.SetActive(true);
        run.Step();
        Assert.Equal(new[] { "hidden.created", "hidden.enabled", "hidden.first", "hidden.physics" }, Journal.Entries.Take(4));
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_delayed_destroy_waits_game_time()
    {
        SceneObject? a = null, b = null;
        run.Register("S", _ => { a = Node("a"); b = Node("b"); }).Load("S");
        run.Step();

        a!.GetComponent<Journal>()!.OnFirstFrame = null;
        Journal.Entries.Clear();
        // Destroyed from inside a frame: still alive for the rest of that frame.
        var probe = new SceneObject("probe").AddComponent<DestroyProbe>();
        probe.Victim = a;
        run.Step();
        Assert.True(probe.VictimAliveAfterDestroyCall);
        Assert.False(a.IsAlive);
        Assert.Contains("a.destroyed", Journal.Entries);
        Assert.Null(World.FindNamed("a"));

        // The delay counts scaled time: 0.9 s leaves the object alive, 2 s at scale 0 add nothing,
        // and a further 0.2 s brings the total to 1.1 s, past the 1 s delay.
        b!.Destroy(1f);
        run.StepSeconds(0.9f);
        Assert.True(b.IsAlive);
        Time.Scale = 0f;
        run.StepSeconds(2f);
        Assert.True(b.IsAlive);
        Time.Scale = 1f;
        run.StepSeconds(0.2f);
        Assert.False(b.IsAlive);
    }

    private sealed class DestroyProbe : Component
    {
        public SceneObject? Victim;
        public bool VictimAliveAfterDestroyCall;

        protected override void EveryFrame()
        {
            // Together with clearing Victim below, this makes the probe act once, so a later frame
            // cannot overwrite the recorded result.
            if (Victim == null || !Victim.IsAlive) return;
            Victim.Destroy();
            // Read straight after Destroy in the same call, so it records whether the object and
            // its components still answer within that frame.
            VictimAliveAfterDestroyCall = Victim.IsAlive && Victim.GetComponent<Journal>() != null;
            Victim = null;
        }
    }

    [Fact]
    public void Physics_steps_follow_game_time_and_stop_at_time_scale_zero()
    {
        run.Register("S", _ => Node("p")).Load("S");
        run.Step(1, 0.1f);
        // Five steps in a 0.1 s frame means one physics step per 0.02 s of game time.
        Assert.Equal(5, Journal.Entries.Count(e => e == "p.physics"));
        Journal.Entries.Clear();
        Time.Scale = 0;
        // At scale 1 these 0.5 s would owe about 25 physics steps; at scale 0 none run, while the
        // ten frames still do.
        run.Step(10, 0.05f);
        Assert.DoesNotContain("p.physics", Journal.Entries);
        Assert.Equal(10, Journal.Entries.Count(e => e == "p.frame"));
        Assert.Equal(0f, Time.Delta);
        Assert.Equal(0.05f, Time.UnscaledDelta, 5);
    }

    [Fact]
    public void Lookups_skip_dead_and_inactive_objects()
    {
        SceneObject? first = null, second = null, child = null;
        run.Register("S", _ =>
        {
            first = new SceneObject("one") { Tag = "Enemy" };
            second = new SceneObject("two") { Tag = "Enemy" };
            child = new SceneObject("kid");
            child.Transform.SetParent(second.Transform);
            // This is the one Journal in the scene, so a search from second has to descend to find
            // it, and deactivating second hides it as well.
            child.AddComponent<Journal>();
        }).Load("S");

        Assert.Same(first, World.FindWithTag("Enemy"));
        Assert.Equal(2, World.FindAllWithTag("Enemy").Length);
        Assert.Same(second, child!.Transform.Root.SceneObject);
        Assert.Same(child, second!.Transform.GetChild(0).SceneObject);
        Assert.NotNull(second.GetComponentInChildren<Journal>());

        first!.Destroy();
        // Destroy takes effect at the end of a frame, so a step is needed before the tag lookup
        // moves on to the second object.
        run.Step();
        Assert.Same(second, World.FindWithTag("Enemy"));
        second.SetActive(false);
        Assert.Null(World.FindWithTag("Enemy"));
        Assert.Null(World.FindFirst<Journal>());
        Assert.NotNull(World.FindFirst<Journal>(includeInactive: true));
        Assert.Null(second.GetComponentInChildren<Journal>());
        Assert.NotNull(second.GetComponentInChildren<Journal>(includeInactive: true));
    }

    [Fact]
    public void Quit_runs_the_quit_moment_and_flushes_the_store()
    {
        run.Register("S", _ => Node("q")).Load("S");
        run.Step();
        // No explicit save follows. Quit has to get the value to disk before it returns, because
        // the new store below reads the same folder.
        Prefs.SetInt("Currency", 77);
        run.Runtime.Quit();
        Assert.Contains("q.quit", Journal.Entries);
        var reread = new PreferenceStore(run.DataFolder);
        Assert.Equal(77, reread.GetInt("Currency", 0));
    }

    [Fact]
    public void Transform_world_pose_composes_through_parents()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        // The parent's rotation turns this local offset into (2, 0, 0) and its position adds 10 on
        // X, which gives the 12 and 0 expected below.
        child.Transform.LocalPosition = new Vector3(0, 0, 2);

        // Yaw +90 turns forward (+Z) into +X.
        var p = child.Transform.Position;
        Assert.Equal(12f, p.X, 4);
        Assert.Equal(0f, p.Z, 4);
        Assert.Equal(1f, child.Transform.Forward.X, 4);

        // Called without keepWorldPose: false, detaching preserves the world pose, so X stays 12
        // and the yaw stays 90 with no parent left to supply them.
        child.Transform.SetParent(null);
        Assert.Equal(12f, child.Transform.Position.X, 4);
        Assert.Equal(90f, child.Transform.EulerAngles.Y, 3);
    }
}
