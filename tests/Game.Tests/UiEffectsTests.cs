/*
 * Tests the small UI and object animations: pulses, spinners, a mover, the element animator and
 * the panel entrance. The nested stage loads a scene with one canvas and collects warnings; tests
 * add a component to an element, step time in frames of a sixtieth of a second and read scale,
 * position or colour. Much rests on two clocks: Time.Scale = 0 stops game time, which holds back
 * the bubble's repeats and the animator's delays, while tweens already started run on. Tweens are
 * shared by the whole game, so a running count of 0 means none is left anywhere.
 */
using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

public sealed class UiEffectsTests
{
    private const float Frame = 1f / 60f;

    private sealed class Stage : IDisposable
    {
        public readonly HeadlessRun Run = HeadlessRun.Start();
        public readonly List<string> Warnings = new();
        public Transform Canvas = null!;
        private readonly Action<LogLevel, string> listener;

        public Stage()
        {
            listener = (level, line) => { if (level == LogLevel.Warning) Warnings.Add(line); };
            Log.Written += listener;
            Run.Register("Stage", _ => Canvas = UIFactory.Canvas().Transform).Load("Stage");
        }

        public Image Element(string name, Vector2 position = default, bool active = true)
        {
            var img = UIFactory.Image(Canvas, name, new Vector2(0.5f), position, new Vector2(200, 100), new Color(0.2f, 0.5f, 0.9f, 1f));
            img.SceneObject.SetActive(active);
            return img;
        }

        public void Seconds(float s) => Run.StepSeconds(s, Frame);

        public void Dispose()
        {
            Log.Written -= listener;
            Run.Dispose();
        }
    }

    private static float Scale(Component c) => c.Transform.LocalScale.X;

    // ----- pulses -----

    [Fact]
    public void StoppingOneBubbleEffectEndsEveryRunningTweenOfTheGameAtItsEndValue()
    {
        using var s = new Stage();
        var bubble = s.Element("Bubble").SceneObject.AddComponent<UIBubbleEffect>();
        bubble.StartScale = 1f;
        bubble.EndScale = 1.2f;
        bubble.ScaleTime = 1f;
        var other = s.Element("Other");
        bubble.StartBubbleEffect();
        Tweens.Move(other.Rect, new Vector2(300, -200), 5f);
        // Still inside its 2 s delay when the bubble is stopped, yet it must end at its value as
        // well.
        Tweens.Fade(other, 0.25f, 5f).Delayed(2f);
        s.Seconds(1.2f); // the first swell is under way
        Assert.InRange(Scale(bubble), 1.01f, 1.19f);

        bubble.StopBubbleEffect();
        Assert.Equal(1.2f, Scale(bubble), 5);
        Assert.Equal(new Vector2(300, -200), other.Rect.AnchoredPosition);
        Assert.Equal(0.25f, other.Color.A);

        // The swell's own ending settles it back; no further swell starts.
        s.Seconds(0.6f);
        Assert.Equal(1f, Scale(bubble), 5);
        // Three seconds are three times ScaleTime, long enough for a repeat to show if one were
        // still pending.
        s.Seconds(3f);
        Assert.Equal(1f, Scale(bubble), 5);
        Assert.Equal(0, Tweens.RunningCount);
    }

    [Fact]
    public void ABubbleEffectFinishesItsPulseOnAPausedScreenButStartsNoNewOne()
    {
        using var s = new Stage();
        var bubble = s.Element("Bubble").SceneObject.AddComponent<UIBubbleEffect>();
        (bubble.StartScale, bubble.EndScale, bubble.ScaleTime) = (1f, 1.5f, 1f);
        bubble.StartBubbleEffect();
        s.Seconds(1.1f);
        // At 1.1 s the first swell has just begun; its tweens go on in real time while the next
        // repeat waits for game time.
        Time.Scale = 0f;
        var peak = 0f;
        for (var i = 0; i < 180; i++)
        {
            s.Run.Step(1, Frame);
            peak = MathF.Max(peak, Scale(bubble));
        }
        Assert.Equal(1.5f, peak, 3);
        Assert.Equal(1f, Scale(bubble), 5);
        Assert.Equal(0, Tweens.RunningCount);
        bubble.Enabled = false;
        Assert.False(bubble.IsAnyCallPending());
    }

    public static TheoryData<string> FastPulses => new() { nameof(BubbleFast), nameof(BubbleFast1), nameof(BubbleFast2) };

