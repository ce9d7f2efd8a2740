/*
 * Checks the easing curves as plain functions, and the tween engine by running a small headless
 * scene. The curve tests call Easing.Evaluate directly and need no run. The tween tests start a
 * run, create tweens on an element, advance the clock with Step in frames of 0.1 s, and compare
 * the element with the value expected at that time. Running tweens and Time.Scale are static
 * state, so a run must be disposed before the next one starts.
 */
using System.Numerics;

namespace Wreckfield.Engine.Tests;

/// <summary>
/// Classes that name the same xUnit collection do not run in parallel with each other, which keeps
/// one test's writes to static state out of another's frames.
/// </summary>
[Collection("ClassWideState")]
public sealed class TweenTests
{
    /// <summary>
    /// Seconds per step, so five steps bring a linear one-second tween to its half.
    /// </summary>
    private const float Frame = 0.1f;

    /// <summary>
    /// Starts a run with one image at (10, 20). The caller owns the run and must dispose it. Both
    /// locals are filled by the scene builder, which has to have run by the time Load returns, or
    /// the tuple would hold nulls.
    /// </summary>
    private static (HeadlessRun Run, UIRect Rect, Image Image) Element()
    {
        var run = HeadlessRun.Start();
        UIRect? rect = null;
        Image? image = null;
        run.Register("T", _ =>
        {
            var canvas = UIFactory.Canvas();
            image = UIFactory.Image(canvas.Transform, "E", new Vector2(0.5f), new Vector2(10, 20), new Vector2(100, 100), new Color(0.2f, 0.4f, 0.6f, 1f));
            rect = image.Rect;
        }).Load("T");
        return (run, rect!, image!);
    }

