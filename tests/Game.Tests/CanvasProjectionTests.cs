using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

/// <summary>
/// The one world-to-canvas projection: it gives what the HUD's own copies of it gave, and every
/// element that hangs over the world (name tags alone and spaced, the flag's marker, the points
/// of a crash) goes through it, so on a canvas bound to one camera of a split window they land
/// over their car in that camera's half.
/// </summary>
public sealed class CanvasProjectionTests
{
    /// <summary>The projection as the name tags, the flag marker and the crash points each worked it out, window-wide.</summary>
    private static bool WindowWide(Camera cam, Vector3 world, float scale, out Vector2 at, out float depth)
    {
        var view = cam.Transform;
        var local = Vector3.Transform(world - view.Position, Quaternion.Inverse(view.Rotation));
        depth = local.Z;
        var w = Screen.Width;
        var h = Screen.Height;
        var focal = h * 0.5f / MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        var z = MathF.Max(MathF.Abs(local.Z), 0.05f);
        var px = w * 0.5f + local.X / z * focal;
        var py = h * 0.5f - local.Y / z * focal;
        if (local.Z <= 0.05f)
        {
            var dir = new Vector2(local.X, -local.Y);
            if (dir.LengthSquared() < 1e-6f) dir = new Vector2(0f, 1f);
            dir = Vector2.Normalize(dir) * (w + h);
            px = w * 0.5f + dir.X;
            py = h * 0.5f + dir.Y;
        }
        at = new Vector2(px / scale, py / scale);
        return local.Z > 0.05f;
    }

    [Fact]
    public void For_a_camera_over_the_whole_window_it_gives_what_the_window_wide_projection_gave()
    {
        using var run = HeadlessRun.Start();
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        var canvas = UIFactory.Canvas();
        var poses = new (Vector3 At, Vector3 Look, float Fov)[]
        {
            (new Vector3(0f, 4f, -16f), Vector3.Zero, 60f),
            (new Vector3(12f, 30f, 5f), new Vector3(-3f, 0f, 9f), 40f),
            (new Vector3(-5f, 1.2f, 0f), new Vector3(20f, 1.5f, 3f), 75f),
        };
        // In front, off to the side, far, right at the camera's plane, behind it, straight behind.
        var offsets = new[] { new Vector3(0f, 0f, 10f), new Vector3(6f, -2f, 8f), new Vector3(-30f, 5f, 200f), new Vector3(3f, 0f, 0.01f), new Vector3(-4f, 2f, -9f), new Vector3(0f, 0f, -5f) };
        foreach (var (w, h) in new[] { (1920, 1080), (1280, 720), (2560, 1440), (2560, 1080), (1024, 768) })
        {
            Screen.Width = w;
            Screen.Height = h;
            var scale = Canvas.ScaleFor(w, h, canvas);
            if (w * 9 == h * 16)
            {
                // Sixteen by nine draws as it always did: the fit is the old blend of the two axes.
                var blend = MathF.Exp(MathF.Log(w / 1920f) * 0.5f + MathF.Log(h / 1080f) * 0.5f);
                Assert.Equal(blend, scale, 5);
            }
            foreach (var (at, look, fov) in poses)
            {
                cam.FieldOfView = fov;
                cam.Transform.Position = at;
                cam.Transform.LookAt(look);
                foreach (var o in offsets)
                {
                    var world = cam.Transform.TransformPoint(o);
                    var expectFront = WindowWide(cam, world, scale, out var expect, out var expectDepth);
                    var front = CanvasProjection.Project(cam, world, canvas, out var got, out var depth);
                    Assert.Equal(expectFront, front);
                    Assert.Equal(expectDepth, depth, 4);
                    Assert.True(Vector2.Distance(expect, got) < 1e-3f * MathF.Max(1f, expect.Length()), $"{w}x{h} {o}: {got}, the window-wide way {expect}");
                }
            }
        }
    }

    private const float Lift = 1.6f;

