using Wreckfield.Engine;
using Wreckfield.Game;

namespace Wreckfield.Desktop;

/// <summary>
/// <c>--replay FILE</c>: the recorded match in the viewer's window, or with <c>--headless</c>
/// played again without one, printing the recorded result line and the one the match prints
/// now; either way in a data folder of its own (a replay never touches the player's store).
/// </summary>
internal static class ReplayCommand
{
    public static int Run(LaunchOptions o)
    {
        var folder = Directory.CreateTempSubdirectory("wreckfield-replay-");
        try
        {
            // In the window a refused file is the viewer's to show, on its card.
            if (!o.Headless)
            {
                // The player's folder (the one asked for, else the usual one) still takes F12's screenshots.
                FrontEnd.ScreenshotFolder = o.DataDir ?? DataFolder.DefaultOf(GameSetup.AppName);
                return Watch(o with { DataDir = folder.FullName, Autopilot = false, Scene = null });
            }
            if (Read(o) is not { } replay) return FrontEnd.ExitUsage;
            return Resimulate(o with { DataDir = folder.FullName, Autopilot = replay.Autopilot, Seed = replay.Seed, Script = null, Scene = null }, replay);
        }
        finally
        {
            try { folder.Delete(recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>The replay of <c>--replay FILE</c>; null, with the reason on the console, when it is refused.</summary>
    internal static Replay? Read(LaunchOptions o)
    {
        try
        {
            return ReplayRun.Read(o.Replay!);
        }
        catch (ReplayRefusedException e)
        {
            Console.Error.WriteLine($"Wreckfield: --replay {o.Replay}: {e.Message}");
            return null;
        }
    }

    private static int Watch(LaunchOptions o)
    {
        InputScript? script = null;
        if (o.Script != null)
        {
            try
            {
                script = InputScript.Load(o.Script);
            }
            catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Wreckfield: --script: {e.Message}");
                return FrontEnd.ExitUsage;
            }
        }
        return FrontEnd.RunWindow(o, script);
    }

    private static int Resimulate(LaunchOptions o, Replay replay)
    {
        if (FrontEnd.TryStartGame(o, out var failed, withScene: false) is not { } rt) return failed;
        // The match's own line is printed below, once, beside the recorded one.
        Autopilot.Output = _ => { };
        ReplayRecorder.SavesToDisk = false;
        ReplayOutcome? outcome = null;
        try
        {
            ReplayRun.Load(replay).Finished += x => outcome = x;
        }
        catch (ReplayRefusedException e)
        {
            Console.Error.WriteLine($"Wreckfield: --replay {o.Replay}: {e.Message}");
            FrontEnd.QuitGame(rt, "the replay was refused");
            FrontEnd.Shutdown();
            return FrontEnd.ExitUsage;
        }
        // However it goes, a replay ends: the recorded match's ticks and a minute more.
        var limit = replay.Ticks + 3600;
        for (long frame = 0; frame < limit && outcome == null && !rt.HasQuit && QuitSignals.Received == 0; frame++)
        {
            Input.BeginFrame();
            rt.Frame(FrontEnd.HeadlessFrame);
        }
        FrontEnd.QuitGame(rt, "the replay is done");
        FrontEnd.Shutdown();

        Console.WriteLine("recorded: " + replay.ResultLine);
        if (outcome == null)
        {
            Console.WriteLine("result: (none: the re-simulated match did not reach its result)");
            Console.Error.WriteLine("Wreckfield: --replay: the re-simulated match did not reach its result; it is not the match recorded.");
            return FrontEnd.ExitFailed;
        }
        Console.WriteLine(outcome.ResultLine);
        if (outcome.Departure != null)
            Console.Error.WriteLine($"Wreckfield: --replay: the re-simulation departed from the recording: {outcome.Departure}.");
        if (outcome.RecordedLine != outcome.ResultLine)
            Console.Error.WriteLine("Wreckfield: --replay: the re-simulated result differs from the recorded one.");
        return outcome.Same ? FrontEnd.ExitOk : FrontEnd.ExitFailed;
    }
}
