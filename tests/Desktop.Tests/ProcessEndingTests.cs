using System.Collections.Concurrent;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Wreckfield.Desktop.Tests;

/// <summary>
/// However the game is stopped, the coins it paid are on the disk and the exit code says how it
/// ended. The real program plays real unattended matches; each is stopped the moment it prints
/// its result line, which it does in the very frame that pays.
/// </summary>
public sealed class ProcessEndingTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    public static TheoryData<int, int, int> Stops => new()
    {
        // signal, milliseconds after the payout, exit code
        { TestLibc.SigTerm, 0, 143 },
        // A kill cannot be caught: the payout must be on the disk before the frame goes on.
        { TestLibc.SigKill, 0, 137 },
    };

    [UnixTheory]
    [MemberData(nameof(Stops))]
    public void APayoutIsOnTheDiskWhenTheGameIsStoppedRightAfterIt(int signal, int afterMs, int exitCode)
    {
        const int Tries = 16;
        var problems = new ConcurrentBag<string>();
        Parallel.For(0, Tries, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            using var folder = new GameProcess.Folder();
            int seeded = 1000 + 37 * i;
            folder.SeedCurrency(seeded);
            using var game = GameProcess.Start("--headless", "--autopilot", "--scene", "DeathMatch",
                "--seed", (i + 1).ToString(CultureInfo.InvariantCulture), "--data-dir", folder.Path);

            var line = game.WaitForLine("result:", Patience);
            if (line is null)
            {
                problems.Add($"try {i}: no result line:\n{game.Output}");
                return;
            }
            if (afterMs > 0) Thread.Sleep(afterMs);
            game.Signal(signal);
            int code = game.WaitForExit(TimeSpan.FromSeconds(30));

            int paid = int.Parse(Regex.Match(line, @" Currency=(\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
            // What the next start finds: it reads the store back and writes it out whole.
            var (again, againOutput) = WindowSmokeTests.RunGame("--headless", "--scene", "Sandbox", "--frames", "3", "--data-dir", folder.Path);
            if (again != 0) problems.Add($"try {i}: the next start failed ({again}):\n{againOutput}");
            int? stored = GameProcess.StoredCurrency(folder.Path);
            var journal = new FileInfo(Path.Combine(folder.Path, "prefs.json.journal"));
            if (journal.Exists && journal.Length != 0) problems.Add($"try {i}: the journal was not emptied by the next start");
            // The unattended match quits by itself a few frames after its result; a signal that
            // comes during that quit finds it already under way (the exit code is then strictly
            // checked by the test below, on a game that does not quit by itself).
            bool quitFirst = GameProcess.WaitForLog(folder.Path, "quitting: the game asked to quit", TimeSpan.Zero);
            if (code != exitCode && !(quitFirst && code == 0)) problems.Add($"try {i}: exit code {code}, not {exitCode}");
            if (stored != paid) problems.Add($"try {i}: the result showed {paid} coins, the disk holds {stored?.ToString(CultureInfo.InvariantCulture) ?? "nothing"} (seeded {seeded})");
            if (paid <= seeded) problems.Add($"try {i}: the match paid nothing ({line})");
            if (signal == TestLibc.SigTerm && !quitFirst && !GameProcess.WaitForLog(folder.Path, "quitting: received SIGTERM", TimeSpan.Zero))
                problems.Add($"try {i}: the log does not tell of the quit");
        });
        Assert.True(problems.IsEmpty, string.Join("\n", problems));
    }

    [UnixTheory]
    [InlineData(TestLibc.SigInt, "SIGINT", 130)]
    [InlineData(TestLibc.SigHup, "SIGHUP", 129)]
    [InlineData(TestLibc.SigTerm, "SIGTERM", 143)]
    public void AStopSignalEndsTheGameThroughItsQuitWithAnExitCodeThatNamesIt(int signal, string name, int exitCode)
    {
        using var folder = new GameProcess.Folder();
        using var game = GameProcess.Start("--headless", "--scene", "DeathMatch", "--data-dir", folder.Path);
        Assert.True(GameProcess.WaitForLog(folder.Path, "Starting scene", Patience), game.Output);

        game.Signal(signal);

        Assert.Equal(exitCode, game.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.True(GameProcess.WaitForLog(folder.Path, $"quitting: received {name}", TimeSpan.Zero), File.ReadAllText(Path.Combine(folder.Path, "wreckfield.log")));
        // The match wrote its keys when it was created; the quit left them whole on the disk.
        Assert.Contains("\"FirstTime\":{\"int\":1}", File.ReadAllText(Path.Combine(folder.Path, "prefs.json")));
    }

    [DisplayFact]
    public void TheWindowsCloseButtonEndsTheGameCleanly()
    {
        using var folder = new GameProcess.Folder();
        using var game = GameProcess.Start("--scene", "DeathMatch", "--data-dir", folder.Path);
        Assert.True(GameProcess.WaitForLog(folder.Path, "Starting scene", Patience), game.Output);

        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!WindowCloser.Close("Wreckfield", game.Id))
        {
            Assert.True(DateTime.UtcNow < deadline, "the window never appeared:\n" + game.Output);
            Thread.Sleep(100);
        }

        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.True(GameProcess.WaitForLog(folder.Path, "quitting: the window was closed", TimeSpan.Zero));
        Assert.Contains("\"FirstTime\":{\"int\":1}", File.ReadAllText(Path.Combine(folder.Path, "prefs.json")));
    }
}
