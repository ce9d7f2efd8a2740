namespace Wreckfield.Engine.Tests;

[Collection("ClassWideState")]
public sealed class PlatformServicesTests
{
    [Fact]
    public void ToastShowsForItsTimeOnUnscaledTicksAndANewOneReplacesIt()
    {
        var shown = new List<string>();
        Toast.Shown += shown.Add;
        try
        {
            Toast.Show("No Internet Connection");
            Toast.Tick(1.9f);
            Assert.Equal("No Internet Connection", Toast.Current);
            Toast.Tick(0f); // a paused frame does not count down
            Toast.Tick(0.2f);
            Assert.Null(Toast.Current);

            Toast.Show("first", 3f);
            Toast.Tick(2.5f);
            Toast.Show("Video Ads not available.");
            Toast.Tick(1.5f);
            Assert.Equal("Video Ads not available.", Toast.Current); // the full two seconds again
            Toast.Tick(0.6f);
            Assert.Null(Toast.Current);
            Assert.Equal(["No Internet Connection", "first", "Video Ads not available."], shown);
        }
        finally
        {
            Toast.Shown -= shown.Add;
            Toast.Hide();
        }
    }

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(9, 2)]
    public void QualityLevelIsClampedAndChangesAreAnnounced(int requested, int expected)
    {
        var changes = new List<int>();
        Quality.Changed += changes.Add;
        try
        {
            Quality.Level = 1;
            changes.Clear();
            Quality.Level = requested;
            Assert.Equal(expected, Quality.Level);
            Assert.Equal(["Low", "Medium", "High"], Quality.Names);
            Assert.Equal(expected == 1 ? [] : new[] { expected }, changes);
        }
        finally
        {
            Quality.Changed -= changes.Add;
            Quality.Level = Quality.DefaultLevel;
        }
    }

    [Fact]
    public void QuitIsRaisedOnceAndTheFlagStays()
    {
        int raised = 0;
        void Count() => raised++;
        Platform.Quitting += Count;
        try
        {
            Platform.Quit();
            Platform.Quit();
            Assert.True(Platform.QuitRequested);
            Assert.Equal(1, raised);
        }
        finally
        {
            Platform.Quitting -= Count;
        }
    }

    [Fact]
    public void CommandLineSimulatesAPhoneOffline()
    {
        using var log = new DiagnosticsLogCapture();
        try
        {
            Platform.ApplyCommandLine(["--data", "x", "--platform", "Android", "--offline"]);
            Assert.Equal(PlatformKind.Android, Platform.Kind);
            Assert.True(Platform.IsPhone);
            Assert.False(Platform.NetworkReachable);

            Platform.ApplyCommandLine(["--platform", "toaster", "--online"]);
            Assert.Equal(PlatformKind.Android, Platform.Kind);
            Assert.True(Platform.NetworkReachable);
            Assert.Single(log.Of(LogLevel.Warning));
        }
        finally
        {
            Platform.Kind = PlatformKind.Desktop;
            Platform.ClearNetworkOverride();
        }
    }
}
