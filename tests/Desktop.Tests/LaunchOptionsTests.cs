using Wreckfield.Engine;

namespace Wreckfield.Desktop.Tests;

public sealed class LaunchOptionsTests
{
    [Fact]
    public void EveryOptionIsReadAndUnknownOnesAreLeftForTheirOwners()
    {
        var o = LaunchOptions.Parse([
            "--data-dir", "/tmp/x", "--scene", "Main Menu", "--frames", "300", "--screenshot", "s.png", "--seed", "-7",
            "--headless", "--platform", "Android", "--autopilot", "--width", "1600", "--height", "900", "--fullscreen",
            "--bench", "--quality", "high", "--offline",
        ]);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal("Main Menu", o.Scene);
        Assert.Equal(300, o.Frames);
        Assert.Equal("s.png", o.Screenshot);
        Assert.Equal(-7, o.Seed);
        Assert.True(o.Headless && o.Autopilot && o.Fullscreen && o.Bench);
        Assert.Equal(PlatformKind.Android, o.Platform);
        Assert.Equal((1600, 900), (o.Width, o.Height));
        Assert.Equal(2, o.Quality);
        Assert.Equal(["--offline"], o.Rest);

        var d = LaunchOptions.Parse([]);
        Assert.Equal((1280, 720, PlatformKind.Desktop), (d.Width, d.Height, d.Platform));
        Assert.False(d.Headless || d.Autopilot || d.Help);
        Assert.Null(d.Frames);
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "-1")]
    [InlineData("--frames", "ten")]
    [InlineData("--scene", "--headless")]
    [InlineData("--platform", "wii")]
    [InlineData("--platform", "1")]
    [InlineData("--width", "20")]
    [InlineData("--quality", "Ultra")]
    public void MalformedOptionsAreRefusedNamingTheOption(params string[] args)
    {
        var e = Assert.Throws<ArgumentException>(() => LaunchOptions.Parse(args));
        Assert.Contains(args[0], e.Message);
    }
}
