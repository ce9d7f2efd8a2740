/*
 * Checks the static services for toasts, quality level, quitting and boot options. Their state
 * outlives a test, so handlers are attached before a try block and taken off in its finally, where
 * the toast, the quality level and the network override are put back too. The shared xUnit
 * collection keeps this class from running alongside others that touch the same statics.
 */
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
            // With no duration given the toast lasts two seconds: 1.9 leaves 0.1, the zero tick
            // takes nothing, and 0.2 runs it out.
            Toast.Show("No Internet Connection");
            Toast.Tick(1.9f);
            Assert.Equal("No Internet Connection", Toast.Current);
            Toast.Tick(0f); // a paused frame does not count down
            Toast.Tick(0.2f);
            Assert.Null(Toast.Current);

            Toast.Show("first", 3f);
            Toast.Tick(2.5f);
            // The first toast has half a second left here. Had the new one inherited that, the 1.5
            // tick below would already have cleared it.
            Toast.Show("Video Ads not available.");
            Toast.Tick(1.5f);
            Assert.Equal("Video Ads not available.", Toast.Current); // the full two seconds again
            Toast.Tick(0.6f);
            Assert.Null(Toast.Current);
            Assert.Equal(["No Internet Connection", "first", "Video Ads not available."], shown);
        }
        finally
        {
            // This is a new delegate, but it equals the one added because target and method match,
            // so the removal works.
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
            // Starting from level 1 makes each row a real change. Clearing the list then drops any
            // event this set-up step raised.
            Quality.Level = 1;
            changes.Clear();
            Quality.Level = requested;
            Assert.Equal(expected, Quality.Level);
            Assert.Equal(["Low", "Medium", "High"], Quality.Names);
            // The event carries the clamped value, not the requested one: asking for 9 from level
            // 1 announces a single 2.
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
            // The second call must leave the handler alone, which is why the count below is 1 and
            // not 2.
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
    public void BootOptionsNameTheGameAndCanSimulateAPhoneOffline()
    {
        using var temp = new StorageTempFolder();
        try
        {
            Boot.Start(new BootOptions
            {
                DataFolder = temp.Path, WriteLogFile = false, InMemoryStore = true,
                AppName = "Toy Game", PackageId = "com.example.toy", Platform = PlatformKind.Android, NetworkReachable = false,
            });
            Assert.True(Platform.IsPhone);
            Assert.False(Platform.NetworkReachable);
            Assert.Equal("com.example.toy", Platform.PackageId);
            Assert.Equal("Toy Game", DataFolder.AppName);

            // A new run starts from the plain desktop again, with no name of its own to fall back on.
            Boot.Start(new BootOptions { DataFolder = temp.Path, WriteLogFile = false, InMemoryStore = true });
            Assert.Equal(PlatformKind.Desktop, Platform.Kind);
            Assert.Equal("", Platform.PackageId);
            Assert.Null(DataFolder.AppName);
            // With neither a folder passed in nor an app name to build a default from, there is
            // nothing to resolve, so the call throws.
            Assert.Throws<InvalidOperationException>(() => DataFolder.Resolve(null));
            Assert.Equal(temp.Path, DataFolder.Resolve(temp.Path));
        }
        finally
        {
            Runtime.Discard();
            // The override is static, so leaving it set would make later web requests in the
            // process fail as offline.
            Platform.ClearNetworkOverride();
        }
    }
}
