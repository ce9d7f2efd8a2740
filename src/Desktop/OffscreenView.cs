using Raylib_cs;
using Wreckfield.Engine;

namespace Wreckfield.Desktop;

/// <summary>
/// The game's picture drawn into a texture of a fixed size instead of the window, and read
/// back: the world at the full size (with anti-aliasing when the settings have it, as the
/// window draws it), the canvases over it. The window only lends the GL; it stays hidden, so
/// this works on a virtual display as on a real one. The rows come back bottom first, four
/// bytes a pixel, into one buffer that every picture reuses.
/// </summary>
internal sealed unsafe class OffscreenView : IDisposable
{
    private const int Rgba = 0x1908, UnsignedByte = 0x1401, PackAlignment = 0x0D05;
    private static readonly delegate* unmanaged<int, int, int, int, int, int, void*, void> glReadPixels =
        (delegate* unmanaged<int, int, int, int, int, int, void*, void>)GlStencil.Export("glReadPixels");
    private static readonly delegate* unmanaged<int, int, void> glPixelStorei =
        (delegate* unmanaged<int, int, void>)GlStencil.Export("glPixelStorei");

    private readonly SceneRenderer scene = new();
    private readonly CanvasRenderer canvas;
    private readonly RenderTexture2D target;
    private readonly MultisampleTarget? multisampled;
    private readonly byte[] pixels;

    public OffscreenView(int width, int height)
    {
        if (glReadPixels == null || glPixelStorei == null) throw new InvalidOperationException("the GL cannot read pictures back");
        Width = width;
        Height = height;
        canvas = new CanvasRenderer(scene.Assets);
        // With a stencil, shadows take one draw instead of two.
        target = GlStencil.LoadTarget(width, height) ?? Raylib.LoadRenderTexture(width, height);
        if (target.Id == 0) throw new InvalidOperationException($"no {width}x{height} texture could be drawn into");
        if (GameView.AntiAliasing)
        {
            multisampled = MultisampleTarget.Load(width, height);
            if (multisampled == null) Log.Warning($"Export: no {MultisampleTarget.Samples}-sample target of {width}x{height} could be made; the video is drawn without anti-aliasing.");
        }
        pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Draws the world and the canvases as they stand and returns the picture (valid until the next call).</summary>
    public ReadOnlySpan<byte> Draw()
    {
        PassClock.BeginFrame();
        if (multisampled is { } ms)
        {
            scene.Draw(Width, Height, ms.Target, hasStencil: true);
            ms.ResolveInto(target);
        }
        else scene.Draw(Width, Height, target);
        Raylib.BeginTextureMode(target);
        canvas.Draw(Width, Height);
        Rlgl.DrawRenderBatchActive();
        glPixelStorei(PackAlignment, 1);
        fixed (byte* p = pixels) glReadPixels(0, 0, Width, Height, Rgba, UnsignedByte, p);
        Raylib.EndTextureMode();
        return pixels;
    }

    public void Dispose()
    {
        multisampled?.Dispose();
        Raylib.UnloadRenderTexture(target);
        canvas.Dispose();
        scene.Dispose();
    }
}
