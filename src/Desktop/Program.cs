using Wreckfield.Desktop;
using Wreckfield.Engine;

LaunchOptions options;
try
{
    options = LaunchOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(FrontEnd.Usage());
    return 2;
}
if (options.Help)
{
    Console.WriteLine(FrontEnd.Usage());
    return 0;
}
QuitSignals.Watch();
InputScript? script = null;
if (options.Script != null)
{
    try
    {
        script = InputScript.Load(options.Script);
    }
    catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"--script: {e.Message}");
        return 2;
    }
}
return options.Headless ? FrontEnd.RunHeadless(options, script) : FrontEnd.RunWindow(options, script);
