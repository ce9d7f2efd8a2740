/*
 * Exports recorded matches to MP4 by running the built game as a child process, then judges the
 * exit code, the printed lines and the files left behind. One match is played up front and shared
 * by the tests as a class fixture, while each test case gets a scratch folder of its own for
 * output. The success test measures the finished video with ffprobe and ffmpeg, so both tools must
 * be on the PATH. The other tests drive exports that are refused, interrupted or broken part way,
 * and compare the scratch folder with what it held before.
 */
using System.Diagnostics;
using System.Globalization;
using Wreckfield.Game;

namespace Wreckfield.Desktop.Tests;

/// <summary>A rank match played by the autopilot in a data folder of its own, and its recording.</summary>
public sealed class RecordedMatch : IDisposable
{
    private readonly GameProcess.Folder folder = new();

    /// <summary>
    /// xUnit builds the fixture once, before the first test of the class, so the match is played a
    /// single time. A throw here fails the tests that depend on it, with the game's output in the
    /// message.
    /// </summary>
    public RecordedMatch()
    {
        var (code, output) = WindowSmokeTests.RunGame("--headless", "--scene", "DeathMatch", "--autopilot", "--seed", "7", "--data-dir", folder.Path);
        if (code != 0) throw new InvalidOperationException("The match to film did not play:\n" + output);
        // Single throws unless exactly one line starts with "result:", and Trim drops a carriage
        // return so the text can be matched inside other output.
        ResultLine = output.Split('\n').Single(l => l.StartsWith("result:", StringComparison.Ordinal)).Trim();
        Replay = Directory.GetFiles(System.IO.Path.Combine(folder.Path, "replays"), "*.wfreplay").Single();
    }

    public string DataDir => folder.Path;
    public string Replay { get; }
    public string ResultLine { get; }

    public void Dispose() => folder.Dispose();
}

/// <summary>
/// xUnit makes a new instance for each test case, so scratch starts fresh every time while match is
/// the same object throughout. The tests must therefore leave the match's data folder as they found
/// it.
/// </summary>
public sealed class VideoExportTests(RecordedMatch match) : IClassFixture<RecordedMatch>, IDisposable
{
    private readonly GameProcess.Folder scratch = new();

    public void Dispose() => scratch.Dispose();

