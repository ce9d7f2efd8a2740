namespace Wreckfield.Engine.Tests;

[Collection("ClassWideState")]
public sealed class StorageDataFolderAndAssetsTests
{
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
            Assert.Same(roster, Assets.Load<object>("VX_Assets/VX_PlayerCars"));
            Assert.Empty(log.Lines);

            Assert.Null(Assets.Load<string>("VX_Assets/VX_PlayerCars"));
            Assert.Null(Assets.Load<Roster>("VX_Assets/vx_playercars"));
            Assert.Equal(2, log.Of(LogLevel.Warning).Count());
        }
        finally
        {
            Assets.Clear();
        }
    }
}
