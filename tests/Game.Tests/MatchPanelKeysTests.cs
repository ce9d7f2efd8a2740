/*
 * Plays the arena's objective, pause and result panels with simulated key presses and checks which
 * panel is open and which button has the focus. Arena loads a desktop match and hands it over with
 * the objective panel still open, so each test first presses Enter to close it. Press spends two
 * frames on a key, which matters wherever a test depends on elapsed time. Input, platform and the
 * current handler are static, so each test disposes its run at the end.
 */
using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

/// <summary>The arena's panels played from the keyboard alone.</summary>
public sealed class MatchPanelKeysTests
{
    /// <summary>
    /// Gives the key one frame down and one frame up, opening a new input frame before each change
    /// so that the two are not merged into one.
    /// </summary>
    internal static void Press(HeadlessRun run, Key key)
    {
        Input.BeginFrame();
        Input.SetKey(key, true);
        run.Step();
        Input.BeginFrame();
        Input.SetKey(key, false);
        run.Step();
    }

    private static (HeadlessRun Run, gameHandler Handler, FocusNavigator Nav) Arena()
    {
        var run = HeadlessRun.Start();
        Platform.Kind = PlatformKind.Desktop;
        GameSetup.RegisterAll();
        run.Load(DeathMatchScene.Name);
        run.StepSeconds(1.6f);
        return (run, gameHandler.Instance!, World.FindFirst<FocusNavigator>()!);
    }

    [Fact]
    public void The_result_ignores_the_handbrake_and_a_press_in_its_first_half_second_and_the_loading_screen_keeps_the_keys_from_it()
    {
        var (run, h, nav) = Arena();
        using var _ = run;
        Press(run, Key.Enter);
        h.ShowLevelComplete();
        // Only the two frames of this press have run since the result appeared, well inside its
        // first half second, so it must not restart.
        Press(run, Key.Enter);
        Assert.False(h.LoadingScreen!.ActiveSelf);
        run.StepSeconds(0.6f);
        Press(run, Key.Space);
        Assert.False(h.LoadingScreen.ActiveSelf);
        Assert.Equal("RestartBtn", nav.Focused!.Name);

        Press(run, Key.Enter);
        Assert.True(h.LoadingScreen.ActiveSelf);
        // Under the loading screen the result's buttons are out of the keyboard's reach.
        Press(run, Key.Left);
        // Having no focus at all also passes; what must not happen is Left moving from RestartBtn
        // to HomeBtn.
        Assert.NotEqual("HomeBtn", nav.Focused?.Name);
    }

    [Fact]
    public void The_pause_panel_is_walked_with_the_arrows_and_back_closes_a_board_over_it_before_the_match_resumes()
    {
        var (run, h, nav) = Arena();
        using var _ = run;
        Press(run, Key.Enter);
        Assert.False(h.ObjectivePannel!.ActiveSelf);

        // Driving: the arrows steer and never put a focus on the screen's buttons.
        foreach (var key in new[] { Key.Down, Key.Right, Key.Enter }) Press(run, key);
        Assert.Null(nav.Focused);
        Assert.False(h.PausePanel!.ActiveSelf);

        Press(run, Key.Escape);
        run.StepSeconds(0.5f);
        Assert.True(h.PausePanel.ActiveSelf);
        Assert.True(nav.FocusShown);
        Assert.Equal("ResumeButton", nav.Focused!.Name);
        var walk = new List<string>();
        foreach (var key in new[] { Key.Down, Key.Down, Key.Down, Key.Down, Key.Right })
        {
            Press(run, key);
            walk.Add(nav.Focused!.Name);
        }
        Assert.Equal([PauseRestart.ButtonName, "HomeButton", "SettingsButton", "Achievements", "RateUs"], walk);
        // The walk ended on RateUs, so Left returns to Achievements and Enter opens its board.
        Press(run, Key.Left);
        Press(run, Key.Enter);
        var board = World.FindNamed(ServicesScreens.AchievementsName);
        Assert.NotNull(board);

        // The first Escape removes only the board and leaves the pause up; the second, after focus
        // is back on Achievements, resumes the match.
        Press(run, Key.Escape);
        Assert.False(board!.IsAlive);
        Assert.True(h.PausePanel.ActiveSelf);
        run.StepSeconds(0.3f);
        Assert.Equal("Achievements", nav.Focused!.Name);
        Press(run, Key.Escape);
        Assert.False(h.PausePanel.ActiveSelf);
        Assert.Equal(1f, Time.Scale);
    }
}
