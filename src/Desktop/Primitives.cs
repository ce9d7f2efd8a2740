/*
 * Builds a box, plane, cylinder and sphere, each centred on the origin and one unit across. Each
 * shape method fills its own Builder: it adds vertices, joins the returned indices with Tri, and
 * ends with Build, which copies the lists into arrays. No state is kept between calls.
 */
using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Desktop;

/// <summary>
/// The engine's unit primitives as triangle lists in engine space (clockwise seen from the
/// front, the engine's convention), with flat-shaded faces where edges should read sharp.
/// </summary>
internal static class Primitives
{
    /// <summary>
    /// Vertices, Normals and UVs run in parallel; Triangles holds three indices into them per
    /// triangle.
    /// </summary>
    public sealed record Data(Vector3[] Vertices, Vector3[] Normals, Vector2[] UVs, Engine.Color[]? Colors, int[] Triangles);

    private sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> UV = new();
        public readonly List<int> T = new();

        public int Add(Vector3 v, Vector3 n, Vector2 uv)
        {
            V.Add(v); N.Add(n); UV.Add(uv);
            return V.Count - 1;
        }

        /// <summary>A triangle whose winding is fixed up to face along the given outward normal.</summary>
        public void Tri(int a, int b, int c, Vector3 outward)
        {
            // The cross product of two edges shows which way the corners face; if it points
            // against outward, swapping b and c flips it. Callers may pass corners in either
            // order, but must have added them first.
            var face = Vector3.Cross(V[b] - V[a], V[c] - V[a]);
            if (Vector3.Dot(face, outward) >= 0) { T.Add(a); T.Add(b); T.Add(c); }
            else { T.Add(a); T.Add(c); T.Add(b); }
        }

        public Data Build() => new(V.ToArray(), N.ToArray(), UV.ToArray(), null, T.ToArray());
    }

    /// <summary>
    /// Four vertices per face, 24 in all with 36 indices: corners are not shared, as each face
    /// needs its own normal.
    /// </summary>
    public static Data Box()
    {
        var b = new Builder();
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, MathUtil.Up, -MathUtil.Up, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // A u parallel to n would make the cross product below zero, so top and bottom use the
            // X axis.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : MathUtil.Up;
            var w = Vector3.Cross(n, u);
            var c = n * 0.5f;
            var i0 = b.Add(c - u * 0.5f - w * 0.5f, n, new Vector2(0, 1));
            var i1 = b.Add(c + u * 0.5f - w * 0.5f, n, new Vector2(1, 1));
            var i2 = b.Add(c + u * 0.5f + w * 0.5f, n, new Vector2(1, 0));
            var i3 = b.Add(c - u * 0.5f + w * 0.5f, n, new Vector2(0, 0));
            b.Tri(i0, i1, i2, n);
            b.Tri(i0, i2, i3, n);
        }
        return b.Build();
    }

    public static Data Plane()
    {
        var b = new Builder();
        var n = MathUtil.Up;
        var i0 = b.Add(new(-0.5f, 0, -0.5f), n, new(0, 1));
        var i1 = b.Add(new(0.5f, 0, -0.5f), n, new(1, 1));
        var i2 = b.Add(new(0.5f, 0, 0.5f), n, new(1, 0));
        var i3 = b.Add(new(-0.5f, 0, 0.5f), n, new(0, 0));
        b.Tri(i0, i1, i2, n);
        b.Tri(i0, i2, i3, n);
        return b.Build();
    }

    /// <summary>
    /// A cylinder with smooth sides and flat caps. Neighbouring slices share their edge
    /// vertices (same place, normal and texture coordinate), so the GPU shades about 4 vertices
    /// per slice instead of 10.
    /// </summary>
    public static Data Cylinder(int slices)
    {
        var b = new Builder();
        var dirs = new Vector3[slices + 1];
        var bottom = new int[slices + 1];
        var top = new int[slices + 1];
        // One column more than slices: the last lies on the first but has u = 1 instead of 0, so
        // the texture does not run backwards across the closing slice.
        for (var i = 0; i <= slices; i++)
        {
            var a = MathF.Tau * i / slices;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            dirs[i] = d;
            var u = (float)i / slices;
            bottom[i] = b.Add(d * 0.5f + new Vector3(0, -0.5f, 0), d, new(u, 1));
            top[i] = b.Add(d * 0.5f + new Vector3(0, 0.5f, 0), d, new(u, 0));
        }
        for (var i = 0; i < slices; i++)
        {
            var mid = Vector3.Normalize(dirs[i] + dirs[i + 1]);
            b.Tri(bottom[i], bottom[i + 1], top[i + 1], mid);
            b.Tri(bottom[i], top[i + 1], top[i], mid);
        }
        foreach (var y in (ReadOnlySpan<float>)[0.5f, -0.5f])
        {
            var n = new Vector3(0, MathF.Sign(y), 0);
            var c = b.Add(new(0, y, 0), n, new(0.5f, 0.5f));
            var first = b.V.Count;
            for (var i = 0; i < slices; i++)
                b.Add(dirs[i] * 0.5f + new Vector3(0, y, 0), n, new(0.5f + dirs[i].X * 0.5f, 0.5f + dirs[i].Z * 0.5f));
            // The rim has no doubled seam vertex, so the modulo closes it: with 8 slices the last
            // triangle joins rim points 7 and 0.
            for (var i = 0; i < slices; i++) b.Tri(c, first + i, first + (i + 1) % slices, n);
        }
        return b.Build();
    }

    public static Data Sphere(int slices, int stacks)
    {
        var b = new Builder();
        for (var s = 0; s <= stacks; s++)
        {
            var phi = MathF.PI * s / stacks;
            for (var i = 0; i <= slices; i++)
            {
                var th = MathF.Tau * i / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                b.Add(n * 0.5f, n, new((float)i / slices, (float)s / stacks));
            }
        }
        for (var s = 0; s < stacks; s++)
            for (var i = 0; i < slices; i++)
            {
                // Rows hold slices + 1 vertices and c lies one row below a: with 8 slices, s = 1
                // and i = 2 give a = 11, c = 20.
                var a = s * (slices + 1) + i;
                var c = a + slices + 1;
                // The tiny offset keeps opposite corners from summing to zero, which Normalize
                // would turn into NaN.
                var outward = Vector3.Normalize(b.V[a] + b.V[c + 1] + new Vector3(1e-6f));
                // At the top pole a and a + 1 coincide, at the bottom c and c + 1 do; those
                // triangles would have no area.
                if (s != 0) b.Tri(a, c, a + 1, outward);
                if (s != stacks - 1) b.Tri(a + 1, c, c + 1, outward);
            }
        return b.Build();
    }
}
