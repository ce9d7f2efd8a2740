using System.Numerics;

namespace Wreckfield.Engine.Tests;

/// <summary>Canvases fitted to their view by the shorter side, bound to a camera's viewport, and their rectangles cached.</summary>
[Collection("ClassWideState")]
public sealed class UIViewTests
{
    private static HeadlessRun Run(Action<Scene> build)
    {
        var run = HeadlessRun.Start();
        Screen.Width = 1920;
        Screen.Height = 1080;
        return run.Register("UI", build).Load("UI");
    }

    [Theory]
    // window -> canvas units across and down: the whole reference always fits, the longer side gets the rest
    [InlineData(1920, 1080, 1920f, 1080f)]
    [InlineData(1280, 720, 1920f, 1080f)]
    [InlineData(3840, 1080, 3840f, 1080f)]
    [InlineData(1280, 800, 1920f, 1200f)]
    [InlineData(1024, 768, 1920f, 1440f)]
    [InlineData(1024, 600, 1920f, 1125f)]
    [InlineData(3440, 1440, 2580f, 1080f)]
    [InlineData(800, 1280, 1920f, 3072f)]
    public void The_canvas_fits_the_reference_into_any_window_by_its_shorter_side(int w, int h, float unitsX, float unitsY)
    {
        Canvas? canvas = null;
        UIRect? card = null;
        using var run = Run(_ =>
        {
            canvas = UIFactory.Canvas();
            // A card nearly as tall as the reference, in the middle.
            card = UIFactory.Element(canvas.Transform, "Card", new Vector2(0.5f), Vector2.Zero, new Vector2(1200f, 760f));
        });
        var s = Canvas.ScaleFor(w, h, canvas);
        Assert.Equal(unitsX, w / s, 1);
        Assert.Equal(unitsY, h / s, 1);
        var r = card!.ScreenRectFor(w, h);
        Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= w + 0.01f && r.Bottom <= h + 0.01f, $"the card {r} leaves the {w}x{h} window");
        Assert.Equal(760f / 1200f, r.Height / r.Width, 3);
    }

    [Theory]
    // interface scale, the canvas's safe size, window -> pixels per unit
    [InlineData(1f, 1920f, 1080f, 1920, 1080, 1f)]
    [InlineData(0.8f, 1920f, 1080f, 1920, 1080, 0.8f)]
    [InlineData(0.8f, 1920f, 1080f, 1280, 800, 0.8f * 1280f / 1920f)]
    // A screen that needs the whole reference is never enlarged past it...
    [InlineData(1.5f, 1920f, 1080f, 1920, 1080, 1f)]
    [InlineData(1.5f, 1920f, 1080f, 3440, 1440, 1440f / 1080f)]
    // ...one that needs less grows until its safe box meets the window's shorter side.
    [InlineData(1.5f, 1280f, 720f, 1920, 1080, 1.5f)]
    [InlineData(1.5f, 1600f, 900f, 1920, 1080, 1.2f)]
    [InlineData(1.5f, 1280f, 720f, 3840, 1080, 1.5f)]
    [InlineData(1.5f, 1280f, 720f, 1024, 768, 0.8f)]
    public void The_interface_scale_enlarges_a_canvas_only_as_far_as_its_safe_size_still_fits(float ui, float safeX, float safeY, int w, int h, float expected)
    {
        Canvas? canvas = null;
        using var run = Run(_ => canvas = UIFactory.Canvas());
        canvas!.SafeSize = new Vector2(safeX, safeY);
        Canvas.InterfaceScale = ui;
        Assert.Equal(expected, Canvas.ScaleFor(w, h, canvas), 4);
        Assert.True(w / Canvas.ScaleFor(w, h, canvas) >= safeX - 0.01f && h / Canvas.ScaleFor(w, h, canvas) >= safeY - 0.01f);
    }

    [Fact]
    public void The_interface_scale_is_kept_sane_and_starts_afresh_with_each_run()
    {
        using (Run(_ => { }))
        {
            Canvas.InterfaceScale = float.NaN;
            Assert.Equal(1f, Canvas.InterfaceScale);
            Canvas.InterfaceScale = 40f;
            Assert.Equal(2f, Canvas.InterfaceScale);
            Canvas.InterfaceScale = 1.25f;
        }
        using (Run(_ => { })) Assert.Equal(1f, Canvas.InterfaceScale);
    }

    public sealed class Fixture
    {
        public Canvas Canvas = null!;
        public UIRect Panel = null!, Button = null!;
        public Camera Camera = null!;
    }

    // A panel of 400×200 in the middle of a 1920×1080 canvas (at 760,440), a button 100×50 at
    // 10,10 inside it (at 770,450). Each change is made after the rectangles were read once
    // this frame and must show at the next read without a new frame.
    public static TheoryData<string, Action<Fixture>, Rect> Changes => new()
    {
        { "panel moved", f => f.Panel.AnchoredPosition = new Vector2(100f, 0f), new Rect(870, 450, 100, 50) },
        { "panel resized", f => f.Panel.Size = new Vector2(600f, 200f), new Rect(670, 450, 100, 50) },
        { "panel pivot", f => f.Panel.Pivot = Vector2.Zero, new Rect(970, 550, 100, 50) },
        { "panel anchors", f => f.Panel.AnchorMin = f.Panel.AnchorMax = Vector2.Zero, new Rect(-190, -90, 100, 50) },
        { "panel scaled", f => f.Panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f), new Rect(865, 495, 50, 25) },
        { "button resized", f => f.Button.Size = new Vector2(40f, 40f), new Rect(770, 450, 40, 40) },
        { "button moved to the canvas", f => f.Button.Transform.SetParent(f.Canvas.Transform, keepWorldPose: false), new Rect(10, 10, 100, 50) },
        { "interface scale", _ => Canvas.InterfaceScale = 0.8f, new Rect(808, 468, 80, 40) },
        { "canvas bound to the right half", f => f.Canvas.View = f.Camera, new Rect(1345, 495, 50, 25) },
        { "bound camera's viewport changed", f => { f.Canvas.View = f.Camera; f.Camera.Viewport = new Rect(0f, 0f, 0.5f, 1f); }, new Rect(385, 495, 50, 25) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_rectangle_read_again_in_the_same_frame_shows_every_change_made_since(string change, Action<Fixture> apply, Rect expected)
    {
        var f = new Fixture();
        using var run = Run(_ =>
        {
            f.Canvas = UIFactory.Canvas();
            f.Panel = UIFactory.Element(f.Canvas.Transform, "Panel", new Vector2(0.5f), Vector2.Zero, new Vector2(400f, 200f));
            f.Button = UIFactory.Element(f.Panel.Transform, "Button", Vector2.Zero, new Vector2(10f), new Vector2(100f, 50f));
            var cam = new SceneObject("Right Camera").AddComponent<Camera>();
            cam.Viewport = new Rect(0.5f, 0f, 0.5f, 1f);
            f.Camera = cam;
        });
        Assert.Equal(new Rect(770, 450, 100, 50), f.Button.ScreenRect);
        Assert.Equal(new Rect(760, 440, 400, 200), f.Panel.ScreenRect);
        var frame = Time.FrameCount;
        apply(f);
        Assert.Equal(frame, Time.FrameCount);
        var r = f.Button.ScreenRect;
        Assert.True(Near(expected, r), $"{change}: {r}, expected {expected}");
        // And the same read with a window of another size is that window's, not the cached one.
        var small = f.Button.ScreenRectFor(1280, 720);
        Assert.True(Near(new Rect(r.X * 2f / 3f, r.Y * 2f / 3f, r.Width * 2f / 3f, r.Height * 2f / 3f), small), $"{change} at 1280x720: {small}");
    }

    private static bool Near(Rect a, Rect b) =>
        MathF.Abs(a.X - b.X) < 0.01f && MathF.Abs(a.Y - b.Y) < 0.01f && MathF.Abs(a.Width - b.Width) < 0.01f && MathF.Abs(a.Height - b.Height) < 0.01f;

    [Fact]
    public void A_canvas_bound_to_a_camera_takes_the_pointer_only_inside_that_cameras_viewport()
    {
        var clicks = new List<string>();
        using var run = Run(_ =>
        {
            var cam = new SceneObject("Right Camera").AddComponent<Camera>();
            cam.Viewport = new Rect(0.5f, 0f, 0.5f, 1f);
            var canvas = UIFactory.Canvas();
            canvas.View = cam;
            // Wider than its view: the part over the left half is cut off.
            UIFactory.Button(canvas.Transform, "Wide", "Wide", new Vector2(0f, 0.5f), new Vector2(-400f, 0f), new Vector2(1200f, 200f), Color.White,
                () => clicks.Add("wide"));
        });
        void Tap(Vector2 at)
        {
            Input.BeginFrame(); Input.SetPointer(at, false); run.Step();
            Input.BeginFrame(); Input.SetPointer(at, true); run.Step();
            Input.BeginFrame(); Input.SetPointer(at, false); run.Step();
        }
        // The button spans 760..1360 px across (the view's units are half a pixel wide), 490..590 down.
        Tap(new Vector2(900f, 540f));
        Assert.Empty(clicks);
        Assert.Null(UIPointer.HitTest(new Vector2(900f, 540f)));
        Tap(new Vector2(1000f, 540f));
        Assert.Equal(["wide"], clicks);
        Assert.NotNull(UIPointer.HitTest(new Vector2(1300f, 540f)));
        Assert.Null(UIPointer.HitTest(new Vector2(1400f, 540f)));
    }

    [Fact]
    public void A_camera_viewport_is_cut_to_the_window_and_its_pixel_edges_meet_its_neighbours()
    {
        using var run = Run(_ => { });
        var left = new SceneObject("L").AddComponent<Camera>();
        var right = new SceneObject("R").AddComponent<Camera>();
        Assert.True(left.CoversWindow);
        left.Viewport = new Rect(-0.2f, 0f, 0.7f, 1.5f);
        Assert.Equal(new Rect(0f, 0f, 0.5f, 1f), left.Viewport);
        right.Viewport = new Rect(0.5f, 0f, 0.5f, 1f);
        Assert.False(left.CoversWindow);
        foreach (var w in new[] { 1001, 1919, 1920 })
        {
            var a = left.PixelViewport(w, 777);
            var b = right.PixelViewport(w, 777);
            Assert.Equal(a.Right, b.X);
            Assert.Equal(w, b.Right);
            Assert.Equal(777f, a.Height);
        }
    }
}
