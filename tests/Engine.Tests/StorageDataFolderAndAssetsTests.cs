/*
 * Covers where game data is stored, who may use that folder and how registered assets are looked
 * up. Default locations are computed from values passed in, so the rules for each system can be
 * tested on any machine. The folder tests work in temporary folders and take the lock either
 * directly or by booting the engine, which holds it until the next boot or a shutdown. Asset
 * lookups go through a static registry that is cleared afterwards.
 */
namespace Wreckfield.Engine.Tests;

[Collection("ClassWideState")]
public sealed class StorageDataFolderAndAssetsTests
{
    /// <summary>
    /// On Linux the variable counts only when it holds an absolute path; unset, empty and relative
    /// values fall back to the home folder. The macOS row sets it as well, to show that it is
    /// ignored there.
    /// </summary>
    [Theory]
    [InlineData(DesktopOs.Linux, "/xdg/data", "/xdg/data/Wreckfield")]
    [InlineData(DesktopOs.Linux, null, "/home/p/.local/share/Wreckfield")]
    [InlineData(DesktopOs.Linux, "", "/home/p/.local/share/Wreckfield")]
    [InlineData(DesktopOs.Linux, "relative/data", "/home/p/.local/share/Wreckfield")]
    [InlineData(DesktopOs.MacOs, "/xdg/data", "/home/p/Library/Application Support/Wreckfield")]
    public void DefaultFolderFollowsTheDesktopConvention(DesktopOs os, string? xdg, string expected)
    {
        Assert.Equal(expected, DataFolder.DefaultFor(os, name => name == "XDG_DATA_HOME" ? xdg : null, "/home/p", appData: null, "Wreckfield"));
    }

    [Fact]
    public void WindowsUsesRoamingAppData()
    {
        // Joined with the separator of the machine running the test, as the expected path is, so
        // the check also passes off Windows.
        string appData = Path.Combine("C:", "Users", "p", "AppData", "Roaming");
        Assert.Equal(Path.Combine(appData, "Wreckfield"), DataFolder.DefaultFor(DesktopOs.Windows, _ => null, "/home/p", appData, "Wreckfield"));
    }

    [Fact]
    public void AnOverrideWinsAndIsCreated()
    {
        using var temp = new StorageTempFolder();
        string wanted = Path.Combine(temp.Path, "nested", "data");
        DataFolder.Path = wanted;
        Assert.Equal(wanted, DataFolder.Path);
        Assert.True(Directory.Exists(wanted));
    }

    [Fact]
    public void AFolderIsHeldByOneGameAtATimeAndTheClaimIsTheLockNotTheFile()
    {
        using var temp = new StorageTempFolder();
        var first = DataFolderLock.Acquire(temp.Path);
        // The lock refuses a second claim even within the same process, and the error names the
        // folder.
        var refused = Assert.Throws<DataFolderInUseException>(() => DataFolderLock.Acquire(temp.Path));
        Assert.Equal(temp.Path, refused.Folder);
        Assert.Contains(temp.Path, refused.Message);

        first.Dispose();
        Assert.True(File.Exists(temp.File(DataFolderLock.FileName)));
        // Released before the temporary folder is disposed, because using declarations unwind in
        // reverse order.
        using var second = DataFolderLock.Acquire(temp.Path); // the file left behind claims nothing
    }

    [Fact]
    public void ASecondRunOnAHeldFolderIsRefusedBeforeItTouchesAnything()
    {
        using var temp = new StorageTempFolder();
        // Bait: reading this broken file would rename it to a corrupt copy, so finding no such
        // copy proves the refusal came first.
        File.WriteAllText(temp.File(PreferenceStore.FileName), "not json: would be set aside if read");
        using var holder = DataFolderLock.Acquire(temp.Path);

        Assert.Throws<DataFolderInUseException>(() => Boot.Start(new BootOptions { DataFolder = temp.Path }));

        Assert.Empty(temp.Matching("prefs.json.corrupt-*"));
        Assert.False(File.Exists(temp.File(Log.FileName)));
        Runtime.Discard();
    }

    [Fact]
    public void ABootGivesItsFolderUpToTheNextRunAndAtShutdown()
    {
        using var temp = new StorageTempFolder();
        Boot.Start(new BootOptions { DataFolder = temp.Path, WriteLogFile = false });
        Assert.Throws<DataFolderInUseException>(() => DataFolderLock.Acquire(temp.Path));
        // There is no shutdown in between, so this boot must give up the earlier run's claim
        // before making its own.
        Boot.Start(new BootOptions { DataFolder = temp.Path, WriteLogFile = false }); // a new run in the same process
        Boot.Shutdown();
        // Taking the lock without an exception is the whole check; it is let go at once.
        using (DataFolderLock.Acquire(temp.Path)) { }
        Runtime.Discard();
    }

    [Theory]
    [InlineData("a file", "it is a file")]
    [InlineData("below a file", "cannot be created")]
    [InlineData("a name too long", "too long")]
    public void AFolderThatCannotBeUsedSaysWhy(string what, string why)
    {
        using var temp = new StorageTempFolder();
        string file = temp.File("plain.txt");
        File.WriteAllText(file, "x");
        string path = what switch
        {
            "a file" => file,
            "below a file" => Path.Combine(file, "data"),
            _ => Path.Combine(temp.Path, new string('n', 300)),
        };
        // The 300-character name exceeds the 255 that common file systems allow for one name. In
        // each case the reason has to appear in the message.
        var e = Assert.Throws<DataFolderUnusableException>(() => DataFolder.Resolve(path));
        Assert.Contains(why, e.Message);
        // A refused path must leave the user's existing file as it was.
        Assert.Equal("x", File.ReadAllText(file));
    }

    private sealed record Roster(string Name);

    [Fact]
    public void AssetsAreFoundByPathAndTypeOrReadNullWithAWarning()
    {
        using var log = new DiagnosticsLogCapture();
        var roster = new Roster("cars");
        Assets.Register("VX_Assets/VX_PlayerCars", roster);
        try
        {
            Assert.Same(roster, Assets.Load<Roster>("VX_Assets/VX_PlayerCars"));
            // A lookup succeeds for any type the asset can be assigned to, not just its exact one.
            Assert.Same(roster, Assets.Load<object>("VX_Assets/VX_PlayerCars"));
            Assert.Empty(log.Lines);

            Assert.Null(Assets.Load<string>("VX_Assets/VX_PlayerCars"));
            // Paths are case-sensitive, so this misses. Together with the wrong type above that
            // makes the two warnings counted below.
            Assert.Null(Assets.Load<Roster>("VX_Assets/vx_playercars"));
            Assert.Equal(2, log.Of(LogLevel.Warning).Count());
        }
        finally
        {
            Assets.Clear();
        }
    }
}
