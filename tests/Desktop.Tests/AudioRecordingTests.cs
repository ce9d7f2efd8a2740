/*
 * Judges the game's sound by recording it to a WAV file and measuring the samples. One path runs
 * the real program with a recording option and checks length, loudness and the error for a bad
 * path. The other, RecordMenu, drives the menu frame by frame inside the test process, so that two
 * takes differing in one action can be subtracted and only that action's sound remains. ReadWav
 * and RmsDb serve both, and the recorder must be closed before ReadWav opens its file.
 */
using System.Numerics;
using Wreckfield.Engine;
using Wreckfield.Game;

namespace Wreckfield.Desktop.Tests;

/// <summary>Listens to the game through <c>--record-audio</c>: the file is the final mix, so its samples are what a player would hear.</summary>
[Collection("ClassWideState")]
public sealed class AudioRecordingTests
{
    private const int Rate = AudioOutput.Rate;

    /// <summary>
    /// Reads fields at fixed offsets, so it accepts only a plain 44-byte header with the samples
    /// straight after it. The two size fields are checked against the real file length, which fails
    /// if the recorder was not finished properly.
    /// </summary>
    internal static (short Channels, int Rate, short Bits, float[] Samples) ReadWav(string path)
    {
        var b = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(b, 8, 4));
        Assert.Equal(1, BitConverter.ToInt16(b, 20)); // PCM
        var dataBytes = BitConverter.ToInt32(b, 40);
        Assert.Equal(b.Length - 44, dataBytes);
        Assert.Equal(b.Length - 8, BitConverter.ToInt32(b, 4));
        var samples = new float[dataBytes / 2];
        for (var i = 0; i < samples.Length; i++) samples[i] = BitConverter.ToInt16(b, 44 + i * 2) / 32768f;
        return (BitConverter.ToInt16(b, 22), BitConverter.ToInt32(b, 24), BitConverter.ToInt16(b, 34), samples);
    }

    /// <summary>RMS in dBFS of the interleaved samples from second <paramref name="from"/> to <paramref name="to"/>.</summary>
    private static double RmsDb(float[] stereo, double from, double to)
    {
        // Whole stereo frames are counted before doubling, so a window starts on a left sample.
        // The end is held to the array length, the start is not.
        int a = (int)(from * Rate) * 2, z = Math.Min(stereo.Length, (int)(to * Rate) * 2);
        double sum = 0;
        for (var i = a; i < z; i++) sum += stereo[i] * stereo[i];
        // The 1e-20 keeps the logarithm finite: pure silence gives -200 dB instead of minus
        // infinity. Max does the same for an empty window, which would otherwise divide by zero.
        return 10 * Math.Log10(sum / Math.Max(1, z - a) + 1e-20);
    }

    [Theory]
    [InlineData("MainMenu")]
    [InlineData("DeathMatch")]
    public void TenSecondsOfAHeadlessRunAreRecordedWithTheMusicPlaying(string scene)
    {
        var dir = Path.Combine(Path.GetTempPath(), "wreckfield-rec-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Nothing here creates the "out" folder, so the program has to make it before it can
            // record.
            var wav = Path.Combine(dir, "out", "mix.wav");
            var (code, output) = WindowSmokeTests.RunGame("--headless", "--scene", scene, "--frames", "600", "--record-audio", wav, "--data-dir", Path.Combine(dir, "data"));
            Assert.True(code == 0, output);
            Assert.Contains("Recorded 10.00 s of audio", output);
            var (channels, rate, bits, samples) = ReadWav(wav);
            Assert.Equal((2, Rate, 16), (channels, rate, bits));
            // 600 frames at 60 a second make 10 s, and each moment holds two samples, left and
            // right.
            Assert.Equal(600 * Rate / 60 * 2, samples.Length);

            // 16-bit silence sits near -98 dBFS; the music plays at a listening level throughout.
            Assert.True(RmsDb(samples, 0, 10) > -30, $"The mix is quiet: {RmsDb(samples, 0, 10):0.0} dBFS");
            // A loud stretch could carry the ten-second average over a gap, so seconds 1 to 9 are
            // also measured one by one, against a looser limit. The opening second counts only in
            // the average.
            for (var s = 1; s < 10; s++)
                Assert.True(RmsDb(samples, s, s + 1) > -45, $"Second {s} is nearly silent: {RmsDb(samples, s, s + 1):0.0} dBFS");
            Assert.True(samples.Max(MathF.Abs) < 1f, "The mix reaches full scale.");
        }
        finally
        {
            // A missing folder raises an IOException too, so a run that failed before creating
            // anything still reports its own failure rather than one from the clean-up.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void AnUnwritableRecordingPathStopsTheProgramWithTheReason()
    {
        var dir = Path.Combine(Path.GetTempPath(), "wreckfield-rec-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The path is an existing folder.
            var (code, output) = WindowSmokeTests.RunGame("--headless", "--frames", "5", "--record-audio", dir, "--data-dir", Path.Combine(dir, "data"));
            Assert.Equal(2, code);
            Assert.Contains("--record-audio", output);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Three seconds of the menu's mix, made the way the program makes it; a button is tapped at one second.</summary>
    private static float[] RecordMenu(bool tap, bool muteSounds)
    {
        var dir = Path.Combine(Path.GetTempPath(), "wreckfield-rec-" + Guid.NewGuid().ToString("N"));
        var wav = Path.Combine(dir, "menu.wav");
        try
        {
            // Leaving this block disposes the audio output first and the run after it, and both
            // must happen before ReadWav checks the file's sizes.
            using (var run = HeadlessRun.Start(Path.Combine(dir, "data")))
            {
                Screen.Width = 1280;
                Screen.Height = 720;
                GameSetup.RegisterAll();
                run.Load(MainMenuScene.Name);
                using var audio = new AudioOutput(openDevice: false, new WavRecorder(wav, Rate));
                Vector2 at = default;
                for (var frame = 1; frame <= 180; frame++)
                {
                    Input.BeginFrame();
                    // Frame 1 has run by now, and SoundManager.instance must be set by then.
                    if (frame == 2 && muteSounds) SoundManager.instance!.MuteSounds(true);
                    // Done whether or not a tap follows, one frame before the pointer moves. The
                    // hit test at the button's centre must return the button itself, otherwise the
                    // tap would land on whatever covers it.
                    if (frame == 59)
                    {
                        // A button the pointer can reach: the first start's privacy notice covers the screens behind it.
                        var button = World.FindAll<PlayClick>().Select(p => p.GetComponent<Button>())
                            .First(b => b is { Interactable: true } && UIPointer.HitTest(b.GetComponent<UIRect>()!.ScreenRect.Center)?.SceneObject == b.SceneObject);
                        at = button!.GetComponent<UIRect>()!.ScreenRect.Center;
                    }
                    // Three frames make one tap: the pointer arrives at 60, is held at 61 and is
                    // let go at 62. It is set after BeginFrame and before the frame that reads it.
                    if (tap && frame is >= 60 and <= 62) Input.SetPointer(at, held: frame == 61);
                    run.Runtime.Frame(1f / 60f);
                    // The audio advances by the same step as the game, so 180 frames give exactly
                    // 3 s and every take has the same length.
                    audio.Update(1f / 60f);
                }
            }
            return ReadWav(wav).Samples;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void TheClickIsInTheMixUntilSoundsIsMutedWhileTheMusicPlaysOn()
    {
        var quiet = RecordMenu(tap: false, muteSounds: false);
        var clicked = RecordMenu(tap: true, muteSounds: false);
        var muted = RecordMenu(tap: true, muteSounds: true);
        Assert.Equal(quiet.Length, clicked.Length);
        Assert.Equal(quiet.Length, muted.Length);

        var diff = new float[quiet.Length];
        // Subtracting sample by sample cancels the music and leaves the click. This works only
        // because two takes with the same actions come out identical, which the check on the first
        // second confirms.
        for (var i = 0; i < diff.Length; i++) diff[i] = clicked[i] - quiet[i];
        // The mix is the same sound for sound until the tap lands (frame 62, 1.03 s) and carries the click after it.
        Assert.All(diff.AsSpan(0, Rate * 2).ToArray(), d => Assert.Equal(0f, d));
        Assert.True(RmsDb(diff, 1.0, 1.12) > -40, $"No click in the mix: {RmsDb(diff, 1.0, 1.12):0.0} dBFS");

        for (var i = 0; i < diff.Length; i++) diff[i] = muted[i] - quiet[i];
        // One 16-bit step is about -90.3 dBFS, so even a take that is off by one step in every
        // sample passes, while an audible click does not.
        Assert.True(RmsDb(diff, 0, 3) < -90, $"The click is heard while muted: {RmsDb(diff, 0, 3):0.0} dBFS");
        // Without this, a mute that silenced the music as well could be mistaken for a working
        // one.
        Assert.True(RmsDb(muted, 0.2, 3) > -30, $"The music went with the sounds: {RmsDb(muted, 0.2, 3):0.0} dBFS");
    }
}
