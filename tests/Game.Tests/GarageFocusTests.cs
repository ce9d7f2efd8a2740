/*
 * Opens each screen or panel of the main menu, checks which element has the keyboard focus, then
 * presses Escape once and checks which focus scope is on top. One theory covers them all: a row
 * names the screen, the element focused first and the scope expected after going back. The switch
 * turns the screen's name into the calls or clicks that open it, so a new row needs a matching
 * case there.
 */
using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

/// <summary>Where the keyboard starts on each of the garage's screens and panels, and where back leads from it.</summary>
public sealed class GarageFocusTests
{
    // Each screen opened the way a player opens it; the focus it starts on is its primary action,
    // never a back or close button that the next Enter would press by surprise. Escape closes the
    // panel in front, and only the main screen asks to quit.
    [Theory]
    [InlineData("Main", "PlayButton", "QuitPanel")]
    [InlineData("Garage", "SelectCar", "MainScreen")]
    [InlineData("Mode", "RankModeCard", "GarageScreen")]
    [InlineData("Arena", "SquareArena", "GarageScreen")]
    [InlineData("Options", "SoundToggle", "MainScreen")]
    [InlineData("AllSettings", "SaveButton", "OptionsPanel")]
    [InlineData("HowToDrive", "Done", "OptionsPanel")]
    [InlineData("Quit", "Stay", "MainScreen")]
    [InlineData("Privacy", "Accept", "MainScreen")]
    [InlineData("Popup", "CloseButton", "GarageScreen")]
    [InlineData("Daily", "ClaimButton", "MainScreen")]
    [InlineData("Leaderboards", "Tab0", "MainScreen")]
    [InlineData("Achievements", "Close", "MainScreen")]
    [InlineData("RateUs", "Star1", "MainScreen")]
    [InlineData("MoreGames", "Install", "MainScreen")]
    [InlineData("Replays", "Watch", "MainScreen")]
    [InlineData("DeleteReplay", "CancelDelete", ReplaysPageUI.PageName)]
    public void Each_screen_starts_the_keys_on_its_primary_action_and_back_closes_only_it(string screen, string first, string afterBack)
    {
        using var g = Garage.Start(store: () =>
        {
            // Having no coins makes the purchase in the Popup case fail, and that failure is what
            // raises the popup.
            Prefs.SetInt(PrefKeys.Currency, 0);
            // Matches both Replays and DeleteReplay. One saved match gives the page a row to watch
            // or delete, and it must be on disk before the menu loads.
            if (screen.Contains("Replay")) ReplayShelf.Save(DataFolder.Path, ReplayShelf.Match(0, 0, "square", "NORMAL", 1, 10f));
        });
        var nav = World.FindFirst<FocusNavigator>()!;
        var m = g.Menu;
        // The notice is closed for every case but its own, since it would otherwise stay in front
        // and hold the focus.
        if (screen != "Privacy") m.PrivacyScreen(false);
        g.Run.StepSeconds(0.5f);
        switch (screen)
        {
            case "Garage": m.OpenCarSelection(); break;
            case "Mode": m.OpenCarSelection(); m.OpenModeSelection(); break;
            // The mode is picked before the arenas are opened. Going back from here is expected to
            // lead to the garage, not to the mode screen.
            case "Arena": m.OpenCarSelection(); m.OpenModeSelection(); m.SelectMode(0); m.OpenSceneSelection(); break;
            case "Options": m.OpenOptions(); break;
            // Click finds only active objects, so the options get half a second to appear before
            // their button is pressed.
            case "AllSettings": m.OpenOptions(); g.Run.StepSeconds(0.5f); g.Click("AllSettings"); break;
            case "HowToDrive": m.OpenOptions(); g.Run.StepSeconds(0.5f); g.Click("HowToDrive"); break;
            case "Quit": m.ShowQuitPopup(true); break;
            // Two cars along from the first is one the player does not own, so BuyCar tries to
            // charge for it.
            case "Popup": m.OpenCarSelection(); g.Run.StepSeconds(0.5f); m.PositiveCarIndex(); m.PositiveCarIndex(); g.Run.StepSeconds(0.5f); m.BuyCar(); break;
            case "Daily": g.Click("DailyRewards"); break;
            case "Leaderboards": g.Click("Leaderboard"); break;
            case "Achievements": g.Click("Achievements"); break;
            case "RateUs": g.Click("RateUs"); break;
            case "MoreGames": g.Click("MoreGamesButton"); break;
            case "Replays" or "DeleteReplay":
                g.Click(ReplaysPageUI.ButtonName);
                var page = World.FindFirst<ReplaysPage>()!;
                ReplaysPageTests.Settle(g.Run, page);
                // Row 0 is the match saved above. This opens the question on top of the page, so
                // Escape must return to the page.
                if (screen == "DeleteReplay") page.Rows[0].Delete.Click();
                break;
        }
        g.Run.StepSeconds(1.5f);
        Assert.Equal(first, nav.FocusedElement?.Name);

        // Press and release fall in separate input frames, so Escape counts as one press and goes
        // back one level.
        Input.BeginFrame();
        Input.SetKey(Key.Escape, true);
        g.Run.Step();
        Input.BeginFrame();
        Input.SetKey(Key.Escape, false);
        g.Run.StepSeconds(0.5f);
        Assert.Equal(afterBack, FocusScope.Top()?.Name);
    }
}