    /// <summary>The program with <paramref name="path"/> as its whole PATH, where the ffmpeg lookup searches.</summary>
    private static (int Code, string Output, string Errors) RunGame(string? path, params string[] args)
    {
        // The dotnet host is resolved with this process's own PATH, before the child's is
        // replaced, so the game still starts when the test hands it a PATH with nothing on it.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : Which("dotnet");
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Wreckfield.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Null leaves the child with the inherited PATH; a value replaces it for the child alone.
        if (path != null) psi.Environment["PATH"] = path;
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the game runs. Waiting for the exit first could hang,
        // because a child blocks once a pipe nobody reads is full.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // After four minutes the whole process tree is killed, so an ffmpeg started by the game
        // goes too. The -1 matches no exit code the tests expect, so a timeout fails the caller's
        // assertion.
        if (!p.WaitForExit(240_000))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "timed out", "");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    private static string Which(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, OperatingSystem.IsWindows() ? program + ".exe" : program);
            if (File.Exists(candidate)) return candidate;
        }
        throw new InvalidOperationException($"{program} is not on the PATH");
    }

    /// <summary>
    /// Runs a tool to its end and returns its standard output as text. Standard error is read
    /// alongside, so neither pipe can fill and stall the tool, and it becomes the failure message
    /// on a non-zero exit.
    /// </summary>
    private static string Tool(string name, params string[] args)
    {
        var psi = new ProcessStartInfo(Which(name)) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{name} failed: {stderr.Result}");
        return output;
    }

    private static byte[] Decode(params string[] args)
    {
        var psi = new ProcessStartInfo(Which("ffmpeg")) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var bytes = new MemoryStream();
        // Copied from the raw stream, because the StandardOutput reader would decode the samples
        // or pixels as text and corrupt them.
        p.StandardOutput.BaseStream.CopyTo(bytes);
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, stderr.Result);
        return bytes.ToArray();
    }

    /// <summary>
    /// Asks ffprobe for one stream's properties as key=value lines, so "width=320" becomes the
    /// entry width → 320. With -count_frames the stream is decoded and counted, which makes
    /// nb_read_frames the number of frames really present. The selector must match a single stream,
    /// since a repeated key would make ToDictionary throw.
    /// </summary>
    private static Dictionary<string, string> Probe(string file, string stream)
    {
        var text = Tool("ffprobe", "-v", "error", "-select_streams", stream, "-count_frames", "-show_entries",
            "stream=codec_name,pix_fmt,width,height,avg_frame_rate,nb_read_frames,duration,sample_rate,channels", "-of", "default=nw=1", file);
        return text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(l => l.Split('=', 2)).ToDictionary(kv => kv[0], kv => kv[1]);
    }

    private static double Number(Dictionary<string, string> d, string key) => double.Parse(d[key], CultureInfo.InvariantCulture);

    /// <summary>
    /// One "path:hash" string per file, in ordinal order, so an added, removed, renamed or altered
    /// file makes two listings differ. Log files are left out, so writing to a log does not count
    /// as a change.
    /// </summary>
    private static string[] Listing(string dir) =>
        Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Where(f => !f.EndsWith(".log", StringComparison.Ordinal))
            .Select(f => f + ":" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))).Order(StringComparer.Ordinal).ToArray();

    [DisplayFact]
    public void Ten_seconds_of_a_replay_are_filmed_with_every_frame_and_the_match_sound_and_the_same_result()
    {
        var before = Listing(match.DataDir);
        var clip = Path.Combine(scratch.Path, "clip.mp4");
        // At High, the world goes through the edge smoothing before the HUD is drawn over it.
        var (code, output, errors) = RunGame(null, "--replay", match.Replay, "--export-video", clip, "--from", "20", "--to", "30", "--width", "320", "--height", "180", "--quality", "High");
        Assert.True(code == 0, output + errors);
        // The match filmed is the one recorded: both lines printed, and alike.
        Assert.Contains("recorded: " + match.ResultLine + "\n", output);
        // The leading newline tells this line from the "recorded: " one, where the same text
        // follows a space.
        Assert.Contains("\n" + match.ResultLine + "\n", output);
        // Ten seconds at 30 frames a second make the 300 frames, which the probe below counts
        // again in the finished file.
        Assert.Contains("export: filming 20.00 to 30.00 s (300 frames)", errors);
        // Nothing of the player's changed (no new recording, the same coins), and nothing is left beside the video.
        Assert.Equal(before, Listing(match.DataDir));
        Assert.Equal([clip], Directory.GetFiles(scratch.Path));

        var video = Probe(clip, "v:0");
        Assert.Equal(("h264", "yuv420p", "320", "180", "30/1", "300"),
            (video["codec_name"], video["pix_fmt"], video["width"], video["height"], video["avg_frame_rate"], video["nb_read_frames"]));
        Assert.Equal(10.0, Number(video, "duration"), 2);
        var audio = Probe(clip, "a:0");
        Assert.Equal(("aac", "44100", "2"), (audio["codec_name"], audio["sample_rate"], audio["channels"]));
        // Compared to one decimal, where the video gets two: AAC stores sound in blocks of 1024
        // samples, about 23 ms at 44100 Hz, so its length need not fall exactly on ten seconds.
        Assert.Equal(10.0, Number(audio, "duration"), 1);

        // The sound, decoded: the match's music and engines all through, not silence.
        var pcm = Decode("-v", "error", "-i", clip, "-vn", "-f", "s16le", "-ac", "2", "-ar", "44100", "pipe:1");
        var samples = new short[pcm.Length / 2];
        Buffer.BlockCopy(pcm, 0, samples, 0, samples.Length * 2);
        // Mean power of a span in decibels below full scale. Samples are interleaved stereo, so a
        // second is 88200 of them and second 3 covers indexes 264600 up to 352800. The 1e-20 keeps
        // the logarithm finite: pure silence, or a span past the end of the sound, gives -200.
        double Db(int fromSecond, int toSecond)
        {
            int a = fromSecond * 44100 * 2, z = Math.Min(samples.Length, toSecond * 44100 * 2);
            double sum = 0;
            for (var i = a; i < z; i++) sum += (samples[i] / 32768.0) * (samples[i] / 32768.0);
            return 10 * Math.Log10(sum / Math.Max(1, z - a) + 1e-20);
        }
        Assert.True(Db(0, 10) > -35, $"The sound is quiet: {Db(0, 10):0.0} dBFS");
        // Checked second by second, since a loud stretch could hide a gap in the average over all
        // ten.
        for (var s = 0; s < 10; s++) Assert.True(Db(s, s + 1) > -50, $"Second {s} of the sound is nearly silent: {Db(s, s + 1):0.0} dBFS");

        // A frame from the middle: the lit arena and the HUD, not a blank or black picture.
        var rgb = Decode("-v", "error", "-ss", "5", "-i", clip, "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "rgb24", "pipe:1");
        Assert.Equal(320 * 180 * 3, rgb.Length);
        var colours = new HashSet<int>();
        long sumLight = 0;
        for (var i = 0; i < rgb.Length; i += 3)
        {
            // Keeps the top five bits of each channel, so slight compression noise adds few extra
            // colours. For example (255, 128, 7) packs to 31, 16 and 0, which is 32256.
            colours.Add((rgb[i] >> 3) << 10 | (rgb[i + 1] >> 3) << 5 | (rgb[i + 2] >> 3));
            sumLight += rgb[i] + rgb[i + 1] + rgb[i + 2];
        }
        Assert.True(colours.Count > 200, $"Only {colours.Count} distinct colours: the frame looks blank.");
        Assert.True(sumLight / (3.0 * 320 * 180) > 60, "The frame is nearly black.");
    }

    private string SmallReplay()
    {
        // A recording of this build that lasts 10 s: enough to be refused a range or a file, never played.
        var path = Path.Combine(scratch.Path, "short.wfreplay");
        // 600 ticks are the 10 s that the range messages quote, and the current build's identity
        // keeps the replay from being refused as another build's.
        File.WriteAllBytes(path, ReplayFile.Encode(new Replay { Build = BuildIdentity.Current, Ticks = 600, ResultLine = "result: mode=0" }));
        return path;
    }

    /// <summary>
    /// Each row holds a case name, the arguments, the exit code and a piece of the expected error.
    /// The first argument is the replay to open. Names in braces stand for paths that exist only
    /// once the test has its scratch folder, and the test fills them in, in the message as well.
    /// </summary>
    public static TheoryData<string, string[], int, string> Refusals => new()
    {
        { "no ffmpeg on the PATH", ["{replay}"], 1, "--export-video: ffmpeg not found: install it" },
        { "a range backwards", ["{replay}", "--from", "8", "--to", "3"], 2, "--export-video: --to (3) must come after --from (8)." },
        { "a range past the end", ["{replay}", "--to", "12"], 2, "--export-video: --to 12 is past the end of the match, which lasts 10 s." },
        { "a start past the end", ["{replay}", "--from", "11", "--to", "12"], 2, "--from 11 is past the end of the match" },
        { "a damaged replay", ["{damaged}"], 2, "The replay file is damaged (its checksum does not match)." },
        { "another build's replay", ["{other}"], 2, "recorded by another build of the game" },
        { "a folder that is not there", ["{replay}", "--export-video", "{scratch}/nowhere/clip.mp4"], 2, "cannot be written: the folder {scratch}/nowhere does not exist." },
        { "a folder for the file", ["{replay}", "--export-video", "{scratch}/sub.mp4"], 2, "{scratch}/sub.mp4 is a folder, not a file" },
        { "a name that is not an MP4's", ["{replay}", "--export-video", "{scratch}/clip.mkv"], 2, "--export-video writes an MP4 video: give it a file name ending in .mp4, not \"{scratch}/clip.mkv\"." },
        { "the replay itself", ["{replaymp4}", "--export-video", "{replaymp4}"], 2, "{replaymp4} is the replay itself; give the video another name." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void An_export_that_cannot_be_made_says_why_in_one_line_and_writes_nothing(string what, string[] args, int exit, string message)
    {
        var replay = SmallReplay();
        var damaged = Path.Combine(scratch.Path, "damaged.wfreplay");
        var bytes = File.ReadAllBytes(replay);
        // Flipping one bit after encoding leaves the stored checksum out of step with the
        // contents.
        bytes[20] ^= 0x04;
        File.WriteAllBytes(damaged, bytes);
        var other = Path.Combine(scratch.Path, "other.wfreplay");
        File.WriteAllBytes(other, ReplayFile.Encode(new Replay { Build = "0123456789abcdef01234567", Ticks = 600 }));
        // The copy ends in .mp4, so it gets past the file name rule and is refused for being the
        // replay itself.
        var replaymp4 = Path.Combine(scratch.Path, "short-replay.mp4");
        File.Copy(replay, replaymp4);
        Directory.CreateDirectory(Path.Combine(scratch.Path, "sub.mp4"));
        var empty = Path.Combine(scratch.Path, "empty-path");
        Directory.CreateDirectory(empty);
        string Fill(string a) => a.Replace("{replaymp4}", replaymp4).Replace("{replay}", replay).Replace("{damaged}", damaged).Replace("{other}", other).Replace("{scratch}", scratch.Path);
        var full = new List<string> { "--replay", Fill(args[0]) };
        full.AddRange(args.Skip(1).Select(Fill));
        // Rows that name no output get an ordinary one, so the only thing wrong is what the row is
        // about.
        if (!full.Contains("--export-video")) full.AddRange(["--export-video", Path.Combine(scratch.Path, "clip.mp4")]);
        // Taken after all the inputs are laid out, so any difference afterwards comes from the
        // game.
        var before = Directory.GetFileSystemEntries(scratch.Path).Order(StringComparer.Ordinal).ToArray();

        // The case name matters here: only a row starting with "no ffmpeg" runs with the empty
        // folder as its PATH, so renaming that row would change what it tests.
        var (code, output, errors) = RunGame(what.StartsWith("no ffmpeg", StringComparison.Ordinal) ? empty : null, full.ToArray());

        Assert.True(code == exit, $"{what}: exit {code}\n{output}{errors}");
        Assert.Contains(Fill(message), errors);
        Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("Wreckfield: ", StringComparison.Ordinal));
        Assert.DoesNotContain("Exception", errors);
        // A successful export prints the match's result line; its absence shows the refusal came
        // before a match was played out.
        Assert.DoesNotContain("result:", output);
        Assert.Equal(before, Directory.GetFileSystemEntries(scratch.Path).Order(StringComparer.Ordinal).ToArray());
    }

    [DisplayFact]
    public void An_export_stopped_from_the_terminal_ends_with_the_signal_and_leaves_no_video()
    {
        if (!OperatingSystem.IsLinux()) return;
        var clip = Path.Combine(scratch.Path, "clip.mp4");
        using var game = GameProcess.Start("--replay", match.Replay, "--export-video", clip, "--width", "320", "--height", "180");
        // The signal waits for this line so that it lands during filming and not while the game is
        // still starting.
        Assert.True(game.WaitForLine("export: filming", TimeSpan.FromSeconds(60)) != null, game.Output);
        game.Signal(2);
        // 130 is 128 plus signal number 2, the shell's convention for a program ended by SIGINT.
        Assert.Equal(130, game.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.Contains("Wreckfield: --export-video: stopped (SIGINT); no video was written.", game.Output);
        Assert.DoesNotContain("result:", game.Output);
        Assert.Empty(Directory.GetFileSystemEntries(scratch.Path));
    }

    [DisplayFact]
    public void An_ffmpeg_that_fails_part_way_is_reported_with_what_it_said_and_leaves_no_video()
    {
        if (!OperatingSystem.IsLinux()) return;
        var tools = Path.Combine(scratch.Path, "tools");
        Directory.CreateDirectory(tools);
        var fake = Path.Combine(tools, "ffmpeg");
        File.WriteAllText(fake, "#!/bin/sh\nhead -c 2000000 >/dev/null\necho 'Error writing trailer: No space left on device' >&2\nexit 1\n");
        File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var clip = Path.Combine(scratch.Path, "clip.mp4");
        // The fake's shell and head are found on the usual PATH; ffmpeg is the fake, first on it.
        var (code, output, errors) = RunGame(tools + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH"),
            "--replay", match.Replay, "--export-video", clip, "--from", "10", "--to", "20", "--width", "320", "--height", "180");
        Assert.True(code == 1, output + errors);
        Assert.Contains("Wreckfield: --export-video: ffmpeg stopped while the pictures were being written: Error writing trailer: No space left on device", errors);
        Assert.False(File.Exists(clip));
        // The search covers subfolders too, so a half-written or temporary file anywhere under
        // scratch would fail it; the fake itself is the one file expected.
        Assert.Equal([fake], Directory.GetFiles(scratch.Path, "*", SearchOption.AllDirectories));
    }
}
