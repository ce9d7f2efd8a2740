using Raylib_cs;

namespace Wreckfield.Desktop;

/// <summary>
/// Anti-aliasing for the world: a framebuffer of 4-sample colour and depth-with-stencil
/// renderbuffers that the world is drawn into, then resolved into an ordinary render texture.
/// It works wherever the GL has multisampled renderbuffers (software GL under a virtual display
/// included), whatever samples the window was given, and it is switched on and off between
/// frames without a restart.
/// </summary>
internal sealed unsafe class MultisampleTarget : IDisposable
{
    public const int Samples = 4;

    private const int Renderbuffer = 0x8D41, Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    private const int Rgba8 = 0x8058, Depth24Stencil8 = 0x88F0, ColorAttachment0 = 0x8CE0, DepthStencilAttachment = 0x821A;
    private const int ColorBufferBit = 0x4000, Nearest = 0x2600, MaxSamples = 0x8D57;

    private static bool looked;
    private static delegate* unmanaged<int, uint*, void> glGenRenderbuffers;
    private static delegate* unmanaged<int, uint*, void> glDeleteRenderbuffers;
    private static delegate* unmanaged<int, uint, void> glBindRenderbuffer;
    private static delegate* unmanaged<int, int, int, int, int, void> glRenderbufferStorageMultisample;
    private static delegate* unmanaged<int, int, int, uint, void> glFramebufferRenderbuffer;
    private static delegate* unmanaged<int, uint, void> glBindFramebuffer;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> glBlitFramebuffer;
    private static delegate* unmanaged<int, int*, void> glGetIntegerv;

    private uint fbo, color, depth;

    private MultisampleTarget(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>What the scene draws into: raylib's texture mode needs only the framebuffer and the size.</summary>
    public RenderTexture2D Target => new()
    {
        Id = fbo,
        Texture = new Texture2D { Id = 0, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
    };

    /// <summary>Whether this GL can make one (looked up once, with a context current).</summary>
    public static bool Available => Calls();

    private static bool Calls()
    {
        if (looked) return glBlitFramebuffer != null;
        looked = true;
        var gen = GlStencil.Proc("glGenRenderbuffers"); var del = GlStencil.Proc("glDeleteRenderbuffers");
        var bind = GlStencil.Proc("glBindRenderbuffer"); var storage = GlStencil.Proc("glRenderbufferStorageMultisample");
        var attach = GlStencil.Proc("glFramebufferRenderbuffer"); var bindFb = GlStencil.Proc("glBindFramebuffer");
        var blit = GlStencil.Proc("glBlitFramebuffer"); var get = GlStencil.Export("glGetIntegerv");
        if (gen == 0 || del == 0 || bind == 0 || storage == 0 || attach == 0 || bindFb == 0 || blit == 0 || get == 0) return false;
        glGenRenderbuffers = (delegate* unmanaged<int, uint*, void>)gen;
        glDeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)del;
        glBindRenderbuffer = (delegate* unmanaged<int, uint, void>)bind;
        glRenderbufferStorageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)storage;
        glFramebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)attach;
        glBindFramebuffer = (delegate* unmanaged<int, uint, void>)bindFb;
        glGetIntegerv = (delegate* unmanaged<int, int*, void>)get;
        int max;
        glGetIntegerv(MaxSamples, &max);
        if (max < Samples) return false;
        glBlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)blit;
        return true;
    }

    /// <summary>A target of the given size, or null when the GL cannot make a complete one.</summary>
    public static MultisampleTarget? Load(int width, int height)
    {
        if (!Calls()) return null;
        var t = new MultisampleTarget(width, height) { fbo = Rlgl.LoadFramebuffer() };
        if (t.fbo == 0) return null;
        uint rb;
        glGenRenderbuffers(1, &rb);
        t.color = rb;
        glBindRenderbuffer(Renderbuffer, t.color);
        glRenderbufferStorageMultisample(Renderbuffer, Samples, Rgba8, width, height);
        glGenRenderbuffers(1, &rb);
        t.depth = rb;
        glBindRenderbuffer(Renderbuffer, t.depth);
        glRenderbufferStorageMultisample(Renderbuffer, Samples, Depth24Stencil8, width, height);
        glBindRenderbuffer(Renderbuffer, 0);
        glBindFramebuffer(Framebuffer, t.fbo);
        glFramebufferRenderbuffer(Framebuffer, ColorAttachment0, Renderbuffer, t.color);
        glFramebufferRenderbuffer(Framebuffer, DepthStencilAttachment, Renderbuffer, t.depth);
        glBindFramebuffer(Framebuffer, 0);
        if (!Rlgl.FramebufferComplete(t.fbo))
        {
            t.Dispose();
            return null;
        }
        return t;
    }

    /// <summary>Averages the samples into <paramref name="into"/>, a render texture of the same size.</summary>
    public void ResolveInto(RenderTexture2D into) => Resolve(into.Id);

    /// <summary>Averages the samples onto the window's back buffer, which has this target's size.</summary>
    public void ResolveOntoWindow() => Resolve(0);

    /// <summary>Copies a render texture's framebuffer of the given size onto the window's back buffer, pixel for pixel.</summary>
    public static void CopyOntoWindow(uint framebuffer, int width, int height)
    {
        if (!Calls()) return;
        Rlgl.DrawRenderBatchActive();
        glBindFramebuffer(ReadFramebuffer, framebuffer);
        glBindFramebuffer(DrawFramebuffer, 0);
        glBlitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit, Nearest);
        glBindFramebuffer(Framebuffer, 0);
    }

    private void Resolve(uint framebuffer)
    {
        Rlgl.DrawRenderBatchActive();
        glBindFramebuffer(ReadFramebuffer, fbo);
        glBindFramebuffer(DrawFramebuffer, framebuffer);
        glBlitFramebuffer(0, 0, Width, Height, 0, 0, Width, Height, ColorBufferBit, Nearest);
        glBindFramebuffer(Framebuffer, 0);
    }

    public void Dispose()
    {
        if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
        uint rb = color;
        if (rb != 0) glDeleteRenderbuffers(1, &rb);
        rb = depth;
        if (rb != 0) glDeleteRenderbuffers(1, &rb);
        fbo = color = depth = 0;
    }
}
