/*
 * Measures the generated sounds as plain sample arrays: loudness, peaks, the loop seam, decay and
 * pitch. The clip tests fetch their sound through Ready, which starts the synthesis and waits for
 * it. The pitch test skips the clips, renders one note into its own buffers and compares the
 * energy at the wanted frequency with that a semitone away on either side.
 */
using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

/// <summary>The synthesised sounds themselves: long seamless loops at a listening level, short clean one-shots, notes in tune.</summary>
public sealed class GameAudioContentTests
{
    /// <summary>
    /// Any test may run first or alone, so each one that needs clips goes through here. The 60 s
    /// limit turns a stalled synthesis into a failure with a message instead of a hang.
    /// </summary>
    private static IReadOnlyList<AudioClip> Ready()
    {
        GameAudio.Prepare();
        Assert.True(GameAudio.WaitUntilReady(TimeSpan.FromSeconds(60)), "The sounds were not made in time.");
        return GameAudio.AllClips;
    }

    /// <summary>
    /// The 1e-12 keeps silence finite: an RMS of 0 gives -240 dB, not minus infinity. An RMS of 1
    /// is 0 dB and 0.1 is -20 dB.
    /// </summary>
    private static double Db(double rms) => 20 * Math.Log10(rms + 1e-12);

    /// <summary>
    /// The end index is excluded, and an empty range gives 0 because the divisor is never below 1.
    /// Interleaved stereo is pooled over both channels.
    /// </summary>
    private static double Rms(float[] x, int from, int to)
    {
        double s = 0;
        for (var i = from; i < to; i++) s += x[i] * x[i];
        return Math.Sqrt(s / Math.Max(1, to - from));
    }

    [Theory]
    [InlineData("MenuMusic")]
    [InlineData("GameMusic")]
    public void TheMusicIsALongSeamlessStereoLoopAtAListeningLevel(string name)
    {
        var clip = Ready().Single(c => c.Name == name);
        Assert.Equal((2, AudioClip.DefaultSampleRate), (clip.Channels, clip.SampleRate));
        Assert.True(clip.Length >= 20f, $"{name} loops after {clip.Length:0.0} s.");
        var x = clip.Samples;
        Assert.True(x.Max(MathF.Abs) <= 0.9f, "The music is mastered to leave headroom.");
        Assert.InRange(Db(Rms(x, 0, x.Length)), -20, -8);
        // Left and right samples alternate, so a second takes twice the sample rate. A last part
        // shorter than a second is not checked.
        var second = clip.SampleRate * 2;
        for (var s = 0; s + second <= x.Length; s += second)
            Assert.True(Db(Rms(x, s, s + second)) > -30, $"{name} is nearly silent at {s / second} s.");

        // The step from the last frame back to the first is an ordinary one, not a click.
        var steps = new List<float>();
        // Two places back is the previous frame of the same channel.
        for (var i = 2; i < x.Length; i += 2) steps.Add(MathF.Abs(x[i] - x[i - 2]));
        steps.Sort();
        // The last frame's two samples are matched with the first frame's. Taking the 99th
        // percentile of the music's own steps as the limit lets it scale with the material.
        var seam = MathF.Max(MathF.Abs(x[0] - x[^2]), MathF.Abs(x[1] - x[^1]));
        Assert.True(seam <= steps[(int)(steps.Count * 0.99)], $"{name} jumps by {seam} at its loop point.");
    }

    [Theory]
    [InlineData("ClickSound", 0.1f)]
    [InlineData("WheelSelectSound", 1f)]
    [InlineData("PaintSelectSound", 1f)]
    [InlineData("GameStartSound", 2f)]
    public void OneShotsAreShortStartAndEndInSilenceAndPeakBelowFullScale(string name, float maxSeconds)
    {
        var clip = Ready().Single(c => c.Name == name);
        Assert.Equal(1, clip.Channels);
        Assert.InRange(clip.Length, 0.03f, maxSeconds);
        var x = clip.Samples;
        Assert.Equal(0f, x[0]);
        Assert.True(MathF.Abs(x[^1]) < 1e-3f);
        Assert.InRange(x.Max(MathF.Abs), 0.5f, 0.9f);
    }

    [Fact]
    public void TheClickIsCrispItsLoudestMomentComesAtOnceAndItIsGoneWithinATenthOfASecond()
    {
        var x = Ready().Single(c => c.Name == "ClickSound").Samples;
        var rate = AudioClip.DefaultSampleRate;
        var first = Rms(x, 0, rate / 100);
        // Compares the first 10 ms with the stretch from 40 to 50 ms; 20 dB is a tenfold drop. A
        // clip that ends before 40 ms gives an empty range, which counts as -240 dB.
        var later = Rms(x, rate * 4 / 100, Math.Min(x.Length, rate * 5 / 100));
        Assert.True(Db(first) - Db(later) > 20, "The click does not die away quickly.");
    }

    /// <summary>Energy of one frequency by the Goertzel recurrence.</summary>
    private static double Power(float[] l, float[] r, int n, float hz, int rate)
    {
        var k = 2 * Math.Cos(2 * Math.PI * hz / rate);
        double s1 = 0, s2 = 0;
        for (var i = 0; i < n; i++)
        {
            var s = (l[i] + r[i]) * 0.5 + k * s1 - s2;
            s2 = s1;
            s1 = s;
        }
        // Squared magnitude from the last two states, whatever the phase. It is not divided by n,
        // so only results over the same length can be compared.
        return s1 * s1 + s2 * s2 - k * s1 * s2;
    }

    [Theory]
    [InlineData("Keys", 69)]
    [InlineData("Bell", 81)]
    [InlineData("Pad", 57)]
    [InlineData("Lead", 76)]
    [InlineData("Bass", 38)]
    [InlineData("Pluck", 74)]
    public void AnInstrumentsNoteSoundsAtItsPitchNotASemitoneOff(string name, int pitch)
    {
        const int rate = 44100;
        var instrument = Enum.Parse<Instrument>(name);
        var l = new float[rate * 4];
        var r = new float[rate * 4];
        var n = Voices.Render(instrument, pitch, 0.8f, 1f, rate, l, r, 5);
        var hz = Dsp.MidiToHz(pitch);
        var at = Power(l, r, n, hz, rate);
        // Four times the power is twice the amplitude. For pitch 69, 440 Hz, the neighbours are
        // about 466.2 and 415.3 Hz.
        Assert.True(at > 4 * Power(l, r, n, hz * MathF.Pow(2f, 1f / 12f), rate), $"{instrument} is sharp of {hz:0.0} Hz.");
        Assert.True(at > 4 * Power(l, r, n, hz / MathF.Pow(2f, 1f / 12f), rate), $"{instrument} is flat of {hz:0.0} Hz.");
    }

    /// <summary>
    /// C4 is 60 and an octave is 12, so F#5 is 60 + 12 + 6 = 78 and Bb2 is 60 - 24 + 10 = 46.
    /// </summary>
    [Theory]
    [InlineData("A4", 69)]
    [InlineData("C4", 60)]
    [InlineData("F#5", 78)]
    [InlineData("Bb2", 46)]
    public void NoteNamesMapToTheirPitches(string name, int pitch) => Assert.Equal(pitch, Music.Pitch(name));
}
