using System.Diagnostics;
using Raylib_cs;
using Wreckfield.Engine;
using Wreckfield.Game;

namespace Wreckfield.Desktop;

/// <summary>
/// The program's loop: read the devices into the engine's input, run one engine frame, mix
/// audio, draw the cameras' views, then the canvases and the toast.
/// </summary>
internal static class FrontEnd
{
    public const float HeadlessFrame = 1f / 60f;

    /// <summary>Starts a run of the game: services, the game's registrations, the first scene.</summary>
    public static Runtime StartGame(LaunchOptions o)
    {
        Log.ConsoleLevel = o.Verbose ? LogLevel.Info : LogLevel.Warning;
        var rt = GameSetup.Start(o.Boot, o.Game);
        DemoScene.RegisterViewingScenes();
        if (o.Quality is { } q) Quality.Level = q;

        var scene = o.Scene ?? (o.Bench ? DemoScene.BenchScene : GameSetup.FirstScene);
        Log.Info($"Starting scene \"{scene}\" on {Platform.Kind}, quality {Quality.LevelName}.");
        if (!Scenes.Load(scene)) Log.Error($"Front end: scene \"{scene}\" is not known.");
        return rt;
    }

    /// <summary>The help text with every scene the program can open.</summary>
    public static string Usage()
    {
        var names = new List<string>();
        GameSetup.RegisterScenes(GameOptions.Default, (name, _) => names.Add(name));
        DemoScene.RegisterViewingScenes((name, _) => names.Add(name));
        return LaunchOptions.Usage(names);
    }

    /// <summary>Opens the file of <c>--record-audio</c>; false (with the reason on the console) when it cannot be written.</summary>
    private static bool OpenRecorder(LaunchOptions o, out WavRecorder? recorder)
    {
        recorder = null;
        if (o.RecordAudio == null) return true;
        try
        {
            recorder = new WavRecorder(o.RecordAudio, AudioOutput.Rate);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"--record-audio: {e.Message}");
            return false;
        }
    }

    private static void ReportRecording(WavRecorder? recorder)
    {
        if (recorder == null) return;
        var line = $"Recorded {recorder.Seconds:0.00} s of audio to {recorder.Path}";
        Log.Info(line);
        if (Log.ConsoleLevel > LogLevel.Info) Console.WriteLine(line);
    }

    public static int RunHeadless(LaunchOptions o, InputScript? script = null)
    {
        if (!OpenRecorder(o, out var recorder)) return 2;
        var rt = StartGame(o);
        // Only a recording needs the mix in a headless run; no device is opened.
        using var audio = recorder != null ? new AudioOutput(openDevice: false, recorder) : null;
        if (o.Screenshot != null) Log.Warning("Front end: --screenshot needs a window; ignored in a headless run.");
        var frames = 0;
        while (!Platform.QuitRequested && !rt.HasQuit && (o.Frames is not { } n || frames < n) && script?.QuitDue != true)
        {
            Input.BeginFrame();
            if (script?.Apply(frames + 1) != null) Log.Warning("Front end: a scripted screenshot needs a window; skipped.");
            rt.Frame(HeadlessFrame);
            audio?.Update(HeadlessFrame);
            frames++;
        }
        rt.Quit();
        audio?.Dispose();
        ReportRecording(recorder);
        var ended = $"Headless run ended after {frames} frames.";
        Log.Info(ended);
        if (Log.ConsoleLevel > LogLevel.Info) Console.WriteLine(ended);
        Log.CloseFile();
        return 0;
    }

    public static int RunWindow(LaunchOptions o, InputScript? script = null)
    {
        if (!OpenRecorder(o, out var recorder)) return 2;
        var rt = StartGame(o);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (Quality.Level >= 2) flags |= ConfigFlags.Msaa4xHint;
        if (!o.Bench) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(o.Width, o.Height, "Wreckfield");
        if (!Raylib.IsWindowReady())
        {
            Log.Error("Front end: no window could be opened (is there a display?).");
            rt.Quit();
            recorder?.Dispose();
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(640, 360);
        Raylib.SetTargetFPS(o.Bench ? 0 : 60);
        if (o.Fullscreen) Raylib.ToggleBorderlessWindowed();

        var view = new GameView();
        var audio = new AudioOutput(openDevice: true, recorder);
        var bench = o.Bench ? new FrameBench(o.Frames ?? 900) : null;
        var frames = 0;
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;

        while (!Raylib.WindowShouldClose() && !Platform.QuitRequested && !rt.HasQuit)
        {
            var start = clock.Elapsed.TotalSeconds;
            InputMapper.Read(script);
            var scriptedShot = script?.Apply(frames + 1);
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
            var shoot = Raylib.IsKeyPressed(KeyboardKey.F12);
            Screen.Width = Raylib.GetScreenWidth();
            Screen.Height = Raylib.GetScreenHeight();

            var dt = (float)(start - last);
            last = start;
            // The bench steps a fixed 1/60 s so every run simulates the same match.
            if (frames == 0 || bench != null) dt = HeadlessFrame;
            var engineStart = clock.Elapsed.TotalSeconds;
            var frameSeconds = Math.Clamp(dt, 0f, 0.25f);
            rt.Frame(frameSeconds);
            var engineSeconds = clock.Elapsed.TotalSeconds - engineStart;
            audio.Update(frameSeconds);

            frames++;
            var lastFrame = o.Frames is { } n && frames >= n || bench?.Done(frames) == true || script?.QuitDue == true;
            string? shot = scriptedShot;
            if (shoot) shot = ScreenshotPath();
            if (lastFrame && o.Screenshot != null) shot = Path.GetFullPath(o.Screenshot);

            var drawStart = clock.Elapsed.TotalSeconds;
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            view.Draw(shot);
            var drawBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            var drawEnd = clock.Elapsed.TotalSeconds;
            bench?.Record(frames, drawEnd - start, drawEnd - drawStart, engineSeconds, drawBytes, view);
            if (lastFrame) break;
        }

        rt.Quit();
        bench?.Report(view, audio);
        Log.CloseFile();
        view.Dispose();
        audio.Dispose();
        ReportRecording(recorder);
        Raylib.CloseWindow();
        return 0;
    }

    private static string ScreenshotPath()
    {
        var dir = Path.Combine(DataFolder.Path, "screenshots");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, $"wreckfield-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
    }
}
