/*
 * Exercises the main menu in headless runs: privacy notice, quality, navigation, ads, sound,
 * coins, store links and the back key. Each test starts a Garage, which runs its setup callback,
 * then its store callback, and only then loads the menu scene. Preferences written in the store
 * callback are therefore what the menu finds at start, while those written later show what a
 * single call reads or overwrites. Results are read from Prefs, from the menu's live objects and
 * from static engine state such as Quality and Platform.
 */
using Wreckfield.Engine;
using Wreckfield.Template;

namespace Wreckfield.Game.Tests;

public sealed class GarageMenuTests
{
    [Fact]
    public void The_privacy_notice_shows_on_the_first_start_only_and_the_quality_is_medium_again_after_a_restart()
    {
        // Declared before the second run, so it is disposed after it: using declarations unwind in
        // reverse order, and the folder must outlive both runs. The first run has a block of its
        // own so that it ends before the second starts.
        using var folder = new SharedFolder();
        using (var first = Garage.Start(dataFolder: folder.Path))
        {
            Assert.True(first.Menu.PricacyScreen!.ActiveSelf);
            // The fallback of 1 differs from the expected 0, so the check passes only if the first
            // start really stored the flag.
            Assert.Equal(0, Prefs.GetInt(PrefKeys.FirstRun, 1));
            first.Menu.GraphicsSettings(true);
            Assert.Equal(2, Quality.Level);
            // Puts the preferences on disk in the shared folder, where the second run looks for
            // the flag that keeps the notice hidden.
            Prefs.Flush();
        }
        using var second = Garage.Start(dataFolder: folder.Path);
        Assert.False(second.Menu.PricacyScreen!.ActiveSelf);
        // Nothing stores the stepper's level: every start applies the medium level.
        Assert.Equal(1, Quality.Level);
        Assert.Equal("Medium", second.Menu.GraphicsSettingText!.Text);
    }

    /// <summary>
    /// Every row starts at medium, level 1. The steps of the last row go 0, 1, 2 and again 2, since
    /// a step past high changes nothing; the second row goes to 0 and stays there.
    /// </summary>
    [Theory]
    [InlineData(new[] { true, true, true }, 2, "High")]
    [InlineData(new[] { false, false, false }, 0, "Low")]
    [InlineData(new[] { true, true, false }, 1, "Medium")]
    [InlineData(new[] { false, true, true, true }, 2, "High")]
    public void The_quality_stepper_stops_at_high_and_at_low_and_applies_the_renderer_level(bool[] steps, int level, string name)
    {
        using var g = Garage.Start();
        foreach (var forward in steps) g.Menu.GraphicsSettings(forward);
        Assert.Equal(level, g.Menu.currentGraphicsSetting);
        Assert.Equal(level, Quality.Level);
        Assert.Equal(name, g.Menu.GraphicsSettingText!.Text);
    }

    [Fact]
    public void Change_quality_reads_the_stored_level_with_low_as_its_default()
    {
        using var g = Garage.Start();
        // Nothing is stored yet, so this call takes the run from the medium level of the start
        // down to 0, the default for a missing key.
        g.Menu.ChangeQuality();
        Assert.Equal(0, Quality.Level);
        Prefs.SetInt(PrefKeys.Quality, 2);
        g.Menu.ChangeQuality();
        Assert.Equal(2, Quality.Level);
    }

    [Fact]
    public void A_level_pinned_for_the_run_holds_over_the_stored_one_until_the_player_steps_the_level()
    {
        // The stored 2 and the pinned 0 disagree on purpose: the level, the menu's index and the
        // label must all follow the pin.
        using var g = Garage.Start(store: () =>
        {
            Prefs.SetInt(PrefKeys.Quality, 2);
            Quality.Pin(0);
        });
        Assert.Equal((0, 0, "Low"), (Quality.Level, g.Menu.currentGraphicsSetting, g.Menu.GraphicsSettingText!.Text));
        g.Menu.ChangeQuality();
        Assert.Equal(0, Quality.Level);

        // The stepper moves on from the pinned level, and from then on the stored level counts.
        g.Menu.GraphicsSettings(true);
        // One step from the pinned 0 gives 1 and clears the pin, but does not write the stored
        // level. That is why the next ChangeQuality jumps to the 2 stored at the start, and the
        // preference still reads 2.
        Assert.Equal((1, (int?)null, "Medium"), (Quality.Level, Quality.Pinned, g.Menu.GraphicsSettingText.Text));
        g.Menu.ChangeQuality();
        Assert.Equal(2, Quality.Level);
        Assert.Equal(2, Prefs.GetInt(PrefKeys.Quality, -1));
    }

