/*
 * Checks how UI elements are laid out, hit by the pointer, coloured and ordered for drawing. Run
 * builds a canvas scene in a headless 1920×1080 window, and Tap and Drag then feed the static
 * Input state and step the run so that buttons and sliders react. Layout cases for other windows
 * pass the size to ScreenRectFor or ScaleFor and leave Screen alone. The range checks on slider
 * values and fill amounts work on bare components without a run.
 */
using System.Numerics;

namespace Wreckfield.Engine.Tests;

[Collection("ClassWideState")]
public sealed class UICanvasTests
{
    // Pointer positions below are on a 1920×1080 window, where canvas units are pixels.
    private static HeadlessRun Run(Action<Scene> build)
    {
        // The window size is set before Load, so the scene is built for the window that the
        // pointer positions assume. The caller disposes the run.
        var run = HeadlessRun.Start();
        Screen.Width = 1920;
        Screen.Height = 1080;
        return run.Register("UI", build).Load("UI");
    }

    /// <summary>
    /// A drag without movement: the pointer arrives, presses, holds for a frame and releases, all
    /// at one point.
    /// </summary>
    private static void Tap(HeadlessRun run, Vector2 at) => Drag(run, at, at);

    /// <summary>Press at one point, move to another over a frame, release there.</summary>
    private static void Drag(HeadlessRun run, Vector2 from, Vector2 to)
    {
        // Each line is one frame, and its order matters: BeginFrame closes the previous state,
        // SetPointer writes the new one, and Step lets the UI see the difference. Arriving
        // unpressed first makes the next frame a real press.
        Input.BeginFrame(); Input.SetPointer(from, false); run.Step();
        Input.BeginFrame(); Input.SetPointer(from, true); run.Step();
        Input.BeginFrame(); Input.SetPointer(to, true); run.Step();
        Input.BeginFrame(); Input.SetPointer(to, false); run.Step();
        // One more frame without a pointer write, so that work following the release is done
        // before the caller asserts.
        Input.BeginFrame(); run.Step();
    }

    /// <summary>
    /// At 1280×720 the scale is 2/3. The third case is anchored bottom right: its right edge is
    /// 1280 - 30 · 2/3 = 1260 and its width 300 · 2/3 = 200, so x is 1060. Likewise its bottom is
    /// 720 - 40 = 680 and its height 100, so y is 580.
    /// </summary>
    [Theory]
    // window, anchor/pivot, position, size -> expected rect in window pixels
    [InlineData(1920, 1080, 0f, 0f, 40f, 40f, 200f, 100f, 40f, 40f, 200f, 100f)]
    [InlineData(1280, 720, 0f, 0f, 40f, 40f, 200f, 100f, 26.667f, 26.667f, 133.333f, 66.667f)]
    [InlineData(1280, 720, 1f, 1f, -30f, -60f, 300f, 150f, 1060f, 580f, 200f, 100f)]
    [InlineData(1280, 720, 0.5f, 0.5f, 0f, 0f, 600f, 300f, 440f, 260f, 400f, 200f)]
    public void AnchoredElementsKeepTheReferenceLayoutAtEverySixteenByNineSize(
        int w, int h, float ax, float ay, float px, float py, float sx, float sy, float ex, float ey, float ew, float eh)
    {
        UIRect? rect = null;
        using var run = Run(_ =>
        {
            var canvas = UIFactory.Canvas();
            rect = UIFactory.Element(canvas.Transform, "E", new Vector2(ax, ay), new Vector2(px, py), new Vector2(sx, sy));
        });
        // The rect is worked out for the window passed in, although the run itself stays at
        // 1920×1080.
        var r = rect!.ScreenRectFor(w, h);
        Assert.Equal(ex, r.X, 2);
        Assert.Equal(ey, r.Y, 2);
        Assert.Equal(ew, r.Width, 2);
        Assert.Equal(eh, r.Height, 2);
    }

