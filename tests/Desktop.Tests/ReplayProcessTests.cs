namespace Wreckfield.Desktop.Tests;

public sealed class ReplayProcessTests
{
    // A match recorded in one process and re-simulated in another: whatever depends on the
    // process (hash seeds, thread timing, the data folder) must not reach the match.
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    // Two players in the shorter mode: the second process plays the match whole, and a loaded machine runs the suite beside it.
    [InlineData(0, 2)]
    public void An_autopilot_match_recorded_in_one_process_plays_back_alike_in_another_and_a_damaged_copy_is_refused(int mode, int players)
    {
        using var folder = new GameProcess.Folder();
        // Coins to start from: the replay starts from them too, so its line shows the same balance.
        File.WriteAllText(Path.Combine(folder.Path, "prefs.json"), "{\"Mode\":{\"int\":" + mode + "},\"Currency\":{\"int\":250},\"Players\":{\"int\":" + players + "}}");
        var (code, output) = WindowSmokeTests.RunGame("--headless", "--scene", "DeathMatch", "--autopilot", "--seed", "5", "--data-dir", folder.Path);
        Assert.True(code == 0, output);
        var played = ResultLine(output, "result:");
        // Two players: the second car stands on the board, and the replay must bring it back.
        Assert.Equal(players == 2, played.Contains("Player 2:", StringComparison.Ordinal));
        var coins = GameProcess.StoredCurrency(folder.Path);
        Assert.True(coins > 250, output);
        var file = Assert.Single(Directory.GetFiles(Path.Combine(folder.Path, "replays"), "*.wfreplay"));

        var (again, replayed) = WindowSmokeTests.RunGame("--headless", "--replay", file);
        Assert.True(again == 0, replayed);
        Assert.Equal(played, ResultLine(replayed, "recorded: ")["recorded: ".Length..]);
        Assert.Equal(played, ResultLine(replayed, "result:"));
        // The player's folder is not touched: no second recording, the coins as the match left them.
        Assert.Single(Directory.GetFiles(Path.Combine(folder.Path, "replays"), "*.wfreplay"));
        Assert.Equal(coins, GameProcess.StoredCurrency(folder.Path));

        var bytes = File.ReadAllBytes(file);
        bytes[bytes.Length / 2] ^= 0x10;
        var damaged = Path.Combine(folder.Path, "damaged.wfreplay");
        File.WriteAllBytes(damaged, bytes);
        var (refused, said) = WindowSmokeTests.RunGame("--headless", "--replay", damaged);
        Assert.True(refused == FrontEnd.ExitUsage, said);
        Assert.Contains("damaged", said);
        Assert.DoesNotContain("Exception", said);
        Assert.DoesNotContain("result:", said);
    }

    private static string ResultLine(string output, string prefix)
    {
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
        Assert.False(line == null, output);
        return line!.Trim();
    }
}
