using System.Runtime.InteropServices;

namespace Wreckfield.Desktop;

/// <summary>
/// The stencil test, which raylib does not wrap: the handful of OpenGL 1.0 entry points every
/// platform's GL library exports by name, looked up once. Unavailable (all calls refused) when
/// the library or an entry point is missing.
/// </summary>
internal static unsafe class GlStencil
{
    private const int StencilTest = 0x0B90;
    private const int StencilBufferBit = 0x0400;
    private const int Keep = 0x1E00, Incr = 0x1E02, Equal = 0x0202;

    private static readonly delegate* unmanaged<int, void> glEnable;
    private static readonly delegate* unmanaged<int, void> glDisable;
    private static readonly delegate* unmanaged<int, int, uint, void> glStencilFunc;
    private static readonly delegate* unmanaged<int, int, int, void> glStencilOp;
    private static readonly delegate* unmanaged<uint, void> glStencilMask;
    private static readonly delegate* unmanaged<int, void> glClearStencil;
    private static readonly delegate* unmanaged<int, void> glClear;

    public static bool Available { get; }

    static GlStencil()
    {
        var name = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(name, out var lib)) return;
        nint Get(string f) => NativeLibrary.TryGetExport(lib, f, out var p) ? p : 0;
        var e = Get("glEnable"); var d = Get("glDisable"); var sf = Get("glStencilFunc"); var so = Get("glStencilOp");
        var sm = Get("glStencilMask"); var cs = Get("glClearStencil"); var c = Get("glClear");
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
