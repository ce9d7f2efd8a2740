/*
 * Checks that the difficulty name in the stored preferences decides how the rivals of the next
 * match are tuned and how hard they hit. The tests store a name, directly or by clicking the mode
 * screen, and read the effect back from a match setup or from the real arena in a headless run.
 * The name has to be stored before the scene is loaded, and each run is disposed before another
 * one starts.
 */
using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

/// <summary>What the difficulty changes in the real arena, against the same autopilot player.</summary>
public sealed class MatchDifficultyTests
{
    /// <summary>The health the rivals took off the autopilot's car in the first minute of a rank match.</summary>
    private static float DamageInAMinute(string difficulty, int seed)
    {
        // The same seeds are played at each difficulty, so the difficulty name is the one input
        // that differs between the runs being compared.
        using var run = HeadlessRun.Start(seed: seed);
        GameSetup.RegisterAll(new GameOptions { Autopilot = true });
        Prefs.SetInt(PrefKeys.Mode, 0);
        Prefs.SetString(PrefKeys.Difficulty, difficulty);
        run.Load(DeathMatchScene.Name);
        // The autopilot closes the briefing by itself; the time runs from the player's car.
        Assert.True(run.StepUntil(() => World.FindNamed(SpawnCar.PlayerName) != null, 60 * 5));
        var session = MatchSession.Current!;
        // A name the game does not know is played as NORMAL, so a mistyped name would otherwise
        // measure the wrong difficulty without a failure.
        Assert.Equal(difficulty, session.Difficulty.Name);
        run.StepSeconds(60f);
        return session.Player.DamageTaken;
    }

    [Fact]
    public void Over_ten_seeds_easy_rivals_deal_clearly_less_damage_than_normal_ones_and_hard_rivals_clearly_more()
    {
        var totals = new Dictionary<string, float>();
        var rows = new List<string>();
        foreach (var d in new[] { "EASY", "NORMAL", "HARD" })
        {
            var per = new float[10];
            for (var seed = 1; seed <= 10; seed++) per[seed - 1] = DamageInAMinute(d, seed);
            totals[d] = per.Sum();
            rows.Add($"{d}: {string.Join(",", per)} = {totals[d]}");
        }
        var table = string.Join("; ", rows);
        Console.WriteLine(table);
        // With a NORMAL total of zero the ratios below mean nothing: a HARD total of any size
        // would pass.
        Assert.True(totals["NORMAL"] > 0f, table);
        // The sums over ten seeds are compared, so a single seed may go against the trend. With
        // 1000 at NORMAL, EASY has to stay below 700 and HARD has to exceed 1300.
        Assert.True(totals["EASY"] < totals["NORMAL"] * 0.7f, table);
        Assert.True(totals["HARD"] > totals["NORMAL"] * 1.3f, table);
    }
}

/// <summary>The difficulty as the player chooses it and sees it.</summary>
public sealed class DifficultyChoiceTests
{
    [Fact]
    public void The_mode_screen_stores_the_difficulty_pressed_marks_it_and_the_next_match_plays_it()
    {
        using var g = Garage.Start();
        var m = g.Menu;
        m.PrivacyScreen(false);
        m.OpenCarSelection();
        m.OpenModeSelection();
        g.Run.Step();
        // Nothing stored: NORMAL is marked.
        Assert.Equal(FrontEndLook.Sun, g.Named("DifficultyNORMAL").GetComponent<Image>()!.Color);

        g.Click("DifficultyHARD");
        Assert.Equal("HARD", Prefs.GetString(PrefKeys.Difficulty, ""));
        Assert.Equal(FrontEndLook.Sun, g.Named("DifficultyHARD").GetComponent<Image>()!.Color);
        Assert.NotEqual(FrontEndLook.Sun, g.Named("DifficultyNORMAL").GetComponent<Image>()!.Color);
        // Reads the press back as a match setup, which shows that it reached the store and not
        // just the button's colour.
        Assert.Equal("HARD", MatchSetup.FromStore().Difficulty);

        // A second press has to replace the first.
        g.Click("DifficultyEASY");
        Assert.Equal("EASY", MatchSetup.FromStore().Difficulty);
    }

    [Theory]
    [InlineData("EASY", "EASY")]
    [InlineData("HARD", "HARD")]
    [InlineData("NORMAL", "NORMAL")]
    // A stored name the game does not know plays NORMAL, and the card says so.
    [InlineData("hard", "NORMAL")]
    public void The_result_card_names_the_difficulty_played_and_the_arena(string stored, string shown)
    {
        using var run = HeadlessRun.Start();
        GameSetup.RegisterAll();
        // The row "hard" is played as NORMAL, so stored names are matched with their case.
        Prefs.SetString(PrefKeys.Difficulty, stored);
        run.Load(DeathMatchScene.Name);
        run.Step();
        var h = gameHandler.Instance!;
        h.CloseObjectivePannel();
        run.Step();
        // Brings the card up at once, without playing the match clock out.
        h.ShowLevelComplete();
        var line = World.FindNamed("ResultSetup")!.GetComponent<Label>()!.Text;
        Assert.Equal(shown + "  \u2022  THE SQUARE", line);
        Assert.Equal(shown, MatchSession.Current!.Difficulty.Name);
    }

    [Fact]
    public void The_rivals_are_tuned_to_the_difficulty_played()
    {
        foreach (var d in MatchDifficulty.All)
        {
            using var run = HeadlessRun.Start();
            GameSetup.RegisterAll();
            Prefs.SetString(PrefKeys.Difficulty, d.Name);
            run.Load(DeathMatchScene.Name);
            run.Step();
            // Inactive rivals are included, so the count matches the whole pool even while some
            // are not in play.
            var rivals = World.FindAll<EnemyHealth>(includeInactive: true);
            Assert.Equal(DeathMatchCombat.PoolSize, rivals.Length);
            foreach (var rival in rivals)
            {
                var driver = rival.GetComponent<Wreckfield.Vehicles.ComputerDriver>()!;
                // The tuples are compared value by value and exactly: the damage sits on the
                // rival's health, the rest on its driver, where the reaction time becomes the
                // search interval.
                Assert.Equal((d.HitDamage, d.ReactionTime, d.RamLead, d.NitroDistance), (rival.HitDamage, driver.SearchInterval, driver.RamLead, driver.NitroDistance));
                Assert.Equal(d.ChaseReach, rival.GetComponent<chaseChange>()!.Reach);
                // Only a difficulty that arms them gives them a launcher, aimed and scoring as it says.
                var gunner = rival.GetComponent<RivalGunner>();
                // A weapon rate of zero or less means the component is absent, not merely switched
                // off.
                if (d.WeaponRate <= 0f) Assert.Null(gunner);
                else Assert.Equal((d.RocketDamage, d.RocketPoints, d.RocketAimLead, d.WeaponRange), (gunner!.HitDamage, gunner.RocketPoints, gunner.AimLead, gunner.Range));
            }
        }
    }
}