    /// <summary>
    /// A name other than the first two gives BubbleFast2, so a new kind needs its own arm here.
    /// </summary>
    private static Component AddPulse(SceneObject o, string kind) => kind switch
    {
        nameof(BubbleFast) => o.AddComponent<BubbleFast>(),
        nameof(BubbleFast1) => o.AddComponent<BubbleFast1>(),
        _ => o.AddComponent<BubbleFast2>(),
    };

    [Theory]
    [MemberData(nameof(FastPulses))]
    public void AFastPulseReEnabledMidPulseStartsFromRestOnlyWhenItResetsTheScale(string kind)
    {
        using var s = new Stage();
        var element = s.Element("Button");
        var pulse = AddPulse(element.SceneObject, kind);
        // BubbleFast1 alone puts the scale back to a fixed 0.8; the other two take whatever scale
        // they find as their rest. BubbleFast2 is checked against BubbleFast1's factor.
        var resets = kind == nameof(BubbleFast1);
        var shrink = kind == nameof(BubbleFast) ? BubbleFast.Shrink : BubbleFast1.Shrink;
        var rest = resets ? 0.8f : 1f;

        // One whole pulse: down by the shrink factor and back.
        var low = 9f;
        // 24 frames are 0.4 s: 0.2 s down and 0.2 s back.
        for (var i = 0; i < 24; i++)
        {
            s.Run.Step(1, Frame);
            low = MathF.Min(low, Scale(pulse));
        }
        Assert.Equal(rest * shrink, low, 3);
        Assert.Equal(rest, Scale(pulse), 3);

        s.Seconds(0.1f); // half-way down
        var stoppedAt = Scale(pulse);
        pulse.Enabled = false;
        s.Seconds(0.5f);
        Assert.Equal(resets ? 0.8f : stoppedAt, Scale(pulse), 5);
        Assert.Equal(0, Tweens.RunningCount);

        pulse.Enabled = true;
        var from = Scale(pulse);
        Assert.Equal(resets ? 0.8f : stoppedAt, from, 5);
        s.Seconds(0.2f);
        // The new pulse shrinks from where it starts, not from 1. With a factor of 0.9, one
        // stopped at 0.95 would go down to 0.855.
        Assert.Equal(from * shrink, Scale(pulse), 3);
    }

    [Theory]
    [MemberData(nameof(FastPulses))]
    public void FastPulsesKeepPulsingWhileTheGameIsPaused(string kind)
    {
        using var s = new Stage();
        var pulse = AddPulse(s.Element("Button").SceneObject, kind);
        Time.Scale = 0f;
        var seen = new HashSet<float>();
        for (var i = 0; i < 30; i++)
        {
            s.Run.Step(1, Frame);
            // Rounding keeps float noise from counting as movement, so more than 10 values in 30
            // frames means a real pulse.
            seen.Add(MathF.Round(Scale(pulse), 4));
        }
        Assert.True(seen.Count > 10, $"{kind} stood still while paused.");
    }

    // ----- spinners and the mover -----

