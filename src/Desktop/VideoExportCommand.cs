/*
 * Turns a stretch of a recorded match into an MP4 by simulating the match again and filming it.
 * Problem judges the command line first; Run relies on that, as it uses the output and replay
 * names without checking for null. Run plans the clip, reserves a partial file beside the output
 * and has Film.Shoot write picture and sound into a temporary folder. Only when Shoot reports
 * success are the two joined into the partial file, which is then renamed to the output.
 * ProgressLines prints the stages and times the filming for the closing summary.
 */
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Wreckfield.Engine;
using Wreckfield.Game;

namespace Wreckfield.Desktop;

/// <summary>
/// <c>--replay FILE --export-video OUT.mp4 [--from S --to S --camera NAME --fps N]</c>: the
/// recorded match played again in a data folder of its own (the player's store is never
/// touched), filmed in a hidden window at a fixed step, a picture every tick or two and the
/// sound of every tick, and encoded by the ffmpeg program. The match is played on to its
/// result, so the video is known to show the match recorded; only then does OUT appear, in one
/// step, so a failure never leaves a half-made file under its name.
/// </summary>
internal static class VideoExportCommand
{
    public const int DefaultFps = 30;

    private const string Name = "--export-video";

    /// <summary>What is wrong with the export's part of a command line, or null.</summary>
    public static string? Problem(LaunchOptions o)
    {
        if (o.ExportVideo is not { } output)
        {
            // Without an export these options have nothing to act on. Only the first one found is
            // named, in this order: "--to 20 --fps 60" complains about --to.
            var stray = o.ClipFrom != null ? "--from" : o.ClipTo != null ? "--to" : o.Camera != null ? "--camera" : o.Fps != null ? "--fps" : null;
            return stray == null ? null : $"{stray} goes with --replay FILE --export-video OUT.mp4.";
        }
        if (o.Replay == null) return $"{Name} needs --replay FILE: the recorded match to film.";
        if (!output.EndsWith(".mp4", StringComparison.OrdinalIgnoreCase))
            return $"{Name} writes an MP4 video: give it a file name ending in .mp4, not \"{output}\".";
        // Either side being odd is enough: 1280x720 passes, 1281x720 does not.
        if (o.Width % 2 != 0 || o.Height % 2 != 0)
            return $"{Name} needs an even --width and --height (the video keeps its colour per 2x2 pixels), not {o.Width}x{o.Height}.";
        return null;
    }

