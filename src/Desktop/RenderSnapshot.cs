using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Wreckfield.Engine;
using EColor = Wreckfield.Engine.Color;
using EMesh = Wreckfield.Engine.Mesh;
using ETexture = Wreckfield.Engine.Texture;

namespace Wreckfield.Desktop;

/// <summary>
/// What the GPU gets for one drawn instance: its world matrix in raylib space as the top three
/// rows of the column-vector matrix (the last row is always 0 0 0 1), its colour, emission and
/// gloss, and the lamp slots that can reach it.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
internal struct InstanceData
{
    public Vector4 Row0, Row1, Row2;

    /// <summary>The material colour as RGBA bytes (the shader reads them normalised).</summary>
    public uint Color;

    /// <summary>Emission in xyz, gloss in w; a negative w draws the instance unlit.</summary>
    public Vector4 EmissionGloss;

    /// <summary>Up to eight lamp slots, one byte each, the unused ones <see cref="NoLamp"/>.</summary>
    public uint LampsLow, LampsHigh;

    /// <summary>How many of the slots are used.</summary>
    public float LampCount;

    public const int Stride = 80;
    public const uint NoLamps = 0xFFFFFFFF;
    public const byte NoLamp = 0xFF;

    public static unsafe void CheckLayout()
    {
        if (sizeof(InstanceData) != Stride) throw new InvalidOperationException("Instance data layout changed.");
    }

    /// <summary>Rows of a world matrix already in raylib's layout (M_ij is row i, column j).</summary>
    public static void Rows(in Matrix4x4 ray, out Vector4 r0, out Vector4 r1, out Vector4 r2)
    {
        r0 = new Vector4(ray.M11, ray.M12, ray.M13, ray.M14);
        r1 = new Vector4(ray.M21, ray.M22, ray.M23, ray.M24);
        r2 = new Vector4(ray.M31, ray.M32, ray.M33, ray.M34);
    }

    /// <summary>The full matrix in raylib's layout, for drawing without instancing.</summary>
    public readonly Matrix4x4 Matrix() => new(
        Row0.X, Row0.Y, Row0.Z, Row0.W,
        Row1.X, Row1.Y, Row1.Z, Row1.W,
        Row2.X, Row2.Y, Row2.Z, Row2.W,
        0f, 0f, 0f, 1f);
}

/// <summary>One drawn renderer as the passes see it.</summary>
internal struct DrawItem
{
    public InstanceData Instance;

    /// <summary>The bounding ball in raylib world space.</summary>
    public Vector3 Center;
    public float Radius;

    /// <summary>Which mesh and texture it is drawn with; instances of one batch share a draw call.</summary>
    public int Batch;
    public bool Caster;

    /// <summary>Drawn after the opaque world and its shadows, back to front, blended.</summary>
    public bool Transparent;
}

/// <summary>
/// The batch keys: one small number per mesh and texture pair in use. Keys not used for a while
/// are freed and may later stand for another pair.
/// </summary>
internal sealed class BatchTable
{
    private readonly Dictionary<(EMesh, ETexture?), int> ids = new();
    private EMesh?[] meshes = new EMesh?[16];
    private ETexture?[] textures = new ETexture?[16];
    private int[] lastUsed = new int[16];
    private readonly Stack<int> free = new();
    private readonly List<(EMesh, ETexture?)> stale = new();

    /// <summary>One past the highest key handed out.</summary>
    public int Count { get; private set; }

    public EMesh Mesh(int id) => meshes[id]!;
    public ETexture? Texture(int id) => textures[id];

    /// <summary>Whether a key was handed out for this frame's snapshot.</summary>
    public bool UsedIn(int id, int frame) => meshes[id] != null && lastUsed[id] == frame;

    public int KeyFor(EMesh mesh, ETexture? texture, int frame)
    {
        if (!ids.TryGetValue((mesh, texture), out var id))
        {
            if (!free.TryPop(out id))
            {
                id = Count++;
                if (id == meshes.Length)
                {
                    Array.Resize(ref meshes, id * 2);
                    Array.Resize(ref textures, id * 2);
                    Array.Resize(ref lastUsed, id * 2);
                }
            }
            ids[(mesh, texture)] = id;
            meshes[id] = mesh;
            textures[id] = texture;
        }
        lastUsed[id] = frame;
        return id;
    }

    /// <summary>Frees the keys of pairs not drawn in the last <paramref name="age"/> frames.</summary>
    public void ForgetUnused(int frame, int age)
    {
        stale.Clear();
        foreach (var (pair, id) in ids) if (frame - lastUsed[id] > age) stale.Add(pair);
        foreach (var pair in stale)
        {
            ids.Remove(pair, out var id);
            meshes[id] = null;
            textures[id] = null;
            free.Push(id);
        }
        stale.Clear();
    }
}

/// <summary>
/// The one view of the world the drawing passes read: filled by <see cref="Extract"/> once a
/// frame (every drawn renderer's world matrix, moved along with its body to this frame's
/// in-between pose, its bounds, shadow-caster flag and batch key; the lights, the look, the
/// trails and particle effects), and per camera by <see cref="BeginView"/> and the lighting.
/// </summary>
internal sealed class RenderSnapshot
{
    private readonly List<MeshRenderer> renderers = new();

