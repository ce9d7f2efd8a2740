/*
 * Plays whole matches and drives the garage menus headlessly to check how an arena is picked,
 * remembered and scored. Mode, difficulty and arena travel through Prefs: a test writes them
 * before loading the match scene or opening the menus, then reads back what the game stored. A
 * match is ended through the static gameHandler.Instance, which has to be fetched again after each
 * scene change. The best-score test spans several runs joined only by a shared data folder, while
 * the other two need a single run each.
 */
using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

/// <summary>Which arena a match is played in: the card chosen, NEXT after a match, and each arena's own best score.</summary>
public sealed class ArenaChoiceTests
{
    [Fact]
    public void Next_on_the_result_screen_plays_the_same_mode_in_the_next_arena_and_after_the_last_the_first()
    {
        using var run = HeadlessRun.Start();
        GameSetup.RegisterAll();
        Prefs.SetInt(PrefKeys.Mode, 1);
        Prefs.SetString(PrefKeys.Difficulty, "HARD");
        run.Load(DeathMatchScene.Name);
        run.Step();
        var played = new List<string> { MatchSession.Current!.Arena.Key };
        // One pass per arena: with three arenas the list ends at four entries, and the last pass
        // proves the wrap from yard back to square.
        for (var i = 0; i < ArenaPlan.All.Count; i++)
        {
            var h = gameHandler.Instance!;
            var before = h.Session!;
            h.CloseObjectivePannel();
            run.Step();
            h.ShowLevelComplete();
            h.Next();
            // Next only starts a background load; the switch is made by hand once progress reaches
            // 0.9.
            Assert.True(run.StepUntil(() => LoadingManager.instance?.operation is { Progress: >= 0.9f }, 300));
            LoadingManager.instance!.SwitchScene();
            // The finished match's session may still be current for some frames, so wait for a
            // different one, not just for any.
            Assert.True(run.StepUntil(() => gameHandler.Instance?.Session is { } s && s != before, 300));
            var now = gameHandler.Instance!.Session!;
            Assert.True(now.FlagMode);
            Assert.Equal("HARD", now.Difficulty.Name);
            Assert.NotEqual(before.Setup.Seed, now.Setup.Seed);
            // The garage offers the arena played last.
            Assert.Equal(now.Arena.Key, Prefs.GetString(PrefKeys.Arena, ""));
            played.Add(now.Arena.Key);
        }
        Assert.Equal(new[] { "square", "bowl", "yard", "square" }, played);
    }

    [Fact]
    public void Each_arena_keeps_a_best_score_of_its_own_and_the_first_keeps_the_modes_own_keys()
    {
        // Order matters: the bowl's 200 comes after its 500, so a plain overwrite would show up
        // below.
        foreach (var (arena, mode, score) in new[] { ("square", 0, 300f), ("bowl", 0, 500f), ("yard", 1, 260f), ("bowl", 0, 200f) })
        {
            using var run = HeadlessRun.Start(dataFolder: Folder);
            GameSetup.RegisterAll();
            Prefs.SetInt(PrefKeys.Mode, mode);
            Prefs.SetString(PrefKeys.Arena, arena);
            run.Load(DeathMatchScene.Name);
            run.Step();
            var h = gameHandler.Instance!;
            h.CloseObjectivePannel();
            run.Step();
            GameManager.Instance.PLAYERscore = score;
            h.ShowLevelComplete();
            // Written out before this run ends, because the next one starts from the same folder.
            Prefs.Flush();
        }
        using (HeadlessRun.Start(dataFolder: Folder))
        {
            Assert.Equal(300, Prefs.GetInt(PrefKeys.BestScoreOneWay, 0));
            // The only match in mode 1 was in the yard, so the first arena's key for that mode
            // stays untouched.
            Assert.Equal(0, Prefs.GetInt(PrefKeys.BestScoreTwoWay, 0));
            // A lower score later does not replace a best.
            Assert.Equal(500, Prefs.GetInt(BestScoreKeeper.KeyFor(0, ArenaPlan.Bowl), 0));
            Assert.Equal(260, Prefs.GetInt(BestScoreKeeper.KeyFor(1, ArenaPlan.Yard), 0));
            Assert.Equal(0, Prefs.GetInt(BestScoreKeeper.KeyFor(0, ArenaPlan.Yard), 0));
        }
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// xUnit builds a new instance for each test, so the folder is unique to a test yet shared by
    /// all its runs.
    /// </summary>
    private readonly string Folder = Path.Combine(Path.GetTempPath(), "wreckfield-bests-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void The_arena_screen_offers_every_arena_with_its_best_in_the_chosen_mode_and_starts_on_the_one_played_last()
    {
        using var g = Garage.Start(store: () =>
        {
            Prefs.SetString(PrefKeys.Arena, "yard");
            Prefs.SetInt(BestScoreKeeper.KeyFor(1, ArenaPlan.Yard), 640);
            Prefs.SetInt(PrefKeys.BestScoreTwoWay, 120);
        });
        var m = g.Menu;
        m.PrivacyScreen(false);
        m.OpenCarSelection();
        m.OpenModeSelection();
        m.SelectMode(1);
        m.OpenSceneSelection();
        g.Run.Step();
        foreach (var plan in ArenaPlan.All)
        {
            var card = g.Named(ArenaScreenUI.CardName(plan)).Transform;
            Assert.Equal(plan.Title, card.Find("Title")!.SceneObject.GetComponent<Label>()!.Text);
            Assert.StartsWith("Flag mode", card.Find("Mode")!.SceneObject.GetComponent<Label>()!.Text);
            var best = card.Find("BestPill")!.Find("BestScore")!.SceneObject.GetComponent<Label>()!.Text;
            // The standard arena reads the mode's own key (120), the yard its own (640), and an
            // arena with nothing stored shows 0.
            Assert.Equal(plan == ArenaPlan.Yard ? "BEST  640" : plan == ArenaPlan.Standard ? "BEST  120" : "BEST  0", best);
        }
        Assert.Equal(g.Named("YardArena").GetComponent<Button>(), g.Named("ArenaScreen").GetComponent<FocusScope>()!.FirstFocus);
    }
}
