/*
 * Checks the two ways a component puts work off: calls by method name after a delay, and routines
 * that yield what they wait for. Caller records what ran as counts and as a list of steps, and the
 * tests move a headless run forward and compare. Both run on game time, so several tests set
 * Time.Scale to zero to see them stand still. xunit makes a new instance of the test class for
 * each test, so each has its own run and its own caller.
 */
using System.Collections;

namespace Wreckfield.Engine.Tests;

internal sealed class Caller : Component
{
    public int Acts;
    /// <summary>
    /// Raised by both Tick and Forever, so a count is only clear when a test uses one of the two.
    /// </summary>
    public int Ticks;
    public List<string> Steps = new();

    // Cancels its own name when it runs, as most delayed methods do.
    public void Act()
    {
        CancelCalls(nameof(Act));
        Acts++;
    }

    public void Tick() => Ticks++;
    public void Other() => Steps.Add("other");

    public IEnumerator WaitOneSecond()
    {
        Steps.Add("start");
        yield return new WaitSeconds(1f);
        Steps.Add("after 1s");
    }

    /// <summary>
    /// Logs a letter and the frame number after each wait, so the list shows both the order and the
    /// frame in which each wait let go. The external wait ends only when the test says so.
    /// </summary>
    public IEnumerator EveryKindOfWait(IAsyncWait external)
    {
        Steps.Add($"a@{Time.FrameCount}");
        yield return null;
        Steps.Add($"b@{Time.FrameCount}");
        yield return WaitEndOfFrame.Instance;
        Steps.Add($"c@{Time.FrameCount}");
        yield return Nested();
        Steps.Add($"e@{Time.FrameCount}");
        yield return external;
        Steps.Add($"f@{Time.FrameCount}");
    }

    private IEnumerator Nested()
    {
        Steps.Add($"d@{Time.FrameCount}");
        yield return null;
    }

    public IEnumerator Forever()
    {
        while (true)
        {
            Ticks++;
            yield return null;
        }
    }
}

/// <summary>
/// A wait with no clock of its own: the routine stays put until the test sets IsDone.
/// </summary>
internal sealed class ManualWait : IAsyncWait
{
    public bool IsDone { get; set; }
}

public sealed class CoreDelayedCallAndRoutineTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the run is there before the caller's
    /// scene object is made.
    /// </summary>
    private readonly HeadlessRun run = HeadlessRun.Start();
    private readonly Caller caller;

    public CoreDelayedCallAndRoutineTests()
    {
        caller = new SceneObject("caller").AddComponent<Caller>();
    }

    public void Dispose() => run.Dispose();

    [Fact]
    public void Call_scheduled_in_consecutive_frames_that_cancels_its_own_name_acts_once()
    {
        // Five calls are pending by the end, one from each frame. The first to fall due cancels
        // the other four, which leaves one act.
        for (var i = 0; i < 5; i++)
        {
            caller.Call(nameof(Caller.Act), 0.5f);
            run.Step();
        }
        run.StepSeconds(1f);
        Assert.Equal(1, caller.Acts);
        Assert.False(caller.IsCallPending(nameof(Caller.Act)));
    }

    [Fact]
    public void Cancel_by_name_removes_every_pending_call_of_that_name_on_that_component_only()
    {
        var other = new SceneObject("other").AddComponent<Caller>();
        caller.Call(nameof(Caller.Tick), 0.1f);
        caller.Call(nameof(Caller.Tick), 0.2f);
        caller.Call(nameof(Caller.Other), 0.2f);
        other.Call(nameof(Caller.Tick), 0.1f);

        // Takes both of this caller's ticks, but neither its Other call nor the other component's
        // tick.
        caller.CancelCalls(nameof(Caller.Tick));
        run.StepSeconds(0.5f);
        Assert.Equal(0, caller.Ticks);
        Assert.Equal(new[] { "other" }, caller.Steps);
        Assert.Equal(1, other.Ticks);

        caller.Call(nameof(Caller.Tick), 0.1f);
        caller.Call(nameof(Caller.Other), 0.1f);
        caller.CancelAllCalls();
        run.StepSeconds(0.5f);
        Assert.Equal(0, caller.Ticks);
    }

    [Fact]
    public void Repeating_call_keeps_its_interval_on_game_time_and_survives_disabling_but_not_destruction()
    {
        // First due at 1 s, then every 0.5 s. The clock is read at 0.95 s (none), 1.05 s (one) and
        // 2.05 s (those at 1.5 and 2 make three), and the tick at 2.5 s then comes while the
        // component is disabled.
        caller.CallRepeating(nameof(Caller.Tick), 1f, 0.5f);
        run.StepSeconds(0.95f);
        Assert.Equal(0, caller.Ticks);
        run.StepSeconds(0.1f);
        Assert.Equal(1, caller.Ticks);
        run.StepSeconds(1.0f);
        Assert.Equal(3, caller.Ticks);

        caller.Enabled = false;
        caller.SceneObject.SetActive(false);
        run.StepSeconds(0.5f);
        Assert.Equal(4, caller.Ticks);

        Time.Scale = 0;
        run.StepSeconds(3f);
        Assert.Equal(4, caller.Ticks);
        Time.Scale = 1;

        caller.SceneObject.Destroy();
        run.StepSeconds(2f);
        Assert.Equal(4, caller.Ticks);
        // Destroying the object must also drop the call from the queue, not merely keep it from
        // running.
        Assert.Equal(0, run.Runtime.PendingDelayedCalls);
    }

    [Fact]
    public void Routine_waiting_one_second_stands_still_at_time_scale_zero()
    {
        caller.StartRoutine(caller.WaitOneSecond());
        Assert.Equal(new[] { "start" }, caller.Steps); // the first step runs at once
        Time.Scale = 0f;
        run.StepSeconds(5f);
        Assert.Equal(new[] { "start" }, caller.Steps);
        Time.Scale = 1f;
        run.StepSeconds(0.9f);
        Assert.Single(caller.Steps);
        // Now 1.05 s of game time in all; the five seconds at scale zero counted for nothing.
        run.StepSeconds(0.15f);
        Assert.Equal(new[] { "start", "after 1s" }, caller.Steps);
    }

    [Fact]
    public void Routine_waits_for_next_frame_end_of_frame_nested_routine_and_async_operation()
    {
        var external = new ManualWait();
        run.Step();
        var f0 = Time.FrameCount;
        var r = caller.StartRoutine(caller.EveryKindOfWait(external));
        run.Step(3);
        // Set after frame f0 + 3, so the next step, f0 + 4, is the first that can let the routine
        // go on.
        external.IsDone = true;
        run.Step(2);
        Assert.True(r.IsDone);
        // The end-of-frame wait resumes within the same frame, and a nested routine takes its
        // first step at once, so b, c and d share a frame. The nested yield of null then moves e
        // to the next one.
        Assert.Equal(new[]
        {
            $"a@{f0}", $"b@{f0 + 1}", $"c@{f0 + 1}", $"d@{f0 + 1}", $"e@{f0 + 2}", $"f@{f0 + 4}",
        }, caller.Steps);
    }

    [Fact]
    public void Routine_waiting_on_another_routine_resumes_after_it()
    {
        var inner = caller.StartRoutine(caller.WaitOneSecond());
        var outer = caller.StartRoutine(WaitFor(inner));
        run.StepSeconds(0.5f);
        Assert.False(outer.IsDone);
        run.StepSeconds(0.6f);
        // One more step, so the outer routine may resume in the frame after the inner one ends.
        run.Step();
        Assert.True(outer.IsDone);

        static IEnumerator WaitFor(Routine other)
        {
            yield return other;
        }
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("stop")]
    public void Routine_stops_when_its_object_goes_or_its_component_stops_it(string how)
    {
        var r = caller.StartRoutine(caller.Forever());
        run.Step(3);
        // One tick at the start, before any frame, and one for each of the three steps.
        Assert.Equal(4, caller.Ticks);
        switch (how)
        {
            case "deactivate": caller.SceneObject.SetActive(false); break;
            case "destroy": caller.SceneObject.Destroy(); break;
            default: caller.StopRoutine(r); break;
        }
        run.Step(3);
        // Activating the object again must not revive the routine: it ended when the object was
        // switched off.
        if (how == "deactivate") caller.SceneObject.SetActive(true);
        run.Step(3);
        Assert.Equal(4, caller.Ticks);
        Assert.True(r.IsDone);
    }
}
