/*
 * Checks how scenes replace one another and how copying a template builds a live object. The scene
 * tests register builders by name, load them and step the headless run until the change takes
 * effect. The copy tests set up a template, copy it, and compare the two component by component to
 * see what was remapped, shared, duplicated or reset. A fresh run is started for each test, but
 * static fields outlive it.
 */
using System.Numerics;

namespace Wreckfield.Engine.Tests;

internal sealed class Marker : Component
{
    /// <summary>
    /// Static, so it carries over from one test to the next; a test that reads it has to set it to
    /// zero first.
    /// </summary>
    public static int Created;
    public string Label = "";
    protected override void WhenCreated() => Created++;
}

/// <summary>
/// A plain class rather than a component. Marked this way, it is duplicated for each copy, and the
/// Transform it holds is remapped to the copy's own child.
/// </summary>
[CopiedWithOwner]
internal sealed class Loadout
{
    public int Ammo;
    public Transform? Muzzle;
}

/// <summary>
/// Holds one field for each kind of value a copy must treat differently: references into the copied
/// tree, a reference outside it, a shared asset, a list, arrays, an owned object and a delegate
/// bound to the component itself.
/// </summary>
internal sealed class Wiring : Component
{
    public Transform? Wheel;
    public Wiring? Self;
    public SceneObject? Outside;
    public Material? Paint;
    public List<Transform> Points = new();
    public Transform[] Mounts = Array.Empty<Transform>();
    public Loadout Gun = new();
    public int[] Levels = { 1, 2, 3 };
    public Action? Clicked;
    public int Clicks;
    public bool SawCreated;
    public bool SawEnabled;

    public void Click() => Clicks++;
    protected override void WhenCreated() => SawCreated = true;
    protected override void WhenEnabled() => SawEnabled = true;
}

/// <summary>A component keeping per-copy bookkeeping that must start afresh in every copy.</summary>
internal sealed class Bookkeeping : Component
{
    /// <summary>
    /// Starts at -1 so that a copy which was merely zeroed can be told from one given its declared
    /// value.
    /// </summary>
    [NotCopied] public int DoneForLevel = -1;
    [NotCopied] public Quaternion Last = Quaternion.Identity;
    [NotCopied] public readonly List<int> Seen = new();
    [NotCopied] public Transform? Cached;
}

public sealed class CoreSceneAndCopyTests : IDisposable
{
    private readonly HeadlessRun run = HeadlessRun.Start();

    public void Dispose() => run.Dispose();

