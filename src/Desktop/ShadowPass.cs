using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EMesh = Wreckfield.Engine.Mesh;

namespace Wreckfield.Desktop;

/// <summary>
/// Ground shadows: every caster flattened along the sun onto a plane just above the road marks,
/// drawn over the finished opaque world with the depth test, so a shadow lands on the ground
/// and the flat things on it and is hidden behind whatever stands in front. Overlapping shadows
/// make one even shade without a full-screen mask: the stencil lets the first shadow over a
/// pixel darken it and drops the rest. A target without a stencil gets the same draw without
/// it (overlaps then darken twice).
/// </summary>
internal sealed unsafe class ShadowPass : IDisposable
{
    /// <summary>Height of the shadow plane: above the lane lines, pads and rings laid on the floor.</summary>
    public const float Height = 0.04f;

    /// <summary>What a shadowed pixel's colour is multiplied by: a little less of the warm channels.</summary>
    public static readonly Vector4 Multiply = new(178 / 255f, 182 / 255f, 196 / 255f, 1f);

    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    private struct Flattened
    {
        public Vector4 Row0, Row1, Row2;
    }

    private readonly GpuAssets assets;
    private readonly Shader shader;
    private readonly int locMvp, locColor;
    private readonly InstanceStream<Flattened> stream = new(
        new(Shaders.RowsLocation, 4, InstanceStream<Flattened>.GlFloat, false, 0),
        new(Shaders.RowsLocation + 1, 4, InstanceStream<Flattened>.GlFloat, false, 16),
        new(Shaders.RowsLocation + 2, 4, InstanceStream<Flattened>.GlFloat, false, 32));
    private readonly Dictionary<EMesh, int> groupOf = new(ReferenceEqualityComparer.Instance);
    private EMesh[] groupMesh = new EMesh[8];
    private int[] groupCount = new int[8];
    private int[] groupStart = new int[8];
    private int[] casters = new int[256];
    private int[] casterGroup = new int[256];

    public bool Ready { get; }
    public int DrawCalls { get; private set; }

    public ShadowPass(GpuAssets assets)
    {
        this.assets = assets;
        shader = Raylib.LoadShaderFromMemory(Shaders.ShadowVertex, Shaders.ShadowFragment);
        Ready = shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();
        if (!Ready)
        {
            Raylib_cs.Raylib.TraceLog(TraceLogLevel.Warning, "Shadow shader did not compile; no ground shadows.");
            return;
        }
        locMvp = Raylib.GetShaderLocation(shader, "mvp");
        locColor = Raylib.GetShaderLocation(shader, "shadowColor");
    }

    public void BeginFrame() => DrawCalls = 0;

    /// <summary>Whether the sun is high enough for ground shadows.</summary>
    public static bool SunCastsShadows(Vector3 sun) => sun.Y < -0.15f;

    /// <summary>Draws the shadows of the snapshot's casters in view (inside raylib's 3D mode, after the opaque world).</summary>
    public void Draw(RenderSnapshot s, bool stencil)
    {
        ref readonly var view = ref s.View;
        var sun = view.SunDirection;
        if (!Ready || !SunCastsShadows(sun)) return;

        // Casters whose flattened shadow can land in view, grouped by mesh.
        groupOf.Clear();
        var groups = 0;
        var n = 0;
        if (casters.Length < s.Count)
        {
            Array.Resize(ref casters, Math.Max(s.Count, casters.Length * 2));
            Array.Resize(ref casterGroup, casters.Length);
        }
        for (var i = 0; i < s.Count; i++)
        {
            ref readonly var item = ref s.Items[i];
            if (!item.Caster || !ShadowInView(view.Frustum, item.Center, item.Radius, sun)) continue;
            var mesh = s.Batches.Mesh(item.Batch);
            if (!groupOf.TryGetValue(mesh, out var g))
            {
                g = groups++;
                if (g == groupMesh.Length)
                {
                    Array.Resize(ref groupMesh, g * 2);
                    Array.Resize(ref groupCount, g * 2);
                    Array.Resize(ref groupStart, g * 2);
                }
                groupOf[mesh] = g;
                groupMesh[g] = mesh;
                groupCount[g] = 0;
            }
            groupCount[g]++;
            casters[n] = i;
            casterGroup[n] = g;
            n++;
        }
        if (n == 0)
        {
            Array.Clear(groupMesh, 0, groups);
            return;
        }

        var at = 0;
        for (var g = 0; g < groups; g++)
        {
            groupStart[g] = at;
            at += groupCount[g];
        }
        stream.SetCount(n);
        for (var c = 0; c < n; c++)
        {
            ref var f = ref stream.Data[groupStart[casterGroup[c]]++];
            Flatten(s.Items[casters[c]].Instance, sun, out f.Row0, out f.Row1, out f.Row2);
        }

        Rlgl.DrawRenderBatchActive();
        stream.Upload();
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(locMvp, view.ViewProjection);
        Rlgl.DisableDepthMask();
        if (stencil) GlStencil.BeginOncePerPixel();
        Raylib.BeginBlendMode(BlendMode.Multiplied);
        SetColor(Multiply);
        DrawGroups(groups);
        Rlgl.DrawRenderBatchActive();
        if (stencil) GlStencil.End();
        Rlgl.DisableShader();
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
        Array.Clear(groupMesh, 0, groups);
    }

    private void SetColor(Vector4 c)
    {
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniform(locColor, &c, (int)ShaderUniformDataType.Vec4, 1);
    }

    private void DrawGroups(int groups)
    {
        for (var g = 0; g < groups; g++)
        {
            ref readonly var gpu = ref assets.ShadowMesh(groupMesh[g]);
            if (gpu.VertexCount == 0) continue;
            // groupStart[g] now marks the end of group g.
            stream.Draw(gpu, groupStart[g] - groupCount[g], groupCount[g]);
            DrawCalls++;
        }
    }

    /// <summary>
    /// A caster's world rows followed by the move along the sun onto the shadow plane:
    /// x' = x − (sun.x / sun.y)(y − h), y' = h, z' = z − (sun.z / sun.y)(y − h).
    /// </summary>
    internal static void Flatten(in InstanceData w, Vector3 sun, out Vector4 r0, out Vector4 r1, out Vector4 r2)
    {
        var kx = sun.X / sun.Y;
        var kz = sun.Z / sun.Y;
        r0 = w.Row0 - kx * w.Row1 + new Vector4(0f, 0f, 0f, kx * Height);
        r1 = new Vector4(0f, 0f, 0f, Height);
        r2 = w.Row2 - kz * w.Row1 + new Vector4(0f, 0f, 0f, kz * Height);
    }

    /// <summary>
    /// Whether a caster's shadow can land in view: its bounding ball flattened along the sun
    /// lies inside a ball around the foot of the ball's centre, stretched by the sun's slant.
    /// </summary>
    internal static bool ShadowInView(in Frustum frustum, Vector3 center, float radius, Vector3 sun)
    {
        var foot = center - sun * ((center.Y - Height) / sun.Y);
        return frustum.Touches(foot, radius / MathF.Abs(sun.Y));
    }

    public void Dispose()
    {
        stream.Dispose();
        if (Ready) Raylib.UnloadShader(shader);
    }
}
