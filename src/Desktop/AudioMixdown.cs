using Wreckfield.Engine;

namespace Wreckfield.Desktop;

/// <summary>
/// Mixes the voices of audio sources into interleaved stereo: every playing main clip and
/// one-shot adds its samples at its source's current gain, each from its own sample cursor,
/// so one-shots overlap and a looping clip wraps without a gap.
/// </summary>
internal sealed class AudioMixdown(int outputRate)
{
    public int OutputRate { get; } = outputRate;

    /// <summary>Fills <paramref name="stereo"/> (cleared first) with the next frames of the given sources.</summary>
    public void Mix(List<AudioSource> sources, float[] stereo, System.Numerics.Vector3 listener)
    {
        Array.Clear(stereo);
        var frames = stereo.Length / 2;
        foreach (var s in sources)
        {
            if (!s.IsActiveAndEnabled || s.IsHeldByListenerPause) continue;
            var gain = s.EffectiveGain(listener);
            var main = s.MainVoice;
            if (main != null && s.IsPlaying) MixVoice(stereo, frames, main, gain, s.Pitch, s.Loop);
            for (var i = 0; i < s.OneShotCount; i++)
            {
                var v = s.OneShot(i);
                MixVoice(stereo, frames, v, gain * v.VolumeScale, s.Pitch, false);
            }
        }
        for (var i = 0; i < stereo.Length; i++) stereo[i] = Math.Clamp(stereo[i], -1f, 1f);
    }

    private void MixVoice(float[] mix, int frames, AudioVoice v, float gain, float pitch, bool loop)
    {
        var clip = v.Clip;
        var clipFrames = clip.Frames;
        if (clipFrames == 0) return;
        var cursor = v.OutputCursor;
        // Start (or resync after a jump) from where the engine says the voice is; the engine
        // moves voices on per frame, the speakers a buffer ahead, so small drift is expected.
        var engineAt = v.Time * (double)clip.SampleRate;
        if (cursor < 0 || Math.Abs(cursor - engineAt) > clip.SampleRate * 0.3) cursor = engineAt;
        var step = (double)clip.SampleRate / OutputRate * pitch;
        var data = clip.Samples;
        var stereo = clip.Channels == 2;
        for (var i = 0; i < frames; i++)
        {
            if (cursor >= clipFrames)
            {
                if (!loop) break;
                cursor %= clipFrames;
            }
            var idx = (int)cursor;
            float l, r;
            if (stereo) { l = data[idx * 2]; r = data[idx * 2 + 1]; }
            else l = r = data[idx];
            mix[i * 2] += l * gain;
            mix[i * 2 + 1] += r * gain;
            cursor += step;
        }
        v.OutputCursor = cursor;
    }
}
