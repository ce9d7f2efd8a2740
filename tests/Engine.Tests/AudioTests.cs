/*
 * Checks playback and loudness without a sound card, by stepping a headless run and reading each
 * source's Time, state and computed gain. GameMixer and Source build the common set-up: a mixer
 * with two parameters on each of two groups, and one speaker in a loaded scene. Playback tests
 * count frames of 1/60 s against clip lengths, while gain tests call EffectiveGain with a listener
 * position and need no steps. The run, Time.Scale and AudioListener are shared by the process, so
 * the class sits in the same collection as others that use them.
 */
using System.Numerics;

namespace Wreckfield.Engine.Tests;

[Collection("ClassWideState")]
public sealed class AudioTests
{
    /// <summary>
    /// At 1000 samples a second this is 1000 frames, and Short is 250; the low rate keeps the clips
    /// small and the sums easy.
    /// </summary>
    private static readonly AudioClip Second = AudioClip.Generate("beep", 1f, t => MathF.Sin(t * 2000f), 1000);
    private static readonly AudioClip Short = AudioClip.Generate("tick", 0.25f, _ => 0.5f, 1000);

    /// <summary>
    /// Each group answers to two parameter names whose decibels add up, one used as an on/off
    /// switch and one as the volume.
    /// </summary>
    private static (AudioMixer Mixer, AudioMixerGroup Sfx, AudioMixerGroup Music) GameMixer()
    {
        var mixer = new AudioMixer("Game");
        var sfx = mixer.AddGroup("SFX");
        var music = mixer.AddGroup("Music");
        mixer.Expose("Sounds", sfx);
        mixer.Expose("SoundVol", sfx);
        mixer.Expose("Music", music);
        mixer.Expose("MusicVol", music);
        return (mixer, sfx, music);
    }

    /// <summary>
    /// Decibels become gain as 10^(dB/20): -10 and -10 make -20, which is 0.1, and +6 is 1.9953.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(-80f, 0f, 0f)]
    [InlineData(0f, -20f, 0.1f)]
    [InlineData(-10f, -10f, 0.1f)]
    [InlineData(-40f, -40f, 0f)]      // -80 in sum is silence
    [InlineData(-80f, 12f, 0f)]       // a muted switch is not lifted by a louder volume
    [InlineData(6f, 0f, 1.9953f)]
    public void AGroupsGainIsTheSumOfItsParametersInDecibels(float mute, float volume, float gain)
    {
        var (mixer, sfx, music) = GameMixer();
        Assert.True(mixer.SetFloat("Sounds", mute));
        Assert.True(mixer.SetFloat("SoundVol", volume));
        Assert.Equal(gain, sfx.Gain, 3);
        // The other group has had nothing set and must stay at exactly full gain.
        Assert.Equal(1f, music.Gain);
    }

    [Fact]
    public void ParametersAreReadBackClampedAndUnknownNamesAreRefused()
    {
        var (mixer, _, music) = GameMixer();
        Assert.False(mixer.SetFloat("Volume", -10f));
        Assert.False(mixer.GetFloat("Volume", out _));
        // Below the floor, so it is stored as SilenceDb and read back as that, not as -200.
        mixer.SetFloat("Music", -200f);
        Assert.True(mixer.GetFloat("Music", out var db));
        Assert.Equal(AudioMixer.SilenceDb, db);
        // Setting the same value twice must leave it as it is, not add to it.
        mixer.SetFloat("Music", 0f);
        mixer.SetFloat("Music", 0f);
        Assert.True(mixer.GetFloat("Music", out db));
        Assert.Equal(0f, db);

        // The master group scales every group under it.
        mixer.Expose("Master", mixer.Master);
        mixer.SetFloat("Master", -20f);
        Assert.Equal(0.1f, music.Gain, 4);
        // The logarithm of zero is minus infinity, so zero gain has to map to the silence floor
        // instead.
        Assert.Equal(AudioMixer.SilenceDb, AudioMixer.GainToDb(0f));
        Assert.Equal(-20f, AudioMixer.GainToDb(0.1f), 3);
    }

