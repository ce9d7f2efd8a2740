using System.Numerics;

namespace Wreckfield.Desktop;

/// <summary>
/// The one conversion between the engine's left-handed world (+Z forward) and raylib's
/// right-handed one: mirror the Z axis. Mirroring flips triangle winding, so meshes are
/// uploaded mirrored with their triangles reversed, and world matrices are conjugated by the
/// mirror (M' = F·M·F) so they act on the mirrored vertices.
/// </summary>
internal static class Space
{
    public static Vector3 ToRay(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>An engine world matrix (row-vector convention) as raylib wants it: mirrored and in its column layout.</summary>
    public static Matrix4x4 ToRayMatrix(in Matrix4x4 m)
    {
        // F·M·F with F = diag(1,1,-1,1): negate the entries that mix Z with the other axes.
        var c = m;
        c.M13 = -c.M13; c.M23 = -c.M23; c.M43 = -c.M43;
        c.M31 = -c.M31; c.M32 = -c.M32; c.M34 = -c.M34;
        return Matrix4x4.Transpose(c);
    }
}
