/*
 * Draws a snapshot's trails and particles inside the current 3D mode, with one soft round texture
 * made at construction and tinted per particle. BeginFrame zeroes the particle counter, and Draw
 * adds to it until the next reset. Draw sets alpha blending first; both helpers rely on that mode
 * and switch back to it after anything that glows. Trails keep their list order and particles go
 * in two passes, with no sorting by distance.
 */
using Raylib_cs;
using Wreckfield.Engine;
using EColor = Wreckfield.Engine.Color;

namespace Wreckfield.Desktop;

/// <summary>
/// Trails (skid marks, rocket smoke) as ribbons and particles as soft billboards, over the
/// world and its shadows: blended smoke first, then additive fire. Neither writes depth, and
/// neither lowers the target's alpha: the world's render texture stays opaque, so it goes onto
/// the window as it looks.
/// </summary>
internal sealed class EffectsPass : IDisposable
{
    private readonly Texture2D puff;

    public int DrawnParticles { get; private set; }

    public EffectsPass()
    {
        // White fades from opaque at the centre to clear at the rim, so the tint alone decides a
        // billboard's colour. The upload needs an open window's GL context; the CPU image can go
        // once the texture exists.
        var soft = Raylib.GenImageGradientRadial(64, 64, 0f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        puff = Raylib.LoadTextureFromImage(soft);
        Raylib.UnloadImage(soft);
        Raylib.SetTextureFilter(puff, TextureFilter.Bilinear);
    }

    public void BeginFrame() => DrawnParticles = 0;

    /// <summary>Draws the snapshot's trails and particle effects (inside raylib's 3D mode).</summary>
    public void Draw(RenderSnapshot s, Camera3D camera)
    {
        Blend(glow: false);
        DrawTrails(s.Trails);
        DrawParticles(s.Effects, camera);
        Raylib.EndBlendMode();
    }

    /// <summary>Blended (or added, for glow) as raylib does, except that the alpha stays what it was.</summary>
    private static void Blend(bool glow)
    {
        // Source alpha counts zero times and target alpha once, so a target alpha of 1 stays 1.
        // The factors must be set before BeginBlendMode, which applies them.
        if (glow) Rlgl.SetBlendFactorsSeparate(Gl.SrcAlpha, Gl.One, Gl.Zero, Gl.One, Gl.FuncAdd, Gl.FuncAdd);
        else Rlgl.SetBlendFactorsSeparate(Gl.SrcAlpha, Gl.OneMinusSrcAlpha, Gl.Zero, Gl.One, Gl.FuncAdd, Gl.FuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    private static void DrawTrails(List<Trail> trails)
    {
        foreach (var tr in trails)
        {
            // A single point spans no segment: n points give n - 1 quads.
            if (!tr.Enabled || tr.PointCount < 2) continue;
            if (tr.Glow) Blend(glow: true);
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthMask();
            Rlgl.Begin(DrawMode.Triangles);
            var prev = tr.GetPoint(0);
            for (var i = 1; i < tr.PointCount; i++)
            {
                var p = tr.GetPoint(i);
                float a0 = tr.AgeOf(prev), a1 = tr.AgeOf(p);
                // Age is the blend factor for width and colour: going from 0.4 to 1.0, an age of
                // 0.5 gives 0.7, half of it on either side of the point.
                var w0 = tr.StartWidth + (tr.EndWidth - tr.StartWidth) * a0;
                var w1 = tr.StartWidth + (tr.EndWidth - tr.StartWidth) * a1;
                var c0 = EColor.Lerp(tr.StartColor, tr.EndColor, a0);
                var c1 = EColor.Lerp(tr.StartColor, tr.EndColor, a1);
                var l0 = Space.ToRay(prev.Position - prev.Across * w0 * 0.5f);
                var r0 = Space.ToRay(prev.Position + prev.Across * w0 * 0.5f);
                var l1 = Space.ToRay(p.Position - p.Across * w1 * 0.5f);
                var r1 = Space.ToRay(p.Position + p.Across * w1 * 0.5f);
                // Two triangles share the diagonal l0 to r1. The next segment starts from this
                // one's end edge, so the ribbon has no gaps.
                Vtx(l0, c0); Vtx(r0, c0); Vtx(r1, c1);
                Vtx(l0, c0); Vtx(r1, c1); Vtx(l1, c1);
                prev = p;
            }
            Rlgl.End();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            if (tr.Glow) Blend(glow: false);
        }
    }

    /// <summary>
    /// Rlgl gives a vertex the colour current when it is emitted, so the colour goes first.
    /// </summary>
    private static void Vtx(System.Numerics.Vector3 p, EColor c)
    {
        Rlgl.Color4f(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void DrawParticles(List<ParticleEffect> effects, Camera3D camera)
    {
        Rlgl.DisableDepthMask();
        for (var pass = 0; pass < 2; pass++)
        {
            var glowPass = pass == 1;
            if (glowPass) Blend(glow: true);
            foreach (var fx in effects)
            {
                // An effect's Glow matches just one of the two passes, so no effect is drawn
                // twice.
                if (!fx.Enabled || fx.Glow != glowPass) continue;
                var ps = fx.Particles;
                for (var i = 0; i < ps.Length; i++)
                {
                    ref readonly var p = ref ps[i];
                    var size = fx.SizeOf(p);
                    if (size <= 0.001f) continue;
                    var c = fx.ColorOf(p);
                    Raylib.DrawBillboard(camera, puff, Space.ToRay(p.Position), size, SceneRenderer.ToRay(c));
                    DrawnParticles++;
                }
            }
            // The change of factors makes raylib draw its queued batch, so the glowing billboards
            // go out before depth writes return.
            if (glowPass) Blend(glow: false);
        }
        Rlgl.EnableDepthMask();
    }

    public void Dispose() => Raylib.UnloadTexture(puff);
}