    [Fact]
    public void On_canvases_bound_to_the_right_half_tags_the_flag_marker_and_crash_points_land_over_their_car_in_that_half()
    {
        using var run = HeadlessRun.Start();
        Screen.Width = 1920;
        Screen.Height = 1080;
        Prefs.SetInt(PrefKeys.Mode, 1);
        Camera right = null!;
        ScreenFollower alone = null!, spaced = null!;
        FlagMarker marker = null!;
        HitFeedback feedback = null!;
        SceneObject car = null!, flag = null!;
        run.Register("Split", _ =>
        {
            // The main camera draws the left half and looks the other way: whatever follows it or
            // the whole window puts its element somewhere else.
            var left = new SceneObject("Main Camera") { Tag = Tags.MainCamera }.AddComponent<Camera>();
            left.Viewport = new Rect(0f, 0f, 0.5f, 1f);
            left.Transform.Position = new Vector3(0f, 4f, 16f);
            left.Transform.LookAt(new Vector3(8f, 0f, 30f));
            right = new SceneObject("Right Camera").AddComponent<Camera>();
            right.Viewport = new Rect(0.5f, 0f, 0.5f, 1f);
            right.Transform.Position = new Vector3(0f, 4f, -16f);
            right.Transform.LookAt(Vector3.Zero);

            car = new SceneObject("Rival");
            var lone = UIFactory.Canvas("Tags Alone");
            lone.View = right;
            OpponentCars.Tag(lone.Transform, car, "Rhino", Lift);
            alone = lone.Transform.GetChild(0).SceneObject.GetComponent<ScreenFollower>()!;
            var many = UIFactory.Canvas("Tags Spaced");
            many.View = right;
            many.SceneObject.AddComponent<TagSpacer>();
            OpponentCars.Tag(many.Transform, car, "Rhino", Lift);
            spaced = many.Transform.GetChild(0).SceneObject.GetComponent<ScreenFollower>()!;

            flag = new SceneObject("Flag");
            flag.Transform.Position = new Vector3(0f, 0f, 3f);
            marker = FlagMarker.Build(flag);
            marker.Marker!.Canvas!.View = right;
            feedback = HitFeedback.Build();
            feedback.Popups[0].Rect.Canvas!.View = right;
        }).Load("Split");
        run.Step(2);
        CombatFeedback.RaiseScored(car, flag, Vector3.Zero, 20f);
        run.Step();

        // Each element stands where the projection puts its point, on its own canvas.
        var tagPoint = car.Transform.Position + new Vector3(0f, Lift, 0f);
        foreach (var follower in new[] { alone, spaced })
        {
            Assert.True(follower.Shown);
            Assert.True(CanvasProjection.Project(right, tagPoint, follower.Rect!.Canvas, out var at, out _));
            Assert.Equal(at, follower.At);
            Assert.Equal(at, follower.Rect.AnchoredPosition);
        }
        Assert.True(marker.MarkerShown);
        Assert.True(CanvasProjection.Project(right, flag.Transform.Position + new Vector3(0f, marker.Height, 0f), marker.Marker!.Canvas, out var over, out _));
        Assert.Equal(over, marker.Marker.AnchoredPosition);

        // And that is over the car, in the right half: straight ahead of the right camera is the
        // middle of the right half, and all three points lie straight ahead of it.
        var popup = Assert.Single(feedback.Popups, p => p.Enabled);
        var carPixel = CanvasProjection.ToWindow(alone.At, alone.Rect!.Canvas);
        foreach (var (what, rect) in new[] { ("tag", alone.Rect), ("spaced tag", spaced.Rect!), ("flag marker", marker.Marker!), ("points", popup.Rect) })
        {
            var p = CanvasProjection.ToWindow(rect.AnchoredPosition, rect.Canvas);
            Assert.True(MathF.Abs(p.X - 1440f) < 0.5f, $"the {what} stands at x {p.X}, not over the car at 1440");
            Assert.InRange(p.Y, 0f, 1080f);
        }
        Assert.InRange(carPixel.Y, 300f, 540f);
    }
}