    [Fact]
    public void OtherAspectRatiosKeepEdgeAnchoredElementsOnTheirEdgesAndStretchedOnesFilling()
    {
        UIRect? right = null, fill = null, inner = null;
        using var run = Run(_ =>
        {
            var canvas = UIFactory.Canvas();
            right = UIFactory.Element(canvas.Transform, "Right", new Vector2(1f, 0.5f), new Vector2(-20f, 0f), new Vector2(100f, 100f));
            // Stretch(10) leaves a margin of 10 units on every side, so the size is the window
            // less 20 units. The inner element starts 5 units further in, at 15.
            fill = UIFactory.Element(canvas.Transform, "Fill", Vector2.Zero, Vector2.Zero, Vector2.Zero).Stretch(10f);
            inner = UIFactory.Element(fill.Transform, "Inner", new Vector2(0f, 0f), new Vector2(5f, 5f), new Vector2(50f, 50f));
        });
        // A window narrower than 16:9, a wider one and a portrait one. Distances are compared as
        // multiples of the scale that ScaleFor returns, so these checks hold the layout to that
        // scale without fixing its value.
        foreach (var (w, h) in new[] { (1920, 1440), (2560, 1080), (800, 1280) })
        {
            var s = Canvas.ScaleFor(w, h);
            var r = right!.ScreenRectFor(w, h);
            Assert.Equal(w - 20f * s, r.Right, 2);
            Assert.Equal(h / 2f, r.Center.Y, 2);
            var f = fill!.ScreenRectFor(w, h);
            Assert.Equal(10f * s, f.X, 2);
            Assert.Equal(w - 20f * s, f.Width, 2);
            Assert.Equal(h - 20f * s, f.Height, 2);
            var i = inner!.ScreenRectFor(w, h);
            Assert.Equal(15f * s, i.X, 2);
        }
        // Matching fully by height keeps the reference height across any window.
        Assert.Equal(720f / 1080f, Canvas.ScaleFor(3000, 720, new Canvas { MatchHeight = 1f }), 4);
    }

    [Fact]
    public void LocalScaleShrinksAnElementAndItsChildrenAboutItsPivot()
    {
        UIRect? parent = null, child = null;
        using var run = Run(_ =>
        {
            var canvas = UIFactory.Canvas();
            parent = UIFactory.Element(canvas.Transform, "P", new Vector2(0.5f), Vector2.Zero, new Vector2(400, 200));
            child = UIFactory.Element(parent.Transform, "C", new Vector2(0f, 0f), Vector2.Zero, new Vector2(100, 100));
        });
        // The pivot is the centre, (960, 540), so the 400×200 parent shrinks to 200×100 around it
        // and starts at (860, 490). The child hangs on the parent's top left corner and follows it
        // there at half its size.
        parent!.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        var p = parent.ScreenRectFor(1920, 1080);
        Assert.Equal(new Rect(860, 490, 200, 100), p);
        var c = child!.ScreenRectFor(1920, 1080);
        Assert.Equal(new Rect(860, 490, 50, 50), c);
    }

    [Fact]
    public void TheTopMostElementUnderThePointerTakesTheClickAndLabelsLetItThrough()
    {
        Button? back = null, front = null;
        Image? cover = null;
        var clicks = new List<string>();
        using var run = Run(_ =>
        {
            var root = UIFactory.Canvas().Transform;
            // Back covers x 760 to 1160 and Front 910 to 1310, so they overlap from 910 to 1160.
            // The label lies over all of both and comes later in the hierarchy, so the clicks
            // arrive only if it lets the pointer through.
            back = UIFactory.Button(root, "Back", "Back", new Vector2(0.5f), Vector2.Zero, new Vector2(400, 200), Color.White, () => clicks.Add("back"));
            front = UIFactory.Button(root, "Front", "Front", new Vector2(0.5f), new Vector2(150, 0), new Vector2(400, 200), Color.White, () => clicks.Add("front"));
            UIFactory.Label(root, "Over", "label over both", new Vector2(0.5f), Vector2.Zero, new Vector2(1000, 300));
            cover = UIFactory.Image(root, "Cover", new Vector2(0.5f), new Vector2(0, 400), new Vector2(1920, 200), Color.Black);
        });

        Tap(run, new Vector2(960 - 150, 540));   // only the back button is there
        Tap(run, new Vector2(960 + 100, 540));   // both: the later sibling covers
        Tap(run, new Vector2(960, 540 + 400));   // the cover panel has no listener and blocks the world
        Assert.Equal(["back", "front"], clicks);
        // The pointer still rests on the cover, which blocks what is behind it but is not reported
        // as hovered.
        Assert.Null(UIPointer.HoveredObject);

        cover!.SceneObject.SetActive(false);
        front!.SceneObject.SetActive(false);
        // The same point went to Front before. With Front hidden it falls through to Back.
        Tap(run, new Vector2(960 + 100, 540));   // hidden elements take nothing
        Assert.Equal(["back", "front", "back"], clicks);
    }

