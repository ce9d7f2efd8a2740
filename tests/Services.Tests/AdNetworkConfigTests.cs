/*
 * Checks how the ad settings are read from a JSON file in a run's data folder. Each test opens a
 * ServicesRun, has LoadFrom put the text there and load it, then compares the returned array and
 * the warnings the run collected. The array is indexed by AdNetworkRole, so the casts and the bare
 * indexes 0 to 3 pick the same entries.
 */
namespace Wreckfield.Services.Tests;

public sealed class AdNetworkConfigTests
{
    /// <summary>
    /// Null leaves the folder without a file, while an empty string writes an empty file, which
    /// counts as broken.
    /// </summary>
    private static AdNetworkSettings[] LoadFrom(ServicesRun r, string? json)
    {
        if (json != null) File.WriteAllText(Path.Combine(r.Folder, AdNetworkConfig.FileName), json);
        return AdNetworkConfig.Load(r.Folder);
    }

    [Fact]
    public void Without_a_file_every_network_has_its_own_defaults_and_nothing_is_logged()
    {
        using var r = new ServicesRun();
        var s = LoadFrom(r, null);
        Assert.Equal(0.9f, s[(int)AdNetworkRole.Primary].FillRate);
        Assert.Equal(0.8f, s[(int)AdNetworkRole.Secondary].FillRate);
        Assert.Equal(3f, s[(int)AdNetworkRole.Mediation].LoadSeconds);
        Assert.Equal(20f, s[(int)AdNetworkRole.Video].RewardedSeconds);
        Assert.Distinct(s.Select(x => x.Seed));
        Assert.Empty(r.Warnings);
    }

    [Fact]
    public void A_file_changes_only_what_it_names()
    {
        using var r = new ServicesRun();
        var s = LoadFrom(r, """
            {"primary":{"fillRate":0,"loadSeconds":0.5},"video":{"rewardedSeconds":8,"rewardCurrency":"gems","failFirstLoads":2,"seed":-7}}
            """);
        // Zero is a real setting and must not be taken for a missing one, which would give 0.9.
        Assert.Equal(0f, s[0].FillRate);
        Assert.Equal(0.5f, s[0].LoadSeconds);
        Assert.Equal(5f, s[0].InterstitialSeconds);
        Assert.Equal(8f, s[3].RewardedSeconds);
        Assert.Equal("gems", s[3].RewardCurrency);
        Assert.Equal(2, s[3].FailFirstLoads);
        Assert.Equal(-7, s[3].Seed);
        Assert.Equal(AdNetworkSettings.DefaultFor(AdNetworkRole.Secondary).FillRate, s[1].FillRate);
        Assert.Empty(r.Warnings);
    }

    [Theory]
    [InlineData("{\"primary\":{\"fillRate\":0,")]
    [InlineData("[1,2]")]
    [InlineData("")]
    public void A_broken_file_is_logged_once_and_every_network_keeps_its_defaults(string json)
    {
        using var r = new ServicesRun();
        var s = LoadFrom(r, json);
        for (var i = 0; i < 4; i++) Assert.Equal(AdNetworkSettings.DefaultFor((AdNetworkRole)i).FillRate, s[i].FillRate);
        // One warning covers the whole file, not one per network.
        var line = Assert.Single(r.Warnings);
        Assert.Contains(AdNetworkConfig.FileName, line);
        Assert.Contains("default", line);
    }

    /// <summary>
    /// A wrong type falls back to the default 0.9, a number out of range moves to the nearest end
    /// (3 to 1, -1 to 0), and an unknown name is reported while its valid neighbours still apply.
    /// </summary>
    [Theory]
    [InlineData("""{"primary":{"fillRate":"high"}}""", 0.9f, "primary.fillRate must be a number")]
    [InlineData("""{"primary":{"fillRate":3}}""", 1f, "outside 0..1")]
    [InlineData("""{"primary":{"fillRate":-1}}""", 0f, "outside 0..1")]
    [InlineData("""{"primary":{"fillRate":0.3,"fillRat":0}}""", 0.3f, "fillRat is not a setting")]
    [InlineData("""{"primery":{"fillRate":0},"primary":{"fillRate":0.4}}""", 0.4f, "unknown network \"primery\"")]
    [InlineData("""{"primary":5}""", 0.9f, "is not an object")]
    public void A_bad_member_is_named_in_the_log_and_kept_sound(string json, float fill, string said)
    {
        using var r = new ServicesRun();
        var s = LoadFrom(r, json);
        Assert.Equal(fill, s[0].FillRate);
        Assert.Contains(r.Warnings, w => w.Contains(said, StringComparison.Ordinal));
    }
}
