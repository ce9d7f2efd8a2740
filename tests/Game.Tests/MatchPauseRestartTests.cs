/*
 * Restarts a paused match by button, by default key and by rebound key, and checks that the key
 * works from the pause panel alone. PausedMatch brings a fresh run to a started match with the
 * pause panel open and time stopped. Reloaded then follows a restart through the loading screen
 * and returns the new match's handler, which callers must use in place of the old one. Key presses
 * go through MatchPanelKeysTests.Press, so both classes send them alike.
 */
using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

/// <summary>The pause panel's RESTART, by its button and by its key, is the result screen's replay.</summary>
public sealed class MatchPauseRestartTests
{
    private static void Press(HeadlessRun run, Key key) => MatchPanelKeysTests.Press(run, key);

    /// <summary>
    /// Enter closes the objective panel, two seconds let the match get going, and Escape pauses it.
    /// The asserts on the way make a failed setup show here and not as a failed restart. The caller
    /// disposes the run.
    /// </summary>
    private static (HeadlessRun Run, gameHandler Handler) PausedMatch()
    {
        var run = HeadlessRun.Start();
        Platform.Kind = PlatformKind.Desktop;
        GameSetup.RegisterAll();
        run.Load(DeathMatchScene.Name);
        run.StepSeconds(1.6f);
        var h = gameHandler.Instance!;
        Press(run, Key.Enter);
        run.StepSeconds(2f);
        Assert.True(GameManager.Instance.isGameStarted);
        Press(run, Key.Escape);
        Assert.True(h.PausePanel!.ActiveSelf);
        Assert.Equal(0f, Time.Scale);
        return (run, h);
    }

    /// <summary>Through the loading screen into the new match, as the player goes.</summary>
    private static gameHandler Reloaded(HeadlessRun run, gameHandler old)
    {
        Assert.True(old.LoadingScreen!.ActiveSelf);
        Assert.False(GameManager.Instance.isGameStarted);
        // The load button becomes usable only once loading is done, so clicking it before the wait
        // ends would be too early.
        var load = LoadingManager.instance!.LoadButton!;
        Assert.True(run.StepUntil(() => load.Interactable, 600), "the match never finished loading");
        load.Click();
        // The static instance may still be the old handler or null for some frames, so the wait
        // ends only on a different, non-null one.
        Assert.True(run.StepUntil(() => gameHandler.Instance is { } n && n != old, 120), "the match was not loaded again");
        run.Step(2);
        var fresh = gameHandler.Instance!;
        Assert.True(fresh.ObjectivePannel!.ActiveSelf);
        Assert.False(fresh.PausePanel!.ActiveSelf);
        // The pause had set the scale to 0; a new match left at 0 would stand still.
        Assert.Equal(1f, Time.Scale);
        return fresh;
    }

    [Fact]
    public void The_restart_button_and_its_key_each_reload_the_match_from_the_pause_panel()
    {
        var (run, h) = PausedMatch();
        using var _ = run;
        var button = h.PausePanel!.Transform.Find("PauseCard/" + PauseRestart.ButtonName)!.SceneObject.GetComponent<Button>()!;
        Assert.Equal("RESTART", button.Transform.Find("Text")!.SceneObject.GetComponent<Label>()!.Text);
        // Beside the panel's own buttons, all still there.
        foreach (var name in new[] { "ResumeButton", "HomeButton", "SettingsButton" }) Assert.NotNull(h.PausePanel.Transform.Find("PauseCard/" + name));
        button.Click();
        h = Reloaded(run, h);

        // The reloaded match opens on its objective panel, so it has to be started and paused
        // again before the key can be tried.
        Press(run, Key.Enter);
        run.StepSeconds(1f);
        Press(run, Key.Escape);
        Assert.True(h.PausePanel!.ActiveSelf);
        Press(run, PauseRestart.RestartKey);
        Reloaded(run, h);
    }

    [Fact]
    public void The_key_restarts_only_from_the_pause_panel_itself()
    {
        var (run, h) = PausedMatch();
        using var _ = run;
        // The settings over the pause have the keys: no restart from there.
        h.PausePanel!.Transform.Find("PauseCard/SettingsButton")!.SceneObject.GetComponent<Button>()!.Click();
        run.Step();
        Press(run, PauseRestart.RestartKey);
        Assert.False(h.LoadingScreen!.ActiveSelf);
        // The first Escape closes the settings and the second the pause panel, which puts the
        // match back into driving.
        Press(run, Key.Escape);
        Press(run, Key.Escape);
        Assert.False(h.PausePanel.ActiveSelf);

        // Driving: the key does nothing.
        Press(run, PauseRestart.RestartKey);
        run.StepSeconds(0.5f);
        Assert.False(h.LoadingScreen.ActiveSelf);
        // The same handler instance shows that no reload took place, even one that had already
        // finished.
        Assert.Same(h, gameHandler.Instance);
        Assert.True(GameManager.Instance.isGameStarted);
    }

    [Fact]
    public void A_rebound_restart_key_restarts_and_the_old_one_no_longer_does()
    {
        var (run, h) = PausedMatch();
        using var _ = run;
        InputBindings.Rebind(InputAction.Restart, Binding.Of(Key.K));
        // The constant still names the default key, which no longer restarts after the rebind; the
        // panel must stay open so that K can then be tried.
        Press(run, PauseRestart.RestartKey);
        Assert.False(h.LoadingScreen!.ActiveSelf);
        Assert.True(h.PausePanel!.ActiveSelf);
        Press(run, Key.K);
        Reloaded(run, h);
    }
}
