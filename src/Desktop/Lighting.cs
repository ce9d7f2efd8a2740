using System.Numerics;
using Raylib_cs;
using Wreckfield.Engine;
using EColor = Wreckfield.Engine.Color;

namespace Wreckfield.Desktop;

/// <summary>
/// The lighting of one camera's view: the strongest sun, the sky, ambient and fog of the scene's
/// look, and the spot and point lamps nearest the viewer among those whose lit space reaches the
/// view. It sets them on the lighting shader and puts the sun and the chosen lamps' balls into
/// the snapshot's view, where the mesh pass finds which lamps can reach each instance.
/// </summary>
internal sealed unsafe class Lighting
{
    private readonly Program[] programs;
    private readonly Light?[] lamps = new Light?[Shaders.MaxLamps];
    private readonly float[] lampDist = new float[Shaders.MaxLamps];
    private readonly Vector4[] lampPosRange = new Vector4[Shaders.MaxLamps];
    private readonly Vector4[] lampDirCos = new Vector4[Shaders.MaxLamps];
    private readonly Vector3[] lampColor = new Vector3[Shaders.MaxLamps];
    private readonly LampCone[] cones = new LampCone[Shaders.MaxLamps];

    /// <summary>Which lamps reach each patch of the ground, filled with the lamps each view chooses.</summary>
    public LampGrid Grid { get; } = new();

    /// <summary>The lighting shader's programs (one for textured meshes, one for the rest), each given the same values.</summary>
    public Lighting(params Shader[] lit)
    {
        programs = new Program[lit.Length];
        for (var i = 0; i < lit.Length; i++) programs[i] = new Program(lit[i]);
        Grid.Load();
    }