    [Fact]
    public void AClickNeedsDownAndUpOnTheSameButtonWhileDownAndUpActionsAlwaysReachThePressedOne()
    {
        var log = new List<string>();
        Button? a = null, b = null;
        using var run = Run(_ =>
        {
            var root = UIFactory.Canvas().Transform;
            a = UIFactory.Button(root, "A", "A", new Vector2(0.5f), new Vector2(-300, 0), new Vector2(200, 100), Color.White, () => log.Add("click A"));
            b = UIFactory.Button(root, "B", "B", new Vector2(0.5f), new Vector2(300, 0), new Vector2(200, 100), Color.White, () => log.Add("click B"));
            a.PointerDownActions.Add(() => log.Add("down A"));
            a.PointerUpActions.Add(() => log.Add("up A"));
            b.PointerUpActions.Add(() => log.Add("up B"));
        });

        // The buttons' centres are at 960 - 300 = 660 and 960 + 300 = 1260. The button goes down
        // on A and comes up on B, so neither is clicked.
        Input.BeginFrame(); Input.SetPointer(new Vector2(660, 540), true); run.Step();
        Assert.True(a!.IsPressed);
        Assert.Equal(a.PressedColor, a.CurrentTint);
        Assert.Equal(a.PressedColor, a.GetComponent<Image>()!.DrawColor);
        Input.BeginFrame(); Input.SetPointer(new Vector2(1260, 540), true); run.Step();
        Assert.False(a.IsPressed); // held, but no longer over it
        Assert.Equal(a.NormalColor, a.CurrentTint);
        Input.BeginFrame(); Input.SetPointer(new Vector2(1260, 540), false); run.Step();
        // The release happened over B, yet A gets the up action because A took the press. B's up
        // action must not run.
        Assert.Equal(["down A", "up A"], log);

        log.Clear();
        // A button that is not interactable ignores both the pointer and a direct call to Click,
        // and none of its down, up or click actions run.
        a.Interactable = false;
        Tap(run, new Vector2(660, 540));
        Assert.Empty(log);
        Assert.Equal(a.DisabledColor, a.GetComponent<Image>()!.DrawColor);
        a.Click();
        Assert.Empty(log);
    }

    /// <summary>
    /// Keeps its count per instance, so a test can tell whether a click reached the copy's
    /// component or the template's.
    /// </summary>
    private sealed class Counter : Component
    {
        public int Count;
        public void Add() => Count++;
    }

    [Fact]
    public void ClickActionsAreAddedAndRemovedAndACopyCallsItsOwnComponents()
    {
        var runs = 0;
        Action once = () => runs++;
        Button? templateButton = null;
        Counter? templateCounter = null;
        SceneObject? canvasObject = null;
        using var run = Run(_ => canvasObject = UIFactory.Canvas().SceneObject);

        var b = UIFactory.Button(canvasObject!.Transform, "B", "B", new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100), Color.White);
        b.ClickActions.Add(once);
        // The same action is in the list twice and Remove takes out a single entry, so one click
        // then runs it once.
        b.ClickActions.Add(once);
        Assert.True(b.ClickActions.Remove(once));
        b.Click();
        Assert.Equal(1, runs);
        b.ClickActions.RemoveAll();
        b.Click();
        Assert.Equal(1, runs);
        // Removing an action that is no longer in the list returns false and does not throw.
        Assert.False(b.ClickActions.Remove(once));

        var template = SceneObject.CreateTemplate("Row");
        template.AddComponent<UIRect>();
        template.AddComponent<Image>();
        templateButton = template.AddComponent<Button>();
        templateCounter = template.AddComponent<Counter>();
        // This delegate is bound to the template's own Counter. Copy has to point it at the
        // Counter of the copy, or clicking the copy would raise the template's count.
        templateButton.ClickActions.Add(templateCounter.Add);

