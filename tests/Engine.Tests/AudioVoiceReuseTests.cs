/*
 * Checks that a source recycles the voice objects behind its one-shots, telling them apart by
 * reference. A finished or stopped voice goes back for reuse, and must come out with nothing left
 * of its last sound.
 */
namespace Wreckfield.Engine.Tests;

[Collection("ClassWideState")]
public sealed class AudioVoiceReuseTests
{
    [Fact]
    public void A_finished_one_shot_lends_its_voice_to_the_next_from_the_start_and_a_stop_returns_them_all()
    {
        using var run = HeadlessRun.Start();
        AudioSource? source = null;
        run.Register("Audio", _ => source = new SceneObject("Speaker").AddComponent<AudioSource>()).Load("Audio");
        run.Step();
        var tick = AudioClip.Generate("tick", 0.05f, _ => 0.5f, 1000);
        var tock = AudioClip.Generate("tock", 0.05f, _ => -0.5f, 1000);
        source!.PlayOneShot(tick);
        var first = source.OneShot(0);
        // A mark left on the voice; reuse must put the cursor back to -1.
        first.OutputCursor = 12;
        // Far longer than the 0.05 s clip, so the voice is free again.
        run.StepSeconds(0.2f);
        Assert.Equal(0, source.OneShotCount);

        source.PlayOneShot(tock, 0.5f);
        var again = source.OneShot(0);
        Assert.Same(first, again);
        Assert.Equal((tock, 0.5f, 0f, -1.0), (again.Clip, again.VolumeScale, again.Time, again.OutputCursor));

        source.PlayOneShot(tick);
        Assert.NotSame(first, source.OneShot(1));
        var second = source.OneShot(1);
        source.Stop();
        source.PlayOneShot(tick);
        source.PlayOneShot(tick);
        // Both voices must come back, but in either order.
        Assert.Contains(source.OneShot(0), new[] { first, second });
        Assert.Contains(source.OneShot(1), new[] { first, second });
        Assert.NotSame(source.OneShot(0), source.OneShot(1));
    }
}
