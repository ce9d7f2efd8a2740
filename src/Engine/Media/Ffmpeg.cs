using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Wreckfield.Engine;

/// <summary>What the prober learnt about a video's picture stream.</summary>
public sealed record VideoInfo(int Width, int Height, double FramesPerSecond, long FrameCount, double Duration);

/// <summary>
/// The system's <c>ffmpeg</c> and <c>ffprobe</c> programs, when installed. They are always
/// started with an argument list, never through a shell; the input is forced to be a local MP4
/// file read through the file protocol alone, so a downloaded file that is really a playlist or
/// names other addresses cannot make them open anything else.
/// </summary>
public static class Ffmpeg
{
    private static string? folderOverride;
    private static readonly RunLocal<(string? Ffmpeg, string? Ffprobe)?> foundRun = new();
    private static ref (string? Ffmpeg, string? Ffprobe)? found => ref foundRun.Value;

    static Ffmpeg() => ClassWideState.Register(() => found = null);

    /// <summary>
    /// Where to look for the programs instead of the PATH (tests point it at an empty folder to
    /// play a machine without them). A process-wide choice; null goes back to the PATH.
    /// </summary>
    public static string? ToolFolder
    {
        get => folderOverride;
        set
        {
            folderOverride = value;
            found = null;
        }
    }

    public static bool IsAvailable => FfmpegPath != null && FfprobePath != null;

    public static string? FfmpegPath => Locate().Ffmpeg;
    public static string? FfprobePath => Locate().Ffprobe;

    private static (string? Ffmpeg, string? Ffprobe) Locate()
    {
        if (found is { } f) return f;
        var r = (Find("ffmpeg"), Find("ffprobe"));
        found = r;
        return r;
    }

    private static string? Find(string program)
    {
        string exe = OperatingSystem.IsWindows() ? program + ".exe" : program;
        IEnumerable<string> folders = folderOverride != null
            ? [folderOverride]
            : (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        foreach (var folder in folders)
        {
            try
            {
                var candidate = Path.Combine(folder, exe);
                if (File.Exists(candidate)) return candidate;
            }
            catch (ArgumentException)
            {
                // A malformed PATH entry: skip it.
            }
        }
        return null;
    }

    /// <summary>The input as the tools must read it: the file protocol, explicitly.</summary>
    internal static string FileInput(string path) => "file:" + Path.GetFullPath(path);

    internal static void AddInput(ProcessStartInfo start, string path)
    {
        start.ArgumentList.Add("-protocol_whitelist");
        start.ArgumentList.Add("file");
        start.ArgumentList.Add("-f");
        start.ArgumentList.Add("mov");
        start.ArgumentList.Add("-i");
        start.ArgumentList.Add(FileInput(path));
    }

    /// <summary>Reads the picture stream's size, rate and length. Blocking: call off the main thread.</summary>
    public static VideoInfo Probe(string path, TimeSpan timeout)
    {
        var probe = FfprobePath ?? throw new InvalidOperationException("ffprobe is not installed");
        var start = new ProcessStartInfo(probe)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        foreach (var a in new[] { "-v", "error", "-select_streams", "v:0", "-show_entries",
                     "stream=width,height,avg_frame_rate,r_frame_rate,nb_frames,duration:format=duration", "-of", "json" })
            start.ArgumentList.Add(a);
        AddInput(start, path);
        // ffprobe takes the input positionally; "-i" is accepted as well.
        using var process = Process.Start(start) ?? throw new InvalidOperationException("ffprobe did not start");
        process.StandardInput.Close();
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            TryKill(process);
            throw new TimeoutException("ffprobe took too long");
        }
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidDataException($"not a playable video ({FirstLine(stderr.Result)})");
        return ParseProbe(stdout.Result);
    }

    internal static VideoInfo ParseProbe(string json)
    {
        using var doc = JsonDocument.Parse(json);
        if (!doc.RootElement.TryGetProperty("streams", out var streams) || streams.ValueKind != JsonValueKind.Array || streams.GetArrayLength() == 0)
            throw new InvalidDataException("the file has no picture stream");
        var s = streams[0];
        int w = s.TryGetProperty("width", out var we) && we.TryGetInt32(out var wi) ? wi : 0;
        int h = s.TryGetProperty("height", out var he) && he.TryGetInt32(out var hi) ? hi : 0;
        if (w <= 0 || h <= 0 || w > 16384 || h > 16384) throw new InvalidDataException($"unusable picture size {w}x{h}");
        double fps = Rate(s, "avg_frame_rate");
        if (fps <= 0) fps = Rate(s, "r_frame_rate");
        if (fps <= 0 || double.IsNaN(fps)) fps = 25;
        double duration = Number(s, "duration");
        if (duration <= 0 && doc.RootElement.TryGetProperty("format", out var format)) duration = Number(format, "duration");
        long frames = (long)Number(s, "nb_frames");
        if (frames <= 0 && duration > 0) frames = (long)Math.Round(duration * fps);
        return new VideoInfo(w, h, fps, frames, duration);
    }

    private static double Rate(JsonElement s, string key)
    {
        if (!s.TryGetProperty(key, out var e) || e.ValueKind != JsonValueKind.String) return 0;
        var parts = e.GetString()!.Split('/');
        if (parts.Length == 2 && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var n)
            && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d > 0)
            return n / d;
        return 0;
    }

    private static double Number(JsonElement s, string key)
    {
        if (!s.TryGetProperty(key, out var e)) return 0;
        if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var v)) return v;
        if (e.ValueKind == JsonValueKind.String && double.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out v)) return v;
        return 0;
    }

    /// <summary>
    /// Starts a decoder that writes the picture as raw RGBA frames of the given size and rate to
    /// its standard output.
    /// </summary>
    internal static Process StartDecoder(string path, int width, int height, double fps)
    {
        var exe = FfmpegPath ?? throw new InvalidOperationException("ffmpeg is not installed");
        var start = new ProcessStartInfo(exe)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        foreach (var a in new[] { "-nostdin", "-hide_banner", "-v", "error", "-threads", "2" }) start.ArgumentList.Add(a);
        AddInput(start, path);
        string filter = string.Create(CultureInfo.InvariantCulture, $"fps={fps:0.###},scale={width}:{height}:flags=bilinear");
        foreach (var a in new[] { "-an", "-sn", "-dn", "-vf", filter, "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1" })
            start.ArgumentList.Add(a);
        var process = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg did not start");
        process.StandardInput.Close();
        return process;
    }

    internal static void TryKill(Process p)
    {
        try
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            // Already gone.
        }
    }

    internal static string FirstLine(string text)
    {
        var t = text.Trim();
        int nl = t.IndexOf('\n');
        var line = nl < 0 ? t : t[..nl].Trim();
        return line.Length > 200 ? line[..200] : line.Length == 0 ? "no details" : line;
    }

    /// <summary>Keeps the tail of a stream (a tool's error output) without letting it grow.</summary>
    internal static async Task<string> DrainCapped(StreamReader reader, int max = 4096)
    {
        var sb = new StringBuilder();
        var buf = new char[1024];
        int n;
        while ((n = await reader.ReadAsync(buf).ConfigureAwait(false)) > 0)
        {
            if (sb.Length < max) sb.Append(buf, 0, Math.Min(n, max - sb.Length));
        }
        return sb.ToString();
    }
}
