using Raylib_cs;

namespace Wreckfield.Desktop;

/// <summary>
/// Puts a render texture's colour on the window by the GL's framebuffer copy, scaled with
/// filtering where the sizes differ. The software rasterizer copies rows with no shader and no
/// blending, where a textured quad was a full-window pass of filtered reads and blended writes,
/// and it clamps at the texture's edges where the quad's repeating texture let the far edge
/// bleed into the window's border rows.
/// </summary>
internal static unsafe class WindowBlit
{
    private const int Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x4000, Linear = 0x2601;

    private static bool looked;
    private static delegate* unmanaged<int, uint, void> glBindFramebuffer;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> glBlitFramebuffer;

    /// <summary>Whether the copy can be made here (looked up once, with a context current).</summary>
    public static bool Available
    {
        get
        {
            if (looked) return glBlitFramebuffer != null;
            looked = true;
            var bind = GlStencil.Proc("glBindFramebuffer");
            var blit = GlStencil.Proc("glBlitFramebuffer");
            if (bind == 0 || blit == 0) return false;
            glBindFramebuffer = (delegate* unmanaged<int, uint, void>)bind;
            glBlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)blit;
            return true;
        }
    }

    /// <summary>Covers the whole window (<paramref name="toWidth"/> by <paramref name="toHeight"/>) with the render texture's colour.</summary>
    public static void Scale(RenderTexture2D source, int toWidth, int toHeight)
    {
        Rlgl.DrawRenderBatchActive();
        glBindFramebuffer(ReadFramebuffer, source.Id);
        glBindFramebuffer(DrawFramebuffer, 0);
        glBlitFramebuffer(0, 0, source.Texture.Width, source.Texture.Height, 0, 0, toWidth, toHeight, ColorBufferBit, Linear);
        glBindFramebuffer(Framebuffer, 0);
    }
}
