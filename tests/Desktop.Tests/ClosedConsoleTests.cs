using System.Diagnostics;
using System.Globalization;

namespace Wreckfield.Desktop.Tests;

/// <summary>
/// A launcher may start the game with its console closed, or pointing at something that refuses
/// every write. The unattended match must still play, pay, save and quit on its own, as it does
/// with a terminal.
/// </summary>
public sealed class ClosedConsoleTests
{
    public static TheoryData<string, string> Consoles => new()
    {
        { "both closed", ">&- 2>&-" },
        { "output closed", ">&-" },
        { "both on a full disk", ">/dev/full 2>/dev/full" },
    };

    [UnixTheory]
    [MemberData(nameof(Consoles))]
    public void AnUnattendedMatchWithoutAWorkingConsolePaysAndQuitsByItself(string what, string redirect)
    {
        using var folder = new GameProcess.Folder();
        folder.SeedCurrency(1000);
        var dll = Path.Combine(AppContext.BaseDirectory, "Wreckfield.dll");
        // exec: the shell gives its place to the game, so the test waits for (and may kill) the game itself.
        var psi = new ProcessStartInfo("/bin/sh") { UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add($"exec dotnet \"$0\" --headless --scene DeathMatch --autopilot --seed 1 --data-dir \"$1\" {redirect} </dev/null");
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add(folder.Path);
        using var game = Process.Start(psi)!;

        var ended = game.WaitForExit(TimeSpan.FromSeconds(120));
        if (!ended)
        {
            game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }

        var log = File.ReadAllText(Path.Combine(folder.Path, "wreckfield.log"));
        Assert.True(ended, $"{what}: the game did not quit by itself\n{log}");
        Assert.True(game.ExitCode == 0, $"{what}: exit code {game.ExitCode}\n{log}");
        var stored = GameProcess.StoredCurrency(folder.Path);
        Assert.True(stored > 1000, $"{what}: the store holds {stored?.ToString(CultureInfo.InvariantCulture) ?? "nothing"}");
        Assert.Contains("quitting: the game asked to quit", log);
        Assert.DoesNotContain("Exception", log);
    }
}
