using System.Runtime.InteropServices;
using Raylib_cs;

namespace Wreckfield.Desktop;

/// <summary>
/// The stencil, which raylib does not wrap: the stencil test, and render textures that carry a
/// stencil next to their depth. OpenGL 1.0 entry points come from the platform's GL library by
/// name; the framebuffer ones (OpenGL 3.0) from there too, or on Windows from wglGetProcAddress,
/// once a context is current. Whatever is missing is reported unavailable and not called.
/// </summary>
internal static unsafe class GlStencil
{
    private const int StencilTest = 0x0B90;
    private const int StencilBufferBit = 0x0400;
    private const int Keep = 0x1E00, Incr = 0x1E02, Equal = 0x0202;
    private const int Framebuffer = 0x8D40, Renderbuffer = 0x8D41, Depth24Stencil8 = 0x88F0, DepthStencilAttachment = 0x821A;

    private static readonly nint lib;
    private static readonly delegate* unmanaged<int, void> glEnable;
    private static readonly delegate* unmanaged<int, void> glDisable;
    private static readonly delegate* unmanaged<int, int, uint, void> glStencilFunc;
    private static readonly delegate* unmanaged<int, int, int, void> glStencilOp;
    private static readonly delegate* unmanaged<uint, void> glStencilMask;
    private static readonly delegate* unmanaged<int, void> glClearStencil;
    private static readonly delegate* unmanaged<int, void> glClear;

    private static bool framebufferCallsLooked;
    private static delegate* unmanaged<int, uint*, void> glGenRenderbuffers;
    private static delegate* unmanaged<int, uint, void> glBindRenderbuffer;
    private static delegate* unmanaged<int, int, int, int, void> glRenderbufferStorage;
    private static delegate* unmanaged<int, int, int, uint, void> glFramebufferRenderbuffer;
    private static delegate* unmanaged<int, uint, void> glBindFramebuffer;

    /// <summary>Whether the stencil test can be driven.</summary>
    public static bool Available { get; }

    static GlStencil()
    {
        var name = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(name, out lib)) return;
        var e = Export("glEnable"); var d = Export("glDisable"); var sf = Export("glStencilFunc"); var so = Export("glStencilOp");
        var sm = Export("glStencilMask"); var cs = Export("glClearStencil"); var c = Export("glClear");
        if (e == 0 || d == 0 || sf == 0 || so == 0 || sm == 0 || cs == 0 || c == 0) return;
        glEnable = (delegate* unmanaged<int, void>)e;
        glDisable = (delegate* unmanaged<int, void>)d;
        glStencilFunc = (delegate* unmanaged<int, int, uint, void>)sf;
        glStencilOp = (delegate* unmanaged<int, int, int, void>)so;
        glStencilMask = (delegate* unmanaged<uint, void>)sm;
        glClearStencil = (delegate* unmanaged<int, void>)cs;
        glClear = (delegate* unmanaged<int, void>)c;
        Available = true;
    }

    internal static nint Export(string f) => lib != 0 && NativeLibrary.TryGetExport(lib, f, out var p) ? p : 0;

    /// <summary>An entry point beyond OpenGL 1.1: exported by name, or on Windows handed out by the current context.</summary>
    internal static nint Proc(string f)
    {
        var p = Export(f);
        if (p != 0 || !OperatingSystem.IsWindows()) return p;
        var get = Export("wglGetProcAddress");
        if (get == 0) return 0;
        var bytes = System.Text.Encoding.ASCII.GetBytes(f + "\0");
        fixed (byte* s = bytes) p = ((delegate* unmanaged<byte*, nint>)get)(s);
        // Some drivers answer 1, 2, 3 or -1 for "no such function".
        return p is > 3 or < -1 ? p : 0;
    }

    private static bool FramebufferCalls()
    {
        if (framebufferCallsLooked) return glFramebufferRenderbuffer != null;
        framebufferCallsLooked = true;
        if (!Available) return false;
        var gen = Proc("glGenRenderbuffers"); var bind = Proc("glBindRenderbuffer"); var storage = Proc("glRenderbufferStorage");
        var attach = Proc("glFramebufferRenderbuffer"); var bindFb = Proc("glBindFramebuffer");
        if (gen == 0 || bind == 0 || storage == 0 || attach == 0 || bindFb == 0) return false;
        glGenRenderbuffers = (delegate* unmanaged<int, uint*, void>)gen;
        glBindRenderbuffer = (delegate* unmanaged<int, uint, void>)bind;
        glRenderbufferStorage = (delegate* unmanaged<int, int, int, int, void>)storage;
        glBindFramebuffer = (delegate* unmanaged<int, uint, void>)bindFb;
        glFramebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)attach;
        return true;
    }

    /// <summary>
    /// A render texture like raylib's (an RGBA colour texture drawn with filtering) whose depth
    /// buffer has a stencil; null when the GL cannot make one. Unload it with raylib's
    /// UnloadRenderTexture, which also deletes the depth attachment.
    /// </summary>
    public static RenderTexture2D? LoadTarget(int width, int height)
    {
        if (!FramebufferCalls()) return null;
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return null;
        var tex = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        uint rb;
        glGenRenderbuffers(1, &rb);
        glBindRenderbuffer(Renderbuffer, rb);
        glRenderbufferStorage(Renderbuffer, Depth24Stencil8, width, height);
        glBindRenderbuffer(Renderbuffer, 0);
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        glBindFramebuffer(Framebuffer, fbo);
        glFramebufferRenderbuffer(Framebuffer, DepthStencilAttachment, Renderbuffer, rb);
        glBindFramebuffer(Framebuffer, 0);
        var target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = tex, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Id = rb, Width = width, Height = height, Mipmaps = 1, Format = (PixelFormat)19 },
        };
        if (tex == 0 || !Rlgl.FramebufferComplete(fbo))
        {
            Raylib.UnloadRenderTexture(target);
            return null;
        }
        return target;
    }

    /// <summary>
    /// Clears the stencil and lets each pixel (or sample) be drawn once until <see cref="End"/>:
    /// the first fragment to pass the depth test marks it, later ones are dropped.
    /// </summary>
    public static void BeginOncePerPixel()
    {
        glStencilMask(0xFF);
        glClearStencil(0);
        glClear(StencilBufferBit);
        glEnable(StencilTest);
        glStencilFunc(Equal, 0, 0xFF);
        glStencilOp(Keep, Keep, Incr);
    }

    public static void End() => glDisable(StencilTest);
}