    [Fact]
    public void The_screens_follow_the_navigation_table_and_options_restore_the_screen_they_were_opened_from()
    {
        using var g = Garage.Start();
        var m = g.Menu;
        m.PrivacyScreen(false);
        Assert.Equal("Main", m.ScreenName);
        m.OpenCarSelection();
        Assert.Equal(("CarSelection", false, true), (m.ScreenName, m.MainMeneScreen!.ActiveSelf, m.CarSelectionScreen!.ActiveSelf));

        m.OpenOptions();
        // Options open over the current screen, which stays named in tempname; closing them reads
        // that name back, so the player returns to the garage and not to the main screen.
        Assert.Equal(("Options", "CarSelection", true), (m.ScreenName, m.tempname, m.optionsMenu!.ActiveSelf));
        m.CloseOptions();
        Assert.Equal("CarSelection", m.ScreenName);
        Assert.False(m.optionsMenu.ActiveSelf);

        m.OpenModeSelection();
        Assert.Equal(("ModeSelection", false, true), (m.ScreenName, m.CarSelectionScreen.ActiveSelf, m.modsSelectionMenu!.ActiveSelf));
        m.OpenSceneSelection();
        Assert.Equal(("SceneSelection", false, true), (m.ScreenName, m.modsSelectionMenu.ActiveSelf, m.sceneSelectionMenu!.ActiveSelf));
        // Closing the arena list skips the mode screen and goes straight back to car selection,
        // although it was opened from the modes.
        m.CloseSceneSelection();
        Assert.Equal(("CarSelection", true), (m.ScreenName, m.CarSelectionScreen.ActiveSelf));
        m.CloseCarSelection();
        Assert.Equal(("Main", true), (m.ScreenName, m.MainMeneScreen.ActiveSelf));
    }

