/*
 * Checks the mixing arithmetic by rendering one source straight into a float buffer. Speaker
 * builds a one-source scene in a headless run, and each test plays a constant-level clip on it, so
 * the expected sample is just voices times level times gain. The run has to stay undisposed until
 * the last mix.
 */
using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Desktop.Tests;

[Collection("ClassWideState")]
public sealed class AudioMixdownTests
{
    private static readonly AudioClip Dc = new("dc", Enumerable.Repeat(0.25f, 100).ToArray(), 1, 1000);

    private static (HeadlessRun Run, AudioSource Source) Speaker()
    {
        var run = HeadlessRun.Start();
        AudioSource? s = null;
        // The scene callback assigns s, so the s! below relies on Load having run it before
        // returning.
        run.Register("A", _ => s = new SceneObject("Speaker").AddComponent<AudioSource>()).Load("A");
        return (run, s!);
    }

    [Fact]
    public void OneShotsAddUpOverTheMainClipAtTheSourcesGain()
    {
        var (run, s) = Speaker();
        using var _ = run;
        var mixer = new AudioMixer();
        var sfx = mixer.AddGroup("SFX");
        mixer.Expose("SoundVol", sfx);
        mixer.SetFloat("SoundVol", -6.0206f); // half amplitude
        s.Output = sfx;
        s.Clip = Dc;
        s.Play();
        s.PlayOneShot(Dc);
        s.PlayOneShot(Dc, 0.5f);

        var buffer = new float[2 * 50];
        new AudioMixdown(1000).Mix([s], buffer, Vector3.Zero);
        // (1 + 1 + 0.5) voices × 0.25 × 0.5 gain, in both channels.
        Assert.All(buffer, v => Assert.Equal(0.3125f, v, 4));

        // The voices still have 50 of their 100 frames left, so only the gain can silence them. As
        // a plain factor -80 dB is 0.0001 and would leave about 0.00006, so an exact zero means
        // this level counts as off.
        mixer.SetFloat("SoundVol", -80f);
        new AudioMixdown(1000).Mix([s], buffer, Vector3.Zero);
        Assert.All(buffer, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void AClipThatRunsOutGoesSilentAndALoopingOneWraps()
    {
        var (run, s) = Speaker();
        using var _ = run;
        s.Clip = Dc; // 100 frames at the output rate
        s.Play();
        var buffer = new float[2 * 150];
        var mixdown = new AudioMixdown(1000);
        mixdown.Mix([s], buffer, Vector3.Zero);
        Assert.Equal(0.25f, buffer[2 * 99]);
        Assert.Equal(0f, buffer[2 * 100]);

        s.Loop = true;
        s.Play();
        mixdown.Mix([s], buffer, Vector3.Zero);
        Assert.All(buffer, v => Assert.Equal(0.25f, v));

        AudioListener.Pause = true;
        mixdown.Mix([s], buffer, Vector3.Zero);
        Assert.All(buffer, v => Assert.Equal(0f, v));
    }
}
