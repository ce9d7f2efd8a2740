using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

/// <summary>The rivals' rockets, by difficulty, in the real arena against the autopilot.</summary>
public sealed class RivalWeaponTests
{
    /// <summary>Rockets the rivals fired, and those that hit the player's car, in the first minute of a rank match.</summary>
    private static (int Shots, int Hits, int Launchers) FirstMinute(string difficulty, int seed)
    {
        using var run = HeadlessRun.Start(seed: seed);
        GameSetup.RegisterAll(new GameOptions { Autopilot = true });
        Prefs.SetInt(PrefKeys.Mode, 0);
        Prefs.SetString(PrefKeys.Difficulty, difficulty);
        run.Load(DeathMatchScene.Name);
        Assert.True(run.StepUntil(() => World.FindNamed(SpawnCar.PlayerName) != null, 60 * 5));
        run.StepSeconds(60f);
        int shots = 0, hits = 0, launchers = 0;
        foreach (var rival in World.FindAll<EnemyHealth>(includeInactive: true))
        {
            foreach (var l in rival.GetComponentsInChildren<WeaponLauncher>(includeInactive: true))
            {
                launchers++;
                shots += l.ShotsFired;
            }
            hits += rival.GetComponent<RivalGunner>()?.PlayerHits ?? 0;
        }
        return (shots, hits, launchers);
    }

    [Fact]
    public void Over_three_seeds_hard_rivals_fire_and_hit_the_player_while_easy_and_normal_ones_never_fire()
    {
        var rows = new List<string>();
        var hard = (Shots: 0, Hits: 0);
        for (var seed = 1; seed <= 3; seed++)
        {
            foreach (var d in new[] { "EASY", "NORMAL" })
            {
                var r = FirstMinute(d, seed);
                rows.Add($"{d} {seed}: {r}");
                Assert.Equal((0, 0, 0), r);
            }
            var h = FirstMinute("HARD", seed);
            rows.Add($"HARD {seed}: {h}");
            Assert.True(h.Launchers > 0, string.Join("; ", rows));
            hard = (hard.Shots + h.Shots, hard.Hits + h.Hits);
        }
        var table = string.Join("; ", rows);
        Console.WriteLine(table);
        Assert.True(hard.Shots > 0, table);
        Assert.True(hard.Hits > 0, table);
        Assert.True(hard.Hits <= hard.Shots, table);
    }
}
