/*
 * Plays real clips through VideoPlayer and checks its frames, its end, its looping and its
 * failures. MakeMp4 has ffmpeg generate a clip, NewPlayer puts a player on a scene object, and
 * StepRealTime advances the headless run until a condition holds. Each test starts its run before
 * creating a player. The folder searched for ffmpeg is shared by the whole process, so one test
 * redirects it and Dispose puts it back. FfmpegFactAttribute skips tests on machines without the
 * programs.
 */
using System.Diagnostics;

namespace Wreckfield.Engine.Tests;

/// <summary>Runs only where the ffmpeg programs are installed (CI installs them).</summary>
public sealed class FfmpegFactAttribute : FactAttribute
{
    public FfmpegFactAttribute()
    {
        // A non-null Skip makes xunit report the test as skipped, with this text as the reason.
        if (!Ffmpeg.IsAvailable) Skip = "ffmpeg is not installed";
    }
}

[Collection("ClassWideState")]
public sealed class MediaVideoPlayerTests : IDisposable
{
    private readonly StorageTempFolder folder = new();

    public void Dispose()
    {
        // Null undoes the redirection made by the test without ffmpeg; otherwise later tests in
        // this process would not find the programs.
        Ffmpeg.ToolFolder = null;
        folder.Dispose();
    }

    /// <summary>A test pattern whose picture changes every frame.</summary>
    internal static string MakeMp4(string path, double seconds, int fps, int width = 320, int height = 180)
    {
        var start = new ProcessStartInfo(Ffmpeg.FfmpegPath!) { UseShellExecute = false, RedirectStandardError = true };
        // The duration is written with the invariant culture: a comma in 1.5 would break the
        // filter's arguments.
        foreach (var a in new[] { "-nostdin", "-v", "error", "-y", "-f", "lavfi", "-i",
                     $"testsrc2=size={width}x{height}:rate={fps}:duration={seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
                     "-pix_fmt", "yuv420p", "-c:v", "libx264", "-preset", "ultrafast", path })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Reading to the end comes before the wait, so a long error text cannot fill the pipe and
        // hang both sides.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, err);
        return path;
    }

