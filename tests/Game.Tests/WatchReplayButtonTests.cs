/*
 * Plays a headless match to its result card and checks the replay button through three states:
 * saving, saved and not saved. The theory runs once with a usable replays folder and once with a
 * plain file in its place. A gated job queued on the folder before the match keeps the save
 * pending, so the disabled state can be examined before the gate opens.
 */
using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

public sealed class WatchReplayButtonTests
{
    private const float Tick = 1f / 60f;

    // Off the main thread: what a frame never waits for, the test does, before it looks.
    private static T Finished<T>(Task<T> t)
    {
        Assert.True(t.Wait(TimeSpan.FromSeconds(30)), "the work on the replays folder did not finish");
        return t.Result;
    }

    public static TheoryData<bool> Saves => new() { true, false };

    [Theory]
    [MemberData(nameof(Saves))]
    public void The_result_cards_watch_replay_waits_for_the_save_and_opens_the_match_just_played(bool canSave)
    {
        // A data folder whose "replays" is a file cannot take a replay.
        using var arena = new RealArena(Tick, payload: new MatchSetup { Mode = 0, Seed = 9 }, store: () =>
        {
            if (!canSave) File.WriteAllText(ReplayFolder.PathIn(DataFolder.Path), "not a folder");
        });
        // The save is held behind other work on the folder until the test lets it go.
        using var gate = new ManualResetEventSlim();
        // The 60-second limit ends this job even when an assertion fails before the gate is set.
        var held = ReplayFolder.InTurn(() => gate.Wait(TimeSpan.FromSeconds(60)));
        arena.Run.Runtime.TickStarting += _ =>
        {
            var t = ReplayTests.MatchTick;
            ReplayTests.ShortClock(t);
            if (t == 20) arena.Handler.CloseObjectivePannel();
            ReplayTests.Drive(t);
        };
        // With a tick of 1/60 s, 60 * 40 steps are 40 seconds of game time.
        Assert.True(arena.Run.StepUntil(() => arena.Handler.LevelComplete is { ActiveSelf: true }, 60 * 40, Tick));
        var recorder = World.FindFirst<ReplayRecorder>()!;
        var host = World.FindFirst<WatchReplayButton>()!;
        var opened = new List<string>();
        host.Watch = opened.Add;
        arena.Run.Step(5, Tick);

        var button = host.Button!;
        Assert.True(button.IsActiveAndEnabled);
        Assert.False(button.Interactable);
        Assert.Equal(WatchReplayButton.SavingCaption, host.Label!.Text);
        button.Click();
        // Press is called directly too, since a disabled button alone would not show that the host
        // itself refuses.
        host.Press();
        Assert.Empty(opened);

        gate.Set();
        Finished(held);
        var saved = Finished(recorder.Saving!);
        // Waiting for the task advances no frame, so one step lets the button take up the outcome.
        arena.Run.Step(1, Tick);
        if (!canSave)
        {
            Assert.False(button.Interactable);
            Assert.Equal(WatchReplayButton.NotSavedCaption, host.Label.Text);
            return;
        }
        Assert.True(button.Interactable);
        Assert.Equal(WatchReplayButton.Caption, host.Label.Text);
        button.Click();
        var path = Assert.Single(opened);
        Assert.Equal(saved, path);
        Assert.StartsWith(ReplayFolder.PathIn(DataFolder.Path), path);
        // Comparing result lines ties the file to the match just recorded.
        Assert.Equal(recorder.Last!.ResultLine, ReplayRun.Read(path).ResultLine);
    }
}
