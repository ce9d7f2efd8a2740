/*
 * Turns the command line into one mode of running and its exit code. Help, icon writing, video
 * export and replay are tried in that order and each returns, so the first one asked for wins.
 * Only what is left loads an input script and plays, headless or in a window.
 */
using Wreckfield.Desktop;
using Wreckfield.Engine;

StandardStreams.Guard();
LaunchOptions options;
try
{
    options = LaunchOptions.Parse(args);
}
catch (ArgumentException e)
{
    return Refuse(e.Message);
}
if (options.Help)
{
    Console.WriteLine(FrontEnd.Usage());
    return 0;
}
if (FrontEnd.Problem(options) is { } problem) return Refuse(problem);
if (options.WriteIcons != null)
{
    try
    {
        foreach (var file in IconWriter.Write(options.WriteIcons)) Console.WriteLine(file);
        return 0;
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"Wreckfield: --write-icons: {e.Message}");
        return 1;
    }
}
// Comes before every mode that runs for long; the headless replay's loop, for one, stops once
// QuitSignals.Received is no longer 0.
QuitSignals.Watch();
if (options.ExportVideo != null) return VideoExportCommand.Run(options);
// Leaves before the script is loaded below: a windowed replay loads it itself, a headless one
// drops it.
if (options.Replay != null) return ReplayCommand.Run(options);
InputScript? script = null;
if (options.Script != null)
{
    try
    {
        script = InputScript.Load(options.Script);
    }
    catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
    {
        return Refuse($"--script: {e.Message}");
    }
}
return options.Headless ? FrontEnd.RunHeadless(options, script) : FrontEnd.RunWindow(options, script);

// A bad command line: one line saying what is wrong, the hint, and exit code 2.
static int Refuse(string message)
{
    Console.Error.WriteLine($"Wreckfield: {message}");
    Console.Error.WriteLine(LaunchOptions.Hint);
    return FrontEnd.ExitUsage;
}