    [Fact]
    public void SpinnersTurnAboutTheirOwnAxesOnGameTimeAndOnlyTheFirstKindStartsFromNoRotation()
    {
        using var s = new Stage();
        var a = new SceneObject("SpinA");
        a.Transform.Rotation = MathUtil.Euler(0f, 30f, 0f);
        var spin = a.AddComponent<ObjectRotation>();
        (spin.speed, spin.y) = (90f, true);
        var b = new SceneObject("SpinB");
        b.Transform.Rotation = MathUtil.Euler(0f, 30f, 0f);
        var spin1 = b.AddComponent<ObjectRotation1>();
        (spin1.speed, spin1.y) = (90f, true);
        var mover = new SceneObject("Mover").AddComponent<ObjectMove>();
        mover.timeToReachTarget = 2f;

        s.Seconds(1f);
        // Heading in degrees from the forward vector: 0 looks along +z and 90 along +x.
        static float Yaw(SceneObject o) => MathF.Atan2(o.Transform.Forward.X, o.Transform.Forward.Z) * MathUtil.Rad2Deg;
        Assert.Equal(90f, Yaw(a), 0);
        // 30 + 90 = 120 here, while the first spinner drops its 30 and ends at 90 after the same
        // second.
        Assert.Equal(120f, Yaw(b), 0);
        Assert.Equal(2f, mover.Transform.Position.Z, 1);

        Time.Scale = 0f;
        var (ya, yb, z) = (Yaw(a), Yaw(b), mover.Transform.Position.Z);
        s.Seconds(1f);
        Assert.Equal((ya, yb, z), (Yaw(a), Yaw(b), mover.Transform.Position.Z));

        // Spinning about x then z turns the object's own axes, in that order.
        Time.Scale = 1f;
        var c = new SceneObject("SpinC").AddComponent<ObjectRotation>();
        (c.speed, c.x, c.z) = (45f, true, true);
        s.Run.Step(1, 0.1f);
        // One step of 0.1 s at 45 degrees a second is 4.5 degrees. In this product the z turn is
        // applied first and the x turn after it about fixed axes, which equals turning about the
        // object's own x and then its own z.
        var step = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 4.5f * MathUtil.Deg2Rad) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 4.5f * MathUtil.Deg2Rad);
        // A quaternion and its negative are the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(step, c.Transform.Rotation)) > 0.99999f);
    }

    // ----- the UI animator -----

    private static UIAnimator Animator(Image element, Action<UIAnimator> set)
    {
        // The element must be inactive here: the component would otherwise start with its defaults
        // before set has run.
        var a = element.SceneObject.AddComponent<UIAnimator>();
        a.Repeating = false;
        a.DoFade = false;
        set(a);
        element.SceneObject.SetActive(true);
        return a;
    }

    [Fact]
    public void WithBothAxesTheElementJumpsToItsStartAndMovesToItsEndAsOneTween()
    {
        using var s = new Stage();
        var e = s.Element("Card", new Vector2(5, 5), active: false);
        Animator(e, a => (a.MoveInX, a.MoveInY, a.StartX, a.StartY, a.EndX, a.EndY, a.delay, a.time) = (true, true, -400, 300, 0, 0, 0.5f, 1f));
        Assert.Equal(new Vector2(-400, 300), e.Rect.AnchoredPosition);
        s.Seconds(0.5f);
        Assert.Equal(new Vector2(-400, 300), e.Rect.AnchoredPosition);
        s.Seconds(0.4f);
        var p = e.Rect.AnchoredPosition;
        Assert.InRange(p.X, -390f, -10f);
        // At x = -300 a quarter of the way is done, so y must be 225; a single tween keeps both
        // axes in step.
        Assert.Equal((p.X + 400f) / 400f, (300f - p.Y) / 300f, 3); // the same share of the way on both axes
        s.Seconds(0.7f);
        Assert.Equal(Vector2.Zero, e.Rect.AnchoredPosition);
    }

    [Fact]
    public void WithNeitherAxisThePositionIsNeverTouched()
    {
        using var s = new Stage();
        var e = s.Element("Card", new Vector2(12, 34), active: false);
        // The wide StartX and EndX would show up at once if used, and the scale effect proves that
        // the animator did run.
        Animator(e, a => (a.MoveInX, a.MoveInY, a.StartX, a.EndX, a.ScaleXY, a.delay) = (false, false, -500, 500, true, 0.1f));
        e.Rect.AnchoredPosition = new Vector2(12, 34);
        s.Seconds(1.5f);
        Assert.Equal(new Vector2(12, 34), e.Rect.AnchoredPosition);
        Assert.Equal(1f, Scale(e), 5);
    }

    [Fact]
    public void ScaleFromZeroGrowsToItsEndHalfASecondAfterTheDelay()
    {
        using var s = new Stage();
        var e = s.Element("Badge", active: false);
        Animator(e, a => (a.MoveInX, a.ScaleXY, a.EndScale) = (false, true, 1.25f));
        Assert.Equal(0f, Scale(e));
        // The default delay is in force: nothing at 1 s, part of the way at 1.25 s, done by 1.55
        // s.
        s.Seconds(1f);
        Assert.Equal(0f, Scale(e));
        s.Seconds(0.25f);
        Assert.InRange(Scale(e), 0.3f, 1.2f);
        s.Seconds(0.3f);
        Assert.Equal(1.25f, Scale(e), 5);
    }

    [Fact]
    public void DisablingBeforeTheDelayCancelsTheTweensAndTheRepeatsAndEnablingStartsOver()
    {
        using var s = new Stage();
        var e = s.Element("Card", active: false);
        var anim = Animator(e, a => (a.MoveInX, a.StartX, a.EndX, a.Repeating, a.RepeatingTime, a.delay) = (true, -300, 0, true, 3f, 1f));
        s.Seconds(0.5f);
        anim.Enabled = false;
        // Covers both the 1 s delay and the 3 s repeat, so either would show if it had survived.
        s.Seconds(4f);
        Assert.Equal(-300f, e.Rect.AnchoredPosition.X);
        Assert.Equal(0, Tweens.RunningCount);
        Assert.False(anim.IsAnyCallPending());

        // Moved away so that the return to -300 can only come from enabling.
        e.Rect.AnchoredPosition = new Vector2(100, 0);
        anim.Enabled = true;
        Assert.Equal(-300f, e.Rect.AnchoredPosition.X);
        s.Seconds(2.1f);
        Assert.Equal(0f, e.Rect.AnchoredPosition.X, 3);
        // The repeat, due 3 s after enabling, puts it back at the start to slide in again.
        s.Seconds(1f);
        // 3.1 s after enabling, the repeat has just fired and its own 1 s delay holds the element
        // at the start.
        Assert.Equal(-300f, e.Rect.AnchoredPosition.X);
    }

    [Fact]
    public void OnAPausedScreenTheDelayHoldsTheStartStateWhileStartedTweensRunOn()
    {
        using var s = new Stage();
        var waiting = s.Element("Waiting", active: false);
        Animator(waiting, a => (a.StartX, a.EndX, a.delay) = (-300, 0, 0.5f));
        var moving = s.Element("Moving", active: false);
        Animator(moving, a => (a.StartX, a.EndX, a.delay, a.time) = (-300, 0, 0.2f, 1f));
        // Falls between the two delays: one slide is 0.1 s under way, the other still has 0.2 s to
        // wait when time stops.
        s.Seconds(0.3f);
        Time.Scale = 0f;
        s.Seconds(2f);
        Assert.Equal(-300f, waiting.Rect.AnchoredPosition.X);
        Assert.Equal(0f, moving.Rect.AnchoredPosition.X);
    }

    [Fact]
    public void TheDefaultFlashFadesTheImageUpAndOutAndIsSkippedWithOneWarningWithoutAnImage()
    {
        using var s = new Stage();
        var flash = s.Element("Glow", active: false);
        var anim = flash.SceneObject.AddComponent<UIAnimator>();
        anim.MoveInX = false;
        flash.SceneObject.SetActive(true);
        Assert.Equal(0f, flash.Color.A);
        Assert.Equal(new Color(0.2f, 0.5f, 0.9f, 0f), flash.Color); // only the alpha changes
        s.Seconds(1.5f);
        // Full at 1.5 s and gone by 2.05 s: after the delay come about half a second up and half a
        // second down.
        Assert.Equal(1f, flash.Color.A, 3);
        s.Seconds(0.55f);
        Assert.Equal(0f, flash.Color.A, 3);

        var text = UIFactory.Label(s.Canvas, "Caption", "GO", new Vector2(0.5f), Vector2.Zero, new Vector2(200, 80));
        text.SceneObject.SetActive(false);
        var plain = text.SceneObject.AddComponent<UIAnimator>();
        (plain.isImage, plain.MoveInX, plain.RepeatingTime) = (false, false, 0.5f);
        text.SceneObject.SetActive(true);
        // Leaves room for several repeats at 0.5 s, yet the warning must come just once.
        s.Seconds(3f);
        Assert.Single(s.Warnings, w => w.Contains("UIAnimator on 'Caption'"));
        Assert.Equal(1f, text.Color.A);
        Assert.Equal(0, s.Run.Runtime.ComponentErrors);
    }

    [Fact]
    public void APanelShownOnAPausedScreenFadesAndRisesIntoPlace()
    {
        using var s = new Stage();
        var dim = s.Element("Backdrop", active: false);
        // An alpha below 1 shows that the entrance returns to the panel's own level and not to
        // full opacity.
        dim.Color = new Color(0f, 0f, 0.1f, 0.7f);
        var card = UIFactory.Image(dim.Transform, "Card", new Vector2(0.5f), new Vector2(0, 40), new Vector2(600, 400), Color.White);
        var label = UIFactory.Label(card.Transform, "Text", "PAUSED", new Vector2(0.5f), Vector2.Zero, new Vector2(400, 80));
        PanelEntrance.Add(dim, card.Rect);
        Time.Scale = 0f;

        dim.SceneObject.SetActive(true);
        s.Run.Step(1, Frame);
        // DrawColor is read because the entrance is given only the backdrop and the card, and its
        // fade has to reach the text inside them.
        Assert.Equal(0f, label.DrawColor.A, 3);
        Assert.Equal(0f, dim.Color.A, 3);
        // Y grows downwards, so the card starts Rise units too low and moves up to 40.
        Assert.Equal(40f + PanelEntrance.Rise, card.Rect.AnchoredPosition.Y, 3);
        s.Seconds(0.2f);
        Assert.InRange(label.DrawColor.A, 0.1f, 0.99f);
        s.Seconds(0.3f);
        Assert.Equal(1f, label.DrawColor.A, 3);
        Assert.Equal(0.7f, dim.Color.A, 3);
        Assert.Equal(40f, card.Rect.AnchoredPosition.Y, 3);
        Assert.Equal(1f, Scale(card), 5);
    }
}
