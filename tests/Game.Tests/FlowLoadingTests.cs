/*
 * Tests the loading screen from its progress figures to the scene switch. LoadingFixture registers
 * a Menu scene holding the screen and a Target scene to load behind it, and hands back an accessor
 * that works once Menu is loaded. LoadLevel starts an operation that rests at 0.9 until the load
 * button, a press on the prompt or SwitchScene lets the scene in. Other tests follow the screen
 * frame by frame, or the row of marks by elapsed time.
 */
using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

public sealed class FlowLoadingTests
{
    /// <summary>
    /// Progress is divided by 0.9 and capped at 1: 0.45 gives 0.5 and reads 50 %, while 1 would
    /// give about 1.11 and still reads 100 %.
    /// </summary>
    [Theory]
    [InlineData(0f, "0 %", 0f)]
    [InlineData(0.45f, "50 %", 0.5f)]
    [InlineData(0.9f, "100 %", 1f)]
    [InlineData(1f, "100 %", 1f)]
    public void Progress_reads_over_nine_tenths(float progress, string text, float bar)
    {
        Assert.Equal(text, LoadProgress.Text(progress));
        Assert.Equal(bar, LoadProgress.Fraction(progress), 5);
    }

    [Fact]
    public void A_half_percent_goes_to_the_even_neighbour() =>
        // 0.9 times an eighth divides back to exactly 0.125, so the label sees a true 12.5.
        Assert.Equal("12 %", LoadProgress.Text(0.9f * 0.125f));

    [Fact]
    public void The_held_scene_comes_in_only_through_the_load_button_however_long_it_waits()
    {
        using var run = HeadlessRun.Start();
        var screen = LoadingFixture.Register(run, withLoadButton: true);
        run.Load("Menu");
        run.Step();

        LoadingManager.instance!.LoadLevel("Target");
        // Far more frames than the load needs; the frame-by-frame test sees the same scene ready
        // within ten.
        run.Step(1200);

        Assert.Equal("Menu", Scenes.ActiveSceneName);
        // Held in a local because the manager belongs to Menu and goes with it, while the
        // operation is checked again after the switch.
        var op = LoadingManager.instance.operation!;
        Assert.False(op.IsDone);
        // A held load rests at exactly 0.9 with IsDone false, so code that waits for 1 or for
        // IsDone would wait until the button is pressed.
        Assert.Equal(0.9f, op.Progress);
        Assert.True(screen().Panel.IsAlive);

        screen().LoadButton!.Click();
        run.Step();

        Assert.Equal("Target", Scenes.ActiveSceneName);
        Assert.True(op.IsDone);
        Assert.False(screen().Panel.IsAlive);
        Assert.NotNull(World.FindNamed("TargetMarker"));
    }

    [Fact]
    public void The_screen_follows_progress_and_turns_ready_in_the_first_frame_at_nine_tenths()
    {
        using var run = HeadlessRun.Start();
        var screen = LoadingFixture.Register(run, withLoadButton: true);
        run.Load("Menu");
        run.Step();
        var s = screen();
        Assert.False(s.LoadButton!.Interactable);
        Assert.False(s.TapToPlayCaption!.ActiveSelf);

        LoadingManager.instance!.LoadLevel("Target");
        var op = LoadingManager.instance.operation!;
        var sawLoading = false;
        var sawReady = false;
        for (var frame = 0; frame < 10; frame++)
        {
            run.Step();
            var ready = op.Progress >= 0.9f;
            sawLoading |= !ready;
            sawReady |= ready;
            // Progress is read after the same step, so a screen lagging one frame behind would
            // fail here.
            Assert.Equal(ready, s.LoadButton.Interactable);
            Assert.Equal(ready, s.TapToPlayCaption.ActiveSelf);
            Assert.Equal(!ready, s.LoadingCaption.ActiveSelf);
            Assert.Equal(LoadProgress.Fraction(op.Progress), s.Bar.Value);
            Assert.Equal(LoadProgress.Text(op.Progress), s.Percent.Text);
        }
        // Makes sure the ten frames covered both states; otherwise the comparisons above could
        // pass without the change ever being seen.
        Assert.True(sawLoading && sawReady);
    }

