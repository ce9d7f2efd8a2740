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
    Console.Error.WriteLine(LaunchOptions.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(LaunchOptions.Usage);
    return 0;
}
LaunchOptions.Current = options;
return options.Headless ? FrontEnd.RunHeadless(options) : FrontEnd.RunWindow(options);