    /// <summary>
    /// The factory runs inside Load, so the source exists by the time it is returned. The caller
    /// owns the run and must keep it alive while using the source.
    /// </summary>
    private static AudioSource Source(HeadlessRun run)
    {
        AudioSource? s = null;
        run.Register("A", _ => s = new SceneObject("Speaker").AddComponent<AudioSource>()).Load("A");
        return s!;
    }

    [Fact]
    public void AClipPlaysToItsEndOnRealTimeLoopsWhenAskedAndPauseHoldsIt()
    {
        using var run = HeadlessRun.Start();
        var s = Source(run);
        s.Clip = Second;
        s.Play();
        Time.Scale = 0f; // a paused game still plays its sounds
        // 30 frames of 1/60 s take the one-second clip to 0.5 s.
        run.Step(30, 1f / 60f);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.5f, s.Time, 2);
        s.Pause();
        run.Step(60, 1f / 60f);
        Assert.True(s.IsPaused);
        Assert.Equal(0.5f, s.Time, 2);
        s.Resume();
        // 31 more frames would reach about 1.017 s, just past the end, so the source stops by
        // itself.
        run.Step(31, 1f / 60f);
        Assert.False(s.IsPlaying);

        s.Loop = true;
        s.Pitch = 2f;
        s.Play();
        // 45 frames are 0.75 s, doubled by the pitch to 1.5 s of clip, which wraps round to 0.5 s.
        run.Step(45, 1f / 60f);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.5f, s.Time, 2);
        s.Stop();
        Assert.False(s.IsPlaying);
        s.Clip = null;
        s.Play();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void OneShotsOverlapEachOtherAndTheMainClipAndEndOnTheirOwn()
    {
        using var run = HeadlessRun.Start();
        var s = Source(run);
        s.Clip = Second;
        s.Play();
        s.PlayOneShot(Short);
        run.Step(6, 1f / 60f);
        // Six frames in, the first one-shot is at 0.1 s of its 0.25 s. After ten more it is past
        // its end at about 0.267 s, while this one is only at 0.167 s.
        s.PlayOneShot(Short, 0.5f);
        // A null clip is ignored and takes no place in the count.
        s.PlayOneShot(null);
        Assert.Equal(2, s.OneShotCount);
        Assert.Equal(0.5f, s.OneShot(1).VolumeScale);
        run.Step(10, 1f / 60f);
        Assert.Equal(1, s.OneShotCount); // the first has run out
        Assert.True(s.IsPlaying);
        s.Stop();
        Assert.Equal(0, s.OneShotCount);
    }

    [Fact]
    public void TheListenerPauseHoldsSourcesThatDoNotIgnoreIt()
    {
        using var run = HeadlessRun.Start();
        var s = Source(run);
        var menuMusic = s.SceneObject.AddComponent<AudioSource>();
        // The two sources share a clip but each keeps its own Time, so one can stand still while
        // the other runs on.
        s.Clip = menuMusic.Clip = Second;
        menuMusic.IgnoreListenerPause = true;
        s.Play();
        menuMusic.Play();
        AudioListener.Pause = true;
        run.Step(30, 1f / 60f);
        Assert.Equal(0f, s.Time, 3);
        Assert.Equal(0.5f, menuMusic.Time, 2);
    }

    /// <summary>
    /// Full gain up to MinDistance, then MinDistance / distance: 10 / 20 is 0.5. The last quarter
    /// of the span, from 85 to 110, also fades to nothing, so 97.5, halfway through it, gets half
    /// of 10 / 97.5.
    /// </summary>
    [Theory]
    [InlineData(5f, 1f)]
    [InlineData(10f, 1f)]
    [InlineData(20f, 0.5f)]
    [InlineData(40f, 0.25f)]
    [InlineData(85f, 10f / 85f)]
    [InlineData(97.5f, 10f / 97.5f * 0.5f)]
    [InlineData(110f, 0f)]
    [InlineData(300f, 0f)]
    public void AnInverseRolloffHalvesWithEachDoublingOfDistanceAndTapersToSilenceAtTheFarEnd(float distance, float gain)
    {
        using var run = HeadlessRun.Start();
        var s = Source(run);
        s.SpatialBlend = 1f;
        s.Rolloff = AudioRolloff.Inverse;
        s.MinDistance = 10f;
        s.MaxDistance = 110f;
        s.Transform.Position = new Vector3(0, 0, distance);
        Assert.Equal(gain, s.EffectiveGain(Vector3.Zero), 4);
    }

    [Fact]
    public void TheGainCombinesVolumeGroupListenerAndDistance()
    {
        using var run = HeadlessRun.Start();
        var s = Source(run);
        var (mixer, sfx, _) = GameMixer();
        s.Volume = 0.5f;
        s.Output = sfx;
        mixer.SetFloat("SoundVol", -20f);
        AudioListener.Volume = 0.5f;
        // Source volume 0.5, group gain 0.1 and listener volume 0.5 multiply to 0.025; ignoring
        // the listener leaves 0.05.
        Assert.Equal(0.025f, s.EffectiveGain(Vector3.Zero), 4);
        s.IgnoreListenerVolume = true;
        Assert.Equal(0.05f, s.EffectiveGain(Vector3.Zero), 4);
        mixer.SetFloat("Sounds", -80f);
        Assert.Equal(0f, s.EffectiveGain(Vector3.Zero));
        mixer.SetFloat("Sounds", 0f);

        // From here the listener volume is still ignored, so 0.05 is the gain before distance.
        // Distance 20 is halfway from 10 to 30 and halves it, 40 lies beyond the range and is
        // silent, and 5 is within MinDistance and keeps it whole.
        s.SpatialBlend = 1f;
        s.MinDistance = 10f;
        s.MaxDistance = 30f;
        s.Transform.Position = new Vector3(0, 0, 20f);
        Assert.Equal(0.025f, s.EffectiveGain(Vector3.Zero), 4);
        Assert.Equal(0f, s.EffectiveGain(new Vector3(0, 0, -20f)));
        Assert.Equal(0.05f, s.EffectiveGain(new Vector3(0, 0, 15f)), 4);
        s.Mute = true;
        Assert.Equal(0f, s.EffectiveGain(new Vector3(0, 0, 15f)));
    }

    [Fact]
    public void PlayWhenEnabledStartsItAndDisablingStopsIt()
    {
        using var run = HeadlessRun.Start();
        AudioSource? s = null;
        run.Register("A", _ =>
        {
            var o = new SceneObject("Speaker");
            // Inactive while it is being set up, so that the source is first enabled with its clip
            // and PlayWhenEnabled already in place.
            o.SetActive(false);
            s = o.AddComponent<AudioSource>();
            s.Clip = Second;
            s.PlayWhenEnabled = true;
        }).Load("A");
        Assert.False(s!.IsPlaying);
        s.SceneObject.SetActive(true);
        Assert.True(s.IsPlaying);
        s.Enabled = false;
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void ClipsAreWholeFramesOfMonoOrStereo()
    {
        Assert.Equal(250, Short.Frames);
        Assert.Equal(0.25f, Short.Length, 4);
        // 200 samples in two channels are 100 frames, one second at a rate of 100.
        var stereo = new AudioClip("s", new float[200], channels: 2, sampleRate: 100);
        Assert.Equal(1f, stereo.Length);
        Assert.Throws<ArgumentException>(() => new AudioClip("odd", new float[3], channels: 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("x", new float[4], channels: 3));
        // A generator that returns 5 is clamped to 1 in the stored samples.
        Assert.All(AudioClip.Generate("loud", 0.01f, _ => 5f, 1000).Samples, v => Assert.Equal(1f, v));
    }
}