    /// <summary>
    /// Reads the enum itself, so a curve added to Ease is tested without touching this list.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    /// <summary>
    /// The value 1.5 shows that time past the end is held at the end. The InOut names must be
    /// tested before the In names, because they start with "In" as well. For an In curve the
    /// partner is found by name, as "InQuad" gives "OutQuad", and Enum.Parse throws if an In curve
    /// has no Out partner.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryCurveStartsAtZeroEndsAtOneAndItsOutIsTheMirrorOfItsIn(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
        var name = ease.ToString();
        if (name.StartsWith("InOut", StringComparison.Ordinal))
        {
            Assert.Equal(0.5f, Easing.Evaluate(ease, 0.5f), 3);
            // Point symmetry about the middle.
            foreach (var t in new[] { 0.1f, 0.3f, 0.45f })
                Assert.Equal(1f - Easing.Evaluate(ease, 1f - t), Easing.Evaluate(ease, t), 3);
        }
        else if (name.StartsWith("In", StringComparison.Ordinal))
        {
            var outEase = Enum.Parse<Ease>("Out" + name[2..]);
            foreach (var t in new[] { 0.1f, 0.25f, 0.5f, 0.8f })
                Assert.Equal(1f - Easing.Evaluate(ease, 1f - t), Easing.Evaluate(outEase, t), 3);
        }
    }

    /// <summary>
    /// The numbers follow from the formulas: InQuad is 0.5² = 0.25, OutCubic is 1 - 0.5³ = 0.875,
    /// OutExpo is 1 - 2^-5 = 0.96875, and InOutSine at a quarter is (1 - cos 45°) / 2 = 0.1464.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    public void CurvesHaveTheirTextbookValues(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    /// <summary>
    /// Evaluate must not clamp its result to 0..1, or the back and elastic curves would lose their
    /// overshoot.
    /// </summary>
    [Fact]
    public void OvershootingCurvesLeaveTheRangeOnTheWay()
    {
        Assert.True(Easing.Evaluate(Ease.InBack, 0.3f) < 0f);
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f);
        Assert.True(Easing.Evaluate(Ease.OutElastic, 0.1f) > 1f);
    }

    [Fact]
    public void GameTimeTweensStandStillAtTimeScaleZeroAndRealTimeOnesGoOn()
    {
        var (run, rect, _) = Element();
        // Deconstruction leaves the run without an owner, so this second variable disposes it at
        // the end, also when an assertion throws.
        using var _r = run;
        var scaled = Tweens.Scale(rect.Transform, 2f, 1f).Eased(Ease.Linear);
        var other = UIFactory.Element(rect.Transform.Parent!, "Other", new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10));
        Tweens.MoveX(other, 100f, 1f).Eased(Ease.Linear).RealTime();

        // Half of the second has passed for both tweens: scale 1 to 2 stands at 1.5 and x from 0
        // to 100 at 50.
        run.Step(5, Frame);
        Assert.Equal(1.5f, rect.Transform.LocalScale.X, 3);
        Assert.Equal(50f, other.AnchoredPosition.X, 2);

        // Three frames add 0.3 s of real time and no game time, so x reaches 80 while the scale
        // stays at 1.5. The stopped tween still counts as running.
        Time.Scale = 0f;
        run.Step(3, Frame);
        Assert.Equal(1.5f, rect.Transform.LocalScale.X, 3);
        Assert.Equal(80f, other.AnchoredPosition.X, 2);
        Assert.True(scaled.IsRunning);

        Time.Scale = 1f;
        // Ten frames are more than either tween has left. The end values are compared without
        // tolerance, because a finished tween must land exactly on its target.
        run.Step(10, Frame);
        Assert.Equal(new Vector3(2f), rect.Transform.LocalScale);
        Assert.Equal(100f, other.AnchoredPosition.X);
        Assert.False(scaled.IsRunning);
        Assert.Equal(0, Tweens.RunningCount);
    }

    [Fact]
    public void ADelayedTweenTakesItsStartValueWhenItStartsAndCallsBackOnceAtTheEnd()
    {
        var (run, rect, _) = Element();
        using var _r = run;
        var calls = 0;
        Tweens.MoveY(rect, 100f, 0.5f).Eased(Ease.Linear).Delayed(0.25f).Then(() => calls++);
        // 0.2 s is still inside the delay of 0.25 s, so the position has not been touched.
        run.Step(2, Frame);
        Assert.Equal(new Vector2(10, 20), rect.AnchoredPosition);
        rect.AnchoredPosition = new Vector2(10, 0); // moved by someone else while the tween waits
        run.Step(3, Frame); // the delay ends 0.05 s into the first of these: 0.25 s of tweening from 0
        // Half of the way from 0 to 100. Had the tween kept the 20 from its creation as its start,
        // y would be 60 here.
        Assert.Equal(50f, rect.AnchoredPosition.Y, 2);
        Assert.Equal(10f, rect.AnchoredPosition.X); // y only
        // Runs well past the end at 0.75 s, so a callback repeated in later frames would show in
        // the count.
        run.Step(10, Frame);
        Assert.Equal(100f, rect.AnchoredPosition.Y);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void FadeTintAndGroupFadeTouchOnlyWhatTheyName()
    {
        var (run, rect, image) = Element();
        using var _r = run;
        // Three frames of 0.1 s outlast each 0.2 s tween here, so the default easing has no
        // influence on the compared values.
        Tweens.Fade(image, 0f, 0.2f);
        run.Step(3, Frame);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), image.Color);

        Tweens.Tint(image, new Color(1f, 0f, 0f, 0.5f), 0.2f);
        Tweens.FadeGroup(rect, 0.25f, 0.2f);
        run.Step(3, Frame);
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), image.Color);
        Assert.Equal(0.25f, rect.Alpha);
        // The drawn alpha is the image's own 0.5 times the group's 0.25, while image.Color keeps
        // its 0.5.
        Assert.Equal(0.125f, image.DrawColor.A, 4);
    }

    [Fact]
    public void WorldAndLocalMovesOfAChildAgreeWithItsParent()
    {
        using var run = HeadlessRun.Start();
        SceneObject? child = null;
        run.Register("T", _ =>
        {
            var parent = new SceneObject("Parent");
            parent.Transform.Position = new Vector3(10, 0, 0);
            child = new SceneObject("Child");
            // Without keeping the world pose the child sits at local zero, which is (10, 0, 0) in
            // the world. The world target (10, 5, 0) is therefore (0, 5, 0) locally, and the local
            // target (1, 0, 0) is (11, 0, 0) in the world.
            child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        }).Load("T");
        Tweens.MoveWorld(child!.Transform, new Vector3(10, 5, 0), 0.1f);
        run.Step(2, Frame);
        Assert.Equal(new Vector3(0, 5, 0), child.Transform.LocalPosition);
        Tweens.MoveLocal(child.Transform, new Vector3(1, 0, 0), 0.1f);
        run.Step(2, Frame);
        Assert.Equal(new Vector3(11, 0, 0), child.Transform.Position);
    }

    [Fact]
    public void CancelStopsOneTweenWhereItIsWithoutItsCallbackAndAStaleIdCancelsNothing()
    {
        var (run, rect, _) = Element();
        using var _r = run;
        var called = false;
        var first = Tweens.Scale(rect.Transform, 2f, 1f).Eased(Ease.Linear).Then(() => called = true);
        run.Step(5, Frame);
        Assert.True(Tweens.Cancel(first.Id));
        run.Step(10, Frame);
        Assert.Equal(1.5f, rect.Transform.LocalScale.X, 3);
        Assert.False(called);

        // The pooled record is reused under a new id: the old id and handle must not reach it.
        var second = Tweens.Scale(rect.Transform, 3f, 1f);
        Assert.NotEqual(first.Id, second.Id);
        Assert.False(Tweens.Cancel(first.Id));
        // Calls on the old handle must do nothing. Had Complete reached the second tween, the
        // scale would jump to 3.
        first.Cancel();
        first.Complete();
        Assert.True(second.IsRunning);
        Assert.Equal(1.5f, rect.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void CompleteAllPutsEveryRunningTweenAtItsEndAndLeavesTweensItsCallbacksStartRunning()
    {
        var (run, rect, image) = Element();
        using var _r = run;
        var ends = new List<string>();
        Tweens.Scale(rect.Transform, 0.5f, 2f).Then(() =>
        {
            ends.Add("scale");
            // Started from inside CompleteAll by a callback, so it must not be completed in the
            // same pass.
            Tweens.Scale(rect.Transform, 1f, 2f).Then(() => ends.Add("back"));
        });
        // Still waiting out its delay when CompleteAll is called, yet it must reach its end value
        // and call back too.
        Tweens.Fade(image, 0.3f, 5f).Delayed(1f).Then(() => ends.Add("fade"));
        Tweens.Move(rect, new Vector2(-40, 60), 1f);
        run.Step(2, Frame);

        Tweens.CompleteAll();
        Assert.Equal(new Vector3(0.5f), rect.Transform.LocalScale);
        Assert.Equal(0.3f, image.Color.A);
        Assert.Equal(new Vector2(-40, 60), rect.AnchoredPosition);
        Assert.Equal(new[] { "scale", "fade" }, ends);
        Assert.Equal(1, Tweens.RunningCount); // the callback's own tween

        run.StepSeconds(2.2f, Frame);
        Assert.Equal(new Vector3(1f), rect.Transform.LocalScale);
        Assert.Equal(new[] { "scale", "fade", "back" }, ends);
    }

    [Fact]
    public void TweensOfADestroyedObjectEndSilently()
    {
        var (run, rect, image) = Element();
        using var _r = run;
        var called = false;
        Tweens.Scale(rect.Transform, 2f, 1f).Then(() => called = true);
        Tweens.Fade(image, 0f, 1f).Then(() => called = true);
        // A value tween has no target of its own, so the owner is what ties it to the object's
        // lifetime.
        Tweens.Value(0f, 1f, 1f, _ => { }, owner: image).Then(() => called = true);
        run.Step(2, Frame);
        rect.SceneObject.Destroy();
        run.Step(2, Frame);
        Assert.Equal(0, Tweens.RunningCount);
        // Nothing is left to complete, so the callbacks stay silent even now.
        Tweens.CompleteAll();
        Assert.False(called);
        Assert.Equal(0, run.Runtime.ComponentErrors);
    }

    [Fact]
    public void CancellingByTargetStopsOnlyThatObjectsTweens()
    {
        var (run, rect, image) = Element();
        using var _r = run;
        var seen = new List<float>();
        Tweens.Scale(rect.Transform, 2f, 1f);
        Tweens.Fade(image, 0f, 1f);
        Tweens.Value(1f, 3f, 0.2f, seen.Add).Eased(Ease.Linear);
        // The value tween has no owner, so it is not among the two cancelled and goes on to report
        // 2 after 0.1 s and 3 at its end. The third frame adds no report.
        Assert.Equal(2, Tweens.CancelAll(rect.SceneObject));
        run.Step(3, Frame);
        Assert.Equal(new[] { 2f, 3f }, seen.Select(v => MathF.Round(v, 3)));
        Assert.Equal(Vector3.One, rect.Transform.LocalScale);
    }

    [Fact]
    public void ANewRunStartsWithNoTweens()
    {
        var (run, rect, _) = Element();
        Tweens.Scale(rect.Transform, 2f, 1f);
        // Disposed by hand with its tween unfinished, since the first run must be over before the
        // next one starts.
        run.Dispose();
        using var next = HeadlessRun.Start();
        Assert.Equal(0, Tweens.RunningCount);
    }
}
