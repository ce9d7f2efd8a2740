using Raylib_cs;
using Wreckfield.Engine;

namespace Wreckfield.Desktop;

/// <summary>
/// The lit meshes: every visible instance of one mesh and texture in one instanced draw, with
/// its colour, emission, gloss and reaching lamps as per-instance data, so cars and props cost a
/// draw call per kind of mesh rather than one per material. Opaque instances first, then the
/// transparent ones back to front.
/// </summary>
internal sealed unsafe class MeshBatches : IDisposable
{
    private readonly GpuAssets assets;
    private readonly Shader lit, untextured;
    private readonly bool shaderOk;
    private readonly int locMvp, locMvpUntextured;
    private readonly Texture2D white;
    private readonly LampGrid grid;
    private Raylib_cs.Material fallback;

    private readonly InstanceStream<InstanceData> opaque = NewStream();
    private readonly InstanceStream<InstanceData> transparent = NewStream();
    private int[] counts = new int[16];
    private int[] starts = new int[16];
    private int[] visible = new int[256];
    private float[] near = new float[256];
    private int[] order = new int[64];
    private float[] depth = new float[64];

    public int DrawnMeshes { get; private set; }
    public int DrawCalls { get; private set; }

    /// <param name="untextured">The lighting shader's program for meshes without a texture; <paramref name="lit"/> where it did not compile.</param>
    public MeshBatches(GpuAssets assets, Shader lit, Shader untextured, bool shaderOk, Texture2D white, LampGrid grid)
    {
        this.grid = grid;
        InstanceData.CheckLayout();
        this.assets = assets;
        this.lit = lit;
        this.shaderOk = shaderOk;
        this.white = white;
        this.untextured = untextured;
        locMvp = shaderOk ? Raylib.GetShaderLocation(lit, "mvp") : -1;
        locMvpUntextured = shaderOk ? Raylib.GetShaderLocation(untextured, "mvp") : -1;
        fallback = Raylib.LoadMaterialDefault();
    }

    private static InstanceStream<InstanceData> NewStream()
    {
        var emission = InstanceStream<InstanceData>.OffsetOf(nameof(InstanceData.EmissionGloss));
        var color = InstanceStream<InstanceData>.OffsetOf(nameof(InstanceData.Color));
        var low = InstanceStream<InstanceData>.OffsetOf(nameof(InstanceData.LampsLow));
        var high = InstanceStream<InstanceData>.OffsetOf(nameof(InstanceData.LampsHigh));
        var count = InstanceStream<InstanceData>.OffsetOf(nameof(InstanceData.LampCount));
        const int f = InstanceStream<InstanceData>.GlFloat, b = InstanceStream<InstanceData>.GlUnsignedByte;
        return new InstanceStream<InstanceData>(
            new(Shaders.RowsLocation, 4, f, false, 0),
            new(Shaders.RowsLocation + 1, 4, f, false, 16),
            new(Shaders.RowsLocation + 2, 4, f, false, 32),
            new(Shaders.ColorLocation, 4, b, true, color),
            new(Shaders.EmissionLocation, 4, f, false, emission),
            new(Shaders.LampsLowLocation, 4, b, false, low),
            new(Shaders.LampsHighLocation, 4, b, false, high),
            new(Shaders.LampCountLocation, 1, f, false, count));
    }

    public void BeginFrame()
    {
        DrawnMeshes = 0;
        DrawCalls = 0;
    }

    /// <summary>The opaque instances in view, grouped by batch key.</summary>
    public void DrawOpaque(RenderSnapshot s)
    {
        var keys = s.Batches.Count;
        if (counts.Length < keys)
        {
            Array.Resize(ref counts, Math.Max(keys, counts.Length * 2));
            Array.Resize(ref starts, counts.Length);
        }
        Array.Clear(counts, 0, keys);
        if (visible.Length < s.Count) Array.Resize(ref visible, Math.Max(s.Count, visible.Length * 2));

        ref readonly var view = ref s.View;
        var n = 0;
        for (var i = 0; i < s.Count; i++)
        {
            ref readonly var item = ref s.Items[i];
            if (item.Transparent || !view.Frustum.Touches(item.Center, item.Radius)) continue;
            counts[item.Batch]++;
            if (near.Length < visible.Length) Array.Resize(ref near, visible.Length);
            near[n] = System.Numerics.Vector3.DistanceSquared(item.Center, view.Position);
            visible[n++] = i;
        }
        if (n == 0) return;
        // Nearest first within each batch: what is hidden behind fails the depth test before it is shaded.
        Array.Sort(near, visible, 0, n);

        var at = 0;
        for (var k = 0; k < keys; k++)
        {
            starts[k] = at;
            at += counts[k];
        }
        opaque.SetCount(n);
        for (var v = 0; v < n; v++)
        {
            ref readonly var item = ref s.Items[visible[v]];
            ref var dst = ref opaque.Data[starts[item.Batch]++];
            dst = item.Instance;
            dst.LampCount = Lighting.LampsReaching(view, item.Center, item.Radius, out dst.LampsLow, out dst.LampsHigh);
        }

        // starts[k] now marks the end of batch k. Untextured opaque colour replaces what is
        // there, unblended (cheaper per pixel); a texture may carry see-through texels, so
        // textured batches come after, blended.
        Begin(s, opaque, blended: false, textured: false);
        for (var k = 0; k < keys; k++)
            if (counts[k] > 0 && s.Batches.Texture(k) == null) DrawRun(s, opaque, k, starts[k] - counts[k], counts[k]);
        Blend(true);
        Use(s, textured: true);
        for (var k = 0; k < keys; k++)
            if (counts[k] > 0 && s.Batches.Texture(k) != null) DrawRun(s, opaque, k, starts[k] - counts[k], counts[k]);
        End();
    }

