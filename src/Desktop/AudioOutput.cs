using Raylib_cs;
using Wreckfield.Engine;

namespace Wreckfield.Desktop;

/// <summary>
/// Plays every audio source of the loaded scenes through one raylib stream, mixed on the main
/// thread: whenever the device has used a buffer, the next one is mixed. With a recorder, what
/// goes to the device goes to the file too; without a device (or in a headless run) the mix is
/// made for the file alone, frame by frame, as much sound as the frame lasted.
/// </summary>
internal sealed unsafe class AudioOutput : IDisposable
{
    public const int Rate = 44100;
    private const int BufferFrames = 1024;

    /// <summary>The longest frame mixed at once without a device; the front end never runs a longer one.</summary>
    private const float MaxFrameSeconds = 0.25f;

    private readonly List<AudioSource> sources = new();
    private readonly float[] mix = new float[Math.Max(BufferFrames, (int)(MaxFrameSeconds * Rate) + 1) * 2];
    private readonly AudioMixdown mixdown = new(Rate);
    private readonly WavRecorder? recorder;
    private AudioStream stream;
    private bool ready;
    private double owed;

    public bool IsReady => ready;

    /// <param name="openDevice">False in a headless run: no device is touched.</param>
    /// <param name="recorder">Where the final mix is also written, or null.</param>
    /// <param name="quietDevice">
    /// Keeps the sound library's own complaints off the console while the device is opened: on a
    /// machine without a sound card it prints a dozen lines of its search, where one line of ours
    /// says what it means for the player.
    /// </param>
    public AudioOutput(bool openDevice = true, WavRecorder? recorder = null, bool quietDevice = false)
    {
        this.recorder = recorder;
        if (!openDevice) return;
        try
        {
            if (quietDevice)
            {
                AlsaQuiet.Install();
                Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            }
            try { Raylib.InitAudioDevice(); }
            finally { if (quietDevice) Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
            ready = Raylib.IsAudioDeviceReady();
            if (!ready)
            {
                Log.Warning("Audio: no audio device; the game runs silent.");
                return;
            }
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            stream = Raylib.LoadAudioStream(Rate, 32, 2);
            Raylib.PlayAudioStream(stream);
        }
        catch (Exception e)
        {
            ready = false;
            Log.Warning($"Audio: could not start ({e.Message}); the game runs silent.");
        }
    }

    /// <summary>After each engine frame: feeds the device, or (recording without one) mixes the frame's length of sound.</summary>
    public void Update(float realSeconds)
    {
        if (ready)
        {
            var guard = 0;
            while (Raylib.IsAudioStreamProcessed(stream) && guard++ < 4)
            {
                Mix(BufferFrames, waitForMusic: false);
                fixed (float* p = mix) Raylib.UpdateAudioStream(stream, p, BufferFrames);
                recorder?.Write(mix, BufferFrames);
            }
            return;
        }
        if (recorder == null) return;
        owed += Math.Clamp(realSeconds, 0f, MaxFrameSeconds) * Rate;
        var frames = (int)owed;
        if (frames <= 0) return;
        owed -= frames;
        Record(frames);
    }

    /// <summary>
    /// Without a device: mixes exactly <paramref name="frames"/> sample frames of the world as it
    /// stands into the recording (at most a quarter of a second), for a caller that counts them itself.
    /// </summary>
    public void Record(int frames)
    {
        if (recorder == null || frames <= 0) return;
        frames = Math.Min(frames, mix.Length / 2);
        // Without a device nobody hears a pause, so the file waits for music still being made
        // rather than recording silence in its place.
        Mix(frames, waitForMusic: true);
        recorder.Write(mix, frames);
    }

    private void Mix(int frames, bool waitForMusic)
    {
        World.CollectAll(sources);
        if (waitForMusic) WaitForClips();
        mixdown.Mix(sources, mix, frames, AudioListener.Position);
        sources.Clear();
    }

    private void WaitForClips()
    {
        foreach (var s in sources)
        {
            if (s.MainVoice is { } main && !main.Clip.IsReady) main.Clip.WaitForFrames(main.Clip.Frames, TimeSpan.FromSeconds(20));
            for (var i = 0; i < s.OneShotCount; i++)
                if (!s.OneShot(i).Clip.IsReady) s.OneShot(i).Clip.WaitForFrames(s.OneShot(i).Clip.Frames, TimeSpan.FromSeconds(20));
        }
    }

    public void Dispose()
    {
        recorder?.Dispose();
        if (!ready) return;
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
        ready = false;
    }
}

/// <summary>
/// The system sound library on Linux writes every failed step of its device search to standard
/// error through a handler it lets a program replace; ours drops them.
/// </summary>
internal static unsafe class AlsaQuiet
{
    [System.Runtime.InteropServices.DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    // The library's handler takes a format and its arguments; one that reads none of them may ignore them.
    [System.Runtime.InteropServices.UnmanagedCallersOnly]
    private static void Drop(sbyte* file, int line, sbyte* function, int err, sbyte* format) { }

    private static bool installed;

    public static void Install()
    {
        if (installed || !OperatingSystem.IsLinux()) return;
        installed = true;
        try { snd_lib_error_set_handler(&Drop); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // No system sound library: nothing will complain either.
        }
    }
}
