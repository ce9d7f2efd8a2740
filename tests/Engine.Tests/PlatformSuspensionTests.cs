/*
 * Covers what a game experiences while the platform suspends it and after it resumes. A probe
 * component counts frames, physics steps, delayed calls and coroutine waits, and notes any input
 * it sees. The test starts timers and music, suspends, takes readings, steps 60 frames and
 * compares, then resumes and checks that everything paused goes on from where it stood.
 */
using System.Collections;

namespace Wreckfield.Engine.Tests;

/// <summary>Counts what a game sees of time while something covers it.</summary>
internal sealed class SuspensionProbe : Component
{
    public int Frames;
    public int PhysicsSteps;
    public int DelayedRuns;
    public int GameWaitsDone;
    public int RealWaitsDone;
    public bool SawKey;
    public float SawAxis;

    protected override void EveryFrame()
    {
        Frames++;
        // The flag only ever turns on, so one frame with any of these down is enough to show that
        // input got through.
        SawKey |= Input.IsDown(Key.W) || Input.WasPressed(Key.Escape) || Input.IsDown(PadButton.Start);
        SawAxis = MathF.Max(SawAxis, Input.Axis(PadAxis.LeftX));
    }

    protected override void EveryPhysicsStep() => PhysicsSteps++;

    public void Later() => DelayedRuns++;

    public IEnumerator GameWait()
    {
        yield return new WaitSeconds(0.5f);
        GameWaitsDone++;
    }

    public IEnumerator RealWait()
    {
        yield return new WaitRealSeconds(0.5f);
        RealWaitsDone++;
    }
}

public sealed class PlatformSuspensionTests : IDisposable
{
    private readonly HeadlessRun run = HeadlessRun.Start();

    public void Dispose() => run.Dispose();

    [Fact]
    public void A_suspended_app_gets_no_game_time_no_physics_no_keys_and_silent_sources_then_carries_on()
    {
        // Both are filled in by the scene's builder, which has run by the time the first step is
        // over.
        SuspensionProbe probe = null!;
        AudioSource music = null!;
        run.Register("S", _ =>
        {
            var o = new SceneObject("Probe");
            probe = o.AddComponent<SuspensionProbe>();
            music = o.AddComponent<AudioSource>();
            music.Clip = AudioClip.Generate("hum", 10f, _ => 0.1f);
            // Music that ignores the game's own pause still stops when the app is covered.
            music.IgnoreListenerPause = true;
            music.Loop = true;
        }).Load("S");
        run.Step();
        music.Play();
        // No frame passes between starting these timers and suspending, so the 0.3 s call and both
        // half-second waits still have their whole time ahead.
        probe.Call(nameof(SuspensionProbe.Later), 0.3f);
        probe.StartRoutine(probe.GameWait());
        probe.StartRoutine(probe.RealWait());
        var changes = new List<bool>();
        Platform.SuspendedChanged += changes.Add;

        Platform.Suspended = true;
        // Setting the same value again must raise no event: the list at the end holds one true and
        // one false.
        Platform.Suspended = true;
        // Readings are taken after the suspension begins, so the comparisons below can demand
        // exact equality.
        var elapsed = Time.Elapsed;
        var physics = probe.PhysicsSteps;
        var frames = probe.Frames;
        var heard = music.Time;
        // The input arrives while the app is covered. The probe must not see it yet, but nothing
        // releases it either, so W still counts as down after the resume.
        Input.SetKey(Key.W, true);
        Input.SetKey(Key.Escape, true);
        Input.SetButton(PadButton.Start, true);
        Input.SetAxis(PadAxis.LeftX, 0.9f);
        // Sixty frames are about one second, enough for the real-time wait of 0.5 s to finish
        // while the game-time one stays put.
        run.Step(60);

        Assert.Equal(elapsed, Time.Elapsed);
        Assert.Equal(0f, Time.Delta);
        Assert.Equal(1f, Time.Scale); // the game's own scale is left alone
        Assert.Equal(physics, probe.PhysicsSteps);
        Assert.Equal(frames + 60, probe.Frames); // frames still run: the cover is drawn and handled
        Assert.Equal(0, probe.DelayedRuns);
        Assert.Equal(0, probe.GameWaitsDone);
        Assert.Equal(1, probe.RealWaitsDone);
        Assert.Equal(heard, music.Time);
        Assert.True(music.IsHeldByListenerPause);
        Assert.False(probe.SawKey);
        Assert.Equal(0f, probe.SawAxis);

        Platform.Suspended = false;
        // Forty frames are about 0.67 s of game time, past both the 0.3 s delay and the 0.5 s
        // wait.
        run.Step(40);

        Assert.True(Time.Elapsed > elapsed + 0.6);
        Assert.True(probe.PhysicsSteps > physics);
        Assert.Equal(1, probe.DelayedRuns);
        Assert.Equal(1, probe.GameWaitsDone);
        Assert.True(music.Time > heard);
        Assert.True(probe.SawKey);
        Assert.Equal(new[] { true, false }, changes);
    }
}
