/*
 * Runs SetCoins over ordinary, negative and overflowing amounts and compares the balance,
 * Coins.Add and what reached the disk. Sums stop at the int bounds instead of wrapping, so
 * int.MaxValue - 100 plus 660 gives int.MaxValue. Flush has to come before the second store is
 * opened on the same folder.
 */
using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

public sealed class DataCoinsTests
{
    [Theory]
    [InlineData(1000, 150, 1150)]
    [InlineData(1000, 0, 1000)]
    [InlineData(20, -50, -30)]                                   // negative amounts are not guarded
    [InlineData(int.MaxValue - 100, 660, int.MaxValue)]          // a payout near the top
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(int.MaxValue, -1, int.MaxValue - 1)]
    [InlineData(int.MinValue + 10, -20000, int.MinValue)]
    [InlineData(int.MinValue, int.MinValue, int.MinValue)]
    [InlineData(int.MinValue, int.MaxValue, -1)]
    public void SetCoinsAddsToTheStoredBalanceAndStopsAtTheIntegerBounds(int balance, int coins, int expected)
    {
        using var run = HeadlessRun.Start();
        Prefs.SetInt(PrefKeys.Currency, balance);

        GameManager.Instance.SetCoins(coins);

        Assert.Equal(expected, GameManager.Instance.GetCoins());
        Assert.Equal(expected, Coins.Add(balance, coins));
        Prefs.Store.Flush();
        // The fallback 12345 matches no expected value, so a missing key cannot pass for a
        // balance.
        Assert.Equal(expected, new PreferenceStore(run.DataFolder).GetInt(PrefKeys.Currency, 12345));
    }
}
