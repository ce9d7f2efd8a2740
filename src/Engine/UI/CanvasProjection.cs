using System.Numerics;

namespace Wreckfield.Engine;

/// <summary>
/// Where the world shows on a canvas: the one projection behind every interface element that
/// hangs over something in the world (name tags, the flag's marker, the points of a crash),
/// and the conversions between window pixels and a canvas's units. A camera draws into its
/// viewport and a canvas covers its view, so both are honoured: with split screen a tag over a
/// car in the right half lands in the right half, in the units of the canvas it sits on.
/// </summary>
public static class CanvasProjection
{
    /// <summary>How close to the camera's plane a point may come and still count as in front.</summary>
    public const float NearDepth = 0.05f;

    /// <summary>The camera a canvas's world-anchored elements follow: the one it is bound to, else the main camera.</summary>
    public static Camera? CameraFor(Canvas? canvas) => canvas?.View is { IsAlive: true } bound ? bound : Camera.Main;

    /// <summary>
    /// As <see cref="CameraFor(Canvas?)"/>, keeping the camera found last time while it still
    /// draws, so the lookup runs once rather than every frame.
    /// </summary>
    public static Camera? CameraFor(Canvas? canvas, ref Camera? cached)
    {
        if (canvas?.View is { IsAlive: true } bound) return cached = bound;
        if (cached is { IsAlive: true, Enabled: true } && cached.SceneObject.ActiveInHierarchy) return cached;
        return cached = Camera.Main;
    }

    /// <summary>
    /// The point in the canvas's units (top-left origin of its view) and its distance in front of
    /// the camera. False when the point is behind the camera (then <paramref name="at"/> still
    /// points the way to turn, mirrored so it reads as "over there").
    /// </summary>
    public static bool Project(Camera cam, Vector3 world, Canvas? canvas, out Vector2 at, out float depth)
    {
        // From where the view is drawn: between ticks the camera is drawn ahead of its transform.
        cam.DrawnPose(out var eye, out var look);
        var local = Vector3.Transform(world - eye, Quaternion.Inverse(look));
        depth = local.Z;
        var sw = Screen.Width;
        var sh = Screen.Height;
        var vp = cam.PixelViewport(sw, sh);
        var w = vp.Width;
        var h = vp.Height;
        var focal = h * 0.5f / MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        // Behind the camera the projection flips; push the point far out the side it lies on instead.
        var z = MathF.Max(MathF.Abs(local.Z), NearDepth);
        var px = vp.X + w * 0.5f + local.X / z * focal;
        var py = vp.Y + h * 0.5f - local.Y / z * focal;
        if (local.Z <= NearDepth)
        {
            var dir = new Vector2(local.X, -local.Y);
            if (dir.LengthSquared() < 1e-6f) dir = new Vector2(0f, 1f);
            dir = Vector2.Normalize(dir) * (w + h);
            px = vp.X + w * 0.5f + dir.X;
            py = vp.Y + h * 0.5f + dir.Y;
        }
        at = ToCanvas(new Vector2(px, py), canvas);
        return local.Z > NearDepth;
    }

    /// <summary>The window-pixel rectangle the canvas covers now (the window for none).</summary>
    public static Rect ViewOf(Canvas? canvas) =>
        canvas?.ViewRectFor(Screen.Width, Screen.Height) ?? new Rect(0f, 0f, Screen.Width, Screen.Height);

    /// <summary>Window pixels per unit of the canvas now.</summary>
    public static float ScaleOf(Canvas? canvas)
    {
        var view = ViewOf(canvas);
        return Canvas.ScaleFor(view.Width, view.Height, canvas);
    }

    /// <summary>The canvas's size in its own units now.</summary>
    public static Vector2 SizeOf(Canvas? canvas)
    {
        var view = ViewOf(canvas);
        return view.Size / Canvas.ScaleFor(view.Width, view.Height, canvas);
    }

    public static Vector2 ToCanvas(Vector2 windowPoint, Canvas? canvas)
    {
        var view = ViewOf(canvas);
        var s = Canvas.ScaleFor(view.Width, view.Height, canvas);
        return new Vector2((windowPoint.X - view.X) / s, (windowPoint.Y - view.Y) / s);
    }

    public static Rect ToCanvas(Rect windowRect, Canvas? canvas)
    {
        var view = ViewOf(canvas);
        var s = Canvas.ScaleFor(view.Width, view.Height, canvas);
        return new Rect((windowRect.X - view.X) / s, (windowRect.Y - view.Y) / s, windowRect.Width / s, windowRect.Height / s);
    }

    public static Vector2 ToWindow(Vector2 canvasPoint, Canvas? canvas)
    {
        var view = ViewOf(canvas);
        var s = Canvas.ScaleFor(view.Width, view.Height, canvas);
        return new Vector2(view.X + canvasPoint.X * s, view.Y + canvasPoint.Y * s);
    }

    public static Rect ToWindow(Rect canvasRect, Canvas? canvas)
    {
        var view = ViewOf(canvas);
        var s = Canvas.ScaleFor(view.Width, view.Height, canvas);
        return new Rect(view.X + canvasRect.X * s, view.Y + canvasRect.Y * s, canvasRect.Width * s, canvasRect.Height * s);
    }
}
