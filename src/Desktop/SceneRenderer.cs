using System.Numerics;
using Raylib_cs;
using Wreckfield.Engine;
using EColor = Wreckfield.Engine.Color;
using RColor = Raylib_cs.Color;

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

    private int locSunDir, locSunColor, locAmbient, locSky, locView, locEmission, locGloss, locUnlit, locFogColor, locFogRange;
    private int locLampCount, locLampPos, locLampDir, locLampColor;

    public int DrawnMeshes { get; private set; }
    public int DrawnParticles { get; private set; }
    public GpuAssets Assets => assets;

    public SceneRenderer()
    {
        lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        shaderOk = lit.Id != 0 && lit.Id != Rlgl.GetShaderIdDefault();
        if (!shaderOk) Log.Warning("Renderer: the lighting shader did not compile; drawing unlit.");
        flat = Raylib.LoadShaderFromMemory(Shaders.FlatVertex, Shaders.FlatFragment);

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
        if (flat.Id != 0 && flat.Id != Rlgl.GetShaderIdDefault()) shadowMaterial.Shader = flat;
        shadowMaterial.Maps[0].Color = new RColor(0, 0, 0, 70);

        var img = Raylib.GenImageColor(1, 1, RColor.White);
        white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        var soft = Raylib.GenImageGradientRadial(64, 64, 0f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        puff = Raylib.LoadTextureFromImage(soft);
        Raylib.UnloadImage(soft);
        Raylib.SetTextureFilter(puff, TextureFilter.Bilinear);
    }

    /// <summary>Draws every enabled camera's view into the current target of the given size.</summary>
    public void Draw(int width, int height)
    {
        assets.NextFrame();
        DrawnMeshes = 0;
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

        if (cam.ClearsToSky)
        {
            Raylib.ClearBackground(ToRay(look?.HorizonColor ?? sky));
            DrawSkyGradient(rc, fwd, pos, width, height, sky, look?.HorizonColor ?? sky);
        }

        Rlgl.SetClipPlanes(Math.Max(0.01f, cam.NearClip), Math.Max(cam.NearClip + 1f, cam.FarClip));
        Raylib.BeginMode3D(rc);
        BuildFrustum(width, height);
        SetLighting(look, pos);

        World.CollectAll(renderers);
        DrawMeshes();
        if (Quality.Level >= 1) DrawShadows();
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
            lampPosRange[i] = new Vector4(p, MathF.Max(0.01f, l.Range));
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

    /// <summary>Spot and point lamps lit per pixel at each quality level; the nearest to the viewer win.</summary>
    public static int LampsFor(int level) => level switch { 0 => 2, 1 => 4, _ => Shaders.MaxLamps };

    private Vector3 lastSunDir = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));

    private void DrawMeshes()
    {
        foreach (var r in renderers)
        {
            if (!r.Visible || r.Mesh == null || !r.Enabled) continue;
            ref var gpu = ref assets.Mesh(r.Mesh, out var center, out var radius);
            if (gpu.VertexCount == 0) continue;
            var world = r.Transform.LocalToWorld;
            if (!Visible(world, center, radius)) continue;

            var mat = r.Material;
            var color = mat?.Color ?? new EColor(0.75f, 0.75f, 0.78f);
            if (color.A <= 0.002f) continue;
            material.Maps[0].Color = ToRay(color);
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
            Raylib.DrawMesh(gpu, material, Space.ToRayMatrix(world));
            DrawnMeshes++;
        }
    }

    /// <summary>
    /// Shadows flattened onto the ground plane along the sun. Flat things (the ground itself,
    /// road marks) and things under the ground cast none.
    /// </summary>
    private void DrawShadows()
    {
        var l = lastSunDir;
        if (l.Y > -0.15f) return;
        const float h = 0.015f;
        var proj = Matrix4x4.Identity;
        proj.M21 = -l.X / l.Y; proj.M22 = 0f; proj.M23 = -l.Z / l.Y;
        proj.M41 = h * l.X / l.Y; proj.M42 = h; proj.M43 = h * l.Z / l.Y;
        var projRay = Matrix4x4.Transpose(proj);

        Rlgl.DisableDepthMask();
        foreach (var r in renderers)
        {
            if (!r.Visible || !r.CastsShadow || r.Mesh == null || !r.Enabled) continue;
            if (r.Mesh.Shape == PrimitiveShape.Plane) continue;
            if (r.Material is { Unlit: true }) continue;
            var world = r.Transform.LocalToWorld;
            ref var gpu = ref assets.Mesh(r.Mesh, out var center, out var radius);
            var wc = Vector3.Transform(center, world);
            var scale = r.Transform.LossyScale;
            var wr = radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
            var top = wc.Y + wr;
            if (top < 0.12f || wc.Y - wr > 30f) continue;
            var height = (r.Mesh.BoundsMax.Y - r.Mesh.BoundsMin.Y) * MathF.Abs(scale.Y);
            if (height < 0.05f) continue;
            if (!Visible(world, center, radius)) continue;
            // The engine matrix mirrored into raylib space, then flattened there.
            var m = Space.ToRayMatrix(world);
            Raylib.DrawMesh(gpu, shadowMaterial, projRay * m);
        }
        Rlgl.EnableDepthMask();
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
        var sx = new Vector3(world.M11, world.M12, world.M13).Length();
        var sy = new Vector3(world.M21, world.M22, world.M23).Length();
        var sz = new Vector3(world.M31, world.M32, world.M33).Length();
        var r = radius * MathF.Max(sx, MathF.Max(sy, sz));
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
        assets.Dispose();
        Raylib.UnloadTexture(white);
        Raylib.UnloadTexture(puff);
        Raylib.UnloadShader(lit);
        Raylib.UnloadShader(flat);
    }
}
