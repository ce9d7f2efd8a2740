using System.Globalization;

namespace Wreckfield.Engine;

/// <summary>
/// How the program was started, from its command line. The desktop program parses it once;
/// the game reads <see cref="Current"/> (for example <see cref="Autopilot"/>). It is the
/// process's start-up choice, so a new run of the engine keeps it.
/// </summary>
public sealed class LaunchOptions
{
    public static LaunchOptions Current { get; set; } = new();

    public string? DataDir { get; init; }
    public string? Scene { get; init; }

    /// <summary>Frames to run before quitting; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>Where to save a screenshot after the last frame.</summary>
    public string? Screenshot { get; init; }
    public int? Seed { get; init; }

    /// <summary>No window: the same frames at a fixed 1/60 s, no drawing, no audio.</summary>
    public bool Headless { get; init; }
    public PlatformKind Platform { get; init; } = PlatformKind.Desktop;

    /// <summary>The computer drives the player's car and presses through the match flow.</summary>
    public bool Autopilot { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public bool Bench { get; init; }

    /// <summary>Echo every log line to the console, not only warnings and errors.</summary>
    public bool Verbose { get; init; }

    /// <summary>A file of timed input actions to play (taps, keys, screenshots), for looking at flows unattended.</summary>
    public string? Script { get; init; }

    /// <summary>Graphics quality level name or index given on the command line, null to keep the stored one.</summary>
    public int? Quality { get; init; }
    public bool Help { get; init; }

    /// <summary>Arguments this parser did not know, for other owners (e.g. <c>--offline</c>).</summary>
    public IReadOnlyList<string> Rest { get; init; } = Array.Empty<string>();

    public const string Usage = """
        Usage: Wreckfield [options]
          --data-dir DIR      keep preferences, logs and caches in DIR
          --scene NAME        start in scene NAME instead of the first scene
          --frames N          quit after N frames
          --screenshot PATH   save a PNG of the last frame to PATH
          --seed N            seed the game's random numbers
          --headless          no window: run the frames at a fixed 1/60 s without drawing
          --platform KIND     desktop, android or ios (phone platforms are simulated)
          --autopilot         the computer drives the player's car through the match flow
          --width W           window width in pixels (default 1280)
          --height H          window height in pixels (default 720)
          --fullscreen        start fullscreen (F11 toggles)
          --quality LEVEL     Low, Medium or High (or 0, 1, 2)
          --bench             run a frame-time benchmark and print percentiles
          --script FILE       play timed input from FILE: lines of "FRAME tap X Y", "FRAME key NAME",
                              "FRAME hold NAME FRAMES", "FRAME shot PATH", "FRAME quit"
          --offline           pretend there is no network
          --verbose           echo every log line to the console (the log file always has them)
          --help              show this text
        Keys: F11 fullscreen, F12 screenshot into the data folder.
        """;

    /// <summary>Parses the command line; a malformed option throws <see cref="ArgumentException"/> naming it.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        string? dataDir = null, scene = null, screenshot = null, script = null;
        int? frames = null, seed = null, quality = null;
        bool headless = false, autopilot = false, fullscreen = false, bench = false, help = false, verbose = false;
        var platform = PlatformKind.Desktop;
        int width = 1280, height = 720;
        var rest = new List<string>();

        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{a} needs a value.");
                return args[++i];
            }
            int Int(int min)
            {
                var v = Value();
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min)
                    throw new ArgumentException($"{a} needs a whole number of at least {min}, not \"{v}\".");
                return n;
            }
            switch (a)
            {
                case "--data-dir": dataDir = Value(); break;
                case "--scene": scene = Value(); break;
                case "--frames": frames = Int(0); break;
                case "--screenshot": screenshot = Value(); break;
                case "--seed": seed = Int(int.MinValue); break;
                case "--headless": headless = true; break;
                case "--platform":
                {
                    var v = Value();
                    if (!Enum.TryParse(v, ignoreCase: true, out platform) || !Enum.IsDefined(platform) || int.TryParse(v, out _))
                        throw new ArgumentException($"--platform is desktop, android or ios, not \"{v}\".");
                    break;
                }
                case "--autopilot": autopilot = true; break;
                case "--width": width = Int(160); break;
                case "--height": height = Int(120); break;
                case "--fullscreen": fullscreen = true; break;
                case "--bench": bench = true; break;
                case "--verbose": verbose = true; break;
                case "--script": script = Value(); break;
                case "--quality":
                {
                    var v = Value();
                    var names = Wreckfield.Engine.Quality.Names;
                    var idx = -1;
                    for (var k = 0; k < names.Count; k++)
                        if (string.Equals(names[k], v, StringComparison.OrdinalIgnoreCase)) idx = k;
                    if (idx < 0 && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0 && n < names.Count) idx = n;
                    if (idx < 0) throw new ArgumentException($"--quality is one of {string.Join(", ", names)}, not \"{v}\".");
                    quality = idx;
                    break;
                }
                case "--help" or "-h" or "-?": help = true; break;
                default: rest.Add(a); break;
            }
        }

        return new LaunchOptions
        {
            DataDir = dataDir, Scene = scene, Frames = frames, Screenshot = screenshot, Seed = seed,
            Headless = headless, Platform = platform, Autopilot = autopilot, Width = width, Height = height,
            Fullscreen = fullscreen, Bench = bench, Verbose = verbose, Script = script, Quality = quality, Help = help, Rest = rest,
        };
    }
}
