using System.Globalization;
using Wreckfield.Engine;
using Wreckfield.Game;

namespace Wreckfield.Desktop;

/// <summary>
/// How the program was started, from its command line. Only the desktop program reads it: it
/// hands the engine its boot options and the game its game options (<see cref="Boot"/>,
/// <see cref="Game"/>), so nothing below this program knows there is a command line.
/// </summary>
internal sealed record LaunchOptions
{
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

    /// <summary>With the autopilot: drive like a new player (straight at the nearest rival, slow to react, unsteady).</summary>
    public bool NewPlayer { get; init; }

    /// <summary>Wreck the opponent in view at this frame, and the player's car 30 frames later.</summary>
    public int? ShowcaseWreck { get; init; }

    /// <summary>Base address of every promotion descriptor, instead of the maker's site.</summary>
    public string? PromoBase { get; init; }

    /// <summary>Where the remote settings are fetched from at start, instead of the game's own address.</summary>
    public string? RemoteSettings { get; init; }

    /// <summary><c>--offline</c> (false) or <c>--online</c> (true); null asks the operating system.</summary>
    public bool? Network { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    /// <summary>Whether <c>--width</c> or <c>--height</c> was given: that side holds for the run, over the stored size.</summary>
    public bool WidthGiven { get; init; }
    public bool HeightGiven { get; init; }
    public bool Fullscreen { get; init; }
    public bool Bench { get; init; }
    public bool BenchPasses { get; init; }

    /// <summary>Echo every log line to the console, not only warnings and errors.</summary>
    public bool Verbose { get; init; }

    /// <summary>A file of timed input actions to play (taps, keys, screenshots), for looking at flows unattended.</summary>
    public string? Script { get; init; }

    /// <summary>A replay file to re-simulate (with <see cref="Headless"/>) or to watch.</summary>
    public string? Replay { get; init; }

    /// <summary>With <see cref="Replay"/>: the MP4 file to film the replay into, or null.</summary>
    public string? ExportVideo { get; init; }

    /// <summary>The part of the replay to film, in seconds of match time; null from the start, to the result.</summary>
    public double? ClipFrom { get; init; }
    public double? ClipTo { get; init; }

    /// <summary>The camera the replay is filmed with; null for the match's own.</summary>
    public string? Camera { get; init; }

    /// <summary>Pictures a second of the video; null for the default.</summary>
    public int? Fps { get; init; }

    /// <summary>Where to write the final audio mix of the run as a WAV file, or null.</summary>
    public string? RecordAudio { get; init; }

    /// <summary>Graphics quality level name or index given on the command line, null to keep the stored one.</summary>
    public int? Quality { get; init; }
    public bool Help { get; init; }

    /// <summary>Print a line on the console as soon as the first frame is on screen, for timing the start.</summary>
    public bool MarkFirstFrame { get; init; }

    /// <summary>Where to write the program's icons (PNGs, .ico, .icns) before quitting, or null.</summary>
    public string? WriteIcons { get; init; }

    /// <summary>What the engine is to be told at boot.</summary>
    public BootOptions Boot => new() { DataFolder = DataDir, Seed = Seed, Platform = Platform, NetworkReachable = Network };

    /// <summary>What the game is asked to do in this run.</summary>
    public GameOptions Game => new() { Autopilot = Autopilot, AutopilotNewPlayer = NewPlayer, HomeAfterMatch = Script != null, ShowcaseWreckFrame = ShowcaseWreck, PromoBase = PromoBase, RemoteSettingsAddress = RemoteSettings };

    /// <summary>The help text: every option the parser knows, then the scenes <c>--scene</c> can open.</summary>
    public static string Usage(IEnumerable<string> scenes)
    {
        var width = 0;
        foreach (var o in Table) width = Math.Max(width, o.Synopsis.Length);
        var text = new System.Text.StringBuilder("Usage: Wreckfield [options]\n");
        foreach (var o in Table)
        {
            var lines = o.Help.Split('\n');
            text.Append("  ").Append(o.Synopsis.PadRight(width + 2)).Append(lines[0]).Append('\n');
            for (var k = 1; k < lines.Length; k++) text.Append(' ', width + 4).Append(lines[k]).Append('\n');
        }
        text.Append("Scenes: ").AppendJoin(", ", scenes.Select(n => n.Contains(' ') ? "\"" + n + "\"" : n)).Append('\n');
        text.Append("Keys: F11 fullscreen, F12 screenshot into the data folder.");
        return text.ToString();
    }

    /// <summary>One option: its name, the placeholder of its value (null for a switch), its help and its effect.</summary>
    private sealed record Option(string Name, string? Value, string Help, Func<LaunchOptions, Arguments, LaunchOptions> Apply)
    {
        public string Synopsis => Value == null ? Name : Name + " " + Value;
    }

    // The one list of options: the parser and the help text both read it, so neither can miss one.
    private static readonly Option[] Table =
    [
        new("--data-dir", "DIR", "keep preferences, logs and caches in DIR", (o, a) => o with { DataDir = a.Text() }),
        new("--scene", "NAME", "start in scene NAME instead of the first scene (see Scenes below)", (o, a) => o with { Scene = a.Text() }),
        new("--frames", "N", "quit after N frames", (o, a) => o with { Frames = a.Int(0) }),
        new("--screenshot", "PATH", "save a PNG of the last frame to PATH", (o, a) => o with { Screenshot = a.Text() }),
        new("--seed", "N", "seed the game's random numbers", (o, a) => o with { Seed = a.Int(int.MinValue) }),
        new("--headless", null, "no window: run the frames at a fixed 1/60 s without drawing", (o, _) => o with { Headless = true }),
        new("--platform", "KIND", "desktop, android or ios (phone platforms are simulated)", (o, a) => o with { Platform = a.Platform() }),
        new("--offline", null, "pretend there is no network", (o, _) => o with { Network = false }),
        new("--online", null, "pretend the network is there", (o, _) => o with { Network = true }),
        new("--autopilot", null, "the computer drives the player's car through the match flow;\n"
            + "with --script it goes home after the result instead of quitting", (o, _) => o with { Autopilot = true }),
        new("--new-player", null, "with --autopilot, the computer drives like a new player: full throttle at the\n"
            + "nearest rival, slow to react, unsteady on the wheel, no nitro or weapon", (o, _) => o with { NewPlayer = true }),
        new("--showcase-wreck", "FRAME", "in the arena, wreck the opponent in view at FRAME and the player's car 30 frames later; on the highway, the player's car at FRAME",
            (o, a) => o with { ShowcaseWreck = a.Int(0) }),
        new("--promo-base", "URL", "fetch every cross-promotion descriptor from URL (an http or https base address)",
            (o, a) => o with { PromoBase = a.WebAddress() }),
        new("--remote-settings", "URL", "fetch the remote settings (the ad mode) from URL at start (an http or https address)",
            (o, a) => o with { RemoteSettings = a.WebAddress() }),
        new("--width", "W", "window width in pixels for this run (default: the stored one, else 1280)", (o, a) => o with { Width = a.Int(160, MaxWindowSide), WidthGiven = true }),
        new("--height", "H", "window height in pixels for this run (default: the stored one, else 720)", (o, a) => o with { Height = a.Int(120, MaxWindowSide), HeightGiven = true }),
        new("--fullscreen", null, "start in a borderless full-screen window for this run (F11 toggles)", (o, _) => o with { Fullscreen = true }),
        new("--quality", "LEVEL", "Low, Medium or High (or 0, 1, 2)", (o, a) => o with { Quality = a.Quality() }),
        new("--bench", null, "run a frame-time benchmark and print percentiles: after 120 frames\n"
            + "of warm-up it records --frames N (default 900)", (o, _) => o with { Bench = true }),
        new("--bench-passes", null, "with --bench, also time each drawing pass (sky, opaque, shadows, ...) by waiting\n"
            + "for the GPU after it; the frames get slower, the shares are what it shows", (o, _) => o with { BenchPasses = true }),
        new("--replay", "FILE", "open the replay viewer on the match recorded in FILE (replays/ in the data folder);\n"
            + "with --headless re-simulate it and print the recorded and the re-simulated result lines,\n"
            + "exiting 1 when they differ and 2 when the file is refused", (o, a) => o with { Replay = a.Text() }),
        new("--export-video", "OUT", "with --replay: film the replay into the MP4 file OUT (H.264 and AAC, made by the\n"
            + "ffmpeg program) in a hidden window, at --width x --height (default 1280x720)", (o, a) => o with { ExportVideo = a.Text() }),
        new("--from", "S", "with --export-video: start the video S seconds into the match (default: its start)", (o, a) => o with { ClipFrom = a.Seconds() }),
        new("--to", "S", "with --export-video: end the video S seconds into the match (default: its result)", (o, a) => o with { ClipTo = a.Seconds() }),
        new("--camera", "NAME", "with --export-video: the camera to film with (" + string.Join(", ", ReplayExportCameras.Names) + "): follow is the\n"
            + "match's own (default), orbit goes slowly round the player's car, tv watches from posts round\n"
            + "the arena and cuts to the hits", (o, a) => o with { Camera = a.OneOf(ReplayExportCameras.Names) }),
        new("--fps", "N", "with --export-video: frames a second of the video, " + string.Join(" or ", ReplayClip.Rates)
            + " (default " + VideoExportCommand.DefaultFps + ")", (o, a) => o with { Fps = a.OneOf(ReplayClip.Rates) }),
        new("--script", "FILE", "play timed input from FILE: lines of \"FRAME tap X Y\", \"FRAME key NAME\",\n"
            + "\"FRAME hold NAME FRAMES\", \"FRAME drag X1 Y1 X2 Y2 FRAMES\", \"FRAME shot PATH\",\n"
            + "\"FRAME wait SCENE\" (the lines after it wait for that scene), \"FRAME quit\"", (o, a) => o with { Script = a.Text() }),
        new("--record-audio", "FILE", "write the run's final audio mix to FILE (16-bit stereo WAV at 44.1 kHz);\n"
            + "works headless and without an audio device", (o, a) => o with { RecordAudio = a.Text() }),
        new("--verbose", null, "echo every log line to the console (the log file always has them)", (o, _) => o with { Verbose = true }),
        new("--mark-first-frame", null, "print \"first frame: SCENE\" on the console once the first frame is on screen\n"
            + "(bench/startup.sh times the start with it)", (o, _) => o with { MarkFirstFrame = true }),
        new("--write-icons", "DIR", "write the program's icons (PNG at 64, 128 and 256 px, .ico, .icns) into DIR and quit",
            (o, a) => o with { WriteIcons = a.Text() }),
        new("--help", null, "show this text (also -h, -?)", (o, _) => o with { Help = true }),
    ];

    /// <summary>No screen is wider or taller; a window side past it is a typing slip, not a wish.</summary>
    public const int MaxWindowSide = 16384;

    /// <summary>The line that follows every complaint about the command line.</summary>
    public const string Hint = "Usage: Wreckfield [options]; --help lists every option and scene.";

    /// <summary>
    /// Parses the command line; anything it does not know, a missing or malformed value, throws
    /// <see cref="ArgumentException"/> with a one-line message naming the option.
    /// </summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var result = new LaunchOptions();
        var reader = new Arguments(args);
        while (reader.Next() is { } a)
        {
            var name = a is "-h" or "-?" ? "--help" : a;
            var option = Array.Find(Table, o => o.Name == name);
            if (option == null)
                throw new ArgumentException(a.StartsWith('-') ? $"Unknown option {a}." : $"Unexpected argument \"{a}\": options start with --.");
            result = option.Apply(result, reader);
        }
        return result;
    }

