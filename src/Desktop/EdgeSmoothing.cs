using System.Numerics;
using Raylib_cs;
using Wreckfield.Engine;

namespace Wreckfield.Desktop;

/// <summary>
/// Anti-aliasing as one pass over the finished world: every pixel on a hard step in brightness
/// finds which way the edge runs, walks along it to where it ends on both sides, and takes as
/// much of the pixel across the edge as a line drawn through the middle of the staircase would
/// cover there; a pixel that stands out from all its neighbours (a thin pole, a far wheel) is
/// softened towards them. The world is shaded once a pixel: the software rasterizer shaded and
/// stored every pixel of a multisampled target about twice over, which doubled High's frame.
/// </summary>
internal sealed unsafe class EdgeSmoothing : IDisposable
{
    private const int Always = 0x0207, LessOrEqual = 0x0203;

    private readonly Shader mark, smooth;
    private readonly delegate* unmanaged<int, void> glDepthFunc;

    public EdgeSmoothing()
    {
        mark = Raylib.LoadShaderFromMemory(null, MarkFragment);
        smooth = Raylib.LoadShaderFromMemory(null, SmoothFragment);
        var depthFunc = GlStencil.Export("glDepthFunc");
        glDepthFunc = (delegate* unmanaged<int, void>)depthFunc;
        Ready = Compiled(mark) && Compiled(smooth) && depthFunc != 0;
        Works = Ready;
        if (!Ready) Log.Warning("Renderer: the edge smoothing pass could not be set up; the world is drawn without anti-aliasing.");
    }

    private static bool Compiled(Shader s) => s.Id != 0 && s.Id != Rlgl.GetShaderIdDefault();

    /// <summary>Whether the pass can run (its shaders compiled).</summary>
    public bool Ready { get; }

    /// <summary>Whether the last pass made could run: what the display settings offer.</summary>
    public static bool Works { get; private set; }

