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
    public AudioOutput(bool openDevice = true, WavRecorder? recorder = null)
    {
        this.recorder = recorder;
        if (!openDevice) return;
        try
        {
            Raylib.InitAudioDevice();
            ready = Raylib.IsAudioDeviceReady();
            if (!ready)
            {
                Log.Info("Audio: no audio device; the game runs silent.");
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
