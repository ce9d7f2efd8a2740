/*
 * Runs the scene changes around the main menu in a headless game: splash to menu, menu to match,
 * and a small menu script to the pause scene. Each test registers its scenes, loads the first one,
 * then steps frames and compares the active scene's name just before and just after the expected
 * change. Time, preferences and the menu's instances are static, so values set before a load are
 * what the new scene finds.
 */
using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

public sealed class FlowSplashTests
{
    /// <summary>
    /// Three seconds of game time last 3 real seconds at scale 1 and 6 at scale 0.5, so a splash
    /// that counted real time would fail the second case.
    /// </summary>
    [Theory]
    [InlineData(1f, 3f)]
    [InlineData(0.5f, 6f)]
    public void The_splash_hands_over_to_the_menu_after_three_seconds_of_game_time(float timeScale, float realSeconds)
    {
        using var run = HeadlessRun.Start();
        GameSetup.RegisterAll();
        run.Load(GameSetup.FirstScene);
        Time.Scale = timeScale;

        // The menu load needs a few frames to build once started, so the frames are short.
        // Until the load starts the bar and its percentage are away: they would stand still at 0 %.
        run.Step(1, 0.01f);
        // Fetched after the first frame and kept, because the later check needs the same bar
        // shortly before the handover.
        var bar = LoadingManagerOld.instance!.loadingBar!.SceneObject;
        Assert.False(bar.ActiveInHierarchy);
        while (Time.UnscaledElapsed < realSeconds - 0.02) run.Step(1, 0.01f);
        // The change is pinned between 0.02 s before the due time and 0.08 s after it, which
        // leaves about eight frames of 0.01 s for the menu to build.
        Assert.Equal("Splash", Scenes.ActiveSceneName);
        Assert.False(bar.ActiveInHierarchy);

        while (Time.UnscaledElapsed < realSeconds + 0.08) run.Step(1, 0.01f);
        Assert.Equal("MainMenu", Scenes.ActiveSceneName);
    }

    /// <summary>
    /// SquareArena comes with both modes, which shows that the arena follows the card and the mode
    /// follows SelectMode.
    /// </summary>
    [Theory]
    [InlineData("SquareArena", 0, "square")]
    [InlineData("BowlArena", 0, "bowl")]
    [InlineData("YardArena", 1, "yard")]
    [InlineData("SquareArena", 1, "square")]
    public void An_arena_button_stores_the_mode_chosen_and_its_arena_and_loads_the_match_behind_the_loading_screen(string card, int mode, string arena)
    {
        using var run = HeadlessRun.Start();
        GameSetup.RegisterAll();
        // Only the scene's name matters here, so a single object is enough to load.
        run.Register("DeathMatch", _ => new SceneObject("Arena"));
        // A mode none of the cases choose, so a menu that failed to store the choice would leave 7
        // behind.
        Prefs.SetInt(PrefKeys.Mode, 7);
        Prefs.SetInt(PrefKeys.Currency, 1234);
        // Coming home from a paused match: the menu must run again, or its loading marks stand still.
        Time.Scale = 0f;
        AudioListener.Volume = 0f;
        run.Load("MainMenu");
        run.Step();
        Assert.Equal(1f, Time.Scale);
        Assert.Equal(1f, AudioListener.Volume);
        Assert.Equal("1234", World.FindNamed("Coins")!.GetComponent<Label>()!.Text);
        Assert.Null(World.FindNamed("LoadingScreen"));

        var menu = VX_MainMenuHandler.Instance!;
        menu.OpenCarSelection();
        menu.OpenModeSelection();
        menu.SelectMode(mode);
        menu.OpenSceneSelection();
        World.FindNamed(card)!.GetComponent<Button>()!.Click();

        Assert.Equal(mode, Prefs.GetInt(PrefKeys.Mode, -1));
        Assert.Equal(arena, Prefs.GetString(PrefKeys.Arena, ""));
        Assert.NotNull(World.FindNamed("LoadingScreen"));
        Assert.Equal("DeathMatch", LoadingManager.instance!.operation!.SceneName);
        // The load is under way but waits for the button: after 30 frames the menu is still
        // active, and one frame after the click the match is.
        run.Step(30);
        Assert.Equal("MainMenu", Scenes.ActiveSceneName);

        World.FindNamed("LoadButton")!.GetComponent<Button>()!.Click();
        run.Step();
        Assert.Equal("DeathMatch", Scenes.ActiveSceneName);
    }

    /// <summary>
    /// An interstitial that can't be found must not hold up the player: the log line is written and
    /// the scene still changes within five frames.
    /// </summary>
    [Fact]
    public void The_small_menu_script_asks_for_an_interstitial_then_loads_the_pause_scene()
    {
        using var run = HeadlessRun.Start();
        run.Register("Menu", _ =>
        {
            new SceneObject("AdsLoader").AddComponent<AdsLoader>();
            new SceneObject("Script").AddComponent<MainMenuScripts>();
        });
        run.Register("Pause", _ => new SceneObject("PauseMarker"));
        File.WriteAllText(Path.Combine(run.DataFolder, RemoteSettings.FileName), "{\"AdsAmount\":1}");
        // Has to follow the write, or the settings would not hold the amount just put in the file.
        RemoteSettings.Reload();
        run.Load("Menu");
        Platform.Kind = PlatformKind.Android;
        var lines = new List<string>();
        // Subscribed before the play call, so the message it causes is caught.
        Log.Written += (_, m) => lines.Add(m);

        World.FindFirst<MainMenuScripts>()!.MainMenuPlay();
        run.Step(5);

        // No network is in this scene: the interstitial rotation finds nothing, and says so.
        Assert.Contains(AdsLoader.NoAdsAvailable, lines);
        Assert.Equal("Pause", Scenes.ActiveSceneName);
    }
}