    /// <summary>
    /// Draws <paramref name="source"/> (a render texture the size of the current target, drawn
    /// the usual way up for GL) over the whole current target, smoothed. The first pass copies
    /// every pixel and marks those on an edge in the target's depth; the second smooths only
    /// where the depth test finds a mark, which the rasterizer checks before it shades a block,
    /// so the open floor and sky cost it nothing.
    /// </summary>
    public void Draw(Texture2D source, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        // Every pixel is written as the passes make it: nothing under it shows through.
        Rlgl.SetBlendFactorsSeparate(Gl.One, Gl.Zero, Gl.One, Gl.Zero, Gl.FuncAdd, Gl.FuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        glDepthFunc(Always);
        Raylib.BeginShaderMode(mark);
        Quad(source, width, height);
        Raylib.EndShaderMode();
        // The quad lies at depth one half: in front of a mark (one), behind the rest (nought).
        glDepthFunc(LessOrEqual);
        Rlgl.DisableDepthMask();
        Raylib.BeginShaderMode(smooth);
        Quad(source, width, height);
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Raylib.EndBlendMode();
    }

    private static void Quad(Texture2D source, int width, int height) =>
        Raylib.DrawTexturePro(source, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Raylib_cs.Color.White);

    public void Dispose()
    {
        if (Compiled(mark)) Raylib.UnloadShader(mark);
        if (Compiled(smooth)) Raylib.UnloadShader(smooth);
    }

    /// <summary>
    /// Both passes read the source texel under each pixel (gl_FragCoord counts from the bottom,
    /// as the texture's rows do) and its neighbours with texelFetch, which a software rasterizer
    /// does far cheaper than filtered reads.
    /// </summary>
    private const string Common = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;

        ivec2 last;
        vec3 rgbAt(ivec2 p) { return texelFetch(texture0, clamp(p, ivec2(0), last), 0).rgb; }
        float lumaOf(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        float lumaAt(ivec2 p) { return lumaOf(rgbAt(p)); }
        // Steps fainter than this, or than an eighth of the brightest pixel around, are no edge.
        bool onEdge(float m, float n, float s, float e, float w)
        {
            float hi = max(max(max(n, s), max(e, w)), m);
            float lo = min(min(min(n, s), min(e, w)), m);
            return hi - lo >= max(0.04, hi * 0.125);
        }

        """;

    public const string MarkFragment = Common + """
        void main()
        {
            last = textureSize(texture0, 0) - 1;
            ivec2 p = ivec2(gl_FragCoord.xy);
            vec3 here = rgbAt(p);
            bool edge = onEdge(lumaOf(here), lumaAt(p + ivec2(0, 1)), lumaAt(p + ivec2(0, -1)), lumaAt(p + ivec2(1, 0)), lumaAt(p + ivec2(-1, 0)));
            gl_FragDepth = edge ? 1.0 : 0.0;
            finalColor = vec4(here, 1.0);
        }
        """;

    /// <summary>
    /// Runs on the marked pixels alone: finds which way the edge runs, walks along it to both
    /// ends and takes as much of the pixel across as a line through the staircase covers here.
    /// </summary>
    public const string SmoothFragment = Common + """
        void main()
        {
            last = textureSize(texture0, 0) - 1;
            ivec2 p = ivec2(gl_FragCoord.xy);
            vec3 here = rgbAt(p);
            float m = lumaOf(here);
            float n = lumaAt(p + ivec2(0, 1));
            float s = lumaAt(p + ivec2(0, -1));
            float e = lumaAt(p + ivec2(1, 0));
            float w = lumaAt(p + ivec2(-1, 0));
            float range = max(max(max(max(n, s), max(e, w)), m) - min(min(min(n, s), min(e, w)), m), 1e-4);
            vec3 result;
            {
                float nw = lumaAt(p + ivec2(-1, 1));
                float ne = lumaAt(p + ivec2(1, 1));
                float sw = lumaAt(p + ivec2(-1, -1));
                float se = lumaAt(p + ivec2(1, -1));
                // How much brightness bends across the rows (an edge along x) and across the columns.
                float acrossRows = abs(n + s - 2.0 * m) * 2.0 + abs(nw + sw - 2.0 * w) + abs(ne + se - 2.0 * e);
                float acrossColumns = abs(e + w - 2.0 * m) * 2.0 + abs(nw + ne - 2.0 * n) + abs(sw + se - 2.0 * s);
                bool alongX = acrossRows >= acrossColumns;
                float below = alongX ? s : w;
                float above = alongX ? n : e;
                // The edge lies on the side with the larger step.
                bool up = abs(above - m) >= abs(below - m);
                float other = up ? above : below;
                ivec2 across = alongX ? ivec2(0, up ? 1 : -1) : ivec2(up ? 1 : -1, 0);
                ivec2 along = alongX ? ivec2(1, 0) : ivec2(0, 1);
                float step = abs(other - m);
                float middle = 0.5 * (m + other);

                // Walk both ways along the pair of rows (or columns) the edge runs between, in
                // growing strides, until their mean brightness leaves the edge's: the edge ends there.
                const int Strides = 10;
                const float Stride[10] = float[10](1.0, 1.0, 1.0, 1.0, 1.0, 2.0, 2.0, 4.0, 4.0, 8.0);
                float fwd = 0.0, back = 0.0;
                float fwdLuma = middle, backLuma = middle;
                bool fwdDone = false, backDone = false;
                for (int i = 0; i < Strides; i++)
                {
                    if (fwdDone && backDone) break;
                    if (!fwdDone)
                    {
                        fwd += Stride[i];
                        ivec2 q = p + along * int(fwd);
                        fwdLuma = 0.5 * (lumaAt(q) + lumaAt(q + across));
                        fwdDone = abs(fwdLuma - middle) >= step * 0.25;
                    }
                    if (!backDone)
                    {
                        back += Stride[i];
                        ivec2 q = p - along * int(back);
                        backLuma = 0.5 * (lumaAt(q) + lumaAt(q + across));
                        backDone = abs(backLuma - middle) >= step * 0.25;
                    }
                }
                // The nearer end decides: where the pair there turns the other way from this
                // pixel, the edge's line crosses this pixel, the more the nearer the end.
                bool fwdNearer = fwd < back;
                float nearLuma = fwdNearer ? fwdLuma : backLuma;
                float nearDist = min(fwd, back) - 0.5;
                bool crosses = (nearLuma - middle < 0.0) != (m - middle < 0.0);
                float share = crosses ? 0.5 - nearDist / (fwd + back - 1.0) : 0.0;

                // A pixel unlike the mean of its ring is a feature thinner than a pixel. One on a
                // straight edge is a third of the step from that mean and stays as it is, as
                // multisampling leaves an edge along the rows; a pixel of a line one pixel wide
                // is two thirds off, and a lone dot the whole step.
                float ring = (2.0 * (n + s + e + w) + nw + ne + sw + se) / 12.0;
                float lone = clamp((abs(ring - m) / range - 0.34) / 0.66, 0.0, 1.0);
                lone = lone * lone * (3.0 - 2.0 * lone);
                share = max(share, lone * lone * 0.75);
                result = mix(here, rgbAt(p + across), clamp(share, 0.0, 0.5));
            }
            finalColor = vec4(result, 1.0);
        }
        """;
}
