using Raylib_cs;
using Wreckfield.Engine;
using Wreckfield.Game;

namespace Wreckfield.Desktop;

/// <summary>
/// The game's picture drawn into a texture of a fixed size instead of the window, and read
/// back: the world at the full size (smoothed when the settings have anti-aliasing, as the
/// window smooths it), the canvases over it. The window only lends the GL; it stays hidden, so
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
    private readonly EdgeSmoothing? smoothing;
    private readonly RenderTexture2D unsmoothed;
    private readonly MultisampleTarget? multisampled;
    private readonly byte[] pixels;

    public OffscreenView(int width, int height)
    {
        if (glReadPixels == null || glPixelStorei == null) throw new InvalidOperationException("the GL cannot read pictures back");
        Width = width;
        Height = height;
        canvas = new CanvasRenderer(scene.Assets);
        target = Target(width, height);
        if (DisplaySettings.AntiAliasingOn)
        {
            // As the window smooths its world: the edge pass where it runs, else four samples a pixel.
            smoothing = new EdgeSmoothing();
            if (smoothing.Ready) unsmoothed = Target(width, height);
            else
            {
                smoothing.Dispose();
                smoothing = null;
                multisampled = MultisampleTarget.Available ? MultisampleTarget.Load(width, height) : null;
                if (multisampled == null) Log.Warning($"Export: the {width}x{height} video is drawn without anti-aliasing: this GL can neither smooth edges nor multisample.");
            }
        }
        pixels = new byte[width * height * 4];
    }

    // With a stencil, shadows take one draw instead of two.
    private static RenderTexture2D Target(int width, int height)
    {
        var t = GlStencil.LoadTarget(width, height) ?? Raylib.LoadRenderTexture(width, height);
        return t.Id != 0 ? t : throw new InvalidOperationException($"no {width}x{height} texture could be drawn into");
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Draws the world and the canvases as they stand and returns the picture (valid until the next call).</summary>
    public ReadOnlySpan<byte> Draw()
    {
        PassClock.BeginFrame();
        if (smoothing != null)
        {
            scene.Draw(Width, Height, unsmoothed);
            Raylib.BeginTextureMode(target);
            smoothing.Draw(unsmoothed.Texture, Width, Height);
        }
        else
        {
            if (multisampled is { } ms)
            {
                scene.Draw(Width, Height, ms.Target, hasStencil: true);
                ms.ResolveInto(target);
            }
            else scene.Draw(Width, Height, target);
            Raylib.BeginTextureMode(target);
        }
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
        smoothing?.Dispose();
        if (unsmoothed.Id != 0) Raylib.UnloadRenderTexture(unsmoothed);
        Raylib.UnloadRenderTexture(target);
        canvas.Dispose();
        scene.Dispose();
    }
}
