using System.Numerics;
using Wreckfield.Engine;
using Wreckfield.Vehicles;

namespace Wreckfield.Game;

/// <summary>
/// A car's livery layer: a thin shell just outside the body's top and sides, and three badge
/// squares a little further out (each door and the bonnet), all in one mesh whose texture
/// coordinates follow <see cref="LiveryLayout"/>. A pattern texture fills the shell's bands and
/// leaves the badges clear; a decal texture does the opposite.
/// </summary>
public static class LiveryMesh
{
    /// <summary>How far the shell stands off the body, and the badges off the shell, in metres.</summary>
    public const float Lift = 0.012f;
    public const float BadgeLift = 0.01f;

    public static Mesh Build(CarDesign d)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var tri = new List<int>();
        var hx = d.BodySize.X * 0.5f + Lift;
        var hz = d.BodySize.Z * 0.5f;
        var top = d.BodyLift + d.BodySize.Y * 0.5f + Lift;
        var sill = d.BodyLift - d.BodySize.Y * 0.5f;

        // Along the car the bands run nose (u0) to tail (u1); across, the top band goes from the
        // left side to the right, the side bands from the shoulder down to the sill.
        var (tu0, tv0, tu1, tv1) = LiveryLayout.Uv(LiveryLayout.Top);
        Quad(new(-hx, top, hz), new(-hx, top, -hz), new(hx, top, -hz), new(hx, top, hz), MathUtil.Up,
            new(tu0, tv0), new(tu1, tv0), new(tu1, tv1), new(tu0, tv1));
        var (lu0, lv0, lu1, lv1) = LiveryLayout.Uv(LiveryLayout.Left);
        Quad(new(-hx, top - Lift, hz), new(-hx, top - Lift, -hz), new(-hx, sill, -hz), new(-hx, sill, hz), -Vector3.UnitX,
            new(lu0, lv0), new(lu1, lv0), new(lu1, lv1), new(lu0, lv1));
        var (ru0, rv0, ru1, rv1) = LiveryLayout.Uv(LiveryLayout.Right);
        Quad(new(hx, top - Lift, hz), new(hx, top - Lift, -hz), new(hx, sill, -hz), new(hx, sill, hz), Vector3.UnitX,
            new(ru0, rv0), new(ru1, rv0), new(ru1, rv1), new(ru0, rv1));

        // Badges: square, centred on each door and on the bonnet, as large as the side allows.
        var (bu0, bv0, bu1, bv1) = LiveryLayout.Uv(LiveryLayout.Badge);
        var side = MathF.Min(d.BodySize.Y * 0.86f, 0.62f) * 0.5f;
        var doorZ = d.CabinOffset;
        var doorY = d.BodyLift;
        foreach (var sgn in new[] { -1f, 1f })
        {
            var x = sgn * (hx + BadgeLift);
            // Seen from outside, the badge's left edge is toward the nose on the left side and toward the tail on the right.
            var near = sgn < 0 ? doorZ + side : doorZ - side;
            var far = sgn < 0 ? doorZ - side : doorZ + side;
            Quad(new(x, doorY + side, near), new(x, doorY + side, far), new(x, doorY - side, far), new(x, doorY - side, near), new Vector3(sgn, 0, 0),
                new(bu0, bv0), new(bu1, bv0), new(bu1, bv1), new(bu0, bv1));
        }
        var hood = MathF.Min(d.BodySize.X * 0.26f, (hz - (d.CabinOffset + d.CabinSize.Z * 0.5f)) * 0.42f);
        if (hood > 0.12f)
        {
            var hzc = (hz + d.CabinOffset + d.CabinSize.Z * 0.5f) * 0.5f;
            var y = top + BadgeLift;
            // Read from the driver's seat: the badge's top edge toward the nose.
            Quad(new(-hood, y, hzc + hood), new(hood, y, hzc + hood), new(hood, y, hzc - hood), new(-hood, y, hzc - hood), MathUtil.Up,
                new(bu1, bv1), new(bu0, bv1), new(bu0, bv0), new(bu1, bv0));
        }

        var mesh = new Mesh(d.Name + " Livery");
        mesh.Set(v.ToArray(), tri.ToArray(), n.ToArray(), uv.ToArray());
        return mesh;

        void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 e, Vector3 normal, Vector2 ta, Vector2 tb, Vector2 tc, Vector2 te)
        {
            var i = v.Count;
            v.Add(a); v.Add(b); v.Add(c); v.Add(e);
            n.Add(normal); n.Add(normal); n.Add(normal); n.Add(normal);
            uv.Add(ta); uv.Add(tb); uv.Add(tc); uv.Add(te);
            // The engine's triangles turn so that the cross product of their edges points outward.
            var face = Vector3.Cross(b - a, c - a);
            if (Vector3.Dot(face, normal) >= 0) { tri.Add(i); tri.Add(i + 1); tri.Add(i + 2); tri.Add(i); tri.Add(i + 2); tri.Add(i + 3); }
            else { tri.Add(i); tri.Add(i + 2); tri.Add(i + 1); tri.Add(i); tri.Add(i + 3); tri.Add(i + 2); }
        }
    }
}
