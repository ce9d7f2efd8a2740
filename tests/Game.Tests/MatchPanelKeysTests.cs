using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

/// <summary>The arena's panels played from the keyboard alone.</summary>
public sealed class MatchPanelKeysTests
{
    private static void Press(HeadlessRun run, Key key)
    {
        Input.BeginFrame();
        Input.SetKey(key, true);
        run.Step();
        Input.BeginFrame();
        Input.SetKey(key, false);
        run.Step();
    }

    [Fact]
    public void The_pause_panel_is_walked_with_the_arrows_and_back_closes_a_board_over_it_before_the_match_resumes()
    {
        using var run = HeadlessRun.Start();
        Platform.Kind = PlatformKind.Desktop;
        GameSetup.RegisterAll();
        run.Load(DeathMatchScene.Name);
        run.StepSeconds(1.6f);
        var h = gameHandler.Instance!;
        var nav = World.FindFirst<FocusNavigator>()!;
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
        foreach (var key in new[] { Key.Down, Key.Down, Key.Down, Key.Right })
        {
            Press(run, key);
            walk.Add(nav.Focused!.Name);
        }
        Assert.Equal(["HomeButton", "SettingsButton", "Achievements", "RateUs"], walk);
        Press(run, Key.Left);
        Press(run, Key.Enter);
        var board = World.FindNamed(ServicesScreens.AchievementsName);
        Assert.NotNull(board);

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
