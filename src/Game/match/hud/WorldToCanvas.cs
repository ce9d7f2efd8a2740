using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>Where a point of the arena shows on a canvas, as the main camera sees it.</summary>
public static class WorldToCanvas
{
    /// <summary>
    /// The point in canvas units (top-left origin) and its distance in front of the camera. False
    /// when there is no camera or the point is behind it (then <paramref name="at"/> still points
    /// the way to turn, mirrored so it reads as "over there").
    /// </summary>
    public static bool Project(Camera cam, Vector3 world, Canvas? canvas, out Vector2 at, out float depth)
    {
        var view = cam.Transform;
        var local = Vector3.Transform(world - view.Position, Quaternion.Inverse(view.Rotation));
        depth = local.Z;
        var w = Screen.Width;
        var h = Screen.Height;
        var scale = Canvas.ScaleFor(w, h, canvas);
        var focal = h * 0.5f / MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        // Behind the camera the projection flips; push the point far out the side it lies on instead.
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
}
