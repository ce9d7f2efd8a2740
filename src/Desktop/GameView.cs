using System.Numerics;
using Raylib_cs;
using Wreckfield.Engine;
using Wreckfield.Game;

namespace Wreckfield.Desktop;

/// <summary>
/// One drawn frame: the world at the quality level's resolution scale (upscaled with
/// filtering), the canvases at full resolution, and a screenshot when asked.
/// </summary>
internal sealed class GameView : IDisposable
{
    private readonly SceneRenderer scene = new();
    private readonly CanvasRenderer canvas;
    private readonly EdgeSmoothing smoothing = new();
    private RenderTexture2D target;
    private int targetW, targetH;
    private RenderTexture2D smoothed;
    private int smoothedW, smoothedH;
    private MultisampleTarget? multisampled;
    private bool multisampleFailed;

    public GameView() => canvas = new CanvasRenderer(scene.Assets);

    public SceneRenderer Scene => scene;

    /// <summary>Milliseconds of the last frame spent handing the world and the canvas to the GPU, and presenting.</summary>
    public double WorldMs { get; private set; }
    public double CanvasMs { get; private set; }
    public double PresentMs { get; private set; }
    public CanvasRenderer Canvas => canvas;

    /// <summary>Share of the window's pixels the world is drawn at, per quality level.</summary>
    public static float ResolutionScale(int level) => level switch { 0 => 0.6f, 1 => 0.75f, _ => 1f };

    /// <summary>Whether the world is drawn with anti-aliasing, as the display settings ask and the GL allows.</summary>
    public static bool AntiAliasing => DisplaySettings.AntiAliasingOn && (EdgeSmoothing.Works || MultisampleTarget.Available);

    public void Draw(string? screenshot)
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        var s = ResolutionScale(Quality.Level);
        var smooth = AntiAliasing;

        PassClock.BeginFrame();
        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        if (s >= 0.999f && smooth && smoothing.Ready)
        {
            // Shaded once a pixel into a texture, then smoothed onto the window.
            WorldTarget(w, h);
            scene.Draw(w, h, target);
            smoothing.Draw(target.Texture, w, h);
        }
        else if (s >= 0.999f && smooth && Multisampled(w, h) is { } whole)
        {
            // Where the smoothing pass cannot run: at the window's own size the samples are
            // averaged straight onto the window.
            scene.Draw(w, h, whole.Target, hasStencil: true);
            whole.ResolveOntoWindow();
        }
        else if (s < 0.999f || smooth)
        {
            var rw = Math.Max(1, (int)(w * s));
            var rh = Math.Max(1, (int)(h * s));
            WorldTarget(rw, rh);
            if (smooth && smoothing.Ready)
            {
                scene.Draw(rw, rh, target);
                // Smoothed at the world's own size, then scaled with the rest.
                if (rw != smoothedW || rh != smoothedH)
                {
                    if (smoothed.Id != 0) Raylib.UnloadRenderTexture(smoothed);
                    smoothed = Raylib.LoadRenderTexture(rw, rh);
                    Raylib.SetTextureFilter(smoothed.Texture, TextureFilter.Bilinear);
                    smoothedW = rw;
                    smoothedH = rh;
                }
                Raylib.BeginTextureMode(smoothed);
                smoothing.Draw(target.Texture, rw, rh);
                Raylib.EndTextureMode();
            }
            else if (smooth && Multisampled(rw, rh) is { } ms)
            {
                // Drawn with four samples a pixel, then averaged into the texture that goes on the window.
                scene.Draw(rw, rh, ms.Target, hasStencil: true);
                ms.ResolveInto(target);
            }
            else scene.Draw(rw, rh, target);
            var world = smooth && smoothing.Ready ? smoothed : target;
            if (WindowBlit.Available) WindowBlit.Scale(world, w, h);
            else
            {
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                // The world's texture is opaque all over (the passes keep its alpha at one), so the
                // usual blending puts it on the window as it is.
                Raylib.DrawTexturePro(world.Texture, new Rectangle(0, 0, rw, -rh), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Raylib_cs.Color.White);
            }
        }
        else
        {
            scene.Draw(w, h, null);
        }
        PassClock.Mark(PassClock.Pass.Compose);
        var t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        canvas.Draw(w, h);
        PassClock.Mark(PassClock.Pass.Canvas);
        var t2 = System.Diagnostics.Stopwatch.GetTimestamp();

        if (screenshot != null) Save(screenshot);
        Raylib.EndDrawing();
        PassClock.MarkAfterPresent();
        var t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        WorldMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
        CanvasMs = System.Diagnostics.Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
        PresentMs = System.Diagnostics.Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds;
    }

    private void WorldTarget(int rw, int rh)
    {
        if (rw == targetW && rh == targetH) return;
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        // With a stencil, shadows take one draw instead of two.
        target = GlStencil.LoadTarget(rw, rh) ?? Raylib.LoadRenderTexture(rw, rh);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        targetW = rw;
        targetH = rh;
    }

    /// <summary>The multisampled target of the world's size, made again when the size changes; null where it cannot be made.</summary>
    private MultisampleTarget? Multisampled(int width, int height)
    {
        if (multisampled is { } m && m.Width == width && m.Height == height) return m;
        multisampled?.Dispose();
        multisampled = MultisampleTarget.Load(width, height);
        if (multisampled == null && !multisampleFailed)
        {
            multisampleFailed = true;
            Log.Warning($"Renderer: no {MultisampleTarget.Samples}-sample target of {width}x{height} could be made; the world is drawn without anti-aliasing.");
        }
        return multisampled;
    }

    private static void Save(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        // What is on the screen, without the alpha the drawing left behind.
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var ok = Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        if (ok)
        {
            // Asked for by the person at the keyboard (F12, --screenshot): say where it went even
            // when the console only shows warnings.
            var saved = $"Screenshot saved to {path}";
            Log.Info(saved);
            if (Log.ConsoleLevel > LogLevel.Info) Console.WriteLine(saved);
        }
        else Log.Warning($"Front end: the screenshot could not be written to {path}");
    }

    public void Dispose()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = default;
        targetW = targetH = 0;
        if (smoothed.Id != 0) Raylib.UnloadRenderTexture(smoothed);
        smoothed = default;
        smoothedW = smoothedH = 0;
        multisampled?.Dispose();
        multisampled = null;
        canvas.Dispose();
        smoothing.Dispose();
        scene.Dispose();
    }
}