    /// <summary>A program of the lighting shader and where its values go.</summary>
    private readonly unsafe struct Program
    {
        public readonly Shader Shader;
        public readonly int SunDir, SunColor, Ambient, Sky, View, FogColor, FogRange, LampPos, LampDir, LampColor, GridRect;

        public Program(Shader s)
        {
            Shader = s;
            SunDir = Raylib.GetShaderLocation(s, "sunDir");
            SunColor = Raylib.GetShaderLocation(s, "sunColor");
            Ambient = Raylib.GetShaderLocation(s, "ambientColor");
            Sky = Raylib.GetShaderLocation(s, "skyColor");
            View = Raylib.GetShaderLocation(s, "viewPos");
            FogColor = Raylib.GetShaderLocation(s, "fogColor");
            FogRange = Raylib.GetShaderLocation(s, "fogRange");
            LampPos = Raylib.GetShaderLocation(s, "lampPosRange");
            LampDir = Raylib.GetShaderLocation(s, "lampDirCos");
            LampColor = Raylib.GetShaderLocation(s, "lampColor");
            GridRect = Raylib.GetShaderLocation(s, "lampGridRect");
            // The grid is read from the second texture unit (the mesh's own texture is on the first).
            var unit = 1;
            Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "lampGrid"), &unit, ShaderUniformDataType.Int);
        }
    }

    /// <summary>Spot and point lamps lit per pixel at each quality level; the nearest to the viewer win.</summary>
    public static int LampsFor(int level) => level switch { 0 => 2, 1 => 4, _ => Shaders.MaxLamps };

    /// <summary>Chooses the camera's lights from the snapshot and sets them on the shader.</summary>
    public void Apply(RenderSnapshot snapshot, int quality, bool shaderOk)
    {
        ref var view = ref snapshot.View;
        Light? sun = null;
        var lampCount = 0;
        var maxLamps = LampsFor(quality);
        foreach (var l in snapshot.Lights)
        {
            if (!l.IsActiveAndEnabled || l.Intensity <= 0f) continue;
            if (l.Kind == LightKind.Directional)
            {
                if (sun == null || l.Intensity > sun.Intensity) sun = l;
                continue;
            }
            if (!view.Frustum.Touches(LitBall(l, out var r), r)) continue;
            // Keep the lamps nearest to the viewer.
            var d = Vector3.DistanceSquared(Space.ToRay(l.Transform.Position), view.Position);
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

        view.SunDirection = sun != null ? Space.ToRay(Vector3.Normalize(sun.Direction)) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        view.LampCount = lampCount;
        for (var i = 0; i < lampCount; i++)
        {
            var l = lamps[i]!;
            var ball = LitBall(l, out var r);
            view.Lamps[i] = new Vector4(ball, r);
            var p = Space.ToRay(l.Transform.Position);
            lampPosRange[i] = new Vector4(p, 1f / MathF.Max(0.01f, l.Range));
            var dir = Space.ToRay(Vector3.Normalize(l.Direction));
            var cos = l.Kind == LightKind.Spot ? MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * MathF.PI / 180f) : -2f;
            lampDirCos[i] = new Vector4(dir, cos);
            cones[i] = new LampCone(p, dir, cos, MathF.Max(0.01f, l.Range));
            lampColor[i] = Rgb(l.Color) * l.Intensity;
            lamps[i] = null;
        }
        ReadOnlySpan<Vector4> balls = view.Lamps;
        Grid.Fill(balls[..lampCount], cones.AsSpan(0, lampCount));
        if (!shaderOk) return;
        Grid.Upload();
        var rect = Grid.Rect;

        var look = snapshot.Look;
        var sunColor = sun != null ? Rgb(sun.Color) * sun.Intensity : new Vector3(0.9f);
        var ambient = Rgb(look?.AmbientColor ?? new EColor(0.45f, 0.48f, 0.55f));
        var skyRgb = Rgb(look?.SkyColor ?? new EColor(0.55f, 0.75f, 0.95f));
        var fogOn = look?.Fog ?? false;
        var fogColor = Rgb(look?.FogColor ?? new EColor(0.8f, 0.86f, 0.92f));
        var fogRange = fogOn ? new Vector2(look!.FogStart, look.FogEnd) : new Vector2(1e8f, 1e9f);

        foreach (var p in programs)
        {
            var lit = p.Shader;
            Raylib.SetShaderValue(lit, p.GridRect, &rect, ShaderUniformDataType.Vec4);
            SetV3(lit, p.SunDir, view.SunDirection);
            SetV3(lit, p.SunColor, sunColor);
            SetV3(lit, p.Ambient, ambient);
            SetV3(lit, p.Sky, skyRgb);
            SetV3(lit, p.View, view.Position);
            SetV3(lit, p.FogColor, fogColor);
            Raylib.SetShaderValue(lit, p.FogRange, &fogRange, ShaderUniformDataType.Vec2);
            if (lampCount > 0)
            {
                fixed (Vector4* pp = lampPosRange) Raylib.SetShaderValueV(lit, p.LampPos, pp, ShaderUniformDataType.Vec4, lampCount);
                fixed (Vector4* pd = lampDirCos) Raylib.SetShaderValueV(lit, p.LampDir, pd, ShaderUniformDataType.Vec4, lampCount);
                fixed (Vector3* pc = lampColor) Raylib.SetShaderValueV(lit, p.LampColor, pc, ShaderUniformDataType.Vec3, lampCount);
            }
        }
    }

    /// <summary>
    /// A ball (in raylib space) holding the space a lamp lights: a ball of its range, or for a
    /// spot a smaller one around the middle of its axis that holds the apex, the cap and the cone
    /// between.
    /// </summary>
    private static Vector3 LitBall(Light l, out float radius)
    {
        var p = Space.ToRay(l.Transform.Position);
        radius = MathF.Max(0.01f, l.Range);
        if (l.Kind == LightKind.Spot)
        {
            var cos = MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * MathF.PI / 180f);
            var k = MathF.Sqrt(MathF.Max(1.25f - cos, 0.25f));
            if (k < 1f)
            {
                p += Space.ToRay(Vector3.Normalize(l.Direction)) * (radius * 0.5f);
                radius *= k;
            }
        }
        return p;
    }

    /// <summary>
    /// The lamp slots whose lit balls meet a ball, packed a byte each into two words (the rest
    /// marked empty) in slot order; returns how many.
    /// </summary>
    public static int LampsReaching(in ViewState view, Vector3 center, float radius, out uint low, out uint high)
    {
        ulong slots = ulong.MaxValue;
        var n = 0;
        for (var i = 0; i < view.LampCount; i++)
        {
            var b = view.Lamps[i];
            var reach = b.W + radius;
            if (Vector3.DistanceSquared(new Vector3(b.X, b.Y, b.Z), center) > reach * reach) continue;
            slots &= ~(0xFFUL << (n * 8));
            slots |= (ulong)i << (n * 8);
            n++;
        }
        low = (uint)slots;
        high = (uint)(slots >> 32);
        return n;
    }

    private static void SetV3(Shader lit, int loc, Vector3 v) => Raylib.SetShaderValue(lit, loc, &v, ShaderUniformDataType.Vec3);

    private static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);
}