    [Theory]
    [InlineData("enter")]
    [InlineData("click")]
    [InlineData("pad")]
    public void Enter_or_a_click_on_the_tap_to_play_prompt_press_the_play_button_once_it_is_ready(string how)
    {
        using var run = HeadlessRun.Start();
        var screen = LoadingFixture.Register(run, withLoadButton: true);
        run.Load("Menu");
        run.Step();
        var prompt = screen().TapToPlayCaption!.GetComponent<Label>()!;

        // As the front end does: every frame starts a new input frame, so a press lasts one frame.
        void Frame()
        {
            run.Step();
            Input.BeginFrame();
        }

        // Holds the input for one frame and releases it in the next, so a press takes two frames
        // whichever device is used.
        void Press()
        {
            switch (how)
            {
                case "enter":
                    Input.SetKey(Key.Enter, true);
                    Frame();
                    Input.SetKey(Key.Enter, false);
                    break;
                case "pad":
                    Input.SetButton(PadButton.Start, true);
                    Frame();
                    Input.SetButton(PadButton.Start, false);
                    break;
                default:
                    var r = prompt.Rect.ScreenRect;
                    // The centre of the prompt: a rectangle at x = 100 with width 40 is hit at
                    // 120.
                    var at = new System.Numerics.Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
                    Input.SetPointer(at, true);
                    Frame();
                    Input.SetPointer(at, false);
                    break;
            }
            Frame();
        }

        // Pressed while still loading, nothing happens; the scene waits for a press once it is ready.
        LoadingManager.instance!.LoadLevel("Target");
        var op = LoadingManager.instance.operation!;
        Press();
        // Guards the test itself: had the load become ready during the two frames of the press,
        // the press would not have been an early one.
        Assert.True(op.Progress < 0.9f, $"ready too soon to press early: {op.Progress}");
        // Enough frames for the load to become ready. Menu must still be active after them, so the
        // early press was not remembered.
        for (var i = 0; i < 30; i++) Frame();
        Assert.Equal("Menu", Scenes.ActiveSceneName);
        Assert.True(prompt.SceneObject.ActiveSelf);

        Press();
        // One more frame after the press, so that the switch to Target can take place.
        run.Step();
        Assert.Equal("Target", Scenes.ActiveSceneName);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Marks_appear_half_a_second_apart_and_all_go_every_two_seconds(bool withLoadButton)
    {
        using var run = HeadlessRun.Start();
        var screen = LoadingFixture.Register(run, withLoadButton);
        run.Load("Menu");
        var marks = screen().Marks;
        Assert.Equal(3, marks.Length);

        // The first reveal starts about 0.03 s in; each sample sits well inside a step.
        (double At, int Shown)[] samples =
        {
            (0.3, 0), (0.8, 1), (1.3, 2), (1.8, 3), (2.3, 0), (2.8, 1), (3.3, 2), (3.8, 3), (4.3, 0),
        };
        // A cycle has four half-second phases showing 0, 1, 2 and 3 marks, so 2.3 s looks like 0.3
        // s. Stepping by 0.01 s overshoots a sample by about one step at most, far less than a
        // phase. The test i < shown also fixes the order: at 1.3 s marks 0 and 1 are on and mark 2
        // is off.
        foreach (var (at, shown) in samples)
        {
            while (Time.Elapsed < at) run.Step(1, 0.01f);
            for (var i = 0; i < marks.Length; i++)
                Assert.True(marks[i].SceneObject.ActiveSelf == i < shown, $"mark {i} at {at} s");
        }
    }

    [Fact]
    public void Managers_without_marks_run_and_load_without_error()
    {
        using var run = HeadlessRun.Start();
        run.Register("Bare", _ =>
        {
            // The two managers cover both ways of having no marks: an empty array here and null on
            // the older type.
            var held = new SceneObject("Held").AddComponent<LoadingManager>();
            held.loadingImages = Array.Empty<Image>();
            new SceneObject("Plain").AddComponent<LoadingManagerOld>().loadingImages = null!;
        });
        run.Register("Target", _ => new SceneObject("TargetMarker"));
        run.Load("Bare");
        // Five seconds are more than two full cycles of the marks, so both showing and hiding come
        // round with nothing to show.
        run.StepSeconds(5f);

        LoadingManager.instance!.LoadLevel("Target");
        run.StepSeconds(1f);
        // There is no load button in this scene, so the held load is let in by a direct call.
        LoadingManager.instance.SwitchScene();
        run.Step();

        Assert.Equal("Target", Scenes.ActiveSceneName);
        // Target can be active even if a component failed on the way, so the runtime's error count
        // is checked as well.
        Assert.Equal(0, run.Runtime.ComponentErrors);
    }
}

/// <summary>A scene holding nothing but a loading screen, and a scene to load behind it.</summary>
internal static class LoadingFixture
{
    /// <summary>
    /// Registers both scenes but loads neither. The accessor reads built on each call, so it throws
    /// until Menu has been built and follows a rebuilt Menu to the newest screen. It still returns
    /// the screen after its scene has gone, which lets a test check that the panel is no longer
    /// alive.
    /// </summary>
    public static Func<LoadingScreen> Register(HeadlessRun run, bool withLoadButton)
    {
        LoadingScreen? built = null;
        run.Register("Menu", _ => built = LoadingScreenUI.Build(UIFactory.Canvas().Transform, withLoadButton));
        run.Register("Target", _ => new SceneObject("TargetMarker"));
        return () => built ?? throw new InvalidOperationException("The menu was not built.");
    }
}
