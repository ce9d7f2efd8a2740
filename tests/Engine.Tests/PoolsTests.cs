/*
 * Verifies how pooled scene objects are taken, released and reused. Taking hands out a resting
 * copy of the template if there is one and otherwise a new copy; releasing puts it to rest at the
 * end of the frame, so the tests step once before looking. Two small components on the template
 * watch this: one counts enabling and reuse, the other releases its own object from within a
 * frame. Objects destroyed directly or lost with their scene must never come back from the pool.
 */
using System.Numerics;

namespace Wreckfield.Engine.Tests;

public sealed class PoolsTests : IDisposable
{
    private readonly HeadlessRun run = HeadlessRun.Start();

    public void Dispose() => run.Dispose();

    private sealed class Counter : Component, IReusable
    {
        public int SwitchedOn;
        /// <summary>
        /// Starts at 1 because the first take does not call Reuse; only a later take of the same
        /// copy does.
        /// </summary>
        public int Uses = 1;
        public int Kept;
        protected override void WhenEnabled() => SwitchedOn++;
        public void Reuse()
        {
            Uses++;
            Kept = 0;
        }
    }

    /// <summary>Releases its object inside a frame when asked, and notes whether it was still on after the call.</summary>
    private sealed class Releaser : Component
    {
        public bool Go;
        public bool AndDestroy;
        public bool OnAfterRelease;
        protected override void EveryFrame()
        {
            if (!Go) return;
            // Cleared first so that the object is released once and not again on each following
            // frame.
            Go = false;
            Pools.Release(SceneObject);
            OnAfterRelease = SceneObject.ActiveSelf;
            // Destroys in the same frame as the release, so both are pending when the frame ends.
            if (AndDestroy) SceneObject.Destroy();
        }
    }

    /// <summary>
    /// Builds a template with both watchers and a particle child. The fixed seed lets a reused copy
    /// be compared particle by particle with its first run.
    /// </summary>
    private static SceneObject Template()
    {
        var t = SceneObject.CreateTemplate("Blast");
        t.AddComponent<Counter>();
        t.AddComponent<Releaser>();
        var child = SceneObject.CreateTemplate("Sparks");
        child.Transform.SetParent(t.Transform, keepWorldPose: false);
        child.AddComponent<ParticleEffect>().Configure(ParticleLook.Sparks).Seed = 9;
        return t;
    }

    [Fact]
    public void A_released_copy_rests_until_the_frame_ends_and_comes_back_at_the_next_pose_as_good_as_new()
    {
        var template = Template();
        run.Register("Yard", _ => { }).Load("Yard");

        var first = Pools.Take(template, new Vector3(1, 0, 0), Quaternion.Identity);
        var counter = first.GetComponent<Counter>()!;
        var sparks = first.GetComponentInChildren<ParticleEffect>()!;
        run.Step(3);
        // Copied out, because the effect goes on changing its particles.
        var firstLook = sparks.Particles.ToArray();
        // A leftover from the first use, which Reuse must wipe before the copy is handed out
        // again.
        counter.Kept = 5;

        var releaser = first.GetComponent<Releaser>()!;
        releaser.Go = true;
        run.Step();
        Assert.True(releaser.OnAfterRelease); // a release waits for the end of the frame, as a destroy does
        Assert.False(first.ActiveSelf);
        Assert.True(first.IsAlive);
        Assert.Equal(1, Pools.RestingCount(template));

        var again = Pools.Take(template, new Vector3(1, 0, 0), Quaternion.Identity);
        Assert.Same(first, again);
        Assert.Equal(0, Pools.RestingCount(template));
        // Enabled twice, used twice, and the leftover 5 is back to 0.
        Assert.Equal((2, 2, 0), (counter.SwitchedOn, counter.Uses, counter.Kept));
        run.Step(3);
        // The same seed from the start: the same sparks as the first time.
        Assert.Equal(firstLook.Select(p => p.Position), sparks.Particles.ToArray().Select(p => p.Position));
    }

    [Fact]
    public void Copies_from_no_pool_are_destroyed_and_a_full_pool_destroys_what_it_cannot_keep()
    {
        var template = Template();
        run.Register("Yard", _ => { }).Load("Yard");

        // Made by a plain copy and not by the pool, so releasing it amounts to destroying it.
        var plain = SceneObject.Copy(template);
        Pools.Release(plain);
        run.Step();
        Assert.False(plain.IsAlive);

        // All copies are taken before any is released, so none is a reuse. The pool then keeps as
        // many as its size and destroys the remaining two.
        var copies = Enumerable.Range(0, Pools.Size + 2).Select(_ => Pools.Take(template, Vector3.Zero, Quaternion.Identity)).ToList();
        foreach (var c in copies) Pools.Release(c);
        run.Step();
        Assert.Equal(Pools.Size, Pools.RestingCount(template));
        Assert.Equal(2, copies.Count(c => !c.IsAlive));
    }

    [Fact]
    public void A_release_after_a_delay_comes_in_game_time_and_a_destroy_now_wins_over_it()
    {
        var template = Template();
        run.Register("Yard", _ => { }).Load("Yard");

        var timed = Pools.Take(template, Vector3.Zero, Quaternion.Identity);
        Pools.Release(timed, 0.5f);
        // At 0.4 s the release is not yet due; 0.2 s more passes the 0.5 s mark.
        run.StepSeconds(0.4f);
        Assert.True(timed.ActiveSelf);
        run.StepSeconds(0.2f);
        Assert.False(timed.ActiveSelf);

        var doomed = Pools.Take(template, Vector3.Zero, Quaternion.Identity);
        Assert.Same(timed, doomed); // the rested one came back
        var releaser = doomed.GetComponent<Releaser>()!;
        (releaser.Go, releaser.AndDestroy) = (true, true);
        // The release and the destroy meet in this frame. The destroy must win, or the pool would
        // later hand out a dead object.
        run.Step();
        Assert.False(doomed.IsAlive);
        Assert.Equal(0, Pools.RestingCount(template));
    }

    [Fact]
    public void Copies_gone_with_their_scene_are_not_handed_out_again()
    {
        var template = Template();
        run.Register("Yard", _ => { }).Load("Yard");
        var old = Pools.Take(template, Vector3.Zero, Quaternion.Identity);
        Pools.Release(old);
        run.Step();

        // Loading the scene again takes the resting copy away with the old one, so the pool has to
        // skip it and make a new copy.
        run.Load("Yard");
        var fresh = Pools.Take(template, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(old, fresh);
        Assert.True(fresh.IsAlive && fresh.ActiveInHierarchy);
        // The new copy is registered in the current scene, and no leftover of the same name is
        // found in its place.
        Assert.Same(fresh, World.FindNamed(fresh.Name));
    }
}