    [Fact]
    public void Async_load_holds_at_point_nine_until_allowed_then_replaces_the_scene_keeping_survivors()
    {
        SceneObject? old = null, survivor = null;
        run.Register("Old", _ =>
        {
            old = new SceneObject("old");
            survivor = new SceneObject("survivor");
        });
        run.Register("New", _ => new SceneObject("fresh").AddComponent<Marker>());
        run.Load("Old");
        survivor!.KeepAcrossLoads();

        Marker.Created = 0;
        var op = Scenes.LoadAsync("New");
        // Has to be set before the first step, or the load could activate during the ten steps
        // below.
        op.AllowActivation = false;
        var seen = new List<float>();
        for (var i = 0; i < 10; i++)
        {
            run.Step();
            seen.Add(op.Progress);
            Assert.Null(World.FindNamed("fresh")); // never visible before activation
            Assert.Equal(0, Marker.Created);
        }
        // Pairs each reading with the next, so ten readings give nine pairs; progress may stand
        // still but must not fall.
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First));
        Assert.Equal(0.9f, op.Progress, 4);
        Assert.False(op.IsDone);
        Assert.Equal("Old", Scenes.ActiveSceneName);
        Assert.True(old!.IsAlive);

        op.AllowActivation = true;
        run.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("New", Scenes.ActiveSceneName);
        Assert.False(old.IsAlive);
        Assert.True(survivor.IsAlive);
        Assert.NotNull(World.FindNamed("survivor"));
        Assert.NotNull(World.FindNamed("fresh"));
        Assert.Equal(1, Marker.Created);
    }

    [Fact]
    public void Unknown_scene_logs_an_error_and_changes_nothing()
    {
        run.Register("Here", _ => new SceneObject("here")).Load("Here");
        var errors = new List<string>();
        Log.Written += (level, line) => { if (level == LogLevel.Error) errors.Add(line); };
        Assert.False(Scenes.Load("Nowhere"));
        var op = Scenes.LoadAsync("Nowhere");
        run.Step(5);
        // A failed load still counts as done, so waiting code must look at Succeeded as well to
        // know whether the scene changed.
        Assert.True(op.IsDone);
        Assert.False(op.Succeeded);
        Assert.Equal("Here", Scenes.ActiveSceneName);
        Assert.NotNull(World.FindNamed("here"));
        // One error comes from the direct load and one from the asynchronous one; filtering by the
        // scene name keeps unrelated errors out of the count.
        Assert.Equal(2, errors.Count(e => e.Contains("Nowhere")));
    }

    [Fact]
    public void Scene_load_writes_pending_store_changes()
    {
        run.Register("A", _ => { }).Register("B", _ => { }).Load("A");
        Prefs.SetInt("Mode", 1);
        // Nothing here asks for the preferences to be saved, so the scene change alone must
        // trigger the write.
        Scenes.LoadAsync("B");
        run.Step(4);
        Assert.Equal("B", Scenes.ActiveSceneName);
        Assert.True(Prefs.Store.WaitUntilWritten(TimeSpan.FromSeconds(10)));
        // A second store opened on the same folder has to read what was written, so the 1 cannot
        // come from the first store's memory; a missing write would show as the default 0.
        Assert.Equal(1, new PreferenceStore(run.DataFolder).GetInt("Mode", 0));
    }

    /// <summary>
    /// Builds a root with two children. The wheel is attached first and the mount second, and the
    /// copy test relies on that order when it asks for child 0 and child 1.
    /// </summary>
    private static SceneObject BuildCarTemplate(Material paint, SceneObject outside)
    {
        var car = SceneObject.CreateTemplate("Racer");
        var wheel = SceneObject.CreateTemplate("Wheel");
        wheel.Transform.SetParent(car.Transform, keepWorldPose: false);
        wheel.Transform.LocalPosition = new Vector3(1, 0, 1);
        var mount = SceneObject.CreateTemplate("Mount");
        mount.Transform.SetParent(car.Transform, keepWorldPose: false);
        var w = car.AddComponent<Wiring>();
        w.Wheel = wheel.Transform;
        w.Self = w;
        w.Outside = outside;
        w.Paint = paint;
        w.Points.Add(wheel.Transform);
        w.Mounts = new[] { mount.Transform };
        w.Gun.Ammo = 5;
        w.Gun.Muzzle = mount.Transform;
        // The delegate is bound to the template's own component, so a copy that kept it unchanged
        // would count its clicks on the template.
        w.Clicked = w.Click;
        return car;
    }

    [Fact]
    public void Copy_remaps_references_into_the_copy_keeps_assets_shared_and_leaves_the_template_alone()
    {
        var paint = new Material("paint", Color.Red);
        var outside = new SceneObject("arena");
        var template = BuildCarTemplate(paint, outside);
        var tw = template.GetComponent<Wiring>()!;

        var copy = SceneObject.Copy(template, new Vector3(5, 0, 0), Quaternion.Identity);
        var cw = copy.GetComponent<Wiring>()!;

        Assert.Equal("Racer" + "(Copy)", copy.Name);
        Assert.Same(copy.Transform.GetChild(0), cw.Wheel);
        Assert.Same(cw, cw.Self);
        Assert.Same(copy.Transform.GetChild(0), cw.Points[0]);
        Assert.Same(copy.Transform.GetChild(1), cw.Mounts[0]);
        Assert.NotSame(tw.Gun, cw.Gun);
        Assert.Same(copy.Transform.GetChild(1), cw.Gun.Muzzle);
        Assert.Same(outside, cw.Outside);
        Assert.Same(paint, cw.Paint);
        // The copy's root stands at (5, 0, 0) unrotated and the wheel's local offset is (1, 0, 1),
        // which adds up to (6, 0, 1).
        Assert.Equal(new Vector3(6, 0, 1), cw.Wheel!.Position);

        // Creation and enabled moments run inside the copy call.
        Assert.True(cw.SawCreated && cw.SawEnabled);
        // Adding a component to a template does not run its creation moment; only the copy gets
        // one.
        Assert.False(tw.SawCreated);

        // Changing the copy leaves the template as it was.
        cw.Points.Clear();
        cw.Levels[0] = 99;
        cw.Gun.Ammo = 0;
        cw.Clicked!();
        Assert.Equal(1, cw.Clicks);
        Assert.Equal(0, tw.Clicks);
        Assert.Single(tw.Points);
        Assert.Equal(1, tw.Levels[0]);
        Assert.Equal(5, tw.Gun.Ammo);
        Assert.Same(template.Transform.GetChild(0), tw.Wheel);
        Assert.True(template.IsTemplate);
        // A template is not part of the world, so a search by its name finds nothing even while a
        // copy of it is live.
        Assert.Null(World.FindNamed("Racer"));
        Assert.Equal(2, template.Transform.ChildCount);
    }

    [Fact]
    public void A_copy_starts_its_own_bookkeeping_from_the_declared_values_not_the_templates_nor_zero()
    {
        var template = SceneObject.CreateTemplate("Counter");
        var tb = template.AddComponent<Bookkeeping>();
        // Every field is moved off its declared value, so a value carried over from the template
        // would show up in the copy.
        tb.DoneForLevel = 0;
        tb.Last = new Quaternion(0, 1, 0, 0);
        tb.Seen.Add(7);
        tb.Cached = template.Transform;

        var cb = SceneObject.Copy(template).GetComponent<Bookkeeping>()!;

        Assert.Equal((-1, Quaternion.Identity, (Transform?)null), (cb.DoneForLevel, cb.Last, cb.Cached));
        Assert.Empty(cb.Seen);
        Assert.NotSame(tb.Seen, cb.Seen);
        Assert.Equal([7], tb.Seen);
    }

    [Fact]
    public void Copy_names_are_stable_across_runs()
    {
        // Each call has a run of its own, so a name that drew on a counter shared by the whole
        // process would differ between the two calls.
        string Once()
        {
            using var r = HeadlessRun.Start();
            var t = SceneObject.CreateTemplate("Muscle");
            return SceneObject.Copy(t).Name;
        }
        Assert.Equal(Once(), Once());
    }

    [Fact]
    public void Copy_made_during_a_frame_gets_its_first_frame_moment_next_frame()
    {
        var template = SceneObject.CreateTemplate("T");
        template.AddComponent<FirstFrameCounter>();
        var spawner = new SceneObject("spawner").AddComponent<Spawner>();
        spawner.Template = template;
        // The spawner makes its copy in the middle of this step, so the copy exists afterwards but
        // has not had its first frame; the next step brings the count from 0 to 1.
        run.Step();
        var copy = spawner.Made!;
        Assert.Equal(0, copy.GetComponent<FirstFrameCounter>()!.Firsts);
        run.Step();
        Assert.Equal(1, copy.GetComponent<FirstFrameCounter>()!.Firsts);
    }

    private sealed class FirstFrameCounter : Component
    {
        public int Firsts;
        protected override void BeforeFirstFrame() => Firsts++;
    }

    private sealed class Spawner : Component
    {
        public SceneObject? Template;
        public SceneObject? Made;
        protected override void EveryFrame()
        {
            // Copies only once, so Made stays the same object over both steps and the test watches
            // a single copy.
            if (Made == null && Template != null) Made = SceneObject.Copy(Template);
        }
    }
}