        var copy = SceneObject.Copy(template, canvasObject.Transform);
        copy.GetComponent<Button>()!.Click();
        Assert.Equal(1, copy.GetComponent<Counter>()!.Count);
        Assert.Equal(0, templateCounter.Count);
        // The copy has a list of its own, so emptying it leaves the template's one action in
        // place.
        copy.GetComponent<Button>()!.ClickActions.RemoveAll();
        Assert.Equal(1, templateButton.ClickActions.Count);
    }

    /// <summary>
    /// The last case joins both rules: 0.2 is below the minimum of 0.5, and the nearest whole
    /// number, 0, is out of range too, so the result is 1, the first whole number inside.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 10f, 3.4f, 3.4f)]
    [InlineData(true, 0f, 10f, 3.5f, 4f)]
    [InlineData(true, 0f, 10f, 12f, 10f)]
    [InlineData(false, -80f, 0f, -100f, -80f)]
    [InlineData(true, 0.5f, 3.5f, 0.2f, 1f)]
    public void SliderValuesStayInRangeAndOnWholeNumbersWhenAsked(bool whole, float min, float max, float set, float expected)
    {
        var s = new Slider { MinValue = min, MaxValue = max, WholeNumbers = whole };
        // Set after the limits, so the value is held against the limits of this case and not
        // against the defaults.
        s.Value = set;
        Assert.Equal(expected, s.Value, 4);
    }

    [Fact]
    public void DraggingTheSliderFollowsThePointerAndReportsEachChangeOnce()
    {
        Slider? slider = null;
        var seen = new List<float>();
        using var run = Run(_ =>
        {
            var root = UIFactory.Canvas().Transform;
            slider = UIFactory.Slider(root, "S", new Vector2(0.5f), Vector2.Zero, new Vector2(1000, 100), 0f, 10f, 5f);
            slider.WholeNumbers = true;
            slider.ValueChangedActions.Add(seen.Add);
        });
        // Starts at 2 without a report, so the press near the left end is a real change, from 2 to
        // 0.
        slider!.SetValueWithoutNotify(2f);
        Assert.Empty(seen);

        // The handle's centre runs between half the height in from each end: 510 .. 1410 at 1920×1080.
        Drag(run, new Vector2(520, 540), new Vector2(1900, 540));
        // Pressing at 520 gives (520 - 510) / 900 · 10 = 0.11, which rounds to 0. At 1900 the
        // pointer is far off the slider, but the drag still holds it and the value stops at 10.
        // The frames that repeat a value report nothing.
        Assert.Equal([0f, 10f], seen);
        slider.Value = 10f;
        Assert.Equal([0f, 10f], seen);

        slider.Interactable = false;
        // The middle of the track would set 5 if the slider still answered.
        Tap(run, new Vector2(960, 540));
        Assert.Equal(10f, slider.Value);
    }

    [Fact]
    public void DrawOrderFollowsCanvasSortOrderThenHierarchyAndSkipsHiddenElements()
    {
        Image? a = null, b = null, c = null, hidden = null;
        Label? d = null;
        using var run = Run(_ =>
        {
            // Made first but with the higher sort order, so its image must come last, although it
            // was also the first image created.
            var top = UIFactory.Canvas("Top", sortOrder: 5).Transform;
            var bottom = UIFactory.Canvas("Bottom", sortOrder: 0).Transform;
            c = UIFactory.Image(top, "C", new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10), Color.White);
            a = UIFactory.Image(bottom, "A", new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10), Color.White);
            d = UIFactory.Label(a.Transform, "D", "child", new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10));
            b = UIFactory.Image(bottom, "B", new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10), Color.White);
            hidden = UIFactory.Image(bottom, "Hidden", new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10), Color.White);
        });
        // Switches off the component while its scene object stays active, which must be enough to
        // leave it out of the drawing.
        hidden!.Enabled = false;
        var order = new List<UIVisual>();
        Canvas.CollectDrawOrder(order);
        // The list runs from back to front: D directly follows its parent A and comes before A's
        // next sibling, B.
        Assert.Equal(new UIVisual[] { a!, d!, b!, c! }, order);
    }

    [Fact]
    public void AlphaFadesAnElementAndEverythingUnderIt()
    {
        Image? child = null;
        UIRect? group = null;
        using var run = Run(_ =>
        {
            var root = UIFactory.Canvas().Transform;
            group = UIFactory.Element(root, "Group", new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100));
            child = UIFactory.Image(group.Transform, "Child", new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10), new Color(1, 1, 1, 0.8f));
        });
        group!.Alpha = 0.5f;
        // The group's 0.5 times the child's own 0.8 gives 0.4.
        Assert.Equal(0.4f, child!.DrawColor.A, 4);
    }

    /// <summary>
    /// NaN needs a case of its own, since every comparison with it is false and a plain clamp would
    /// let it through. It must become 0.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void FillAmountIsAFraction(float set, float expected)
    {
        var img = new Image { FillAmount = set };
        Assert.Equal(expected, img.FillAmount);
    }
}
