using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EMesh = Wreckfield.Engine.Mesh;
using ETexture = Wreckfield.Engine.Texture;
using Wreckfield.Engine;

namespace Wreckfield.Desktop;

/// <summary>
/// GPU copies of engine meshes and textures, made on first use and made again when the
/// asset's version changes. Copies not drawn for a while are released.
/// </summary>
internal sealed unsafe class GpuAssets : IDisposable
{
    /// <summary>
    /// A class, not a struct, so that Mesh can return a ref to Gpu that stays put when the
    /// dictionary grows.
    /// </summary>
    private sealed class MeshEntry
    {
        public Raylib_cs.Mesh Gpu;
        public int Version;
        public int LastUsed;
    }

    private sealed class TextureEntry
    {
        public Texture2D Gpu;
        public int Version;
        public int LastUsed;
    }

    /// <summary>
    /// Keyed by identity: two meshes with equal contents get separate copies. The key also keeps
    /// the engine object alive until its entry is swept.
    /// </summary>
    private readonly Dictionary<EMesh, MeshEntry> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ETexture, TextureEntry> textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> stale = new();
    private int frame;

    public int MeshCount => meshes.Count;
    public int TextureCount => textures.Count;

    public void NextFrame()
    {
        frame++;
        // Sweeps run on multiples of 600 and need an age above 600, so a copy outlives its last
        // use by 601 to 1200 frames. Last used at 599, it goes at 1200 (age 601); last used at
        // 600, it is exactly 600 old at 1200 and stays until 1800.
        if (frame % 600 != 0) return;
        // Assets of unloaded scenes: free what has not been drawn for ten seconds or so.
        stale.Clear();
        foreach (var (k, v) in meshes) if (frame - v.LastUsed > 600) stale.Add(k);
        foreach (var (k, v) in textures) if (frame - v.LastUsed > 600) stale.Add(k);
        foreach (var k in stale)
        {
            if (k is EMesh m && meshes.Remove(m, out var me)) Raylib.UnloadMesh(me.Gpu);
            else if (k is ETexture t && textures.Remove(t, out var te)) Raylib.UnloadTexture(te.Gpu);
        }
        // Emptied again so the list does not keep the dropped assets in memory until the next
        // sweep.
        stale.Clear();
    }

    /// <summary>The GPU copy of a mesh, uploaded again when the mesh changed.</summary>
    public ref Raylib_cs.Mesh Mesh(EMesh mesh)
    {
        if (!meshes.TryGetValue(mesh, out var e))
        {
            // A starting version that ordinary assets do not carry, so the check below builds the
            // copy at once.
            e = new MeshEntry { Version = int.MinValue };
            meshes[mesh] = e;
        }
        if (e.Version != mesh.Version)
        {
            if (e.Gpu.VaoId != 0) Raylib.UnloadMesh(e.Gpu);
            e.Gpu = Build(mesh);
            e.Version = mesh.Version;
        }
        e.LastUsed = frame;
        // The ref shows later rebuilds, but after a sweep it would still hold released ids, so
        // fetch it anew each frame.
        return ref e.Gpu;
    }

    /// <summary>
    /// Shared by all cylinder shadows and held outside the dictionary, so the sweep skips it and
    /// Dispose releases it.
    /// </summary>
    private Raylib_cs.Mesh coarseCylinder;

    /// <summary>
    /// The mesh a caster's ground shadow is drawn with: a cylinder's flattened outline with half
    /// the slices is the same dark shape to within a fraction of a pixel at any distance a shadow
    /// is seen from, for half the triangles; anything else is its own mesh.
    /// </summary>
    public ref Raylib_cs.Mesh ShadowMesh(EMesh mesh)
    {
        if (mesh.Shape != PrimitiveShape.Cylinder) return ref Mesh(mesh);
        if (coarseCylinder.VaoId == 0) coarseCylinder = Upload(Primitives.Cylinder(12));
        return ref coarseCylinder;
    }

    public Texture2D Texture(ETexture texture)
    {
        var levels = 1;
        if (!textures.TryGetValue(texture, out var e))
        {
            e = new TextureEntry { Version = int.MinValue };
            textures[texture] = e;
        }
        if (e.Version != texture.Version)
        {
            if (e.Gpu.Id != 0 && e.Gpu.Width == texture.Width && e.Gpu.Height == texture.Height)
            {
                fixed (byte* p = texture.Pixels) Raylib.UpdateTexture(e.Gpu, p);
                if (e.Gpu.Mipmaps > 1) Raylib.GenTextureMipmaps(ref e.Gpu);
            }
            else
            {
                if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
                // Video frames change every frame: no mipmaps to rebuild, no wrapping at the
                // edges. Anything else goes up with its whole mipmap chain, made here: the
                // driver's own generation costs milliseconds a texture on a software renderer,
                // and tens for the first one, inside the first frame.
                var chain = texture.Streaming ? texture.Pixels : MipChain.Build(texture.Pixels, texture.Width, texture.Height, out levels);
                fixed (byte* p = chain)
                {
                    var img = new Raylib_cs.Image
                    {
                        Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = texture.Streaming ? 1 : levels,
                        Format = PixelFormat.UncompressedR8G8B8A8,
                    };
                    e.Gpu = Raylib.LoadTextureFromImage(img);
                }
                if (texture.Streaming)
                {
                    Raylib.SetTextureFilter(e.Gpu, TextureFilter.Bilinear);
                    Raylib.SetTextureWrap(e.Gpu, TextureWrap.Clamp);
                }
                else
                {
                    Raylib.SetTextureFilter(e.Gpu, TextureFilter.Trilinear);
                    Raylib.SetTextureWrap(e.Gpu, TextureWrap.Repeat);
                }
            }
            e.Version = texture.Version;
        }
        e.LastUsed = frame;
        return e.Gpu;
    }

