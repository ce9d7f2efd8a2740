/*
 * Runs the built game once per bad command line and checks the refusal it prints. Each row pairs
 * arguments with the expected message, and both may hold placeholders in braces that the test
 * swaps for real paths once its folder exists. The rows shared by all platforms are built first,
 * and Linux adds those that need a FIFO or a device. A row passes when the exit code is 2, the
 * output is exactly two non-empty lines, and the file the row may have pointed at is unchanged.
 */
namespace Wreckfield.Desktop.Tests;

/// <summary>
/// The real program given a bad command line: one line that says what is wrong, the usage hint,
/// exit code 2, and nothing started (a headless run with a typo used to run forever).
/// </summary>
public sealed class BadCommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each row, so each row has its own folder and
    /// files left by one cannot affect another.
    /// </summary>
    private readonly GameProcess.Folder folder = new();

    public void Dispose() => folder.Dispose();

    public static TheoryData<string, string[], string> Cases
    {
        get
        {
            // The property builds a new set on each read, so adding the Linux rows here never
            // piles them up in a shared one.
            var cases = CommonCases;
            // Refused before anything is read: a FIFO would hold the start until someone writes
            // to it, and the device would fill the memory.
            if (OperatingSystem.IsLinux())
            {
                cases.Add("a script that is a FIFO", ["--headless", "--script", "{fifo}"], "--script: {fifo} cannot be read: it is not a regular file");
                cases.Add("a script that is a device", ["--headless", "--script", "/dev/zero"], "--script: /dev/zero cannot be read: it is not a regular file");
            }
            return cases;
        }
    }

    /// <summary>
    /// Columns are the label shown on failure, the arguments, and text the first output line must
    /// contain. That text may be a mere fragment, as in the folder rows, which leave out the path.
    /// </summary>
    private static TheoryData<string, string[], string> CommonCases => new()
    {
        { "a script too large to be one", ["--headless", "--script", "{big}"], "--script: {big} cannot be read: it is larger than 1048576 bytes" },
        { "a script that is a folder", ["--headless", "--script", "{folder}"], "--script: {folder} cannot be read: it is a directory" },
        { "an unknown flag", ["--headless", "--mystery"], "Unknown option --mystery." },
        { "a stray word", ["--headless", "DeathMatch"], "Unexpected argument \"DeathMatch\": options start with --." },
        { "a missing value", ["--headless", "--frames"], "--frames needs a value." },
        { "a value that is another option", ["--data-dir", "--headless"], "--data-dir needs a value." },
        { "an empty folder", ["--headless", "--data-dir", ""], "--data-dir needs a value." },
        { "a folder that is a file", ["--headless", "--data-dir", "{file}"], "cannot be used: it is a file, not a folder" },
        { "a folder below a file", ["--headless", "--data-dir", "{file}/data"], "cannot be used: it cannot be created" },
        { "a folder name too long", ["--headless", "--data-dir", "{long}"], "cannot be used: the path is too long" },
        { "an unknown scene", ["--headless", "--scene", "Nowhere"], "Unknown scene \"Nowhere\". Scenes: Splash, MainMenu, DeathMatch," },
        { "an absurd width", ["--width", "2147483647", "--frames", "1"], "--width needs a whole number from 160 to 16384, not \"2147483647\"." },
        { "no height", ["--height", "0"], "--height needs a whole number from 120 to 16384, not \"0\"." },
        { "a video without a replay", ["--export-video", "{file}.mp4"], "--export-video needs --replay FILE: the recorded match to film." },
        { "a clip's start without a video", ["--replay", "{file}", "--headless", "--from", "3"], "--from goes with --replay FILE --export-video OUT.mp4." },
        { "a time before the start", ["--replay", "{file}", "--export-video", "{file}.mp4", "--from", "-2"], "--from needs a time in seconds such as 12 or 12.5, not \"-2\"." },
        { "a time that is no number", ["--replay", "{file}", "--export-video", "{file}.mp4", "--to", "1e3"], "--to needs a time in seconds such as 12 or 12.5, not \"1e3\"." },
        { "a camera the replay has not", ["--replay", "{file}", "--export-video", "{file}.mp4", "--camera", "drone"], "--camera is one of follow, orbit, tv, not \"drone\"." },
        { "a frame rate of another kind", ["--replay", "{file}", "--export-video", "{file}.mp4", "--fps", "25"], "--fps is 30 or 60, not \"25\"." },
        { "an odd video size", ["--replay", "{file}", "--export-video", "{file}.mp4", "--width", "321"], "--export-video needs an even --width and --height (the video keeps its colour per 2x2 pixels), not 321x720." },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ABadCommandLineSaysWhatIsWrongInOneLineAndExitsWithTwo(string what, string[] args, string message)
    {
        string file = Path.Combine(folder.Path, "plain.txt");
        File.WriteAllText(file, "not a folder");
        string fifo = Path.Combine(folder.Path, "script.fifo"), big = Path.Combine(folder.Path, "big.txt");
        // Contains compares whole arguments, so a FIFO is made only for a row where the
        // placeholder stands alone as one argument.
        if (args.Contains("{fifo}")) TestLibc.MakeFifo(fifo);
        // Well-formed lines all through: only the size is wrong with it.
        if (args.Contains("{big}")) File.WriteAllText(big, string.Concat(Enumerable.Repeat("# a comment line\n", 1024 * 1024 / 17 + 1)));
        // Placeholders are replaced inside longer arguments too, so {file}.mp4 becomes a path
        // ending in plain.txt.mp4. The 300-letter name exceeds the 255 that common file systems
        // allow for one name.
        string Fill(string a) => a.Replace("{file}", file).Replace("{long}", Path.Combine(folder.Path, new string('n', 300)))
            .Replace("{fifo}", fifo).Replace("{big}", big).Replace("{folder}", folder.Path);
        var real = args.Select(Fill).ToArray();
        // The expected text gets the same paths as the arguments, since the game repeats the path
        // it was given.
        message = Fill(message);

        var (code, output) = WindowSmokeTests.RunGame(real);

        Assert.True(code == 2, $"{what}: exit code {code}\n{output}");
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Exactly two lines: a stack trace or a start-up message beside the refusal fails the row.
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("Wreckfield: ", lines[0]);
        Assert.Contains(message, lines[0]);
        Assert.Equal(LaunchOptions.Hint, lines[1]);
        // Several rows name this file as data folder, replay or script neighbour, so its text must
        // survive the refused run.
        Assert.Equal("not a folder", File.ReadAllText(file));
    }
}
