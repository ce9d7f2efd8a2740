/*
 * Runs real game processes against one data folder to check that only one at a time can hold it. A
 * first game is started and awaited until its scene begins, then a second is run and must be
 * refused with exit code 3. The tests then check that the first game's money is stored correctly,
 * and that killing the holder frees the folder.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Wreckfield.Desktop.Tests;

/// <summary>Two games on one data folder would each keep their own coins and overwrite the other's.</summary>
public sealed class DataFolderSharingTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    [Fact]
    public void ASecondGameOnTheSameFolderIsRefusedAndTheFirstsPayoutsAllLand()
    {
        using var folder = new GameProcess.Folder();
        folder.SeedCurrency(100);
        int expected = 100;
        for (int round = 1; round <= 3; round++)
        {
            using var first = GameProcess.Start("--headless", "--autopilot", "--verbose", "--scene", "DeathMatch",
                "--seed", round.ToString(CultureInfo.InvariantCulture), "--data-dir", folder.Path);
            // The second game may start only once the first is surely running, or it could claim
            // the folder itself.
            Assert.NotNull(first.WaitForLine("Starting scene", Patience));

            var (code, output) = WindowSmokeTests.RunGame("--headless", "--scene", "Sandbox", "--frames", "3", "--data-dir", folder.Path);

            Assert.Equal(3, code);
            var message = Assert.Single(output.Split('\n'), l => l.Contains("in use by another running copy of the game"));
            Assert.Contains(folder.Path, message);
            var result = first.WaitForLine("result:", Patience);
            Assert.True(result != null, first.Output);
            Assert.Equal(0, first.WaitForExit(Patience));

            // Each round adds to the last: if 100 coins were stored and the result says net=40,
            // both the result line and the stored value must read 140. A lost or overwritten
            // payout shows up here.
            expected += int.Parse(Regex.Match(result, @" net=(\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
            Assert.Contains($" Currency={expected} ", result);
            Assert.Equal(expected, GameProcess.StoredCurrency(folder.Path));
        }
        // If every round paid nothing, the equalities above would hold without proving anything.
        Assert.True(expected > 100);
    }

    [UnixFact]
    public void TheFolderIsFreeAgainTheMomentItsGameIsKilled()
    {
        using var folder = new GameProcess.Folder();
        // There is no --frames limit, so this game holds the folder until it is killed.
        using var holder = GameProcess.Start("--headless", "--verbose", "--scene", "Sandbox", "--data-dir", folder.Path);
        Assert.NotNull(holder.WaitForLine("Starting scene", Patience));
        Assert.Equal(3, WindowSmokeTests.RunGame("--headless", "--scene", "Sandbox", "--frames", "3", "--data-dir", folder.Path).Code);

        holder.Signal(TestLibc.SigKill);
        // 137 is 128 plus 9, the number of SIGKILL. The process gets no chance to clean up, so the
        // claim must end with it.
        Assert.Equal(137, holder.WaitForExit(Patience));

        var (code, output) = WindowSmokeTests.RunGame("--headless", "--scene", "Sandbox", "--frames", "3", "--data-dir", folder.Path);
        Assert.True(code == 0, output);
        Assert.True(File.Exists(Path.Combine(folder.Path, "wreckfield.lock")), "the lock file stays; only the lock was the claim");
    }
}
