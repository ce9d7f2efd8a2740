using System.Numerics;
using Raylib_cs;
using Wreckfield.Engine;
using EColor = Wreckfield.Engine.Color;
using RColor = Raylib_cs.Color;
using EMesh = Wreckfield.Engine.Mesh;

namespace Wreckfield.Desktop;

/// <summary>
/// Draws the loaded scenes through every enabled camera: sky, lit meshes, ground shadows,
/// trails and particles. Everything it walks per frame lives in reused lists, so a steady
/// scene draws without allocating.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly GpuAssets assets = new();
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<Engine.Camera> cameras = new();
    private readonly List<Light> lights = new();
    private readonly List<SceneLook> looks = new();
    private readonly List<ParticleEffect> effects = new();
    private readonly List<Trail> trails = new();
    private readonly Light?[] lamps = new Light?[Shaders.MaxLamps];
    private readonly float[] lampDist = new float[Shaders.MaxLamps];
    private readonly Vector4[] lampPosRange = new Vector4[Shaders.MaxLamps];
    private readonly Vector4[] lampDirCos = new Vector4[Shaders.MaxLamps];
    private readonly Vector3[] lampColor = new Vector3[Shaders.MaxLamps];
    private readonly Vector4[] frustum = new Vector4[6];

    private Shader lit;
    private Shader flat;
    private Raylib_cs.Material material;
    private Raylib_cs.Material shadowMaterial;
    private Texture2D white;
    private Texture2D puff;
    private bool shaderOk;
    private bool flatOk;

    private int locSunDir, locSunColor, locAmbient, locSky, locView, locEmission, locGloss, locUnlit, locFogColor, locFogRange;
    private int locLampCount, locLampPos, locLampDir, locLampColor;

    public int DrawnMeshes { get; private set; }

    /// <summary>Mesh draw calls of the last frame, and how many of them drew shadows.</summary>
    public int DrawCalls { get; private set; }
    public int ShadowDrawCalls { get; private set; }
    public int DrawnParticles { get; private set; }
    public GpuAssets Assets => assets;

    public SceneRenderer()
    {
        lit = LoadInstanced(Shaders.LitInstancedVertex, Shaders.LitFragment);
        shaderOk = lit.Id != 0 && lit.Id != Rlgl.GetShaderIdDefault();
        if (!shaderOk) Log.Warning("Renderer: the lighting shader did not compile; drawing unlit.");
        flat = LoadInstanced(Shaders.FlatInstancedVertex, Shaders.FlatFragment);

        locSunDir = Raylib.GetShaderLocation(lit, "sunDir");
        locSunColor = Raylib.GetShaderLocation(lit, "sunColor");
        locAmbient = Raylib.GetShaderLocation(lit, "ambientColor");
        locSky = Raylib.GetShaderLocation(lit, "skyColor");
        locView = Raylib.GetShaderLocation(lit, "viewPos");
        locEmission = Raylib.GetShaderLocation(lit, "emission");
        locGloss = Raylib.GetShaderLocation(lit, "gloss");
        locUnlit = Raylib.GetShaderLocation(lit, "unlit");
        locFogColor = Raylib.GetShaderLocation(lit, "fogColor");
        locFogRange = Raylib.GetShaderLocation(lit, "fogRange");
        locLampCount = Raylib.GetShaderLocation(lit, "lampCount");
        locLampPos = Raylib.GetShaderLocation(lit, "lampPosRange");
        locLampDir = Raylib.GetShaderLocation(lit, "lampDirCos");
        locLampColor = Raylib.GetShaderLocation(lit, "lampColor");

        material = Raylib.LoadMaterialDefault();
        if (shaderOk) material.Shader = lit;
        shadowMaterial = Raylib.LoadMaterialDefault();
        flatOk = flat.Id != 0 && flat.Id != Rlgl.GetShaderIdDefault();
        if (flatOk) shadowMaterial.Shader = flat;
        shadowMaterial.Maps[0].Color = new RColor(178, 182, 196, 255);

        var img = Raylib.GenImageColor(1, 1, RColor.White);
        white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        var soft = Raylib.GenImageGradientRadial(64, 64, 0f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        puff = Raylib.LoadTextureFromImage(soft);
        Raylib.UnloadImage(soft);
        Raylib.SetTextureFilter(puff, TextureFilter.Bilinear);
    }

    /// <summary>
    /// Loads a shader whose vertex stage reads a per-instance world matrix, and tells raylib's
    /// instanced drawing where that attribute lives.
    /// </summary>
    private static Shader LoadInstanced(string vertex, string fragment)
    {
        var sh = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (sh.Id == 0 || sh.Id == Rlgl.GetShaderIdDefault()) return sh;
        var loc = Raylib.GetShaderLocationAttrib(sh, "instanceTransform");
        sh.Locs[(int)ShaderLocationIndex.MatrixModel] = loc;
        // Newer raylib builds read it from a slot of its own, right after the bone matrices.
        sh.Locs[(int)ShaderLocationIndex.BoneMatrices + 1] = loc;
        return sh;
    }

    /// <summary>Every instance of one mesh with one material, drawn in a single call.</summary>
    private sealed class Batch(EMesh mesh, Engine.Material? material)
    {
        public readonly EMesh Mesh = mesh;
        public readonly Engine.Material? Material = material;
        public Matrix4x4[] Transforms = new Matrix4x4[8];
        public int Count;
        public int LastUsed;

        public void Add(in Matrix4x4 m)
        {
            if (Count == Transforms.Length) Array.Resize(ref Transforms, Count * 2);
            Transforms[Count++] = m;
        }
    }

    private readonly Dictionary<(EMesh, Engine.Material?), Batch> batches = new();
    private readonly Dictionary<EMesh, Batch> shadowBatches = new(ReferenceEqualityComparer.Instance);
    private readonly List<Batch> pending = new();
    private readonly List<(EMesh, Engine.Material?)> staleBatches = new();
    private int frameNumber;

    private Batch BatchFor(EMesh mesh, Engine.Material? material)
    {
        if (!batches.TryGetValue((mesh, material), out var b))
        {
            b = new Batch(mesh, material);
            batches[(mesh, material)] = b;
        }
        if (b.Count == 0) pending.Add(b);
        b.LastUsed = frameNumber;
        return b;
    }

    private void ForgetStaleBatches()
    {
        if (frameNumber % 600 != 0) return;
        staleBatches.Clear();
        foreach (var (k, b) in batches) if (frameNumber - b.LastUsed > 600) staleBatches.Add(k);
        foreach (var k in staleBatches) batches.Remove(k);
        staleBatches.Clear();
        foreach (var (k, b) in shadowBatches) if (frameNumber - b.LastUsed > 600) staleBatches.Add((k, null));
        foreach (var (k, _) in staleBatches) shadowBatches.Remove(k);
        staleBatches.Clear();
    }

    /// <summary>
    /// Draws every enabled camera's view into the target (null: the window, already being
    /// drawn) of the given size.
    /// </summary>
    public void Draw(int width, int height, RenderTexture2D? target)
    {
        this.target = target;
        blend = Runtime.Current?.PhysicsBlend ?? 1f;
        shadowsDrawn = false;
        frameNumber++;
        ForgetStaleBatches();
        if (target is { } t) Raylib.BeginTextureMode(t);
        assets.NextFrame();
        DrawnMeshes = 0;
        DrawCalls = 0;
        ShadowDrawCalls = 0;
        DrawnParticles = 0;
        World.CollectAll(cameras);
        // Ascending depth, stable.
        for (var i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            var j = i - 1;
            while (j >= 0 && cameras[j].Depth > c.Depth) { cameras[j + 1] = cameras[j]; j--; }
            cameras[j + 1] = c;
        }

        World.CollectAll(looks);
        SceneLook? look = null;
        foreach (var l in looks) if (l.Enabled) look = l;

        var sky = look?.SkyColor ?? new EColor(0.55f, 0.75f, 0.95f);
        var anyCamera = false;
        foreach (var cam in cameras)
        {
            if (!cam.IsActiveAndEnabled) continue;
            anyCamera = true;
            DrawCamera(cam, look, width, height, sky);
        }
        if (!anyCamera) Raylib.ClearBackground(ToRay(sky));
        cameras.Clear();
        looks.Clear();
        if (target != null) Raylib.EndTextureMode();
    }

    private RenderTexture2D? target;
    private RenderTexture2D mask;
    private float blend = 1f;

    /// <summary>
    /// Where a renderer is drawn: at its transform, moved along with its body from the last
    /// physics step's pose to the in-between one of this frame (the follow camera uses the same).
    /// </summary>
    private Matrix4x4 DrawnWorld(MeshRenderer r)
    {
        var world = r.Transform.LocalToWorld;
        if (r.MovingBody is { } body && body.DrawCorrection(blend, out var correction)) world *= correction;
        return world;
    }

    private bool shadowsDrawn;

    /// <summary>Shadows are drawn once per frame, for the first camera that clears to the sky.</summary>
    private bool ShadowsWanted(Engine.Camera cam) => flatOk && Quality.Level >= 1 && cam.ClearsToSky && !shadowsDrawn && lastSunDir.Y < -0.15f;

    /// <summary>
    /// Flattens every caster onto the ground into a half-size mask: overlapping shadows make one
    /// even shade, and the bilinear upscale softens its edges.
    /// </summary>
    private void DrawShadowMask(Camera3D rc, int width, int height)
    {
        var mw = Math.Max(1, width / 2);
        var mh = Math.Max(1, height / 2);
        if (mask.Id == 0 || mask.Texture.Width != mw || mask.Texture.Height != mh)
        {
            if (mask.Id != 0) Raylib.UnloadRenderTexture(mask);
            mask = Raylib.LoadRenderTexture(mw, mh);
            Raylib.SetTextureFilter(mask.Texture, TextureFilter.Bilinear);
        }
        if (target != null) Raylib.EndTextureMode();
        Raylib.BeginTextureMode(mask);
        Raylib.ClearBackground(RColor.White);
        Raylib.BeginMode3D(rc);
        Rlgl.DisableDepthTest();
        DrawShadows();
        Rlgl.EnableDepthTest();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        if (target is { } t) Raylib.BeginTextureMode(t);
        shadowsDrawn = true;
    }

    private void CompositeShadowMask(int width, int height)
    {
        Raylib.BeginBlendMode(BlendMode.Multiplied);
        Raylib.DrawTexturePro(mask.Texture, new Rectangle(0, 0, mask.Texture.Width, -mask.Texture.Height),
            new Rectangle(0, 0, width, height), Vector2.Zero, 0f, RColor.White);
        Raylib.EndBlendMode();
    }

    private void DrawCamera(Engine.Camera cam, SceneLook? look, int width, int height, EColor sky)
    {
        var t = cam.Transform;
        var pos = t.Position;
        var fwd = t.Forward;
        var up = t.Up;
        var rc = new Camera3D
        {
            Position = Space.ToRay(pos),
            Target = Space.ToRay(pos + fwd),
            Up = Space.ToRay(up),
            FovY = Math.Clamp(cam.FieldOfView, 1f, 170f),
            Projection = CameraProjection.Perspective,
        };

        World.CollectAll(renderers);
        Rlgl.SetClipPlanes(Math.Max(0.01f, cam.NearClip), Math.Max(cam.NearClip + 1f, cam.FarClip));
        // The view's frustum first, so lamps that light nothing in view take no lamp slot.
        Raylib.BeginMode3D(rc);
        BuildFrustum(width, height);
        Raylib.EndMode3D();
        SetLighting(look, pos);
        var shadows = ShadowsWanted(cam);
        if (shadows) DrawShadowMask(rc, width, height);

        if (cam.ClearsToSky)
        {
            Raylib.ClearBackground(ToRay(look?.HorizonColor ?? sky));
            DrawSkyGradient(rc, fwd, pos, width, height, sky, look?.HorizonColor ?? sky);
        }

        Raylib.BeginMode3D(rc);
        BuildFrustum(width, height);
        if (shadows)
        {
            // The ground and other flat things, then the shadows on them, then what casts them.
            DrawMeshes(MeshPass.NonCasters);
            Raylib.EndMode3D();
            CompositeShadowMask(width, height);
            Raylib.BeginMode3D(rc);
            DrawMeshes(MeshPass.Casters);
        }
        else
        {
            DrawMeshes(MeshPass.All);
        }
        DrawTrails();
        DrawParticles(rc);
        Raylib.EndMode3D();
        renderers.Clear();
    }

    private static void DrawSkyGradient(Camera3D rc, Vector3 fwd, Vector3 pos, int width, int height, EColor sky, EColor horizon)
    {
        var flatFwd = new Vector3(fwd.X, 0, fwd.Z);
        if (flatFwd.LengthSquared() < 1e-6f) return;
        flatFwd = Vector3.Normalize(flatFwd);
        var far = Space.ToRay(pos + flatFwd * 5000f);
        var horizonY = Raylib.GetWorldToScreenEx(far, rc, width, height).Y;
        if (horizonY <= 0) return;
        Raylib.DrawRectangleGradientV(0, 0, width, (int)MathF.Min(horizonY, height), ToRay(sky), ToRay(horizon));
    }

    private void SetLighting(SceneLook? look, Vector3 viewPos)
    {
        if (!shaderOk) return;
        World.CollectAll(lights);
        Light? sun = null;
        var lampCount = 0;
        var maxLamps = LampsFor(Quality.Level);
        foreach (var l in lights)
        {
            if (!l.IsActiveAndEnabled || l.Intensity <= 0f) continue;
            if (l.Kind == LightKind.Directional)
            {
                if (sun == null || l.Intensity > sun.Intensity) sun = l;
                continue;
            }
            if (!LampReachesView(l)) continue;
            // Keep the lamps nearest to the viewer.
            var d = Vector3.DistanceSquared(l.Transform.Position, viewPos);
            if (lampCount < maxLamps)
            {
                lamps[lampCount] = l; lampDist[lampCount] = d; lampCount++;
            }
            else
            {
                var worst = 0;
                for (var i = 1; i < lampCount; i++) if (lampDist[i] > lampDist[worst]) worst = i;
                if (d < lampDist[worst]) { lamps[worst] = l; lampDist[worst] = d; }
            }
        }
        lights.Clear();

        var sunDir = sun != null ? Space.ToRay(Vector3.Normalize(sun.Direction)) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        var sunColor = sun != null ? Rgb(sun.Color) * sun.Intensity : new Vector3(0.9f);
        lastSunDir = sunDir;
        var ambient = Rgb(look?.AmbientColor ?? new EColor(0.45f, 0.48f, 0.55f));
        var skyRgb = Rgb(look?.SkyColor ?? new EColor(0.55f, 0.75f, 0.95f));
        var fogOn = look?.Fog ?? false;
        var fogColor = Rgb(look?.FogColor ?? new EColor(0.8f, 0.86f, 0.92f));
        var fogRange = fogOn ? new Vector2(look!.FogStart, look.FogEnd) : new Vector2(1e8f, 1e9f);
        var view = Space.ToRay(viewPos);

        SetV3(locSunDir, sunDir);
        SetV3(locSunColor, sunColor);
        SetV3(locAmbient, ambient);
        SetV3(locSky, skyRgb);
        SetV3(locView, view);
        SetV3(locFogColor, fogColor);
        Raylib.SetShaderValue(lit, locFogRange, &fogRange, ShaderUniformDataType.Vec2);

        for (var i = 0; i < lampCount; i++)
        {
            var l = lamps[i]!;
            var p = Space.ToRay(l.Transform.Position);
            lampPosRange[i] = new Vector4(p, 1f / MathF.Max(0.01f, l.Range));
            var dir = Space.ToRay(Vector3.Normalize(l.Direction));
            var cos = l.Kind == LightKind.Spot ? MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * MathF.PI / 180f) : -2f;
            lampDirCos[i] = new Vector4(dir, cos);
            lampColor[i] = Rgb(l.Color) * l.Intensity;
            lamps[i] = null;
        }
        Raylib.SetShaderValue(lit, locLampCount, &lampCount, ShaderUniformDataType.Int);
        if (lampCount > 0)
        {
            fixed (Vector4* pp = lampPosRange) Raylib.SetShaderValueV(lit, locLampPos, pp, ShaderUniformDataType.Vec4, lampCount);
            fixed (Vector4* pd = lampDirCos) Raylib.SetShaderValueV(lit, locLampDir, pd, ShaderUniformDataType.Vec4, lampCount);
            fixed (Vector3* pc = lampColor) Raylib.SetShaderValueV(lit, locLampColor, pc, ShaderUniformDataType.Vec3, lampCount);
        }
    }

    /// <summary>
    /// Whether the space a lamp lights (a ball, or for a spot the sector of one inside its
    /// cone) reaches into the view's frustum.
    /// </summary>
    private bool LampReachesView(Light l)
    {
        var p = Space.ToRay(l.Transform.Position);
        var r = MathF.Max(0.01f, l.Range);
        if (l.Kind == LightKind.Spot)
        {
            // A ball around the middle of the axis holds the apex, the cap and the cone between.
            var cos = MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * MathF.PI / 180f);
            var k = MathF.Sqrt(MathF.Max(1.25f - cos, 0.25f));
            if (k < 1f)
            {
                p += Space.ToRay(Vector3.Normalize(l.Direction)) * (r * 0.5f);
                r *= k;
            }
        }
        for (var i = 0; i < 6; i++)
        {
            var f = frustum[i];
            if (f.X * p.X + f.Y * p.Y + f.Z * p.Z + f.W < -r) return false;
        }
        return true;
    }

    /// <summary>Spot and point lamps lit per pixel at each quality level; the nearest to the viewer win.</summary>
    public static int LampsFor(int level) => level switch { 0 => 2, 1 => 4, _ => Shaders.MaxLamps };

    private Vector3 lastSunDir = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));

    private enum MeshPass { All, NonCasters, Casters }

    private void DrawMeshes(MeshPass pass)
    {
        foreach (var r in renderers)
        {
            if (!r.Visible || r.Mesh == null || !r.Enabled) continue;
            assets.Mesh(r.Mesh, out var center, out var radius);
            var world = DrawnWorld(r);
            if (pass != MeshPass.All && IsShadowCaster(r, world, center) != (pass == MeshPass.Casters)) continue;
            if (!Visible(world, center, radius)) continue;
            if (r.Material is { } m && m.Color.A <= 0.002f) continue;
            BatchFor(r.Mesh, r.Material).Add(Space.ToRayMatrix(world));
        }

        foreach (var b in pending)
        {
            ref var gpu = ref assets.Mesh(b.Mesh, out _, out _);
            var mat = b.Material;
            if (gpu.VertexCount > 0)
            {
                material.Maps[0].Color = ToRay(mat?.Color ?? new EColor(0.75f, 0.75f, 0.78f));
                material.Maps[0].Texture = mat?.MainTexture != null ? assets.Texture(mat.MainTexture) : white;
                if (shaderOk)
                {
                    var emission = Rgb(mat?.Emission ?? EColor.Black);
                    var gloss = mat?.Gloss ?? 0.3f;
                    var unlit = mat?.Unlit == true ? 1 : 0;
                    SetV3(locEmission, emission);
                    Raylib.SetShaderValue(lit, locGloss, &gloss, ShaderUniformDataType.Float);
                    Raylib.SetShaderValue(lit, locUnlit, &unlit, ShaderUniformDataType.Int);
                }
                if (shaderOk)
                {
                    fixed (Matrix4x4* t = b.Transforms) Raylib.DrawMeshInstanced(gpu, material, t, b.Count);
                    DrawCalls++;
                }
                else
                {
                    for (var i = 0; i < b.Count; i++) Raylib.DrawMesh(gpu, material, b.Transforms[i]);
                    DrawCalls += b.Count;
                }
                DrawnMeshes += b.Count;
            }
            b.Count = 0;
        }
        pending.Clear();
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

    /// <summary>Casters flattened onto the ground plane along the sun, in the mask's shade.</summary>
    private void DrawShadows()
    {
        var l = lastSunDir;
        const float h = 0.015f;
        var proj = Matrix4x4.Identity;
        proj.M21 = -l.X / l.Y; proj.M22 = 0f; proj.M23 = -l.Z / l.Y;
        proj.M41 = h * l.X / l.Y; proj.M42 = h; proj.M43 = h * l.Z / l.Y;
        var projRay = Matrix4x4.Transpose(proj);

        foreach (var r in renderers)
        {
            if (!r.Visible || r.Mesh == null || !r.Enabled) continue;
            assets.Mesh(r.Mesh, out var center, out var radius);
            var world = DrawnWorld(r);
            if (!IsShadowCaster(r, world, center)) continue;
            if (!ShadowInView(world, center, radius, l, h)) continue;
            if (!shadowBatches.TryGetValue(r.Mesh, out var b))
            {
                b = new Batch(r.Mesh, null);
                shadowBatches[r.Mesh] = b;
            }
            if (b.Count == 0) pending.Add(b);
            b.LastUsed = frameNumber;
            // The engine matrix mirrored into raylib space, then flattened there.
            b.Add(projRay * Space.ToRayMatrix(world));
        }
        foreach (var b in pending)
        {
            ref var gpu = ref assets.Mesh(b.Mesh, out _, out _);
            if (gpu.VertexCount > 0)
            {
                fixed (Matrix4x4* t = b.Transforms) Raylib.DrawMeshInstanced(gpu, shadowMaterial, t, b.Count);
                DrawCalls++;
                ShadowDrawCalls++;
            }
            b.Count = 0;
        }
        pending.Clear();
    }

    /// <summary>
    /// Whether a caster's shadow can land in view: its bounding ball flattened along the sun
    /// lies inside a ball around the foot of the ball's centre, stretched by the sun's slant.
    /// </summary>
    private bool ShadowInView(in Matrix4x4 world, Vector3 center, float radius, Vector3 sun, float height)
    {
        var c = Space.ToRay(Vector3.Transform(center, world));
        var foot = c - sun * ((c.Y - height) / sun.Y);
        var r = radius * MaxScale(world) / MathF.Abs(sun.Y);
        for (var i = 0; i < 6; i++)
        {
            var p = frustum[i];
            if (p.X * foot.X + p.Y * foot.Y + p.Z * foot.Z + p.W < -r) return false;
        }
        return true;
    }

    private static float MaxScale(in Matrix4x4 world)
    {
        var sx = new Vector3(world.M11, world.M12, world.M13).Length();
        var sy = new Vector3(world.M21, world.M22, world.M23).Length();
        var sz = new Vector3(world.M31, world.M32, world.M33).Length();
        return MathF.Max(sx, MathF.Max(sy, sz));
    }

    private void DrawTrails()
    {
        World.CollectAll(trails);
        foreach (var tr in trails)
        {
            if (!tr.Enabled || tr.PointCount < 2) continue;
            if (tr.Glow) Raylib.BeginBlendMode(BlendMode.Additive);
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthMask();
            Rlgl.Begin(DrawMode.Triangles);
            var prev = tr.GetPoint(0);
            for (var i = 1; i < tr.PointCount; i++)
            {
                var p = tr.GetPoint(i);
                float a0 = tr.AgeOf(prev), a1 = tr.AgeOf(p);
                var w0 = tr.StartWidth + (tr.EndWidth - tr.StartWidth) * a0;
                var w1 = tr.StartWidth + (tr.EndWidth - tr.StartWidth) * a1;
                var c0 = EColor.Lerp(tr.StartColor, tr.EndColor, a0);
                var c1 = EColor.Lerp(tr.StartColor, tr.EndColor, a1);
                var l0 = Space.ToRay(prev.Position - prev.Across * w0 * 0.5f);
                var r0 = Space.ToRay(prev.Position + prev.Across * w0 * 0.5f);
                var l1 = Space.ToRay(p.Position - p.Across * w1 * 0.5f);
                var r1 = Space.ToRay(p.Position + p.Across * w1 * 0.5f);
                Vtx(l0, c0); Vtx(r0, c0); Vtx(r1, c1);
                Vtx(l0, c0); Vtx(r1, c1); Vtx(l1, c1);
                prev = p;
            }
            Rlgl.End();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            if (tr.Glow) Raylib.EndBlendMode();
        }
        trails.Clear();
    }

    private static void Vtx(Vector3 p, EColor c)
    {
        Rlgl.Color4f(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void DrawParticles(Camera3D rc)
    {
        World.CollectAll(effects);
        Rlgl.DisableDepthMask();
        // Blended smoke first, then additive fire over it.
        for (var pass = 0; pass < 2; pass++)
        {
            var glowPass = pass == 1;
            if (glowPass) Raylib.BeginBlendMode(BlendMode.Additive);
            foreach (var fx in effects)
            {
                if (!fx.Enabled || fx.Glow != glowPass) continue;
                var ps = fx.Particles;
                for (var i = 0; i < ps.Length; i++)
                {
                    ref readonly var p = ref ps[i];
                    var size = fx.SizeOf(p);
                    if (size <= 0.001f) continue;
                    var c = fx.ColorOf(p);
                    Raylib.DrawBillboard(rc, puff, Space.ToRay(p.Position), size, ToRay(c));
                    DrawnParticles++;
                }
            }
            if (glowPass) Raylib.EndBlendMode();
        }
        Rlgl.EnableDepthMask();
        effects.Clear();
    }

    private void BuildFrustum(int width, int height)
    {
        // Raylib hands out matrices with the entries of the column-vector math matrix (M_ij is
        // row i, column j), so clip = P·V·x and the planes are sums of the rows of P·V.
        var m = Matrix4x4.Multiply(Rlgl.GetMatrixProjection(), Rlgl.GetMatrixModelview());
        var r0 = new Vector4(m.M11, m.M12, m.M13, m.M14);
        var r1 = new Vector4(m.M21, m.M22, m.M23, m.M24);
        var r2 = new Vector4(m.M31, m.M32, m.M33, m.M34);
        var r3 = new Vector4(m.M41, m.M42, m.M43, m.M44);
        frustum[0] = r3 + r0; frustum[1] = r3 - r0;
        frustum[2] = r3 + r1; frustum[3] = r3 - r1;
        frustum[4] = r3 + r2; frustum[5] = r3 - r2;
        for (var i = 0; i < 6; i++)
        {
            var n = new Vector3(frustum[i].X, frustum[i].Y, frustum[i].Z).Length();
            if (n > 0) frustum[i] /= n;
        }
    }

    private bool Visible(in Matrix4x4 world, Vector3 center, float radius)
    {
        var c = Space.ToRay(Vector3.Transform(center, world));
        var r = radius * MaxScale(world);
        for (var i = 0; i < 6; i++)
        {
            var p = frustum[i];
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -r) return false;
        }
        return true;
    }

    private void SetV3(int loc, Vector3 v) => Raylib.SetShaderValue(lit, loc, &v, ShaderUniformDataType.Vec3);

    private static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);

    public static RColor ToRay(EColor c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    public void Dispose()
    {
        if (mask.Id != 0) Raylib.UnloadRenderTexture(mask);
        mask = default;
        assets.Dispose();
        Raylib.UnloadTexture(white);
        Raylib.UnloadTexture(puff);
        Raylib.UnloadShader(lit);
        Raylib.UnloadShader(flat);
    }
}
