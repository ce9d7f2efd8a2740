/*
 * Holds triangle geometry for drawing, either as shared primitives or as custom meshes filled by
 * the caller. A primitive is created on first request, cached by shape and carries just its shape
 * and bounds; its vertex and triangle arrays stay empty. A custom mesh gets its arrays through
 * Set, which checks the indices, fills in missing normals and UVs, measures the bounds and finally
 * raises Version.
 */
using System.Numerics;

namespace Wreckfield.Engine;

public enum PrimitiveShape { Custom, Box, Cylinder, Sphere, Plane }

/// <summary>
/// Shared geometry. Primitives are unit sized (box 1×1×1, cylinder of diameter 1 and height 1
/// along Y, sphere of diameter 1, plane 1×1 facing +Y) and scaled by their transform; custom
/// meshes carry their own triangles. The renderer uploads a mesh once per <see cref="Version"/>.
/// </summary>
public sealed class Mesh
{
    private static readonly Dictionary<PrimitiveShape, Mesh> primitives = new();

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }
    public PrimitiveShape Shape { get; private init; }
    public Vector3[] Vertices { get; private set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; private set; } = Array.Empty<Vector3>();
    public Vector2[] UVs { get; private set; } = Array.Empty<Vector2>();
    public Color[]? Colors { get; private set; }
    public int[] Triangles { get; private set; } = Array.Empty<int>();
    public int Version { get; private set; }

    /// <summary>Half extents of the mesh's own bounds around its origin.</summary>
    public Vector3 BoundsMin { get; private set; } = new(-0.5f);
    /// <summary>
    /// With BoundsMin this gives opposite corners in mesh space, which need not be centred on the
    /// origin once Set has measured them.
    /// </summary>
    public Vector3 BoundsMax { get; private set; } = new(0.5f);

    public static Mesh Primitive(PrimitiveShape shape)
    {
        // The lock keeps simultaneous first requests from creating two meshes for one shape.
        lock (primitives)
        {
            if (!primitives.TryGetValue(shape, out var m))
            {
                m = new Mesh(shape.ToString()) { Shape = shape };
                if (shape == PrimitiveShape.Plane) { m.BoundsMin = new Vector3(-0.5f, 0, -0.5f); m.BoundsMax = new Vector3(0.5f, 0, 0.5f); }
                primitives[shape] = m;
            }
            return m;
        }
    }

    public static Mesh Box => Primitive(PrimitiveShape.Box);
    public static Mesh Cylinder => Primitive(PrimitiveShape.Cylinder);
    public static Mesh Sphere => Primitive(PrimitiveShape.Sphere);
    public static Mesh Plane => Primitive(PrimitiveShape.Plane);

    /// <summary>Replaces the geometry of a custom mesh. Normals are computed when not given.</summary>
    public void Set(Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Vector2[]? uvs = null, Color[]? colors = null)
    {
        if (Shape != PrimitiveShape.Custom) throw new InvalidOperationException("Primitive meshes are shared and cannot be changed.");
        if (triangles.Length % 3 != 0) throw new ArgumentException("Triangle indices come in threes.", nameof(triangles));
        // Indices are checked before anything is assigned, so a rejected call leaves the old
        // geometry whole.
        foreach (var i in triangles)
            if (i < 0 || i >= vertices.Length) throw new ArgumentException("A triangle index is out of range.", nameof(triangles));
        // The arrays are kept, not copied: editing one later changes this mesh without raising
        // Version or remeasuring the bounds.
        Vertices = vertices;
        Triangles = triangles;
        Normals = normals ?? ComputeNormals(vertices, triangles);
        UVs = uvs ?? new Vector2[vertices.Length];
        Colors = colors;
        // With no vertices the previous bounds stay, rather than becoming inverted extremes.
        if (vertices.Length > 0)
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            BoundsMin = min;
            BoundsMax = max;
        }
        Version++;
    }

    private static Vector3[] ComputeNormals(Vector3[] v, int[] t)
    {
        var n = new Vector3[v.Length];
        for (var i = 0; i < t.Length; i += 3)
        {
            // The cross product is left unnormalised, its length being twice the triangle's area,
            // so larger faces weigh more in shared vertices. Corners (0,0,0), (0,0,1), (1,0,0)
            // give (0,1,0).
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            n[t[i]] += face;
            n[t[i + 1]] += face;
            n[t[i + 2]] += face;
        }
        // A zero sum, from an unused vertex or cancelling faces, has no direction to normalise and
        // falls back to up.
        for (var i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : MathUtil.Up;
        return n;
    }
}
