namespace Wreckfield.Engine;

/// <summary>
/// A sound in memory: interleaved PCM float samples (-1..1) at a sample rate. Clips are shared
/// assets; sources only read them. A clip may be made before its samples are (music
/// synthesised off the main thread): it has its full length from the start, plays silence
/// past <see cref="ReadyFrames"/>, and its maker publishes the frames as they are done.
/// </summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;

    private readonly object fillGate = new();
    private int readyFrames;

    public AudioClip(string name, float[] samples, int channels = 1, int sampleRate = DefaultSampleRate)
        : this(name, samples, channels, sampleRate, ready: true) { }

    private AudioClip(string name, float[] samples, int channels, int sampleRate, bool ready)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "Clips are mono or stereo.");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (samples.Length % channels != 0) throw new ArgumentException("The sample count must be a whole number of frames.", nameof(samples));
        Name = name;
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
        readyFrames = ready ? samples.Length / channels : 0;
    }

    /// <summary>A clip of a known length whose samples its maker writes later, then publishes.</summary>
    public static AudioClip Pending(string name, int frames, int channels = 1, int sampleRate = DefaultSampleRate)
    {
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "Clips are mono or stereo.");
        return new AudioClip(name, new float[frames * channels], channels, sampleRate, ready: false);
    }

    /// <summary>Frames from the start that hold their final samples; reading past them gives silence.</summary>
    public int ReadyFrames => Volatile.Read(ref readyFrames);

    public bool IsReady => ReadyFrames >= Frames;

    /// <summary>For the clip's maker: frames [0, <paramref name="frames"/>) are written and final.</summary>
    public void Publish(int frames)
    {
        lock (fillGate)
        {
            var n = Math.Clamp(frames, 0, Frames);
            if (n <= readyFrames) return;
            Volatile.Write(ref readyFrames, n);
            Monitor.PulseAll(fillGate);
        }
    }

    /// <summary>Blocks until the first <paramref name="frames"/> are ready or the time is up; never used on a live frame.</summary>
    public bool WaitForFrames(int frames, TimeSpan timeout)
    {
        var need = Math.Min(frames, Frames);
        if (ReadyFrames >= need) return true;
        var deadline = DateTime.UtcNow + timeout;
        lock (fillGate)
        {
            while (readyFrames < need)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(fillGate, left)) return readyFrames >= need;
            }
            return true;
        }
    }

    public string Name { get; set; }

    /// <summary>Interleaved samples: left, right, left, right… for stereo.</summary>
    public float[] Samples { get; }

    public int Channels { get; }
    public int SampleRate { get; }

    /// <summary>Sample frames (one sample per channel).</summary>
    public int Frames => Samples.Length / Channels;

    public float Length => (float)Frames / SampleRate;

    /// <summary>
    /// A mono clip generated sample by sample from the time in seconds, clamped to -1..1
    /// (synthesised effects and music).
    /// </summary>
    public static AudioClip Generate(string name, float seconds, Func<float, float> wave, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(wave);
        var n = Math.Max(1, (int)MathF.Round(MathF.Max(0f, seconds) * sampleRate));
        var samples = new float[n];
        for (var i = 0; i < n; i++) samples[i] = Math.Clamp(wave((float)i / sampleRate), -1f, 1f);
        return new AudioClip(name, samples, 1, sampleRate);
    }
}