    /// <summary>Walks the arguments; an option's value is the next argument unless that is another option.</summary>
    private sealed class Arguments(IReadOnlyList<string> args)
    {
        private int next;
        private string option = "";

        public string? Next()
        {
            if (next >= args.Count) return null;
            option = args[next++];
            return option;
        }

        public string Text()
        {
            if (next >= args.Count || args[next].StartsWith("--", StringComparison.Ordinal) || string.IsNullOrWhiteSpace(args[next]))
                throw new ArgumentException($"{option} needs a value.");
            return args[next++];
        }

        public int Int(int min, int max = int.MaxValue)
        {
            var v = Text();
            if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
                throw new ArgumentException(max == int.MaxValue
                    ? $"{option} needs a whole number of at least {min}, not \"{v}\"."
                    : $"{option} needs a whole number from {min} to {max}, not \"{v}\".");
            return n;
        }

        /// <summary>A time in seconds: a plain decimal number, at least 0.</summary>
        public double Seconds()
        {
            var v = Text();
            if (!double.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s))
                throw new ArgumentException($"{option} needs a time in seconds such as 12 or 12.5, not \"{v}\".");
            return s;
        }

        public string OneOf(IReadOnlyList<string> names)
        {
            var v = Text();
            if (!names.Contains(v, StringComparer.Ordinal))
                throw new ArgumentException($"{option} is one of {string.Join(", ", names)}, not \"{v}\".");
            return v;
        }

        public int OneOf(IReadOnlyList<int> values)
        {
            var v = Text();
            if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || !values.Contains(n))
                throw new ArgumentException($"{option} is {string.Join(" or ", values)}, not \"{v}\".");
            return n;
        }

        public string WebAddress()
        {
            var v = Text();
            if (!WebRequest.IsFetchable(v, out _, out _))
                throw new ArgumentException($"{option} needs an http or https address, not \"{v}\".");
            return v;
        }

        public PlatformKind Platform()
        {
            var v = Text();
            if (!Enum.TryParse(v, ignoreCase: true, out PlatformKind kind) || !Enum.IsDefined(kind) || int.TryParse(v, out _))
                throw new ArgumentException($"{option} is desktop, android or ios, not \"{v}\".");
            return kind;
        }

        public int Quality()
        {
            var v = Text();
            var names = Wreckfield.Engine.Quality.Names;
            for (var k = 0; k < names.Count; k++)
                if (string.Equals(names[k], v, StringComparison.OrdinalIgnoreCase)) return k;
            if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0 && n < names.Count) return n;
            throw new ArgumentException($"{option} is one of {string.Join(", ", names)}, not \"{v}\".");
        }
    }
}
