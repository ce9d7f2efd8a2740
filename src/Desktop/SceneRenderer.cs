using System.Numerics;
using Raylib_cs;
using Wreckfield.Engine;
using EColor = Wreckfield.Engine.Color;
using ERect = Wreckfield.Engine.Rect;
using RColor = Raylib_cs.Color;

namespace Wreckfield.Desktop;

/// <summary>
/// Draws the loaded scenes through every enabled camera. Once a frame it takes a snapshot of the
/// world (every drawn renderer's matrix, bounds, shadow flag and batch key, the lights, trails
/// and particles); then, per camera, the sky, the lighting, the opaque meshes, the ground
/// shadows, the transparent meshes back to front, and the effects, each pass reading only the
/// snapshot. Everything it walks per frame lives in reused arrays, so a steady scene draws
/// without allocating.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly GpuAssets assets = new();
    private readonly RenderSnapshot snapshot = new();
    private readonly List<Engine.Camera> cameras = new();
    private readonly Shader lit, untextured;
    private readonly bool shaderOk;
    private readonly Texture2D white;
    private readonly Lighting lighting;
    private readonly MeshBatches meshes;
    private readonly ShadowPass shadows;
    private readonly EffectsPass effects = new();

    /// <summary>Whether the target last drawn into (0 the window) has a working stencil, found out on its first frame.</summary>
    private uint probedTarget = uint.MaxValue;
    private bool stencil;

    public int DrawnMeshes => meshes.DrawnMeshes;
    public int DrawnParticles => effects.DrawnParticles;

    /// <summary>Mesh draw calls of the last frame, and how many of them drew shadows.</summary>
    public int DrawCalls => meshes.DrawCalls + shadows.DrawCalls;
    public int ShadowDrawCalls => shadows.DrawCalls;
    public GpuAssets Assets => assets;

    public SceneRenderer()
    {
        lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        shaderOk = lit.Id != 0 && lit.Id != Rlgl.GetShaderIdDefault();
        if (!shaderOk) Log.Warning("Renderer: the lighting shader did not compile; drawing unlit.");
        untextured = shaderOk ? Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragmentUntextured) : lit;
        if (untextured.Id == 0 || untextured.Id == Rlgl.GetShaderIdDefault()) untextured = lit;
        var img = Raylib.GenImageColor(1, 1, RColor.White);
        white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        lighting = untextured.Id != lit.Id ? new Lighting(lit, untextured) : new Lighting(lit);
        meshes = new MeshBatches(assets, lit, untextured, shaderOk, white, lighting.Grid);
        shadows = new ShadowPass(assets);
    }

    /// <summary>
    /// Draws every enabled camera's view into the target (null: the window, already being
    /// drawn) of the given size. <paramref name="hasStencil"/> says the target was made with a
    /// stencil and checked complete (a multisampled one, whose pixels cannot be read back to probe).
    /// </summary>
    public void Draw(int width, int height, RenderTexture2D? target, bool hasStencil = false)
    {
        if (target is { } t) Raylib.BeginTextureMode(t);
        var targetId = target?.Id ?? 0u;
        if (targetId != probedTarget)
        {
            stencil = (hasStencil && GlStencil.Available) || ProbeStencil(target, width, height);
            probedTarget = targetId;
        }
        assets.NextFrame();
        meshes.BeginFrame();
        shadows.BeginFrame();
        effects.BeginFrame();
        snapshot.Extract(Runtime.Current?.PhysicsBlend ?? 1f);
        // GPU copies of everything in the world stay current, in view or not, so turning the
        // camera uploads nothing.
        for (var k = 0; k < snapshot.Batches.Count; k++)
        {
            if (!snapshot.Batches.UsedIn(k, snapshot.Frame)) continue;
            assets.Mesh(snapshot.Batches.Mesh(k));
            if (snapshot.Batches.Texture(k) is { } tex) assets.Texture(tex);
        }

        PassClock.Mark(PassClock.Pass.Prepare);
        World.CollectAll(cameras);
        // Ascending depth, stable.
        for (var i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            var j = i - 1;
            while (j >= 0 && cameras[j].Depth > c.Depth) { cameras[j + 1] = cameras[j]; j--; }
            cameras[j + 1] = c;
        }

        var look = snapshot.Look;
        var sky = look?.SkyColor ?? new EColor(0.55f, 0.75f, 0.95f);
        var anyCamera = false;
        var shadowsDrawn = false;
        foreach (var cam in cameras)
        {
            if (!cam.IsActiveAndEnabled) continue;
            anyCamera = true;
            // Shadows once a frame, for the first camera that clears to the sky.
            var wantShadows = !shadowsDrawn && cam.ClearsToSky && Quality.Level >= 1;
            shadowsDrawn |= DrawCamera(cam, look, width, height, sky, wantShadows);
        }
        if (!anyCamera) Raylib.ClearBackground(ToRay(sky));
        cameras.Clear();
        snapshot.EndFrame();
        if (target != null) Raylib.EndTextureMode();
    }

    /// <returns>Whether it drew the ground shadows.</returns>
    private bool DrawCamera(Engine.Camera cam, SceneLook? look, int width, int height, EColor sky, bool wantShadows)
    {
        cam.DrawnPose(out var pos, out var rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var rc = new Camera3D
        {
            Position = Space.ToRay(pos),
            Target = Space.ToRay(pos + fwd),
            Up = Space.ToRay(Vector3.Transform(MathUtil.Up, rot)),
            FovY = Math.Clamp(cam.FieldOfView, 1f, 170f),
            Projection = CameraProjection.Perspective,
        };

        // A camera over the whole target draws exactly as it always has; one with a smaller
        // viewport keeps every pass (the clear included) inside its rectangle and projects
        // with that rectangle's shape.
        var whole = cam.CoversWindow;
        var vp = whole ? new ERect(0, 0, width, height) : cam.PixelViewport(width, height);
        if (vp.Width < 1f || vp.Height < 1f) return false;
        int vx = (int)vp.X, vy = (int)vp.Y, vw = (int)vp.Width, vh = (int)vp.Height;
        if (!whole)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableScissorTest();
            // GL counts rows from the bottom of the target.
            Rlgl.Scissor(vx, height - (vy + vh), vw, vh);
        }

        if (cam.ClearsToSky)
        {
            var horizon = look?.HorizonColor ?? sky;
            Raylib.ClearBackground(ToRay(horizon));
            DrawSkyGradient(rc, fwd, pos, vp, sky, horizon);
        }
        PassClock.Mark(PassClock.Pass.Sky);

        Rlgl.SetClipPlanes(Math.Max(0.01f, cam.NearClip), Math.Max(cam.NearClip + 1f, cam.FarClip));
        if (!whole)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.Viewport(vx, height - (vy + vh), vw, vh);
        }
        Raylib.BeginMode3D(rc);
        if (!whole)
        {
            // The 3D mode takes its shape from the whole target; the viewport's is what counts.
            Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(rc.FovY * MathF.PI / 180f, (double)vw / vh,
                Rlgl.GetCullDistanceNear(), Rlgl.GetCullDistanceFar()));
        }
        snapshot.BeginView(pos, fwd);
        lighting.Apply(snapshot, Quality.Level, shaderOk);
        meshes.DrawOpaque(snapshot);
        PassClock.Mark(PassClock.Pass.Opaque);
        var drewShadows = wantShadows && ShadowPass.SunCastsShadows(snapshot.View.SunDirection) && shadows.Ready;
        if (drewShadows) shadows.Draw(snapshot, stencil);
        PassClock.Mark(PassClock.Pass.Shadows);
        meshes.DrawTransparent(snapshot);
        PassClock.Mark(PassClock.Pass.Transparent);
        effects.Draw(snapshot, rc);
        PassClock.Mark(PassClock.Pass.Effects);
        Raylib.EndMode3D();
        if (!whole)
        {
            Rlgl.Viewport(0, 0, width, height);
            Rlgl.DisableScissorTest();
        }
        return drewShadows;
    }

    private static void DrawSkyGradient(Camera3D rc, Vector3 fwd, Vector3 pos, ERect vp, EColor sky, EColor horizon)
    {
        var flatFwd = new Vector3(fwd.X, 0, fwd.Z);
        if (flatFwd.LengthSquared() < 1e-6f) return;
        flatFwd = Vector3.Normalize(flatFwd);
        var far = Space.ToRay(pos + flatFwd * 5000f);
        int width = (int)vp.Width, height = (int)vp.Height;
        var horizonY = Raylib.GetWorldToScreenEx(far, rc, width, height).Y;
        if (horizonY <= 0) return;
        // Opaque colours: written as they are, without reading what the clear left under them.
        Rlgl.SetBlendFactorsSeparate(Gl.One, Gl.Zero, Gl.One, Gl.Zero, Gl.FuncAdd, Gl.FuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Raylib.DrawRectangleGradientV((int)vp.X, (int)vp.Y, width, (int)MathF.Min(horizonY, height), ToRay(sky), ToRay(horizon));
        Raylib.EndBlendMode();
    }

    /// <summary>
    /// Whether the target (null: the window's back buffer) has a stencil that works: adds a grey
    /// twice to its left half with the stencil letting each pixel be drawn once, and reads the
    /// middle back. The frame clears again before drawing.
    /// </summary>
    private static bool ProbeStencil(RenderTexture2D? target, int width, int height)
    {
        if (!GlStencil.Available) return false;
        Raylib.ClearBackground(RColor.Black);
        Rlgl.DrawRenderBatchActive();
        GlStencil.BeginOncePerPixel();
        Raylib.BeginBlendMode(BlendMode.Additive);
        Raylib.DrawRectangle(0, 0, width / 2, height, new RColor(64, 64, 64, 255));
        Raylib.DrawRectangle(0, 0, width / 2, height, new RColor(64, 64, 64, 255));
        Raylib.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        GlStencil.End();
        var img = target is { } t ? Raylib.LoadImageFromTexture(t.Texture) : Raylib.LoadImageFromScreen();
        var works = img.Data != null && img.Width >= 4 && img.Height >= 2 && Raylib.GetImageColor(img, img.Width / 4, img.Height / 2).R is > 32 and < 96;
        Raylib.UnloadImage(img);
        if (!works) Log.Info($"Renderer: the {(target == null ? "window" : "render texture")} has no stencil; overlapping shadows darken twice.");
        return works;
    }

    public static RColor ToRay(EColor c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    public void Dispose()
    {
        meshes.Dispose();
        lighting.Grid.Dispose();
        shadows.Dispose();
        effects.Dispose();
        assets.Dispose();
        Raylib.UnloadTexture(white);
        if (shaderOk) Raylib.UnloadShader(lit);
        if (untextured.Id != lit.Id) Raylib.UnloadShader(untextured);
    }
}
