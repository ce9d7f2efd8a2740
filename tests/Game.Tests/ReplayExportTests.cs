using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

public sealed class ReplayExportTests
{
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    public void A_clip_is_filmed_a_picture_on_every_pictures_tick_and_the_sound_of_every_tick_and_the_match_plays_on_to_its_result(int fps)
    {
        var replay = ReplayTests.Record(0);
        using var run = HeadlessRun.Start();
        run.Runtime.FixedTick = 1f / 60f;
        GameSetup.RegisterAll(new GameOptions());
        run.Runtime.TickStarting += _ => ReplayTests.ShortClock(ReplayTests.MatchTick);
        var clip = ReplayClip.Plan(replay, 5, 8, fps);
        var drawn = new List<(int Frame, long Tick)>();
        var mixed = new List<long>();
        var export = new ReplayExport(run.Runtime, replay, clip)
        {
            DrawFrame = k => drawn.Add((k, ReplayTests.MatchTick)),
            MixTick = () => mixed.Add(ReplayTests.MatchTick),
        };

        var outcome = export.Run();

        Assert.NotNull(outcome);
        Assert.True(outcome!.Same, outcome.Departure ?? outcome.ResultLine);
        Assert.Equal(replay.ResultLine, outcome.ResultLine);
        // Picture k shows the match 5 s + k/fps in; the sound runs from the first picture's tick to the last's next.
        var step = 60 / fps;
        Assert.Equal(Enumerable.Range(0, 3 * fps).Select(k => (k, 300L + k * step)), drawn);
        Assert.Equal(Enumerable.Range(300, 180).Select(t => (long)t), mixed);
        Assert.Equal((3 * fps, 180L), (export.FramesDrawn, export.TicksMixed));
    }
}
