/*
 * Plays a seeded autopilot match in modes 0 and 1, one simulated second at a time, until the
 * result line arrives or 320 seconds have passed. The board= field of that line is then compared
 * with the stored first position and the place shown to the player. In mode 1 the log and the flag
 * holder's score must also show that the flag was in play; in mode 0 neither may.
 */
using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

/// <summary>Whole unattended matches in the real arena, as <c>--autopilot</c> plays them.</summary>
public sealed class CombatMatchTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void An_autopilot_match_ends_with_the_whole_field_on_the_board(int mode)
    {
        using var run = HeadlessRun.Start(seed: 1);
        GameSetup.RegisterAll(new GameOptions { Autopilot = true });
        Prefs.SetInt(PrefKeys.Mode, mode);
        var lines = new List<string>();
        Log.Written += (_, l) => { if (!l.StartsWith('i')) lines.Add(l); };
        string? result = null;
        Autopilot.Output = l => result = l;
        run.Load(DeathMatchScene.Name);

        var grewWhileHolding = false;
        for (var second = 0; second < 320 && result == null; second++)
        {
            var holder = Array.Find(World.FindAll<EnemyHealth>(), o => o.HasFlag);
            var before = holder?.Scoree ?? 0f;
            run.StepSeconds(1f);
            // The holder is picked before the step and must still have the flag after it, so a
            // handover within the second does not count.
            if (holder is { HasFlag: true } && holder.Scoree >= before + 2.4f) grewWhileHolding = true;
        }

        Assert.NotNull(result);
        var board = result.Split(' ').Single(w => w.StartsWith("board=", StringComparison.Ordinal))["board=".Length..].Split(',');
        Assert.True(board.Length >= 6, result);
        Assert.Equal(Prefs.GetString(PrefKeys.Position1), board[0].Split(':')[0]);
        // Turns the index into a place from 1, so index 2 is place 3; a missing name gives 0.
        var place = Array.FindIndex(board, e => e.Split(':')[0] == SpawnCar.PlayerName) + 1;
        Assert.Equal(ResultPlace.Sentence(place, board.Length), World.FindNamed("ResultPlace")!.GetComponent<Label>()!.Text);
        Assert.Equal(mode == 1, lines.Contains("Object Found Setting Position"));
        Assert.Equal(mode == 1, grewWhileHolding);
    }
}
