using Wreckfield.Engine;

namespace Wreckfield.Desktop;

/// <summary>
/// Mixes the voices of audio sources into interleaved stereo: every playing main clip and
/// one-shot adds its samples at its source's current gain, each from its own sample cursor,
/// so one-shots overlap and a looping clip wraps without a gap. Samples are read between
/// frames by linear interpolation (pitched engines and clips at other rates stay smooth), and
/// the sum goes through a soft knee instead of a hard clip when many sounds pile up.
/// </summary>
internal sealed class AudioMixdown(int outputRate)
{
    /// <summary>Below this level the mix passes untouched; above it, peaks bend smoothly toward 1.</summary>
    public const float Knee = 0.8f;

    public int OutputRate { get; } = outputRate;

    /// <summary>Fills <paramref name="stereo"/> (cleared first) with the next frames of the given sources.</summary>
    public void Mix(List<AudioSource> sources, float[] stereo, System.Numerics.Vector3 listener) =>
        Mix(sources, stereo, stereo.Length / 2, listener);

    /// <summary>Fills the first <paramref name="frames"/> frames of <paramref name="stereo"/>.</summary>
    public void Mix(List<AudioSource> sources, float[] stereo, int frames, System.Numerics.Vector3 listener)
    {
        Array.Clear(stereo, 0, frames * 2);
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
        for (var i = 0; i < frames * 2; i++) stereo[i] = Limit(stereo[i]);
    }

    /// <summary>Identity up to the knee, then a curve with the same slope there that never reaches 1.</summary>
    public static float Limit(float x)
    {
        var a = MathF.Abs(x);
        if (a <= Knee) return x;
        const float room = 1f - Knee;
        var over = a - Knee;
        var y = Knee + room * over / (over + room);
        return x < 0f ? -y : y;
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
        if (gain <= 0f)
        {
            // Silent, but the voice keeps its place.
            cursor += step * frames;
            if (cursor >= clipFrames && loop) cursor %= clipFrames;
            v.OutputCursor = cursor;
            return;
        }
        var data = clip.Samples;
        var stereo = clip.Channels == 2;
        // Music still being synthesised plays silence until its frames are published.
        var ready = clip.ReadyFrames;
        for (var i = 0; i < frames; i++)
        {
            if (cursor >= clipFrames)
            {
                if (!loop) break;
                cursor %= clipFrames;
            }
            var idx = (int)cursor;
            if (idx < ready)
            {
                var next = idx + 1;
                if (next >= clipFrames) next = loop ? 0 : idx;
                if (next >= ready) next = idx;
                var frac = (float)(cursor - idx);
                float l, r;
                if (stereo)
                {
                    l = data[idx * 2] + (data[next * 2] - data[idx * 2]) * frac;
                    r = data[idx * 2 + 1] + (data[next * 2 + 1] - data[idx * 2 + 1]) * frac;
                }
                else l = r = data[idx] + (data[next] - data[idx]) * frac;
                mix[i * 2] += l * gain;
                mix[i * 2 + 1] += r * gain;
            }
            cursor += step;
        }
        v.OutputCursor = cursor;
    }
}
