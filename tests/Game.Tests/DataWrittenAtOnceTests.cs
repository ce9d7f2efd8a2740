/*
 * Checks which preference keys go to disk as soon as they are set and which wait for the end of
 * the frame. The first test asks the rule about single keys; the second makes a purchase and reads
 * the folder through a new store, as a restart after a crash would. That second store sees only
 * what was written, not what the first one holds in memory.
 */
using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

public sealed class DataWrittenAtOnceTests
{
    /// <summary>
    /// Upgrade names count only with digits after them: Engine30 is written at once, while Engine
    /// and EngineSound are not.
    /// </summary>
    [Theory]
    [InlineData("Currency", true)]
    [InlineData("Player Car 1Owned", true)]
    [InlineData("Player Car 1OwnedFrontBumper2", true)]
    [InlineData("Player Car 1OwnedBackBumper0", true)]
    [InlineData("Player Car 1OwnedTextureSpecial1", true)]
    [InlineData("Player Car 1OwnedPatternSpecial2", true)]
    [InlineData("Player Car 1OwneddECALSpecial3", true)]
    [InlineData("Engine30", true)]
    [InlineData("Nitro00", true)]
    [InlineData("Transmission90", true)]
    [InlineData("Mode", false)]
    [InlineData("Position1", false)]
    [InlineData("Engine", false)]
    [InlineData("EngineSound", false)]
    [InlineData("Steering", false)]
    [InlineData("SelectedPlayerCarIndex", false)]
    public void CoinsAndWhatAPurchaseWritesAreWrittenAtOnce(string key, bool atOnce)
    {
        using var run = HeadlessRun.Start();
        GameSetup.RegisterAll();
        Assert.Equal(atOnce, PreferenceStore.IsWrittenAtOnce(key));
    }

    [Fact]
    public void APurchaseIsOnTheDiskBeforeAnyFrameEnds()
    {
        using var run = HeadlessRun.Start();
        GameSetup.RegisterAll();
        Prefs.SetInt(PrefKeys.Currency, 5000);
        run.Step();
        // The opening balance has to be on disk before the purchase, so that the later reading
        // cannot be confused with this write still under way.
        Assert.True(Prefs.Store.WaitUntilWritten(TimeSpan.FromSeconds(10)));

        // What the showroom and the shop do on a purchase, with no frame ending after it.
        Prefs.SetInt(PrefKeys.Currency, Coins.Add(Prefs.GetInt(PrefKeys.Currency), -1500));
        Prefs.SetInt(PrefKeys.Owned("Racer"), 1);
        Prefs.SetInt(PrefKeys.Level("Engine", 3), 4);
        Prefs.SetInt(PrefKeys.Mode, 1);

        var afterACrash = new PreferenceStore(run.DataFolder);
        // 5000 less 1500; reading 5000 here would mean the purchase had not reached the disk.
        Assert.Equal(3500, afterACrash.GetInt(PrefKeys.Currency));
        Assert.Equal(1, afterACrash.GetInt(PrefKeys.Owned("Racer")));
        Assert.Equal(4, afterACrash.GetInt(PrefKeys.Level("Engine", 3)));
        Assert.False(afterACrash.HasKey(PrefKeys.Mode)); // an ordinary key waits for the end of its frame
    }
}
