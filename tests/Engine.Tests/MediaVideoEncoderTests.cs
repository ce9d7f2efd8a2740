/*
 * Tests VideoEncoder from raw pictures to a finished clip, and how it reports a program that
 * fails. The main test writes pictures and a tone, encodes the pictures, muxes in the sound, then
 * inspects the result with ffprobe and decodes its first picture back to raw colours. The failure
 * test runs a shell script in place of ffmpeg and reads the exception's message. Files go into a
 * temporary folder that is removed after each test.
 */
using System.Diagnostics;

namespace Wreckfield.Engine.Tests;

// The programs' lookup is process-wide; the video player's tests point it elsewhere at times.
[Collection("ClassWideState")]
public sealed class MediaVideoEncoderTests : IDisposable
{
    /// <summary>
    /// Fifteen frames at 30 a second last half a second, the same as the tone.
    /// </summary>
    private const int W = 64, H = 36, Fps = 30, Frames = 15;
    private readonly StorageTempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>Half a second of a 440 Hz tone as 16-bit stereo at 44.1 kHz.</summary>
    private static void WriteTone(string path)
    {
        // Half a second is 22050 frames of 4 bytes, 88200 bytes of sound.
        const int rate = 44100, frames = rate / 2;
        using var w = new BinaryWriter(File.Create(path));
        // The RIFF size leaves out its own first 8 bytes: 36 bytes of remaining header plus the
        // data, here 88236. The format chunk is 16 bytes long, with format 1 (plain PCM) and two
        // channels.
        w.Write("RIFF"u8); w.Write(36 + frames * 4); w.Write("WAVEfmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2);
        // Bytes per second, bytes per frame and bits per sample have to agree: 44100 * 4, 4 and
        // 16.
        w.Write(rate); w.Write(rate * 4); w.Write((short)4); w.Write((short)16); w.Write("data"u8); w.Write(frames * 4);
        for (var i = 0; i < frames; i++)
        {
            var s = (short)(12000 * Math.Sin(2 * Math.PI * 440 * i / rate));
            w.Write(s); w.Write(s);
        }
    }

    /// <summary>A picture whose upper half is red and lower half blue as seen, its rows given bottom first.</summary>
    private static byte[] RedOverBlueBottomFirst()
    {
        var p = new byte[W * H * 4];
        for (var row = 0; row < H; row++)
        {
            // With H = 36, rows 0 to 17 are blue and rows 18 to 35 are red.
            var upper = row >= H / 2; // bottom first: the last rows are the top of the picture
            for (var x = 0; x < W; x++)
            {
                var i = (row * W + x) * 4;
                p[i] = upper ? (byte)220 : (byte)20;
                p[i + 1] = 20;
                p[i + 2] = upper ? (byte)20 : (byte)220;
            }
        }
        return p;
    }

    private static string Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Output is drained before waiting, because a program blocked on a full pipe would never
        // exit.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, p.StandardError.ReadToEnd());
        return output;
    }

    [FfmpegFact]
    public void Pictures_given_bottom_first_come_out_upright_in_an_h264_mp4_with_the_sound_as_aac()
    {
        var picture = folder.File("picture.mp4");
        var wav = folder.File("sound.wav");
        var output = folder.File("clip.mp4");
        WriteTone(wav);
        var frame = RedOverBlueBottomFirst();
        // The block closes the encoder before Mux opens the picture file it wrote.
        using (var encoder = new VideoEncoder(Ffmpeg.FfmpegPath!, picture, W, H, Fps, bottomUp: true))
        {
            for (var i = 0; i < Frames; i++) encoder.Write(frame);
            encoder.Finish(TimeSpan.FromSeconds(60));
            Assert.Equal(Frames, encoder.FramesWritten);
        }
        VideoEncoder.Mux(Ffmpeg.FfmpegPath!, picture, wav, output, TimeSpan.FromSeconds(60));

        var info = Ffmpeg.Probe(output, TimeSpan.FromSeconds(30));
        Assert.Equal((W, H, Frames), (info.Width, info.Height, (int)info.FrameCount));
        Assert.Equal(Fps, info.FramesPerSecond, 3);
        // ffprobe prints one line per stream. Sound has no pixel format, so its line holds the
        // codec name alone.
        var streams = Run(Ffmpeg.FfprobePath!, "-v", "error", "-show_entries", "stream=codec_name,pix_fmt", "-of", "csv=p=0", output);
        Assert.Equal(["h264,yuv420p", "aac"], streams.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

        // The first picture decoded: red above, blue below.
        var start = new ProcessStartInfo(Ffmpeg.FfmpegPath!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-i", output, "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "rgb24", "pipe:1" }) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var decoded = new MemoryStream();
        // The pictures are binary, so they are read from the underlying stream, not through the
        // text reader.
        p.StandardOutput.BaseStream.CopyTo(decoded);
        p.WaitForExit();
        var rgb = decoded.ToArray();
        // One picture at three bytes a pixel: 64 * 36 * 3 = 6912 bytes.
        Assert.Equal(W * H * 3, rgb.Length);
        int At(int x, int y, int c) => rgb[(y * W + x) * 3 + c];
        // Rows 4 and 32 lie well away from the colour edge at row 18, and the limits are loose
        // because the encoding is lossy. A picture left upside down would swap the two colours and
        // fail both checks.
        Assert.True(At(W / 2, 4, 0) > 150 && At(W / 2, 4, 2) < 80, $"The top is not red: {At(W / 2, 4, 0)},{At(W / 2, 4, 1)},{At(W / 2, 4, 2)}");
        Assert.True(At(W / 2, H - 4, 2) > 150 && At(W / 2, H - 4, 0) < 80, $"The bottom is not blue: {At(W / 2, H - 4, 0)},{At(W / 2, H - 4, 1)},{At(W / 2, H - 4, 2)}");
    }

    public static TheoryData<string, string, string?> Failures => new()
    {
        // Gone after a few bytes, while the pictures are still coming.
        { "head -c 1000 >/dev/null; echo 'Error: No space left on device' >&2; exit 1", "Error: No space left on device", null },
        // Takes every picture, then fails at the end; only the last lines of what it said are kept.
        { "cat >/dev/null; for i in $(seq 1 30); do echo \"line $i\" >&2; done; exit 1", "line 19", "line 18" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void An_encoder_that_fails_part_way_is_reported_with_the_tail_of_what_it_said(string script, string said, string? forgotten)
    {
        // The program is a shell script made executable by its file mode, so the test does its
        // work on Linux alone.
        if (!OperatingSystem.IsLinux()) return;
        var program = folder.File("ffmpeg");
        File.WriteAllText(program, "#!/bin/sh\n" + script + "\n");
        File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var frame = RedOverBlueBottomFirst();

        var e = Assert.Throws<VideoEncoderException>(() =>
        {
            using var encoder = new VideoEncoder(program, folder.File("picture.mp4"), W, H, Fps, bottomUp: true);
            // Sixty frames of 9216 bytes come to about 540 KiB, more than a Linux pipe holds by
            // default. The script that quits after 1000 bytes is therefore gone while frames are
            // still being written; the other takes them all and fails at Finish.
            for (var i = 0; i < 60; i++) encoder.Write(frame);
            encoder.Finish(TimeSpan.FromSeconds(30));
        });

        Assert.StartsWith("ffmpeg ", e.Message);
        Assert.Contains(said, e.Message);
        if (forgotten != null)
        {
            Assert.Contains("line 30", e.Message);
            Assert.DoesNotContain(forgotten, e.Message);
        }
    }
}