    private static Raylib_cs.Mesh Build(EMesh mesh)
    {
        // Known shapes are generated from Primitives and the mesh's own arrays are ignored; other
        // shapes upload those arrays.
        switch (mesh.Shape)
        {
            case PrimitiveShape.Box: return Upload(Primitives.Box());
            case PrimitiveShape.Sphere: return Upload(Primitives.Sphere(20, 14));
            case PrimitiveShape.Cylinder: return Upload(Primitives.Cylinder(24));
            case PrimitiveShape.Plane: return Upload(Primitives.Plane());
        }
        return Upload(new Primitives.Data(mesh.Vertices, mesh.Normals, mesh.UVs, mesh.Colors, mesh.Triangles));
    }

    /// <summary>Uploads engine-space geometry mirrored into raylib's space with the winding reversed.</summary>
    private static Raylib_cs.Mesh Upload(Primitives.Data d)
    {
        var tris = d.Triangles.Length / 3;
        // Indices are 16-bit. Beyond 65535 vertices each triangle corner becomes its own vertex
        // instead: 70000 vertices in 100000 triangles upload as 300000 unindexed ones.
        var indexed = d.Vertices.Length <= ushort.MaxValue;
        var vcount = indexed ? d.Vertices.Length : tris * 3;
        var m = new Raylib_cs.Mesh { VertexCount = vcount, TriangleCount = tris };
        // These arrays come from raylib's allocator because UnloadMesh frees them with it.
        m.Vertices = (float*)Raylib.MemAlloc((uint)(vcount * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(vcount * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(vcount * 2 * sizeof(float)));
        m.Colors = (byte*)Raylib.MemAlloc((uint)(vcount * 4));

        // Copies source vertex src to slot dst, negating Z: (1, 2, 3) becomes (1, 2, -3). Where an
        // optional array is too short, the normal is up, the UV zero and the colour white.
        void Put(int dst, int src)
        {
            var v = d.Vertices[src];
            m.Vertices[dst * 3] = v.X; m.Vertices[dst * 3 + 1] = v.Y; m.Vertices[dst * 3 + 2] = -v.Z;
            var n = src < d.Normals.Length ? d.Normals[src] : MathUtil.Up;
            m.Normals[dst * 3] = n.X; m.Normals[dst * 3 + 1] = n.Y; m.Normals[dst * 3 + 2] = -n.Z;
            var uv = src < d.UVs.Length ? d.UVs[src] : Vector2.Zero;
            m.TexCoords[dst * 2] = uv.X; m.TexCoords[dst * 2 + 1] = uv.Y;
            var c = d.Colors != null && src < d.Colors.Length ? d.Colors[src] : Wreckfield.Engine.Color.White;
            m.Colors[dst * 4] = B(c.R); m.Colors[dst * 4 + 1] = B(c.G); m.Colors[dst * 4 + 2] = B(c.B); m.Colors[dst * 4 + 3] = B(c.A);
        }

        if (indexed)
        {
            for (var i = 0; i < d.Vertices.Length; i++) Put(i, i);
            m.Indices = (ushort*)Raylib.MemAlloc((uint)(tris * 3 * sizeof(ushort)));
            for (var t = 0; t < tris; t++)
            {
                // Negating Z turns each triangle inside out, so the last two corners swap: 0, 1, 2
                // is stored as 0, 2, 1.
                m.Indices[t * 3] = (ushort)d.Triangles[t * 3];
                m.Indices[t * 3 + 1] = (ushort)d.Triangles[t * 3 + 2];
                m.Indices[t * 3 + 2] = (ushort)d.Triangles[t * 3 + 1];
            }
        }
        else
        {
            for (var t = 0; t < tris; t++)
            {
                Put(t * 3, d.Triangles[t * 3]);
                Put(t * 3 + 1, d.Triangles[t * 3 + 2]);
                Put(t * 3 + 2, d.Triangles[t * 3 + 1]);
            }
        }
        // Fills in VaoId, which the callers test to tell an uploaded mesh from an empty one.
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    /// <summary>
    /// Rounds a 0..1 channel to a byte and clamps the rest: 0.5 gives 128, 1.2 gives 255, -0.1
    /// gives 0.
    /// </summary>
    private static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>
    /// Forgets the copies as well as unloading them, so a second call finds nothing to release.
    /// </summary>
    public void Dispose()
    {
        foreach (var e in meshes.Values) Raylib.UnloadMesh(e.Gpu);
        foreach (var e in textures.Values) Raylib.UnloadTexture(e.Gpu);
        if (coarseCylinder.VaoId != 0) Raylib.UnloadMesh(coarseCylinder);
        coarseCylinder = default;
        meshes.Clear();
        textures.Clear();
    }
}