    [Fact]
    public void Enable_menu_shows_one_panel_alone_and_hides_a_panel_that_is_already_shown()
    {
        using var g = Garage.Start();
        var m = g.Menu;
        m.OpenCarSelection();
        // The same call acts as a switch: the first shows this panel and hides the car panel, the
        // second, on a panel already shown, hides it.
        m.EnableMenu(m.modsSelectionMenu);
        Assert.True(m.modsSelectionMenu!.ActiveSelf);
        Assert.False(m.carSelectionMenu!.ActiveSelf);
        Assert.Equal("BEST SCORE\n0", m.bestScoreOneWay!.Text);
        m.EnableMenu(m.modsSelectionMenu);
        Assert.False(m.modsSelectionMenu.ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void An_arena_stores_the_mode_and_the_car_and_loads_the_match_behind_the_loading_screen(int arena)
    {
        using var g = Garage.Start(() => Prefs.SetInt(PrefKeys.SelectedPlayerCarIndex, 1));
        var m = g.Menu;
        // The menu started with car 1, and the stored index is then changed to 7 behind its back.
        // Finding 1 afterwards proves that choosing an arena writes the menu's own selection over
        // the stored one.
        Prefs.SetInt(PrefKeys.SelectedPlayerCarIndex, 7);
        // Both arenas load the same DeathMatch scene; what tells the match which one was chosen is
        // the stored mode, 0 or 1.
        if (arena == 0) m.SelectScene(0);
        else m.SelectScene2(1);
        Assert.Equal(arena, Prefs.GetInt(PrefKeys.Mode, -1));
        Assert.Equal(1, Prefs.GetInt(PrefKeys.SelectedPlayerCarIndex, -1));
        Assert.True(m.loadingScreen!.ActiveSelf);
        Assert.False(m.sceneSelectionMenu!.ActiveSelf);
        Assert.Equal("DeathMatch", LoadingManager.instance!.operation!.SceneName);
    }

    /// <summary>On a simulated phone with every network filling: the garage's interstitials and the banner.</summary>
    [Fact]
    public void On_a_phone_the_garage_and_the_modes_ask_for_interstitials_and_only_the_flag_arena_hides_the_banner()
    {
        // All of this has to be in place before the menu scene loads, so it goes in the setup
        // callback. The settings file is written before Reload, which would otherwise have nothing
        // new to pick up.
        using var g = Garage.Start(setup: () =>
        {
            Platform.Kind = PlatformKind.Android;
            File.WriteAllText(Path.Combine(DataFolder.Path, RemoteSettings.FileName), "{\"AdsAmount\":4}");
            RemoteSettings.Reload();
            for (var i = 0; i < 4; i++) Wreckfield.Services.AdNetworkConfig.Set((Wreckfield.Services.AdNetworkRole)i, AdsFixture.Settings(1f));
        });
        g.Run.StepSeconds(1.6f);
        var overlay = Wreckfield.Services.AdOverlay.Current;
        var m = g.Menu;
        m.PrivacyScreen(false);
        m.OpenCarSelection();
        Assert.Equal(Wreckfield.Services.AdNetworkRole.Primary, overlay.ShowingNetwork?.Role);
        // The first interstitial is closed and a second passes before the next screen opens, so
        // the full-screen ad seen there must be a new one.
        overlay.Close();
        g.Run.StepSeconds(1f);
        m.OpenModeSelection();
        Assert.True(overlay.IsShowingFullScreen);
        overlay.Close();
        g.Run.Step();

        var banner = Wreckfield.Services.Primary.PrimaryNetwork.Core;
        m.OpenSceneSelection();
        AdsLoader.instance!.ShowBanner_Bottom();
        m.SelectScene(0);
        Assert.True(banner.BannerShowing);
        g.Run.Load(MainMenuScene.Name);
        g.Run.Step();
        // The scene was loaded again after the first arena choice, so the handler is taken from
        // Instance; m still refers to the one of the previous load.
        VX_MainMenuHandler.Instance!.SelectScene2(1);
        Assert.False(banner.BannerShowing);
    }

    [Fact]
    public void Choosing_a_mode_marks_and_pulses_that_card_alone_and_wakes_the_next_button()
    {
        using var g = Garage.Start();
        var m = g.Menu;
        m.OpenCarSelection();
        m.OpenModeSelection();
        g.Run.Step();
        var next = m.PlayBtn!.GetComponent<Button>()!;
        Assert.False(next.Interactable);
        Assert.True(m.SelectmodeTutorial!.ActiveSelf);

        // Choosing 1 and then 0 also checks that the second choice takes the mark and the pulse
        // off the first card.
        foreach (var chosen in new[] { 1, 0 })
        {
            m.SelectMode(chosen);
            Assert.Equal(chosen, Prefs.GetInt(PrefKeys.SelectedModeIndex, -1));
            for (var i = 0; i < m.mODES.Count; i++)
            {
                Assert.Equal(i == chosen, m.mODES[i].GetComponent<BubbleFast1>()!.Enabled);
                // The mark is found by position, as the fourth child of the card; a child added
                // before it, or a new order, breaks this check.
                Assert.Equal(i == chosen, m.mODES[i].Transform.GetChild(3).SceneObject.ActiveSelf);
            }
        }
        Assert.True(next.Interactable);
        Assert.False(m.SelectmodeTutorial.ActiveSelf);
    }

    [Fact]
    public void Sound_off_stops_every_source_and_sound_on_tells_every_source_to_play_and_both_are_stored()
    {
        var clip = AudioClip.Generate("tune", 1f, t => MathF.Sin(t * 900f), 8000);
        // The menu builds its soundtrack from the clips in these settings, so they are registered
        // before it loads. With an empty list there is no soundtrack at all.
        using var g = Garage.Start(setup: () => Assets.Register(VX_Settings.AssetPath, new VX_Settings { mainMenuMusic = { clip } }));
        var m = g.Menu;
        Assert.NotNull(m.mainMenuSoundtrack);
        Assert.Equal("Main Menu Soundtrack", m.mainMenuSoundtrack!.SceneObject.Name);
        Assert.Same(m.Transform, m.mainMenuSoundtrack.Transform.Parent);
        Assert.True(m.mainMenuSoundtrack.IsPlaying);
        Assert.True(m.mainMenuSoundtrack.Loop);
        // A source that the menu did not create and that nobody has started. It shows that the
        // switches reach every source in the scene, not only the menu's own music.
        var idle = new SceneObject("IdleSource").AddComponent<AudioSource>();
        idle.Clip = clip;
        g.Run.Step();
        Assert.False(idle.IsPlaying);

        var mixer = SoundManager.instance!._AudioMixer!;
        Assert.True(SoundManager.instance.MusicAudiosource!.IsPlaying);
        // Each call flips the stored switch, which counts as on at first. Off gives 0 in the
        // preferences and -80 on the mixer, on gives 1 and 0. The fallback passed to each GetInt
        // is the opposite of the expected value, so a missing key fails the check.
        m.SetSound();
        Assert.Equal(0, Prefs.GetInt(PrefKeys.Sounds, 1));
        Assert.True(mixer.GetFloat("Sounds", out var sounds) && sounds == -80f);
        Assert.False(m.mainMenuSoundtrack.IsPlaying);
        Assert.False(SoundManager.instance.MusicAudiosource.IsPlaying);
        Assert.Same(IconArt.SoundOff, m.Sound!.Transform.Find("Icon")!.SceneObject.GetComponent<Image>()!.Sprite);
        Assert.Contains("Sound Off", g.Lines);

        m.SetSound();
        Assert.Equal(1, Prefs.GetInt(PrefKeys.Sounds, 0));
        Assert.True(mixer.GetFloat("Sounds", out sounds) && sounds == 0f);
        Assert.True(m.mainMenuSoundtrack.IsPlaying);
        Assert.True(SoundManager.instance.MusicAudiosource.IsPlaying);
        // Sound on starts sources that were not playing before as well: the idle source was silent
        // until this call.
        Assert.True(idle.IsPlaying);
        Assert.Contains("Sound On", g.Lines);

        // Music off silences the idle source too, although the sound switch is still on.
        m.SetMusic();
        Assert.Equal(0, Prefs.GetInt(PrefKeys.Music, 1));
        Assert.True(mixer.GetFloat("Music", out var music) && music == -80f);
        Assert.False(m.mainMenuSoundtrack.IsPlaying);
        Assert.False(idle.IsPlaying);
        Assert.Same(IconArt.MusicOff, m.Music!.Transform.Find("Icon")!.SceneObject.GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void The_stored_switches_set_the_toggles_before_the_first_frame_and_no_clips_make_no_soundtrack()
    {
        using var g = Garage.Start(() =>
        {
            Prefs.SetInt(PrefKeys.Sounds, 0);
            Prefs.SetInt(PrefKeys.Music, 1);
        });
        Assert.Null(g.Menu.mainMenuSoundtrack);
        // The two switches are stored with different values, so a menu that mixed them up would
        // fail here, on the mixer or on the icons.
        Assert.Equal((0, 1), (g.Menu.soundstatus, g.Menu.musicstatus));
        var mixer = SoundManager.instance!._AudioMixer!;
        Assert.True(mixer.GetFloat("Sounds", out var sounds) && sounds == -80f);
        Assert.True(mixer.GetFloat("Music", out var music) && music == 0f);
        Assert.Same(IconArt.SoundOff, g.Menu.Sound!.Transform.Find("Icon")!.SceneObject.GetComponent<Image>()!.Sprite);
        Assert.Same(IconArt.MusicOn, g.Menu.Music!.Transform.Find("Icon")!.SceneObject.GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void The_million_coin_switch_resets_the_balance_on_every_visit_and_is_off_by_default()
    {
        Assert.False(new VX_Settings().millionCoinsForTesting);
        using (var off = Garage.Start(() => Prefs.SetInt(PrefKeys.Currency, 75)))
            Assert.Equal(75, Garage.Coins);

        // The second argument is the setup callback, which runs before the first. The 75 coins are
        // thus already stored when the menu loads with the switch on, and it replaces them.
        using var on = Garage.Start(() => Prefs.SetInt(PrefKeys.Currency, 75),
            () => Assets.Register(VX_Settings.AssetPath, new VX_Settings { millionCoinsForTesting = true }));
        Assert.Equal(1000000, Garage.Coins);
        Assert.Equal("1000000", on.Menu.currency!.Text);
        // Loading the scene again in the same run counts as a visit, so the 12 coins give way to a
        // million once more.
        Prefs.SetInt(PrefKeys.Currency, 12);
        on.Run.Load(MainMenuScene.Name);
        on.Run.Step();
        Assert.Equal(1000000, Garage.Coins);
    }

    [Fact]
    public void Every_coin_label_shows_the_stored_balance_and_the_test_button_adds_twenty_thousand()
    {
        using var g = Garage.Start(() => Prefs.SetInt(PrefKeys.Currency, 340));
        // Checks that the list has really been filled, since the comparison below says nothing
        // about labels that are missing from it.
        Assert.True(g.Menu.CashTexts.Count >= 3);
        Assert.All(g.Menu.CashTexts.Append(g.Menu.currency!), l => Assert.Equal("340", l.Text));
        g.Menu.addCurrency();
        Assert.Equal(20340, Garage.Coins);
        Assert.All(g.Menu.CashTexts.Append(g.Menu.currency!), l => Assert.Equal("20340", l.Text));

        // Near the top the balance stops there rather than wrapping into a debt.
        Prefs.SetInt(PrefKeys.Currency, int.MaxValue - 5);
        // Adding 20000 to int.MaxValue - 5 would overflow an int and turn negative, so the sum is
        // held at int.MaxValue.
        g.Menu.addCurrency();
        Assert.Equal(int.MaxValue, Garage.Coins);
    }

    [Fact]
    public void The_store_links_reach_the_platform_opener_with_their_addresses_as_they_are()
    {
        using var g = Garage.Start();
        var opened = new List<string>();
        // Stands in for the system's opener and records each address, so the test opens no
        // browser; returning true reports success to the caller.
        Platform.Opener = url =>
        {
            opened.Add(url);
            return true;
        };
        Platform.PackageId = "com.wreckfield.game";
        g.Menu.moreGame();
        g.Menu.PrivacyPolicy();
        g.Menu.rateUs();
        Assert.Equal([g.Menu.MoreGamesUrl, g.Menu.PrivacyPolicyUrl, "market://details?id=com.wreckfield.game"], opened);
        Assert.All(opened, u => Assert.True(Platform.IsOpenableUrl(u)));

        // A package id that would smuggle arguments is refused before it reaches the opener.
        Platform.PackageId = "x --new-window file:///etc/passwd";
        g.Menu.rateUs();
        // Still the three addresses from before, so the last call never reached the opener.
        Assert.Equal(3, opened.Count);
    }

    [Fact]
    public void The_free_cash_button_needs_the_network_and_says_so_without_it()
    {
        using var g = Garage.Start();
        Platform.NetworkReachable = false;
        g.Menu.WatchVideo();
        // Compares the whole list, so a second toast or a different one would fail as well. The
        // counter in the preferences must not move without a network.
        Assert.Equal(["No Internet Connection"], g.Toasts);
        Assert.Equal(0, Prefs.GetInt(PrefKeys.FreeCash, 0));
        Platform.NetworkReachable = true;
        g.Menu.WatchVideo();
        Assert.Equal(1, Prefs.GetInt(PrefKeys.FreeCash, 0));
    }

    [Fact]
    public void Back_closes_the_ads_and_services_panels_front_first_before_any_garage_panel_or_screen()
    {
        using var g = Garage.Start();
        var m = g.ToGarage().Menu;
        var keys = World.FindFirst<GarageKeys>()!;
        var daily = World.FindFirst<DailyRewardsScreen>(includeInactive: true)!;
        var rate = World.FindFirst<RateUs>(includeInactive: true)!;

        // The more-games page, on a canvas of its own, closes on back too.
        m.CloseCarSelection();
        // Click finds only active objects, and this button belongs to the main screen, hence the
        // step back out of the garage just before.
        g.Click("MoreGamesButton");
        Assert.True(m.MoreGames is { ActiveSelf: true });
        keys.Back();
        Assert.False(m.MoreGames!.ActiveSelf);
        Assert.Equal(VX_MainMenuHandler.MainScreenName, m.ScreenName);
        m.OpenCarSelection();

        // Builds four layers from back to front: the options, the daily panel, the result that
        // Claim brings up over it, and the leaderboard.
        m.OpenOptions();
        daily.Open();
        daily.Claim();
        AdsLoader.instance!.ShowLeaderboardUI();
        g.Run.Step();

        bool Shown(SceneObject? o) => o is { IsAlive: true, ActiveInHierarchy: true };
        // Lists the open panels in a fixed order, whatever their place on the screen. The closing
        // order shows only in how the list shrinks from one snapshot to the next.
        string Open() => string.Join(",", new[]
        {
            ("board", Shown(World.FindNamed(ServicesScreens.LeaderboardsName))), ("rate", Shown(rate.MainPanel)),
            ("result", Shown(daily.ResultPanel)), ("daily", Shown(daily.Panel)), ("options", Shown(m.optionsMenu)),
        }.Where(p => p.Item2).Select(p => p.Item1));
        var after = new List<string> { Open() };
        void Back()
        {
            keys.Back();
            g.Run.Step();
            after.Add(Open());
        }
        Back();
        Back();
        Back();
        // Opened while only the options are left, the rating panel has to go first: the list reads
        // "rate,options", then "options", then nothing.
        rate.OpenRateUs();
        after.Add(Open());
        Back();
        Back();
        Assert.Equal(["board,result,daily,options", "result,daily,options", "daily,options", "options", "rate,options", "options", ""], after);
        // Every Back above was used up by a panel, so the screen underneath is still car
        // selection.
        Assert.Equal(VX_MainMenuHandler.CarSelectionName, m.ScreenName);
    }

    [Fact]
    public void Back_closes_the_top_panel_then_walks_the_screens_home_and_asks_before_quitting()
    {
        using var g = Garage.Start();
        var m = g.Menu;
        var keys = World.FindFirst<GarageKeys>()!;
        Assert.True(m.PricacyScreen!.ActiveSelf);
        // On a first start the privacy notice is the panel in front, so the first Back goes to it.
        keys.Back();
        Assert.False(m.PricacyScreen.ActiveSelf);

        m.OpenCarSelection();
        m.OpenModeSelection();
        m.OpenSceneSelection();
        m.OpenOptions();
        var walk = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            keys.Back();
            walk.Add(m.ScreenName);
        }
        // The first Back only closes the options and gives SceneSelection back; the second passes
        // over the mode screen to CarSelection, and the third reaches Main.
        Assert.Equal(["SceneSelection", "CarSelection", "Main"], walk);
        // There is no screen behind Main, so Back opens the quit question, and a second Back
        // withdraws it without quitting. Only the button in that panel sets QuitRequested.
        keys.Back();
        Assert.True(m.QuitPopup!.ActiveSelf);
        keys.Back();
        Assert.False(m.QuitPopup.ActiveSelf);
        Assert.False(Platform.QuitRequested);
        m.ShowQuitPopup(true);
        g.Click("QuitGame");
        Assert.True(Platform.QuitRequested);
    }
}
