/*
 * Plays whole sessions in headless runs: from the splash through the garage into a match and home
 * again, out of a running match by each of its three exits, and to the end of a match with a
 * weaker score. PressLoad carries a test over a scene change, because a load waits until its
 * button is pressed. Money, scores and choices pass from scene to scene through Prefs, so the
 * tests check them there as well as on the live objects.
 */
using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

public sealed class GarageFlowTests
{
    /// <summary>Steps until the held load is ready, presses its button and steps into the new scene.</summary>
    private static void PressLoad(HeadlessRun run, string scene)
    {
        // A missing manager or button makes the comparison null == true, which is false, so the
        // wait goes on instead of throwing until the limit of 600 runs out.
        Assert.True(run.StepUntil(() => LoadingManager.instance?.LoadButton?.Interactable == true, 600), "the load never became ready");
        LoadingManager.instance!.LoadButton!.Click();
        Assert.True(run.StepUntil(() => Scenes.ActiveSceneName == scene, 60), $"\"{scene}\" was not entered");
        run.Step();
    }

    [Fact]
    public void From_the_splash_through_the_garage_into_a_match_and_home_again_with_the_new_balance()
    {
        using var run = HeadlessRun.Start();
        GameSetup.RegisterAll();
        // Written before the first scene loads, so the menu starts with 500 coins to spend.
        Prefs.SetInt(PrefKeys.Currency, 500);
        run.Load(GameSetup.FirstScene);
        Assert.True(run.StepUntil(() => Scenes.ActiveSceneName == MainMenuScene.Name, 60 * 6));
        run.Step();

        var menu = VX_MainMenuHandler.Instance!;
        menu.PrivacyScreen(false);
        menu.OpenCarSelection();
        // Two steps forward from index 0 reach car 2, whose price is the one expected to leave the
        // balance.
        menu.PositiveCarIndex();
        menu.PositiveCarIndex();
        menu.BuyCar();
        Assert.Equal(500 - PlayerCarRoster.Prices[2], Prefs.GetInt(PrefKeys.Currency, 0));
        menu.SelectCar();
        menu.OpenModeSelection();
        menu.SelectMode(0);
        menu.OpenSceneSelection();
        menu.SelectScene(0);
        PressLoad(run, "DeathMatch");

        var match = gameHandler.Instance!;
        match.CloseObjectivePannel();
        run.Step();
        // The match drives the car just bought.
        var player = World.FindNamed(SpawnCar.PlayerName)!;
        // Compares the spawned car with the roster design at index 2, which shows that the choice
        // made in the menu crossed the scene change.
        Assert.Equal(PlayerCarRoster.Designs()[2].EngineTorque, player.GetComponent<UpgradeLoader>()!.enginePower[0]);
        GameManager.Instance.PLAYERscore = 260f;
        // Cuts the clock to 0.2 so that the match ends by running out of time rather than by a
        // direct call.
        match.Totalime = 0.2f;
        Assert.True(run.StepUntil(() => GameManager.Instance.GameCompletedd, 60 * 5));
        // The reward itself is not computed here: it only has to lift the balance above what the
        // purchase left, and the menu must later show exactly this amount.
        var paid = Prefs.GetInt(PrefKeys.Currency, 0);
        Assert.True(paid > 500 - PlayerCarRoster.Prices[2]);
        Assert.Equal(260, Prefs.GetInt(PrefKeys.BestScoreOneWay, 0));

        match.Home();
        PressLoad(run, MainMenuScene.Name);
        // Loading the menu scene again creates a new handler, so the instance is read afresh
        // rather than reusing the one from before the match.
        menu = VX_MainMenuHandler.Instance!;
        Assert.Equal(paid.ToString(System.Globalization.CultureInfo.InvariantCulture), menu.currency!.Text);
        Assert.Equal(2, menu.carIndex);
        Assert.True(menu.currentCar!.SceneObject.ActiveSelf);
        menu.OpenCarSelection();
        Assert.All(menu.CashTexts, l => Assert.Equal(menu.currency.Text, l.Text));
        menu.OpenModeSelection();
        Assert.Equal("BEST SCORE\n260", menu.bestScoreOneWay!.Text);
    }

    [Theory]
    [InlineData("Next")]
    [InlineData("Replay")]
    [InlineData("Home")]
    public void Leaving_a_match_ends_it_so_the_next_briefing_keeps_its_clock_still(string leave)
    {
        using var run = HeadlessRun.Start();
        GameSetup.RegisterAll();
        run.Load("DeathMatch");
        run.Step();
        var h = gameHandler.Instance!;
        h.CloseObjectivePannel();
        run.StepSeconds(1f);
        Assert.True(GameManager.Instance.isGameStarted);

        switch (leave)
        {
            case "Next": h.Next(); break;
            case "Replay": h.Replay(); break;
            default: h.Home(); break;
        }
        Assert.False(GameManager.Instance.isGameStarted);
        // Home leads to the main menu, so there is no second briefing to check; Next and Replay
        // both load DeathMatch again.
        if (leave == "Home") return;

        PressLoad(run, "DeathMatch");
        var again = gameHandler.Instance!;
        Assert.True(again.ObjectivePannel!.ActiveSelf);
        // With the objective panel still open, two seconds of stepping must leave the time exactly
        // as it was; a started flag left over from the first match would let it run.
        var full = again.Totalime;
        run.StepSeconds(2f);
        Assert.Equal(full, again.Totalime);
    }

    [Fact]
    public void A_weaker_result_keeps_the_best_score_of_its_mode()
    {
        using var arena = MatchArena.Start(() =>
        {
            // Mode 1 files its result under the two-way key. A score of 499.9 stays below the
            // stored 500, so that record holds, and the one-way key stays at 0.
            Prefs.SetInt(PrefKeys.Mode, 1);
            Prefs.SetInt(PrefKeys.BestScoreTwoWay, 500);
        }, a => a.Handler.SceneObject.AddComponent<BestScoreKeeper>());
        arena.StartMatch();
        arena.Game.PLAYERscore = 499.9f;
        arena.Handler.ShowLevelComplete();
        Assert.Equal(500, Prefs.GetInt(PrefKeys.BestScoreTwoWay, 0));
        Assert.Equal(0, Prefs.GetInt(PrefKeys.BestScoreOneWay, 0));
    }
}
