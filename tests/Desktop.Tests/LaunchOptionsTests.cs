/*
 * Checks how command-line arguments become LaunchOptions, and that the help text keeps up with
 * them. Parse turns the array into plain properties plus two derived objects, Boot for the engine
 * and Game for the game, and throws an ArgumentException that names the faulty argument. The tests
 * cover a full command line, an empty one, a table of bad ones and the text from FrontEnd.Usage.
 */
using Wreckfield.Engine;
using Wreckfield.Game;

namespace Wreckfield.Desktop.Tests;

public sealed class LaunchOptionsTests
{
    [Fact]
    public void EveryOptionIsReadAndHandedToTheEngineAndTheGame()
    {
        var o = LaunchOptions.Parse([
            "--data-dir", "/tmp/x", "--scene", "Main Menu", "--frames", "300", "--screenshot", "s.png", "--seed", "-7",
            "--headless", "--platform", "Android", "--autopilot", "--width", "1600", "--height", "900", "--fullscreen",
            "--bench", "--quality", "high", "--offline", "--showcase-wreck", "420",
            "--remote-settings", "http://127.0.0.1:8088/remote-settings.json",
        ]);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal("Main Menu", o.Scene);
        Assert.Equal(300, o.Frames);
        Assert.Equal("s.png", o.Screenshot);
        // A value may begin with a single dash: -7 is a valid seed, whereas --headless in the
        // place of a scene name is refused below.
        Assert.Equal(-7, o.Seed);
        Assert.True(o.Headless && o.Autopilot && o.Fullscreen && o.Bench);
        Assert.Equal(PlatformKind.Android, o.Platform);
        Assert.Equal((1600, 900), (o.Width, o.Height));
        Assert.Equal(2, o.Quality);
        // Both objects are compared whole with ones that set only the listed properties, so an
        // option that reaches the wrong property shows up here. --offline arrives as
        // NetworkReachable = false.
        Assert.Equal(new BootOptions { DataFolder = "/tmp/x", Seed = -7, Platform = PlatformKind.Android, NetworkReachable = false }, o.Boot);
        Assert.Equal(new GameOptions { Autopilot = true, ShowcaseWreckFrame = 420, RemoteSettingsAddress = "http://127.0.0.1:8088/remote-settings.json" }, o.Game);
        Assert.True(LaunchOptions.Parse(["--online"]).Network);

        var d = LaunchOptions.Parse([]);
        Assert.Equal((1280, 720, PlatformKind.Desktop), (d.Width, d.Height, d.Platform));
        Assert.False(d.Headless || d.Autopilot || d.Help);
        Assert.Null(d.Frames);
        Assert.Equal(new BootOptions(), d.Boot);
        Assert.Equal(GameOptions.Default, d.Game);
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
    [InlineData("--showcase-wreck", "soon")]
    [InlineData("--remote-settings", "file:///etc/passwd")]
    [InlineData("--remote-settings", "config.json")]
    [InlineData("--mystery")]
    [InlineData("--headless", "--mystery")]
    [InlineData("stray", "--headless")]
    [InlineData("--data-dir", "")]
    [InlineData("--data-dir", " ")]
    [InlineData("--width", "2147483647")]
    [InlineData("--height", "16385")]
    public void MalformedOptionsAreRefusedNamingTheOption(params string[] args)
    {
        var e = Assert.Throws<ArgumentException>(() => LaunchOptions.Parse(args));
        // The message must name the argument at fault, not just the first one. In the row that
        // starts with the valid --headless, that is the second.
        Assert.Contains(args[0] == "--headless" ? args[1] : args[0], e.Message);
    }

    [Fact]
    public void TheHelpShowsEveryOptionAndEverySceneTheProgramCanOpen()
    {
        // The flags are searched with two spaces before and one after, so a new layout of the help
        // breaks this test even if no option is lost.
        var usage = FrontEnd.Usage();
        // Options that were once parsed elsewhere and missing from the help.
        foreach (var flag in new[] { "--showcase-wreck FRAME", "--remote-settings URL", "--offline", "--online", "--autopilot", "--scene NAME" })
            Assert.Contains("  " + flag + " ", usage);
        // Single throws unless exactly one line starts this way. Names with a space are expected
        // in quotes, as they have to be typed in a shell.
        var scenes = usage.Split('\n').Single(l => l.StartsWith("Scenes: ", StringComparison.Ordinal));
        foreach (var name in new[] { "Splash", "MainMenu", "DeathMatch", "Sandbox", "\"Desktop Bench\"", "\"Toy Ring\"" })
            Assert.Contains(name, scenes);
    }
}