    /// <summary>Steps frames at about 100 a second until the condition holds or the time is up.</summary>
    internal static bool StepRealTime(HeadlessRun run, Func<bool> condition, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            // Each step adds 0.01 s of game time and sleeps about as long, which keeps the game
            // near real time while the video is decoded.
            run.Step(1, 0.01f);
            Thread.Sleep(10);
        }
        // One last look, in case the condition came true during the final step.
        return condition();
    }

    private static VideoPlayer NewPlayer(string file, bool loop = false)
    {
        var player = new SceneObject("Player").AddComponent<VideoPlayer>();
        player.Url = file;
        player.IsLooping = loop;
        return player;
    }

    [FfmpegFact]
    public void AVideoPlaysItsFramesIntoATextureAndEndsOnItsLastFrame()
    {
        // 1.5 seconds at 10 frames a second gives the 15 frames counted below.
        var file = MakeMp4(folder.File("clip.mp4"), seconds: 1.5, fps: 10, width: 1280, height: 720);
        using var run = HeadlessRun.Start();
        var player = NewPlayer(file);
        var finished = 0;
        player.Finished += _ => finished++;
        player.Play();
        Assert.True(player.IsPlaying, player.Error);

        // A frame index of 0 or more means that a picture has arrived, so the texture can be read
        // from here on.
        Assert.True(StepRealTime(run, () => player.Frame >= 0), player.Error);
        // A copy is kept, so that pictures written to the texture later cannot change it.
        var first = player.Texture!.Pixels.ToArray();
        // Decoded at a modest size: 1280x720 comes down to the player's 640x360.
        Assert.Equal((640, 360), (player.Texture.Width, player.Texture.Height));
        Assert.True(player.Texture.Streaming);

        var versions = new HashSet<int>();
        // The condition also samples: it notes the texture's version at each step until playing
        // stops.
        Assert.True(StepRealTime(run, () =>
        {
            versions.Add(player.Texture.Version);
            return !player.IsPlaying;
        }));
        Assert.Equal(1, finished);
        Assert.True(player.ReachedEnd);
        Assert.Equal(15, player.FrameCount);
        // The last frame shown is the count less one: its index never passes the count.
        Assert.Equal(player.FrameCount - 1, player.Frame);
        // More than 3 of 15 is a loose floor, since a slow machine may skip pictures.
        Assert.True(versions.Count > 3, $"only {versions.Count} pictures shown");
        Assert.NotEqual(first, player.Texture.Pixels);
        // The last frame, index 14, is due at 1.4 s; the range leaves room on both sides.
        Assert.InRange(player.Time, 1.3, 3.0);
    }

    [FfmpegFact]
    public void ALoopingVideoStartsOverInsteadOfEnding()
    {
        var file = MakeMp4(folder.File("loop.mp4"), seconds: 0.5, fps: 10);
        using var run = HeadlessRun.Start();
        var player = NewPlayer(file, loop: true);
        player.Play();
        long highest = -1;
        var restarted = StepRealTime(run, () =>
        {
            // The frame is compared before the highest is updated. After reaching 4, a frame of 0
            // counts as going back; requiring at least 3 shows that the clip had really advanced
            // first.
            var back = player.Frame >= 0 && player.Frame < highest;
            highest = Math.Max(highest, player.Frame);
            return back && highest >= 3;
        });
        Assert.True(restarted, $"highest {highest}, frame {player.Frame}, count {player.FrameCount}, playing {player.IsPlaying}, error {player.Error}");
        Assert.True(player.IsPlaying);
        Assert.False(player.ReachedEnd);
        player.Stop();
        Assert.False(player.IsPlaying);
    }

    [FfmpegFact]
    public void AFileThatIsNotAnMp4FailsWithoutOpeningAnythingElse()
    {
        using var server = new LoopbackServer();
        server.Serve("seg.ts", new byte[1000]);
        var playlist = folder.File("promo.mp4");
        // The file is named like a video but holds a playlist pointing at the local server. A
        // reader that went by content would fetch the segment, and the server would record it.
        File.WriteAllText(playlist, $"#EXTM3U\n#EXT-X-TARGETDURATION:1\n#EXTINF:1,\n{server.Url("seg.ts")}\n#EXT-X-ENDLIST\n");
        var garbage = folder.File("garbage.mp4");
        File.WriteAllBytes(garbage, Enumerable.Range(0, 5000).Select(i => (byte)(i * 31)).ToArray());

        using var run = HeadlessRun.Start();
        // The capture starts after the run because a new run clears the log's listeners.
        using var log = new DiagnosticsLogCapture();
        foreach (var file in new[] { playlist, garbage })
        {
            var player = NewPlayer(file);
            player.Play();
            Assert.True(StepRealTime(run, () => !player.IsPlaying));
            Assert.NotNull(player.Error);
            Assert.Null(player.Texture);
        }
        Assert.Empty(server.Requests);
        // One warning for each of the two files.
        Assert.Equal(2, log.Of(LogLevel.Warning).Count(l => l.Contains("could not be played")));
    }

    [Fact]
    public void WithoutFfmpegPlayFailsAtOnce()
    {
        // The folder holds no ffmpeg, so the lookup fails even where the programs are installed.
        Ffmpeg.ToolFolder = folder.Path;
        File.WriteAllBytes(folder.File("clip.mp4"), new byte[10]);
        using var run = HeadlessRun.Start();
        Assert.False(Ffmpeg.IsAvailable);
        var player = NewPlayer(folder.File("clip.mp4"));
        player.Play();
        // No frame is stepped in between: the failure has to come from Play itself.
        Assert.False(player.IsPlaying);
        Assert.Contains("ffmpeg", player.Error);
    }
}
