using System.Diagnostics;
using System.Globalization;

namespace Wreckfield.Engine;

/// <summary>The encoder failed: what it said last, in its own words.</summary>
public sealed class VideoEncoderException(string message) : Exception(message);

/// <summary>
/// Turns raw pictures into an H.264 video with the <c>ffmpeg</c> program: each picture is
/// written to its standard input as it is made, and the program writes an MP4 file that every
/// player opens (yuv420p). The sound is added afterwards by <see cref="Mux"/>, from a WAV file,
/// as AAC: the picture needs no second pipe that way, and a picture and its sound stay in step
/// because both are counted in the same ticks. The program is started with an argument list,
/// never through a shell, and every file it reads or writes is named through the file protocol,
/// so a path cannot be taken for an address or an option. Blocking throughout: a tool for the
/// command line, not for a frame of the game.
/// </summary>
public sealed class VideoEncoder : IDisposable
{
    /// <summary>Lines of the program's error output kept to say why it failed.</summary>
    public const int TailLines = 12;

    private readonly Process process;
    private readonly Stream input;
    private readonly ErrorTail tail = new();
    private readonly int frameBytes;
    private bool finished;

    /// <param name="ffmpeg">The program (<see cref="Ffmpeg.FfmpegPath"/>, or another in tests).</param>
    /// <param name="output">The MP4 file to write (replaced if it exists).</param>
    /// <param name="bottomUp">The pictures' rows come bottom first, as the GL reads them back.</param>
    public VideoEncoder(string ffmpeg, string output, int width, int height, int fps, bool bottomUp)
    {
        if (width <= 0 || height <= 0 || width % 2 != 0 || height % 2 != 0)
            throw new ArgumentException($"A video's sides must be even (the colour is stored for 2x2 pixels), not {width}x{height}.");
        Width = width;
        Height = height;
        frameBytes = width * height * 4;
        var inv = CultureInfo.InvariantCulture;
        var start = Start(ffmpeg);
        Add(start, "-f", "rawvideo", "-pix_fmt", "rgb0", "-video_size", string.Create(inv, $"{width}x{height}"),
            "-framerate", fps.ToString(inv), "-i", "pipe:0");
        if (bottomUp) Add(start, "-vf", "vflip");
        Add(start, "-an", "-c:v", "libx264", "-preset", "veryfast", "-crf", "20", "-pix_fmt", "yuv420p",
            "-f", "mp4", "-y", Ffmpeg.FileInput(output));
        process = Launch(start, tail);
        input = process.StandardInput.BaseStream;
    }

    public int Width { get; }
    public int Height { get; }
    public int FramesWritten { get; private set; }

    /// <summary>Appends one picture: <c>Width × Height</c> pixels of four bytes (R, G, B, unused).</summary>
    public void Write(ReadOnlySpan<byte> rgbx)
    {
        if (rgbx.Length != frameBytes) throw new ArgumentException($"A picture of {Width}x{Height} is {frameBytes} bytes, not {rgbx.Length}.");
        try
        {
            input.Write(rgbx);
        }
        catch (IOException)
        {
            // The program has gone (a full disk, a codec it lacks): its own words say why.
            throw Failed("stopped while the pictures were being written");
        }
        FramesWritten++;
    }

    /// <summary>Ends the picture and waits for the file to be complete.</summary>
    public void Finish(TimeSpan timeout)
    {
        if (finished) return;
        finished = true;
        try
        {
            input.Flush();
            input.Dispose();
        }
        catch (IOException)
        {
            throw Failed("stopped before the last pictures were written");
        }
        if (!process.WaitForExit(timeout))
        {
            Ffmpeg.TryKill(process);
            throw new VideoEncoderException("ffmpeg took too long to finish the video.");
        }
        process.WaitForExit();
        if (process.ExitCode != 0) throw Failed($"failed (exit code {process.ExitCode})");
    }

    private VideoEncoderException Failed(string what)
    {
        if (!process.WaitForExit(TimeSpan.FromSeconds(10))) Ffmpeg.TryKill(process);
        process.WaitForExit();
        return new VideoEncoderException($"ffmpeg {what}: {tail.Text}");
    }

    /// <summary>
    /// Writes <paramref name="output"/>: the picture of <paramref name="video"/> as it is, and
    /// the sound of <paramref name="wav"/> encoded as AAC.
    /// </summary>
    public static void Mux(string ffmpeg, string video, string wav, string output, TimeSpan timeout)
    {
        var start = Start(ffmpeg);
        Add(start, "-nostdin", "-protocol_whitelist", "file", "-i", Ffmpeg.FileInput(video), "-i", Ffmpeg.FileInput(wav),
            "-map", "0:v:0", "-map", "1:a:0", "-c:v", "copy", "-c:a", "aac", "-b:a", "160k",
            "-movflags", "+faststart", "-f", "mp4", "-y", Ffmpeg.FileInput(output));
        var tail = new ErrorTail();
        using var process = Launch(start, tail);
        process.StandardInput.Close();
        if (!process.WaitForExit(timeout))
        {
            Ffmpeg.TryKill(process);
            throw new VideoEncoderException("ffmpeg took too long to add the sound.");
        }
        process.WaitForExit();
        if (process.ExitCode != 0) throw new VideoEncoderException($"ffmpeg failed to add the sound (exit code {process.ExitCode}): {tail.Text}");
    }

    private static ProcessStartInfo Start(string ffmpeg)
    {
        var start = new ProcessStartInfo(ffmpeg)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Errors only, and no progress line: what it prints is what went wrong.
        Add(start, "-hide_banner", "-loglevel", "error", "-nostats");
        return start;
    }

    private static void Add(ProcessStartInfo start, params string[] args)
    {
        foreach (var a in args) start.ArgumentList.Add(a);
    }

    private static Process Launch(ProcessStartInfo start, ErrorTail tail)
    {
        var process = new Process { StartInfo = start };
        process.ErrorDataReceived += (_, e) => tail.Add(e.Data);
        process.OutputDataReceived += (_, _) => { };
        try
        {
            process.Start();
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            process.Dispose();
            throw new VideoEncoderException($"ffmpeg could not be started ({e.Message}).");
        }
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        return process;
    }

    public void Dispose()
    {
        if (!finished)
        {
            // Abandoned half-way: the program must not linger on with a half-written file.
            finished = true;
            try { input.Dispose(); }
            catch (IOException) { }
            Ffmpeg.TryKill(process);
        }
        process.WaitForExit(TimeSpan.FromSeconds(10));
        process.Dispose();
    }

    /// <summary>The last lines of a program's error output, as they arrive on a reader's thread.</summary>
    private sealed class ErrorTail
    {
        private const int MaxLine = 300;
        private readonly Queue<string> lines = new();

        public void Add(string? line)
        {
            if (string.IsNullOrWhiteSpace(line)) return;
            if (line.Length > MaxLine) line = line[..MaxLine] + "…";
            lock (lines)
            {
                lines.Enqueue(line.TrimEnd());
                while (lines.Count > TailLines) lines.Dequeue();
            }
        }

        public string Text
        {
            get
            {
                lock (lines) return lines.Count == 0 ? "it said nothing" : string.Join(Environment.NewLine, lines);
            }
        }
    }
}
