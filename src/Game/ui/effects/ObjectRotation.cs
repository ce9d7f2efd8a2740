using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// Spins an object about its own axes at <see cref="speed"/> degrees per second of game time
/// (so it stands still on a paused screen), starting from no rotation each time it is enabled.
/// </summary>
public sealed class ObjectRotation : Component
{
    public float speed;
    public bool x;
    public bool y;
    public bool z;

    protected override void WhenEnabled() => Transform.Rotation = Quaternion.Identity;

    protected override void EveryFrame() => Spin.Step(Transform, speed, x, y, z);
}

internal static class Spin
{
    /// <summary>Turns about the object's own x, then y, then z axis, those that are chosen.</summary>
    public static void Step(Transform t, float speed, bool x, bool y, bool z)
    {
        var degrees = speed * Time.Delta;
        if (degrees == 0f) return;
        var rad = degrees * MathUtil.Deg2Rad;
        var r = t.LocalRotation;
        if (x) r *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, rad);
        if (y) r *= Quaternion.CreateFromAxisAngle(MathUtil.Up, rad);
        if (z) r *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rad);
        t.LocalRotation = r;
    }
}
