using Raylib_cs;
using Wreckfield.Engine;

namespace Wreckfield.Desktop;

/// <summary>
/// Plays every audio source of the loaded scenes through one raylib stream, mixed on the main
/// thread: whenever the device has used a buffer, the next one is mixed. Without an audio
/// device it does nothing.
/// </summary>
internal sealed unsafe class AudioOutput : IDisposable
{
    private const int Rate = 44100;
    private const int BufferFrames = 1024;

    private readonly List<AudioSource> sources = new();
    private readonly float[] mix = new float[BufferFrames * 2];
    private readonly AudioMixdown mixdown = new(Rate);
    private AudioStream stream;
    private bool ready;

    public bool IsReady => ready;

    public AudioOutput()
    {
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

    public void Update()
    {
        if (!ready) return;
        var guard = 0;
        while (Raylib.IsAudioStreamProcessed(stream) && guard++ < 4)
        {
            Mix();
            fixed (float* p = mix) Raylib.UpdateAudioStream(stream, p, BufferFrames);
        }
    }

    private void Mix()
    {
        World.CollectAll(sources);
        mixdown.Mix(sources, mix, AudioListener.Position);
        sources.Clear();
    }

    public void Dispose()
    {
        if (!ready) return;
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
        ready = false;
    }
}
