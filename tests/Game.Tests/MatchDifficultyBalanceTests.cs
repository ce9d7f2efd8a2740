using System.Globalization;
using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

/// <summary>
/// Whole matches as the program plays them headless, over seeds 1–10: where the player's car
/// finishes at a difficulty, driven by the practised autopilot or by the new player. The
/// matches run on threads side by side, each in its own run.
/// </summary>
public sealed class MatchDifficultyBalanceTests
{
    private static readonly int[] Seeds = Enumerable.Range(1, 10).ToArray();

    /// <summary>The player's place on the final board (1 the first) and its lead over the best rival (negative: behind).</summary>
    private readonly record struct Finish(int Seed, int Mode, int Place, float Margin)
    {
        public override string ToString() =>
            $"{Seed}/{Mode}:{Place}({Margin.ToString("+0;-0;0", CultureInfo.InvariantCulture)})";
    }

    private static Finish Play(string difficulty, int mode, int seed, bool newPlayer)
    {
        using var scope = Runtime.Beside();
        using var run = HeadlessRun.Start(seed: seed);
        // The program's headless frames, so a row here is the row `--headless --seed N` prints.
        run.Runtime.FixedTick = 1f / 60f;
        GameSetup.RegisterAll(new GameOptions { Autopilot = true, AutopilotNewPlayer = newPlayer });
        Prefs.SetInt(PrefKeys.Mode, mode);
        Prefs.SetString(PrefKeys.Difficulty, difficulty);
        var lines = new List<string>();
        Autopilot.Output = lines.Add;
        run.Load(DeathMatchScene.Name);
        // A rank match is 180 s and a flag match 300 s of clock, which stands through each 5 s respawn wait.
        Assert.True(run.StepUntil(() => lines.Count > 0, 60 * 900), $"{difficulty} mode {mode} seed {seed}: no result");
        var board = RankManager.instance!.Board;
        var place = 0;
        var player = 0f;
        var best = float.MinValue;
        for (var k = 0; k < board.Count; k++)
        {
            if (board[k].name == SpawnCar.PlayerName) (place, player) = (k + 1, board[k].Score);
            else best = MathF.Max(best, board[k].Score);
        }
        Assert.True(place > 0, lines[0]);
        return new Finish(seed, mode, place, player - best);
    }

    private static Finish[] Table(string difficulty, int[] modes, bool newPlayer)
    {
        var jobs = (from mode in modes from seed in Seeds select (mode, seed)).ToArray();
        var finishes = new Finish[jobs.Length];
        var errors = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        var next = -1;
        var threads = Enumerable.Range(0, Math.Clamp(Environment.ProcessorCount / 2, 1, 5)).Select(_ => new Thread(() =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < jobs.Length)
            {
                try { finishes[i] = Play(difficulty, jobs[i].mode, jobs[i].seed, newPlayer); }
                catch (Exception e) { errors.Enqueue(e); }
            }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        if (!errors.IsEmpty) throw new AggregateException(errors);
        Console.WriteLine($"{difficulty}{(newPlayer ? " new player" : "")}: {string.Join(" ", finishes)}");
        return finishes;
    }

    [Fact]
    public void On_easy_a_new_player_who_drives_at_the_rivals_finishes_in_the_top_three_in_most_matches_of_both_modes()
    {
        var table = Table("EASY", new[] { 0, 1 }, newPlayer: true);
        var rows = string.Join(" ", table);
        foreach (var mode in new[] { 0, 1 })
            Assert.True(table.Count(f => f.Mode == mode && f.Place <= 3) >= 6, rows);
    }

    [Fact]
    public void On_hard_the_autopilot_has_to_fight_for_first_in_both_modes()
    {
        var table = Table("HARD", new[] { 0, 1 }, newPlayer: false);
        var rows = string.Join(" ", table);
        // Neither a walkover nor out of reach: it wins some and loses some, by small margins on average.
        foreach (var mode in new[] { 0, 1 })
        {
            var matches = table.Where(f => f.Mode == mode).ToArray();
            Assert.True(matches.Count(f => f.Place == 1) is >= 3 and <= 7, rows);
            Assert.True(MathF.Abs(matches.Average(f => f.Margin)) < 100f, rows);
        }
    }
}
