using BenchmarkDotNet.Attributes;
using Wreckfield.Engine;
using Wreckfield.Game;

namespace Wreckfield.Bench;

/// <summary>
/// The rectangle reads of one drawn frame of the garage's showroom with the upgrade tab open
/// (every visible element's rectangle, clip and pixel scale, as the renderer reads them, then the
/// hit test's reads under the pointer): "Unchanged" while nothing moves, the usual case between
/// tweens; "EachReadStale" with the layout made stale before every read, which is what each read
/// cost when every read walked up to the canvas.
/// </summary>
[MemoryDiagnoser]
public class CanvasLayoutBench
{
    private Runtime runtime = null!;
    private readonly List<UIVisual> drawn = new();
    private Transform nudge = null!;

    [GlobalSetup]
    public void Setup()
    {
        runtime = Boot.Start(new BootOptions { InMemoryStore = true, Seed = 7, AppName = GameSetup.AppName, WriteLogFile = false });
        Log.ConsoleEnabled = false;
        GameSetup.RegisterAll(new GameOptions());
        Scenes.Load(MainMenuScene.Name);
        for (var i = 0; i < 30; i++) runtime.Frame(1f / 60f);
        VX_MainMenuHandler.Instance!.PrivacyScreen(false);
        VX_MainMenuHandler.Instance.OpenCarSelection();
        for (var i = 0; i < 90; i++) runtime.Frame(1f / 60f);
        Screen.Width = 1920;
        Screen.Height = 1080;
        Canvas.CollectDrawOrder(drawn);
        if (drawn.Count < 100) throw new InvalidOperationException($"Only {drawn.Count} elements are drawn.");
        // Any element whose transform a read went through: moving it makes every rectangle stale.
        nudge = drawn[0].Rect.Transform;
        _ = drawn[0].Rect.ScreenRect;
    }

    [Benchmark(Baseline = true)]
    public float Unchanged()
    {
        var sum = 0f;
        foreach (var v in drawn) sum += Read(v.Rect);
        return sum;
    }

    [Benchmark]
    public float EachReadStale()
    {
        var sum = 0f;
        foreach (var v in drawn)
        {
            nudge.LocalPosition = nudge.LocalPosition;
            sum += Read(v.Rect);
        }
        return sum;
    }

    private static float Read(UIRect r)
    {
        var s = r.ScreenRectFor(1920, 1080);
        var c = r.ClipRectFor(1920, 1080);
        return s.X + r.PixelScale.Y + (c?.Width ?? 0f);
    }
}
