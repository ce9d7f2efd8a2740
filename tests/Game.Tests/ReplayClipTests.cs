namespace Wreckfield.Game.Tests;

public sealed class ReplayClipTests
{
    // A match of 193.05 s: its result comes between two pictures at 30 fps.
    private static readonly Replay Match = new() { Ticks = 11583 };

    [Theory]
    // from, to, fps -> first tick, last tick, pictures
    [InlineData(null, null, 30, 0L, 11582L, 5791)]
    [InlineData(null, null, 60, 0L, 11583L, 11583)]
    [InlineData(20.0, 30.0, 30, 1200L, 1800L, 300)]
    // Ends are put on whole pictures, so the sound (one tick's worth a tick) lasts as long as the picture.
    [InlineData(20.01, 30.02, 30, 1200L, 1802L, 301)]
    [InlineData(20.01, 30.02, 60, 1201L, 1801L, 600)]
    [InlineData(190.0, 193.05, 30, 11400L, 11582L, 91)]
    public void APartOfTheMatchIsCutOnWholePictures(double? from, double? to, int fps, long first, long last, int frames)
    {
        var clip = ReplayClip.Plan(Match, from, to, fps);
        Assert.Equal((first, last, frames), (clip.FromTick, clip.ToTick, clip.Frames));
        Assert.Equal(frames / (double)fps, clip.Seconds, 9);
    }

    [Theory]
    [InlineData(30.0, 20.0, 30, "--to (20) must come after --from (30)")]
    [InlineData(20.0, 20.0, 30, "--to (20) must come after --from (20)")]
    [InlineData(194.0, null, 30, "--from 194 is past the end of the match, which lasts 193.05 s")]
    [InlineData(null, 200.5, 30, "--to 200.5 is past the end of the match, which lasts 193.05 s")]
    [InlineData(-1.0, null, 30, "--from is a time in seconds of at least 0, not -1")]
    [InlineData(null, double.NaN, 30, "--to is a time in seconds of at least 0, not NaN")]
    [InlineData(193.04, null, 30, "shorter than one frame of the video (1/30 s)")]
    [InlineData(10.0, 10.01, 30, "The part from 10 to 10.01 s is shorter than one frame")]
    [InlineData(null, null, 25, "A video is made at 30 or 60 frames a second, not 25")]
    public void ARangeThatIsNoPartOfTheMatchIsRefusedSayingWhy(double? from, double? to, int fps, string message)
    {
        var e = Assert.Throws<ReplayClipException>(() => ReplayClip.Plan(Match, from, to, fps));
        Assert.Contains(message, e.Message);
    }
}