    public DrawItem[] Items = new DrawItem[256];
    public int Count;
    public readonly BatchTable Batches = new();

    public readonly List<Light> Lights = new();
    public readonly List<Trail> Trails = new();
    public readonly List<ParticleEffect> Effects = new();
    public SceneLook? Look;
    public int Frame;

    /// <summary>The camera being drawn.</summary>
    public ViewState View;

    public void Extract(float blend)
    {
        Frame++;
        if (Frame % 600 == 0) Batches.ForgetUnused(Frame, 600);
        Count = 0;
        World.CollectAll(renderers);
        foreach (var r in renderers)
        {
            if (!r.Visible || r.Mesh == null || !r.Enabled) continue;
            var mat = r.Material;
            if (mat is { } m && m.Color.A <= 0.002f) continue;
            var mesh = r.Mesh;
            if (mesh.Shape == PrimitiveShape.Custom && mesh.Triangles.Length == 0) continue;
            var center = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
            var radius = ((mesh.BoundsMax - mesh.BoundsMin) * 0.5f).Length();

            var world = r.Transform.LocalToWorld;
            if (r.MovingBody is { } body && body.DrawCorrection(blend, out var correction)) world *= correction;

            if (Count == Items.Length) Array.Resize(ref Items, Count * 2);
            ref var item = ref Items[Count++];
            InstanceData.Rows(Space.ToRayMatrix(world), out item.Instance.Row0, out item.Instance.Row1, out item.Instance.Row2);
            var color = mat?.Color ?? new EColor(0.75f, 0.75f, 0.78f);
            item.Instance.Color = Pack(SceneRenderer.ToRay(color));
            var emission = mat?.Emission ?? EColor.Black;
            item.Instance.EmissionGloss = new Vector4(emission.R, emission.G, emission.B, mat?.Unlit == true ? -1f : MathF.Max(0f, mat?.Gloss ?? 0.3f));
            item.Instance.LampsLow = item.Instance.LampsHigh = InstanceData.NoLamps;
            item.Instance.LampCount = 0f;
            item.Center = Space.ToRay(Vector3.Transform(center, world));
            item.Radius = radius * MaxScale(world);
            item.Batch = Batches.KeyFor(mesh, mat?.MainTexture, Frame);
            item.Caster = IsShadowCaster(r, world, center);
            item.Transparent = color.A < 0.998f;
        }
        renderers.Clear();

        World.CollectAll(Lights);
        World.CollectAll(Trails);
        World.CollectAll(Effects);
        Look = null;
        World.CollectAll(looks);
        foreach (var l in looks) if (l.Enabled) Look = l;
        looks.Clear();
    }

    private readonly List<SceneLook> looks = new();

    /// <summary>Lets go of the frame's components so nothing outlives its scene through the snapshot.</summary>
    public void EndFrame()
    {
        Lights.Clear();
        Trails.Clear();
        Effects.Clear();
        Look = null;
    }

    /// <summary>Starts drawing one camera: where it is and what it sees (call inside raylib's 3D mode).</summary>
    public void BeginView(Vector3 position, Vector3 forward)
    {
        var projection = Rlgl.GetMatrixProjection();
        var view = Rlgl.GetMatrixModelview();
        View = new ViewState
        {
            Position = Space.ToRay(position),
            Forward = Space.ToRay(forward),
            Frustum = Frustum.FromViewProjection(projection, view),
            ViewProjection = Matrix4x4.Multiply(projection, view),
            SunDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f)),
        };
    }

    /// <summary>
    /// Whether a renderer throws a shadow on the ground. Flat things (the ground itself, road
    /// marks), unlit things and things under the ground or high in the sky cast none.
    /// </summary>
    internal static bool IsShadowCaster(MeshRenderer r, in Matrix4x4 world, Vector3 center)
    {
        if (!r.CastsShadow || r.Mesh!.Shape == PrimitiveShape.Plane || r.Material is { Unlit: true }) return false;
        // Vertical extent of the world-space box around the mesh's bounds.
        var e = (r.Mesh.BoundsMax - r.Mesh.BoundsMin) * 0.5f;
        var halfY = MathF.Abs(world.M12) * e.X + MathF.Abs(world.M22) * e.Y + MathF.Abs(world.M32) * e.Z;
        var y = Vector3.Transform(center, world).Y;
        return y + halfY >= 0.12f && y - halfY <= 30f && halfY >= 0.025f;
    }

    private static float MaxScale(in Matrix4x4 world)
    {
        var sx = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        var sy = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        var sz = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
    }

    private static uint Pack(Raylib_cs.Color c) => c.R | (uint)c.G << 8 | (uint)c.B << 16 | (uint)c.A << 24;
}

/// <summary>The camera being drawn, and the lamps the lighting chose for it.</summary>
internal struct ViewState
{
    public Vector3 Position;
    public Vector3 Forward;
    public Frustum Frustum;
    public Matrix4x4 ViewProjection;

    /// <summary>Towards where the sunlight goes, in raylib space.</summary>
    public Vector3 SunDirection;

    /// <summary>Balls holding the space each chosen lamp lights, by lamp slot.</summary>
    public LampBalls Lamps;
    public int LampCount;

    [System.Runtime.CompilerServices.InlineArray(Shaders.MaxLamps)]
    public struct LampBalls
    {
        private Vector4 ball;
    }
}
