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

    /// <summary>How the program ended, as its exit code says (a stop signal gives 128 + its number).</summary>
    public const int ExitOk = 0, ExitFailed = 1, ExitUsage = 2, ExitFolderInUse = 3;

    /// <summary>Starts a run of the game: services, the game's registrations, the first scene.</summary>
    public static Runtime StartGame(LaunchOptions o)
    {
        var rt = BootGame(o);
        LoadFirstScene(o);
        return rt;
    }

    /// <summary>The game's services and registrations, up to the point where its first scene can be built.</summary>
    private static Runtime BootGame(LaunchOptions o)
    {
        Log.ConsoleLevel = o.Verbose ? LogLevel.Info : LogLevel.Warning;
        // Offline, the promotions and ads fail at every start; a player's terminal hears of it once.
        Log.OptionalNote = o.Verbose ? null : "Note: some online extras are not available right now; the game plays on without them. Details in {0} (or run with --verbose).";
        var rt = GameSetup.Start(o.Boot, o.Game);
        DemoScene.RegisterViewingScenes();
        if (o.Quality is { } q) Quality.Pin(q);
        return rt;
    }

    private static void LoadFirstScene(LaunchOptions o)
    {
        // A replay watched from the command line opens the viewer instead, over no scene of the game's.
        if (o.Replay != null) return;
        var scene = o.Scene ?? (o.Bench ? DemoScene.BenchScene : GameSetup.FirstScene);
        Log.Info($"Starting scene \"{scene}\" on {Platform.Kind}, quality {Quality.LevelName}.");
        if (!Scenes.Load(scene)) Log.Error($"Front end: scene \"{scene}\" is not known.");
    }

    /// <summary>The help text with every scene the program can open.</summary>
    public static string Usage() => LaunchOptions.Usage(SceneNames());

    /// <summary>Every scene <c>--scene</c> can open: the game's and the front end's viewing scenes.</summary>
    public static List<string> SceneNames()
    {
        var names = new List<string>();
        GameSetup.RegisterScenes(GameOptions.Default, (name, _) => names.Add(name));
        DemoScene.RegisterViewingScenes((name, _) => names.Add(name));
        return names;
    }

    /// <summary>
    /// What is wrong with a parsed command line that only the program can tell (an unknown
    /// scene), in one line; null when nothing is.
    /// </summary>
    public static string? Problem(LaunchOptions o)
    {
        if (VideoExportCommand.Problem(o) is { } export) return export;
        if (o.Scene is not { } scene) return null;
        var names = SceneNames();
        if (names.Contains(scene, StringComparer.Ordinal)) return null;
        return $"Unknown scene \"{scene}\". Scenes: {string.Join(", ", names.Select(n => n.Contains(' ') ? "\"" + n + "\"" : n))}.";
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

    /// <summary>
    /// Starts the game, or says on the console in one line why it cannot: another running game
    /// holds the data folder, or the folder cannot be used.
    /// </summary>
    internal static Runtime? TryStartGame(LaunchOptions o, out int exitCode, bool withScene = true)
    {
        exitCode = ExitOk;
        try
        {
            var rt = withScene ? StartGame(o) : BootGame(o);
            // Game time moves in ticks of a headless frame: a windowed match at any display rate
            // plays as the same match headless does.
            rt.FixedTick = HeadlessFrame;
            return rt;
        }
        catch (DataFolderInUseException e)
        {
            Console.Error.WriteLine($"Wreckfield: {e.Message} Close that one first, or give this one another folder with --data-dir.");
            exitCode = ExitFolderInUse;
        }
        catch (DataFolderUnusableException e)
        {
            Console.Error.WriteLine($"Wreckfield: {e.Message}");
            // A folder named on the command line is the command line's fault.
            if (o.DataDir != null) Console.Error.WriteLine(LaunchOptions.Hint);
            exitCode = o.DataDir != null ? ExitUsage : ExitFailed;
        }
        Runtime.Discard();
        return null;
    }

    /// <summary>Ends the run on the main thread: its quit moment.</summary>
    internal static void QuitGame(Runtime rt, string why)
    {
        Log.Info($"Front end: quitting: {why}.");
        rt.Quit();
    }

    /// <summary>After the quit: the store and the log reach the disk, the data folder is given up.</summary>
    internal static int Shutdown()
    {
        Boot.Shutdown();
        return QuitSignals.ExitCode ?? ExitOk;
    }

    private static bool StopRequested(Runtime rt) => Platform.QuitRequested || rt.HasQuit || QuitSignals.Received != 0;

    private static string WhyStopped(Runtime rt, string otherwise) =>
        QuitSignals.ReceivedName is { } signal ? $"received {signal}"
        : Platform.QuitRequested || rt.HasQuit ? "the game asked to quit"
        : otherwise;

    public static int RunHeadless(LaunchOptions o, InputScript? script = null)
    {
        if (!OpenRecorder(o, out var recorder)) return ExitUsage;
        if (TryStartGame(o, out var failed) is not { } rt)
        {
            recorder?.Dispose();
            return failed;
        }
        // Only a recording needs the mix in a headless run; no device is opened.
        using var audio = recorder != null ? new AudioOutput(openDevice: false, recorder) : null;
        if (o.Screenshot != null) Log.Warning("Front end: --screenshot needs a window; ignored in a headless run.");
        var frames = 0;
        while (!StopRequested(rt) && (o.Frames is not { } n || frames < n) && script?.QuitDue != true)
        {
            Input.BeginFrame();
            if (script?.Apply(frames + 1) != null) Log.Warning("Front end: a scripted screenshot needs a window; skipped.");
            ReplayShowing.Frame(rt, HeadlessFrame);
            using (ReplayShowing.Drawn(rt)) audio?.Update(HeadlessFrame);
            frames++;
        }
        QuitGame(rt, WhyStopped(rt, "its frames are done"));
        audio?.Dispose();
        ReportRecording(recorder);
        var ended = $"Headless run ended after {frames} frames.";
        Log.Info(ended);
        if (Log.ConsoleLevel > LogLevel.Info) Console.WriteLine(ended);
        return Shutdown();
    }

    public static int RunWindow(LaunchOptions o, InputScript? script = null)
    {
        // The window's text needs the font that ships with the game; without it there is
        // nothing sound to draw with, so say so before anything starts.
        if (UiFont.MissingFileProblem() is { } noFont)
        {
            Console.Error.WriteLine($"Wreckfield: {noFont}");
            return ExitFailed;
        }
        if (DisplayCheck.WhyNot() is { } noDisplay)
        {
            Console.Error.WriteLine($"Wreckfield: no window can be opened: {noDisplay}. Without a display, run it under xvfb-run -a, or add --headless.");
            return ExitFailed;
        }
        if (!OpenRecorder(o, out var recorder)) return ExitUsage;
        if (TryStartGame(o, out var failed, withScene: false) is not { } rt)
        {
            recorder?.Dispose();
            return failed;
        }
        // The display choices are read from the store before the scene's build can write to it.
        var display = new DisplayWindow(o.Bench);
        var choice = RunDisplay(o, display);
        // The first scene is built on a helper thread while this one opens the window and
        // readies the renderer, the font and the sound device: the two share nothing until
        // the first frame, which waits for the scene.
        var firstScene = SceneBuildThread.Start(() => LoadFirstScene(o));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Opened hidden and small, then given its size once the screen's is known: a window
        // larger than the screen is clamped to it rather than handed to the driver.
        Raylib.SetConfigFlags(display.OpeningFlags(choice) | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Math.Min(choice.Size.Width, 640), Math.Min(choice.Size.Height, 360), "Wreckfield");
        if (Raylib.IsWindowReady())
        {
            display.Open(choice);
            // The drawing buffer keeps the size the window opened at until a frame is presented:
            // present an empty one while the window is still hidden, so the first frame a player
            // sees fills the window instead of a corner of it.
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.EndDrawing();
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        }
        if (!Raylib.IsWindowReady())
        {
            firstScene.Finish();
            Log.Error("Front end: no window could be opened (is there a display?).");
            QuitGame(rt, "no window");
            recorder?.Dispose();
            Shutdown();
            return ExitFailed;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(DisplaySettings.MinSize.Width, DisplaySettings.MinSize.Height);
        PadRumble.Motors = new PadMotors();
        // The full-screen modes once the window shows.
        display.Apply(choice);
        display.ApplyPending();

        var view = new GameView();
        var audio = new AudioOutput(openDevice: true, recorder, quietDevice: !o.Verbose);
        firstScene.Finish();
        // Leaving a replay opened from the command line ends the program.
        if (o.Replay != null) ReplayViewer.Open(o.Replay).Left += Platform.Quit;
        if (o.Bench && o.BenchPasses && !PassClock.Enable()) Log.Warning("Bench: the GL has no finish call; the passes are not timed.");
        var bench = o.Bench ? new FrameBench(o.Frames ?? 900) : null;
        var frames = 0;
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;

        // The close button ends the loop like a quit; so does a stop signal, seen between frames.
        while (!Raylib.WindowShouldClose() && !StopRequested(rt))
        {
            var start = clock.Elapsed.TotalSeconds;
            InputMapper.Read(script);
            var scriptedShot = script?.Apply(frames + 1);
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) display.ToggleFullscreen();
            display.ApplyPending();
            // F12's file goes to the player's folder, also while a replay (in a folder of its own) is on screen.
            var keyShot = Raylib.IsKeyPressed(KeyboardKey.F12) ? ScreenshotPath() : null;
            Screen.Width = Raylib.GetScreenWidth();
            Screen.Height = Raylib.GetScreenHeight();

            var dt = (float)(start - last);
            last = start;
            // The bench steps a fixed 1/60 s so every run simulates the same match.
            if (frames == 0 || bench != null) dt = HeadlessFrame;
            var engineStart = clock.Elapsed.TotalSeconds;
            var frameSeconds = Math.Clamp(dt, 0f, 0.25f);
            ReplayShowing.Frame(rt, frameSeconds);
            var engineSeconds = clock.Elapsed.TotalSeconds - engineStart;
            using var drawn = ReplayShowing.Drawn(rt);
            audio.Update(frameSeconds);

            frames++;
            // With --bench, --frames counts the recorded frames after the warm-up.
            var lastFrame = bench == null && o.Frames is { } n && frames >= n || bench?.Done(frames) == true || script?.QuitDue == true;
            string? shot = scriptedShot;
            if (keyShot != null) shot = keyShot;
            if (lastFrame && o.Screenshot != null) shot = Path.GetFullPath(o.Screenshot);

            var drawStart = clock.Elapsed.TotalSeconds;
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            view.Draw(shot);
            if (frames == 1 && o.MarkFirstFrame) Console.WriteLine($"first frame: {Scenes.ActiveSceneName}");
            var drawBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            var drawEnd = clock.Elapsed.TotalSeconds;
            bench?.Record(frames, drawEnd - start, drawEnd - drawStart, engineSeconds, drawBytes, view);
            drawn.Dispose();
            if (lastFrame) break;
        }

        bench?.Report(view, audio);
        QuitGame(rt, WhyStopped(rt, Raylib.WindowShouldClose() ? "the window was closed" : "its frames are done"));
        view.Dispose();
        audio.Dispose();
        ReportRecording(recorder);
        var code = Shutdown();
        Raylib.CloseWindow();
        return code;
    }

    /// <summary>
    /// The display choices for this run: the stored ones, under a size or full screen from the
    /// command line, which hold for the run without being stored.
    /// </summary>
    private static DisplayChoice RunDisplay(LaunchOptions o, DisplayWindow display)
    {
        DisplaySettings.Host = display;
        var stored = DisplaySettings.Stored.Size;
        if (o.WidthGiven || o.HeightGiven)
            DisplaySettings.RunSize = new Resolution(o.WidthGiven ? o.Width : stored.Width, o.HeightGiven ? o.Height : stored.Height);
        if (o.Fullscreen) DisplaySettings.RunMode = WindowMode.Borderless;
        return DisplaySettings.Current;
    }

    /// <summary>The data folder F12 saves into when it is not the run's own (a replay watched from the command line runs in a throwaway one).</summary>
    internal static string? ScreenshotFolder;

    private static string ScreenshotPath()
    {
        var dir = Path.Combine(ScreenshotFolder ?? DataFolder.Path, "screenshots");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, $"wreckfield-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
    }
}