    /// <summary>The transparent instances in view, farthest first, each run of one batch key in one draw.</summary>
    public void DrawTransparent(RenderSnapshot s)
    {
        ref readonly var view = ref s.View;
        var n = BackToFront(s, ref order, ref depth);
        if (n == 0) return;

        transparent.Clear();
        for (var j = 0; j < n; j++)
        {
            ref readonly var item = ref s.Items[order[j]];
            ref var dst = ref transparent.Add();
            dst = item.Instance;
            dst.LampCount = Lighting.LampsReaching(view, item.Center, item.Radius, out dst.LampsLow, out dst.LampsHigh);
        }

        Begin(s, transparent, blended: true, textured: true);
        for (var j = 0; j < n;)
        {
            var batch = s.Items[order[j]].Batch;
            var end = j + 1;
            while (end < n && s.Items[order[end]].Batch == batch) end++;
            DrawRun(s, transparent, batch, j, end - j);
            j = end;
        }
        End();
    }

    /// <summary>The snapshot's transparent items in view, farthest from the viewer first, as item indices in <paramref name="order"/>.</summary>
    internal static int BackToFront(RenderSnapshot s, ref int[] order, ref float[] depth)
    {
        ref readonly var view = ref s.View;
        var n = 0;
        for (var i = 0; i < s.Count; i++)
        {
            ref readonly var item = ref s.Items[i];
            if (!item.Transparent || !view.Frustum.Touches(item.Center, item.Radius)) continue;
            if (n == order.Length)
            {
                Array.Resize(ref order, n * 2);
                Array.Resize(ref depth, n * 2);
            }
            order[n] = i;
            // Ascending sort: the farthest comes first.
            depth[n] = -System.Numerics.Vector3.DistanceSquared(item.Center, view.Position);
            n++;
        }
        Array.Sort(depth, order, 0, n);
        return n;
    }

    private void Begin(RenderSnapshot s, InstanceStream<InstanceData> stream, bool blended, bool textured)
    {
        if (!shaderOk) return;
        // Anything raylib still holds back (the sky) goes first.
        Rlgl.DrawRenderBatchActive();
        stream.Upload();
        Blend(blended);
        Use(s, textured);
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(grid.TextureId);
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>The lighting program for textured meshes or for the rest, with the view's matrix.</summary>
    private void Use(RenderSnapshot s, bool textured)
    {
        if (!shaderOk) return;
        Rlgl.EnableShader(textured ? lit.Id : untextured.Id);
        Rlgl.SetUniformMatrix(textured ? locMvp : locMvpUntextured, s.View.ViewProjection);
    }

    /// <summary>
    /// Blended as raylib blends, except that the target's alpha stays opaque (the shadow pass
    /// keeps its marks there); or not blended at all.
    /// </summary>
    private void Blend(bool blended)
    {
        if (!shaderOk) return;
        if (blended) Rlgl.SetBlendFactorsSeparate(Gl.SrcAlpha, Gl.OneMinusSrcAlpha, Gl.One, Gl.OneMinusSrcAlpha, Gl.FuncAdd, Gl.FuncAdd);
        else Rlgl.SetBlendFactorsSeparate(Gl.One, Gl.Zero, Gl.One, Gl.Zero, Gl.FuncAdd, Gl.FuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    private void End()
    {
        if (!shaderOk) return;
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Raylib.EndBlendMode();
    }

    private void DrawRun(RenderSnapshot s, InstanceStream<InstanceData> stream, int batch, int first, int count)
    {
        ref readonly var gpu = ref assets.Mesh(s.Batches.Mesh(batch));
        if (gpu.VertexCount == 0) return;
        var texture = s.Batches.Texture(batch) is { } t ? assets.Texture(t) : white;
        DrawnMeshes += count;
        if (shaderOk)
        {
            Rlgl.EnableTexture(texture.Id);
            stream.Draw(gpu, first, count);
            DrawCalls++;
            return;
        }
        // Without our shader: one plain draw per instance, in its colour.
        fallback.Maps[0].Texture = texture;
        for (var i = first; i < first + count; i++)
        {
            ref readonly var d = ref stream.Data[i];
            fallback.Maps[0].Color = new Raylib_cs.Color((byte)d.Color, (byte)(d.Color >> 8), (byte)(d.Color >> 16), (byte)(d.Color >> 24));
            Raylib.DrawMesh(gpu, fallback, d.Matrix());
            DrawCalls++;
        }
    }

    public void Dispose()
    {
        opaque.Dispose();
        transparent.Dispose();
        if (fallback.Maps != null) Raylib.MemFree(fallback.Maps);
        fallback = default;
    }
}

/// <summary>The OpenGL enumerants the passes hand to raylib's blend and attribute calls.</summary>
internal static class Gl
{
    public const int Zero = 0, One = 1;
    public const int SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, DstAlpha = 0x0304, OneMinusDstAlpha = 0x0305;
    public const int FuncAdd = 0x8006;
}
