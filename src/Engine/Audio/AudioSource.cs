using System.Numerics;

namespace Wreckfield.Engine;

/// <summary>
/// One playing sound: where it is in its clip and how loud it plays. The engine moves it on
/// with real (unscaled) time; the front end's audio output keeps its own sample cursor in
/// <see cref="OutputCursor"/> so the speakers play it without gaps.
/// </summary>
public sealed class AudioVoice
{
    internal AudioVoice(AudioClip clip, float volumeScale, bool oneShot)
    {
        Clip = clip;
        VolumeScale = volumeScale;
        IsOneShot = oneShot;
    }

    public AudioClip Clip { get; internal set; }
    public float VolumeScale { get; internal set; }
    public bool IsOneShot { get; }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; internal set; }

    /// <summary>Owned by the audio output: its read position in clip frames, -1 until it starts.</summary>
    public double OutputCursor { get; set; } = -1;

    /// <summary>Bumped each time the voice restarts, so the output can resync its cursor.</summary>
    public int Generation { get; internal set; }
}

/// <summary>
/// How a spatial source fades with distance. Linear falls evenly to silence at the far distance;
/// inverse halves with each doubling of the distance past the near one, as sound in the open
/// does (a crowd of distant engines stays a murmur), and tapers to silence over the last
/// quarter of the range.
/// </summary>
public enum AudioRolloff { Linear, Inverse }

/// <summary>
/// Plays clips: one main clip (looping or not) that can be paused and stopped, plus any number
/// of overlapping one-shots. Routed into a mixer group; heard at the listener's volume unless
/// told to ignore it.
/// </summary>
public sealed class AudioSource : Component
{
    [NotCopied] private AudioVoice? main;
    [NotCopied] private List<AudioVoice>? oneShots;

    // One-shots that have finished, kept for the next: a button's click every frame makes no garbage.
    [NotCopied] private Stack<AudioVoice>? spareVoices;
    [NotCopied] private bool paused;
    private float volume = 1f;
    private float pitch = 1f;

    public AudioClip? Clip { get; set; }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed (and pitch), 0.05..4.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.05f, 4f);
    }

    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public bool PlayWhenEnabled { get; set; }
    public AudioMixerGroup? Output { get; set; }
    public bool IgnoreListenerVolume { get; set; }
    public bool IgnoreListenerPause { get; set; }

    /// <summary>0 plays the same everywhere; 1 fades with distance from the listener between the two distances.</summary>
    public float SpatialBlend { get; set; }

    public float MinDistance { get; set; } = 1f;
    public float MaxDistance { get; set; } = 500f;

    /// <summary>How a spatial source fades between the two distances.</summary>
    public AudioRolloff Rolloff { get; set; } = AudioRolloff.Linear;

    /// <summary>The main clip is playing (not paused, not stopped, not run out).</summary>
    public bool IsPlaying => main != null && !paused;

    public bool IsPaused => main != null && paused;

    /// <summary>Seconds into the main clip.</summary>
    public float Time => main?.Time ?? 0f;

    /// <summary>The main voice, then the one-shots still sounding; for the audio output.</summary>
    public AudioVoice? MainVoice => main;
    public int OneShotCount => oneShots?.Count ?? 0;
    public AudioVoice OneShot(int index) => oneShots![index];

    /// <summary>
    /// Whether time stands still for this source now: during a listener pause it does not
    /// ignore, and for every source while the app is suspended (nothing plays under a full-screen ad).
    /// </summary>
    public bool IsHeldByListenerPause => (AudioListener.Pause && !IgnoreListenerPause) || Platform.Suspended;

    /// <summary>Starts the clip from the beginning (also when it is already playing); nothing without a clip.</summary>
    public void Play()
    {
        paused = false;
        if (Clip == null)
        {
            main = null;
            return;
        }
        main ??= new AudioVoice(Clip, 1f, false);
        main.Clip = Clip;
        main.Time = 0f;
        main.OutputCursor = -1;
        main.Generation++;
    }

    public void Stop()
    {
        main = null;
        paused = false;
        if (oneShots == null) return;
        foreach (var v in oneShots) Spare(v);
        oneShots.Clear();
    }

    private void Spare(AudioVoice v)
    {
        spareVoices ??= new Stack<AudioVoice>(4);
        if (spareVoices.Count < 64) spareVoices.Push(v);
    }

    public void Pause()
    {
        if (main != null) paused = true;
    }

    public void Resume() => paused = false;

    /// <summary>Plays a clip once over whatever is playing; one-shots never cut each other off.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        oneShots ??= new List<AudioVoice>(4);
        var scale = Math.Clamp(volumeScale, 0f, 4f);
        if (spareVoices is { Count: > 0 })
        {
            var v = spareVoices.Pop();
            v.Clip = clip;
            v.VolumeScale = scale;
            v.Time = 0f;
            v.OutputCursor = -1;
            v.Generation++;
            oneShots.Add(v);
        }
        else oneShots.Add(new AudioVoice(clip, scale, true));
    }

    /// <summary>
    /// The gain the speakers should apply now: volume, the output group's gain, the listener's
    /// volume unless ignored, and the distance fade of a spatial source.
    /// </summary>
    public float EffectiveGain(Vector3 listener)
    {
        if (Mute || !IsActiveAndEnabled) return 0f;
        var g = volume;
        if (Output != null) g *= Output.Gain;
        if (!IgnoreListenerVolume) g *= AudioListener.Volume;
        var blend = Math.Clamp(SpatialBlend, 0f, 1f);
        if (blend > 0f && g > 0f)
        {
            var d = Vector3.Distance(listener, Transform.Position);
            var near = MathF.Max(0f, MinDistance);
            var far = MathF.Max(near, MaxDistance);
            var fade = d <= near ? 1f : d >= far ? 0f
                : Rolloff == AudioRolloff.Inverse ? near / d * MathF.Min(1f, (far - d) / (0.25f * (far - near)))
                : 1f - (d - near) / (far - near);
            g *= 1f - blend + blend * fade;
        }
        return g;
    }

    public float EffectiveGain() => EffectiveGain(AudioListener.Position);

    protected override void WhenEnabled()
    {
        if (PlayWhenEnabled && Clip != null) Play();
    }

    protected override void WhenDisabled() => Stop();

    protected override void EveryFrame() => Advance(Engine.Time.UnscaledDelta);

    /// <summary>Moves the voices on by real seconds; clips that ran out end, looping ones wrap.</summary>
    internal void Advance(float seconds)
    {
        if (seconds <= 0f || IsHeldByListenerPause) return;
        var step = seconds * pitch;
        if (main != null && !paused)
        {
            main.Time += step;
            var len = main.Clip.Length;
            if (main.Time >= len)
            {
                if (Loop && len > 0f) main.Time %= len;
                else main = null;
            }
        }
        if (oneShots == null) return;
        for (var i = oneShots.Count - 1; i >= 0; i--)
        {
            var v = oneShots[i];
            v.Time += step;
            if (v.Time >= v.Clip.Length)
            {
                oneShots.RemoveAt(i);
                Spare(v);
            }
        }
    }
}