    /// <summary>
    /// Returns the process exit code: ExitUsage for what another command line would cure,
    /// ExitFailed for trouble with the machine or the match, and a signal's own code after a stop.
    /// </summary>
    public static int Run(LaunchOptions o)
    {
        // Times the whole command, including the parts of the match played before and after the
        // clip. A 10 s clip that took 40 s in all, 8 s of it filming, is reported as 0.25x and
        // 1.25x real time.
        var clock = Stopwatch.StartNew();
        if (Ffmpeg.FfmpegPath is not { } ffmpeg)
            return Fail("ffmpeg not found: install it (on Linux the \"ffmpeg\" package, e.g. sudo apt install ffmpeg) "
                + "and make sure the ffmpeg program is on the PATH.", FrontEnd.ExitFailed);
        if (ReplayCommand.Read(o) is not { } replay) return FrontEnd.ExitUsage;
        ReplayClip clip;
        try
        {
            clip = ReplayClip.Plan(replay, o.ClipFrom, o.ClipTo, o.Fps ?? DefaultFps);
        }
        catch (ReplayClipException e)
        {
            return Fail(e.Message, FrontEnd.ExitUsage);
        }
        // Comes after the checks that touch no files, so their early returns have nothing to tidy
        // up.
        if (OutputProblem(o, out var output, out var partial) is { } problem) return Fail(problem, FrontEnd.ExitUsage);
        if (UiFont.MissingFileProblem() is { } noFont)
        {
            // The finally block below does not cover this return yet, so the reserved file is
            // removed by hand.
            File.Delete(partial);
            return Fail(noFont, FrontEnd.ExitFailed);
        }

        var scratch = Directory.CreateTempSubdirectory("wreckfield-export-");
        try
        {
            var film = new Film(ffmpeg, replay, clip, o.Camera ?? ReplayExportCameras.Default, o.Width, o.Height,
                Path.Combine(scratch.FullName, "picture.mp4"), Path.Combine(scratch.FullName, "sound.wav"));
            // The recording's seed and autopilot replace those of the command line, and script and
            // scene are cleared, so nothing but the replay steers the match.
            var code = film.Shoot(o with { DataDir = Path.Combine(scratch.FullName, "data"), Autopilot = replay.Autopilot, Seed = replay.Seed, Script = null, Scene = null });
            // Shoot has already printed its reason, and the finally block still removes both the
            // partial file and the folder.
            if (code != FrontEnd.ExitOk) return code;
            Console.Error.WriteLine("export: adding the sound");
            VideoEncoder.Mux(ffmpeg, film.PicturePath, film.SoundPath, partial, TimeSpan.FromMinutes(5));
            // The partial file lies in the output's own folder, so this is a rename and not a
            // copy. An older video of that name is replaced only here.
            File.Move(partial, output, overwrite: true);
            var took = clock.Elapsed.TotalSeconds;
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"export: wrote {output}: {clip.Seconds:0.00} s of the match ({clip.FromSeconds:0.00} to {clip.ToSeconds:0.00} s), {clip.Frames} frames at {clip.FramesPerSecond} fps, {o.Width}x{o.Height}, in {took:0.0} s ({clip.Seconds / took:0.00}x real time; the filming alone {clip.Seconds / Math.Max(1e-3, film.FilmingSeconds):0.00}x)"));
            return FrontEnd.ExitOk;
        }
        catch (VideoEncoderException) when (QuitSignals.Received != 0)
        {
            // A stop from the terminal reaches ffmpeg too, which then stops taking pictures.
            return Stopped();
        }
        catch (VideoEncoderException e)
        {
            return Fail(e.Message, FrontEnd.ExitFailed);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail($"{output} could not be written ({e.Message}).", FrontEnd.ExitFailed);
        }
        finally
        {
            // After a successful move the partial file is gone, and File.Delete ignores a missing
            // file. Failures to tidy up are swallowed so they cannot replace the exit code already
            // chosen.
            try { File.Delete(partial); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            try { scratch.Delete(recursive: true); }
            catch (IOException) { }
        }
    }

    private static int Stopped() =>
        Fail($"stopped ({QuitSignals.ReceivedName ?? "a stop signal"}); no video was written.", QuitSignals.ExitCode ?? FrontEnd.ExitFailed);

    /// <summary>
    /// Hands the code back so that a caller can print and return in one statement.
    /// </summary>
    private static int Fail(string message, int code)
    {
        Console.Error.WriteLine($"Wreckfield: {Name}: {message}");
        return code;
    }

    /// <summary>
    /// Whether OUT can be written, found out before any of the match is played: a file beside
    /// it is made (and kept, for ffmpeg to write into and to be renamed to OUT at the end).
    /// </summary>
    private static string? OutputProblem(LaunchOptions o, out string output, out string partial)
    {
        // Stays empty on every refusal, so a caller may use it only when the result is null.
        partial = "";
        try
        {
            output = Path.GetFullPath(o.ExportVideo!);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            // The full path could not be made, so the message shows the name as it was typed.
            output = o.ExportVideo!;
            return $"{output} is not a usable file name ({e.Message}).";
        }
        if (Directory.Exists(output)) return $"{output} is a folder, not a file to write the video to.";
        // Both sides are full paths, so "a.mp4" and "./a.mp4" compare equal. Case counts only on
        // Linux; elsewhere "A.mp4" and "a.mp4" are taken as the same file.
        if (string.Equals(output, Path.GetFullPath(o.Replay!), OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase))
            return $"{output} is the replay itself; give the video another name.";
        var folder = Path.GetDirectoryName(output)!;
        if (!Directory.Exists(folder)) return $"{output} cannot be written: the folder {folder} does not exist.";
        // For match.mp4 and process 4242 this is .match.mp4.part-4242. The process id keeps two
        // exports to the same name from sharing a partial file.
        partial = Path.Combine(folder, "." + Path.GetFileName(output) + ".part-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            // Actually creating the file is the test of whether the folder can be written to.
            using (new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.None)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            partial = "";
            return $"{output} cannot be written ({e.Message}).";
        }
    }

    /// <summary>One filming of a replay: the run, the hidden window, the picture and the sound files.</summary>
    private sealed class Film(string ffmpeg, Replay replay, ReplayClip clip, string camera, int width, int height, string picturePath, string soundPath)
    {
        /// <summary>
        /// Null until Shoot reaches the filming, which is why FilmingSeconds falls back to 0.
        /// </summary>
        private ProgressLines? progress;

        /// <summary>Seconds of the clock the clip itself took to film (pictures, sound and encoding).</summary>
        public double FilmingSeconds => progress?.ClipSeconds ?? 0;

        public string PicturePath => picturePath;
        public string SoundPath => soundPath;

        /// <summary>
        /// Plays and films the whole run, and returns ExitOk only if the match reached the recorded
        /// result and every planned frame and tick was captured. On other paths the reason is
        /// printed here or by the call that failed.
        /// </summary>
        public int Shoot(LaunchOptions o)
        {
            if (DisplayCheck.WhyNot() is { } noDisplay)
                return Fail($"no window could be opened to draw in: {noDisplay}. Without a display, run it under xvfb-run -a.", FrontEnd.ExitFailed);
            if (FrontEnd.TryStartGame(o, out var failed, withScene: false) is not { } rt) return failed;
            // Laid out for the video's size, as a window of that size would be (the size is the run's own).
            Screen.Width = width;
            Screen.Height = height;
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            // The flag must be set before InitWindow to take effect. The window only supplies the
            // graphics context: pictures come from the OffscreenView at full size, so the window
            // itself can stay at 640x360 or less.
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow(Math.Min(width, 640), Math.Min(height, 360), "Wreckfield");
            if (!Raylib.IsWindowReady())
            {
                // The try block has not begun, so the started game is shut down by hand.
                FrontEnd.QuitGame(rt, "no window for the export");
                FrontEnd.Shutdown();
                return Fail("no window could be opened to draw in (is there a display? Without one, run it under xvfb-run -a).", FrontEnd.ExitFailed);
            }
            // Declared outside the try so that the finally block can dispose whatever was made
            // before a later step threw.
            OffscreenView? view = null;
            VideoEncoder? encoder = null;
            AudioOutput? audio = null;
            ReplayOutcome? outcome;
            ReplayExport export;
            try
            {
                view = new OffscreenView(width, height);
                // No sound device is opened: the mix goes to the WAV file, a tick's worth of
                // samples at a time, so its length follows the match and not the speed of filming.
                audio = new AudioOutput(openDevice: false, new WavRecorder(soundPath, AudioOutput.Rate));
                encoder = new VideoEncoder(ffmpeg, picturePath, width, height, clip.FramesPerSecond, bottomUp: true);
                progress = new ProgressLines(clip);
                // Non-null copies for the lambdas below, since the compiler does not carry the
                // null checks of the outer variables into them.
                var v = view;
                var e = encoder;
                var a = audio;
                export = new ReplayExport(rt, replay, clip, camera)
                {
                    DrawFrame = _ => e.Write(v.Draw()),
                    MixTick = () => a.Record(AudioOutput.Rate / ReplayClip.TicksPerSecond),
                    Progress = progress.Report,
                };
                // The delegate lets a stop signal end the run early. The outcome is then null, as
                // it also is when the match never reaches its result.
                outcome = export.Run(() => QuitSignals.Received != 0);
                progress.End();
                // Without an outcome the video will be refused anyway, so its encoding is not
                // finished.
                if (outcome != null) encoder.Finish(TimeSpan.FromMinutes(2));
            }
            catch (ReplayRefusedException e)
            {
                Console.Error.WriteLine($"Wreckfield: --replay {o.Replay}: {e.Message}");
                return FrontEnd.ExitUsage;
            }
            catch (InvalidOperationException e)
            {
                return Fail($"the video cannot be drawn here: {e.Message}.", FrontEnd.ExitFailed);
            }
            finally
            {
                // The window closes last, because the view's graphics resources need its context
                // to be released. All of this happens before Run joins the picture and sound
                // files.
                encoder?.Dispose();
                audio?.Dispose();
                view?.Dispose();
                FrontEnd.QuitGame(rt, "the export is done");
                FrontEnd.Shutdown();
                Raylib.CloseWindow();
            }

            // Must come before the null check below, which would otherwise report a stopped run as
            // a match that failed to repeat.
            if (outcome == null && QuitSignals.Received != 0) return Stopped();
            Console.WriteLine("recorded: " + replay.ResultLine);
            if (outcome == null)
            {
                Console.WriteLine("result: (none: the re-simulated match did not reach its result)");
                return Fail("the match played again did not reach its result; it is not the match recorded, so no video was written.", FrontEnd.ExitFailed);
            }
            Console.WriteLine(outcome.ResultLine);
            if (!outcome.Same)
            {
                var why = outcome.Departure ?? "the result differs from the recorded one";
                return Fail($"the match played again departed from the recording ({why}), so no video was written.", FrontEnd.ExitFailed);
            }
            // A matching result does not prove the film is complete, so the counts are checked
            // too. The end tick is exclusive: ticks 600 to 1200 mean 600 mixed.
            if (export.FramesDrawn != clip.Frames || export.TicksMixed != clip.ToTick - clip.FromTick)
                return Fail($"only {export.FramesDrawn} of the {clip.Frames} frames were filmed; no video was written.", FrontEnd.ExitFailed);
            return FrontEnd.ExitOk;
        }
    }

    /// <summary>Progress on the error stream: each stage as it starts, then about once a second.</summary>
    private sealed class ProgressLines(ReplayClip clip)
    {
        private readonly Stopwatch clock = Stopwatch.StartNew();
        /// <summary>
        /// Null at first, so the first report always counts as a change of stage and prints its
        /// line.
        /// </summary>
        private ExportStage? stage;
        private double lastAt, clipFrom, clipTo;

        /// <summary>
        /// Both ends are 0 until filming starts, and the value is meaningful only once the clip
        /// stage has been closed by End.
        /// </summary>
        public double ClipSeconds => clipTo - clipFrom;

        /// <summary>
        /// Stamps the end only while the clip is the current stage, so the call after the run adds
        /// nothing if a later stage has already begun.
        /// </summary>
        public void End()
        {
            if (stage == ExportStage.Clip) clipTo = clock.Elapsed.TotalSeconds;
        }

        public void Report(ExportProgress p)
        {
            var now = clock.Elapsed.TotalSeconds;
            var inv = CultureInfo.InvariantCulture;
            if (p.Stage != stage)
            {
                // Must run before the stage is overwritten, because End looks at the stage being
                // left.
                End();
                if (p.Stage == ExportStage.Clip) clipFrom = now;
                stage = p.Stage;
                lastAt = now;
                Console.Error.WriteLine(p.Stage switch
                {
                    ExportStage.Approach => string.Create(inv, $"export: playing the match up to {clip.FromSeconds:0.00} s"),
                    ExportStage.Clip => string.Create(inv, $"export: filming {clip.FromSeconds:0.00} to {clip.ToSeconds:0.00} s ({clip.Frames} frames)"),
                    _ => "export: playing the rest of the match to its result",
                });
                return;
            }
            // Only filming reports percentages, at least a second apart; the other stages print
            // just their opening line.
            if (p.Stage != ExportStage.Clip || now - lastAt < 1.0) return;
            lastAt = now;
            // Done is a fraction, so 0.5 prints as 50%, and the clamp keeps the figure within 0 to
            // 100.
            Console.Error.WriteLine(string.Create(inv, $"export: {Math.Clamp(p.Done, 0, 1) * 100:0}% filmed"));
        }
    }
}
