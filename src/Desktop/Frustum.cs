using System.Numerics;
using System.Runtime.CompilerServices;

namespace Wreckfield.Desktop;

/// <summary>
/// The six planes of a camera's view volume in raylib space, each scaled so that its value at
/// a point is the point's distance from it (positive inside).
/// </summary>
internal struct Frustum
{
    [InlineArray(6)]
    private struct Planes
    {
        private Vector4 plane;
    }

    private Planes planes;

    /// <summary>
    /// From raylib's projection and view matrices. Raylib hands out matrices with the entries of
    /// the column-vector math matrix (M_ij is row i, column j), so clip = P·V·x and the planes
    /// are sums and differences of the rows of P·V.
    /// </summary>
    public static Frustum FromViewProjection(in Matrix4x4 projection, in Matrix4x4 view)
    {
        var m = Matrix4x4.Multiply(projection, view);
        var r0 = new Vector4(m.M11, m.M12, m.M13, m.M14);
        var r1 = new Vector4(m.M21, m.M22, m.M23, m.M24);
        var r2 = new Vector4(m.M31, m.M32, m.M33, m.M34);
        var r3 = new Vector4(m.M41, m.M42, m.M43, m.M44);
        var f = new Frustum();
        f.planes[0] = r3 + r0; f.planes[1] = r3 - r0;
        f.planes[2] = r3 + r1; f.planes[3] = r3 - r1;
        f.planes[4] = r3 + r2; f.planes[5] = r3 - r2;
        for (var i = 0; i < 6; i++)
        {
            var n = new Vector3(f.planes[i].X, f.planes[i].Y, f.planes[i].Z).Length();
            if (n > 0) f.planes[i] /= n;
        }
        return f;
    }

    /// <summary>Whether a ball reaches into the view (a ball near a corner may pass without doing so; never the other way).</summary>
    public readonly bool Touches(Vector3 center, float radius)
    {
        for (var i = 0; i < 6; i++)
        {
            var p = planes[i];
            if (p.X * center.X + p.Y * center.Y + p.Z * center.Z + p.W < -radius) return false;
        }
        return true;
    }
}
