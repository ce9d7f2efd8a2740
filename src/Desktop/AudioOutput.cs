using Raylib_cs;
using Wreckfield.Engine;

namespace Wreckfield.Desktop;

/// <summary>
/// Mixes every audio source of the loaded scenes into one raylib stream on the main thread:
/// whenever the device has used a buffer, the next one is mixed from the voices' own sample
/// cursors at their current gains. Without an audio device it does nothing.
/// </summary>
internal sealed unsafe class AudioOutput : IDisposable
{
    private const int Rate = 44100;
    private const int BufferFrames = 1024;

    private readonly List<AudioSource> sources = new();
    private readonly float[] mix = new float[BufferFrames * 2];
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
        Array.Clear(mix);
        World.CollectAll(sources);
        var listener = AudioListener.Position;
        foreach (var s in sources)
        {
            if (!s.IsActiveAndEnabled || s.IsHeldByListenerPause) continue;
            var gain = s.EffectiveGain(listener);
            var main = s.MainVoice;
            if (main != null && s.IsPlaying) MixVoice(main, gain, s.Pitch, s.Loop);
            for (var i = 0; i < s.OneShotCount; i++) MixVoice(s.OneShot(i), gain * s.OneShot(i).VolumeScale, s.Pitch, false);
        }
        sources.Clear();
        for (var i = 0; i < mix.Length; i++) mix[i] = Math.Clamp(mix[i], -1f, 1f);
    }

    private void MixVoice(AudioVoice v, float gain, float pitch, bool loop)
    {
        var clip = v.Clip;
        var frames = clip.Frames;
        if (frames == 0) return;
        var cursor = v.OutputCursor;
        // Start (or resync after a jump) from where the engine says the voice is.
        var engineAt = v.Time * clip.SampleRate;
        if (cursor < 0 || Math.Abs(cursor - engineAt) > clip.SampleRate * 0.3) cursor = engineAt;
        var step = (double)clip.SampleRate / Rate * pitch;
        var data = clip.Samples;
        var ch = clip.Channels;
        for (var i = 0; i < BufferFrames; i++)
        {
            if (cursor >= frames)
            {
                if (!loop) break;
                cursor %= frames;
            }
            var idx = (int)cursor;
            float l, r;
            if (ch == 1) l = r = data[idx];
            else { l = data[idx * 2]; r = data[idx * 2 + 1]; }
            if (gain > 0f)
            {
                mix[i * 2] += l * gain;
                mix[i * 2 + 1] += r * gain;
            }
            cursor += step;
        }
        v.OutputCursor = cursor;
    }

    public void Dispose()
    {
        if (!ready) return;
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
        ready = false;
    }
}
