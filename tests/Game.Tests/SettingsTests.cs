/*
 * Checks the two settings screens, the compact SettingsHandler and the full settingScript panel,
 * against what they change: the mixer, the listener, the quality level, the vehicle settings, the
 * touch controls and the stored preferences. SettingsRoom builds both screens, as a menu or, with
 * gameplay set, as a match; its store callback puts preferences or the platform in place before
 * the screens read them. A test then calls the handlers a button would call, steps frames where
 * something is held, and compares the screen with the state behind it. The last class does the
 * same through the garage's real menu.
 */
using System.Numerics;
using Wreckfield.Engine;
using Wreckfield.Vehicles;

namespace Wreckfield.Game.Tests;

/// <summary>
/// Several settings take effect at once but are stored only on save, so the tests look at the live
/// value and the preference separately. The fallback given to a preference read differs from the
/// value expected, so a key that was never written fails the assertion.
/// </summary>
public sealed class SettingsTests
{
    [Fact]
    public void A_first_start_has_sound_and_music_on_medium_quality_the_wheel_the_right_hand_and_the_steering_at_half()
    {
        using var room = new SettingsRoom();
        var h = room.Compact;
        Assert.Equal((1, 1), (h.soundstatus, h.musicstatus));
        // The status doubles as the index into the sprite pair: 0 is the off picture and 1 the on
        // picture.
        Assert.Same(h.SoundSprite[1], h.Sound!.GetComponent<Image>()!.Sprite);
        Assert.Same(h.MusicSprite[1], h.Music!.GetComponent<Image>()!.Sprite);
        Assert.Equal(0f, room.Db(GameAudio.SoundsParameter));
        Assert.Equal(0f, room.Db(GameAudio.MusicParameter));

        var p = room.OpenPanel();
        Assert.Equal(1, Quality.Level);
        Assert.Equal("MEDIUM", p.qualityText!.Text);
        Assert.Equal(MobileControllerType.SteeringWheel, VehicleSettings.Instance.MobileController);
        Assert.True(room.Shown(p.steeringControl_Hover));
        Assert.False(room.Shown(p.tiltControl_Hover) || room.Shown(p.buttonControls_Hover));
        Assert.All(p.rightControlsSettingThings, o => Assert.True(o.ActiveSelf));
        Assert.All(p.leftControlsSettingThings, o => Assert.False(o.ActiveSelf));
        Assert.Equal(0.5f, p.steeringBarImage!.FillAmount);
        // One press shows that the bar really starts from a half and not just looks so: the stored
        // value is a half plus one step.
        p.SteeringLeftRightBtn("Right");
        Assert.Equal(0.5f + settingScript.Step, Prefs.GetFloat(PrefKeys.Steering, -1f), 5);
        Assert.Contains("tempQuality 1", room.Lines);
        Assert.Contains("tempControls 1", room.Lines);
    }

    [Fact]
    public void Sound_off_stops_every_source_music_too_and_silences_the_listener_and_on_plays_them_all()
    {
        using var room = new SettingsRoom();
        var music = room.Sound.MusicAudiosource!;
        Assert.True(music.IsPlaying);
        Assert.False(room.Radio.IsPlaying);

        // One call flips the toggle, and the status, the preference, the icon, the mixer, the
        // sources and the listener all have to follow it.
        room.Compact.SetSound();
        Assert.Equal((0, 0), (room.Compact.soundstatus, Prefs.GetInt(PrefKeys.Sounds, -1)));
        Assert.Same(room.Compact.SoundSprite[0], room.Compact.Sound!.GetComponent<Image>()!.Sprite);
        Assert.Equal(SoundManager.MutedDb, room.Db(GameAudio.SoundsParameter));
        Assert.False(music.IsPlaying);
        Assert.Equal(0f, AudioListener.Volume);
        Assert.Contains("Sound Off", room.Lines);

        room.Compact.SetSound();
        Assert.Equal(0f, room.Db(GameAudio.SoundsParameter));
        Assert.Equal(1f, AudioListener.Volume);
        Assert.True(music.IsPlaying);
        // Told to play even though it was not playing before.
        room.Radio.Clip = GameAudio.Click;
        // Sound is on here, so the first call turns it off and the second turns it on again, which
        // starts the radio as well.
        room.Compact.SetSound();
        room.Compact.SetSound();
        Assert.True(room.Radio.IsPlaying);
        Assert.Contains("Sound On", room.Lines);
    }

    [Fact]
    public void Music_off_mutes_the_music_and_stops_every_source_but_leaves_the_listener_and_the_log_alone()
    {
        using var room = new SettingsRoom();
        // The count is taken before the first toggle, since the sound toggle logs a line and the
        // music toggle must not.
        var lines = room.Lines.Count;
        room.Compact.SetMusic();
        Assert.Equal(0, Prefs.GetInt(PrefKeys.Music, -1));
        Assert.Equal(SoundManager.MutedDb, room.Db(GameAudio.MusicParameter));
        // Only the music channel is muted. The sounds channel stays at 0 dB although the sources
        // were stopped.
        Assert.Equal(0f, room.Db(GameAudio.SoundsParameter));
        Assert.False(room.Sound.MusicAudiosource!.IsPlaying);
        Assert.Equal(1f, AudioListener.Volume);
        Assert.Equal(lines, room.Lines.Count);
        room.Compact.SetMusic();
        Assert.Equal(1, Prefs.GetInt(PrefKeys.Music, -1));
        Assert.True(room.Sound.MusicAudiosource!.IsPlaying);
    }

    [Fact]
    public void Holding_the_lower_arrow_takes_three_thousandths_a_frame_greys_it_at_three_tenths_and_stops_at_two_tenths()
    {
        using var room = new SettingsRoom();
        var h = room.Compact;
        var fill = h.SteeringFill!;
        Assert.Equal(0.5f, fill.FillAmount);
        h.SteerLeftDown();
        var before = fill.FillAmount;
        // From 0.5 at 0.003 a frame, the 67th frame is the first at or below 0.3, with a fill of
        // about 0.299. Each pass checks one step and the state of the arrow in that same frame.
        while (fill.FillAmount > 0.3f)
        {
            room.Run.Step();
            Assert.Equal(before - SettingsHandler.SensitivityStep, fill.FillAmount, 5);
            before = fill.FillAmount;
            // Greyed out in the very frame the fill reaches three tenths, not before.
            Assert.Equal(fill.FillAmount > 0.3f, SettingsRoom.Interactable(h.SteerLeft));
        }
        Assert.True(SettingsRoom.Interactable(h.SteerRight));

        // The arrow is still held, and greying it out does not stop the bar. Some 33 more frames
        // reach the lower limit and the rest must change nothing.
        room.Run.Step(200);
        // The fill may end one step under the limit: 100 steps from 0.5 come to 0.2, and float
        // rounding decides whether one more is taken.
        Assert.InRange(fill.FillAmount, 0.2f - SettingsHandler.SensitivityStep, 0.2f);
        Assert.Equal(fill.FillAmount, h.steerValue);
        // The sensitivity is five times the fill, so the lowest setting comes to about 1. The
        // vehicle settings and the preference both hold the multiplied value.
        Assert.Equal(fill.FillAmount * 5f, VehicleSettings.Instance.GyroSensitivity, 4);
        Assert.Equal(fill.FillAmount * 5f, Prefs.GetFloat(PrefKeys.SteerSens, 0f), 4);
        Assert.Contains(room.Lines, l => l.StartsWith("steer sense", StringComparison.Ordinal));

        // Both arrows held: the steps cancel out frame by frame.
        h.SteerLeftUp();
        h.SteerRightDown();
        room.Run.Step(10);
        Assert.Equal(fill.FillAmount, h.steerValue);
        h.SteerLeftDown();
        // Read once both arrows are down and before the next frame, so that ten frames of equal
        // steps up and down must leave it as it is. Four decimals allow for float error.
        var held = fill.FillAmount;
        room.Run.Step(10);
        Assert.Equal(held, fill.FillAmount, 4);
    }

    [Fact]
    public void An_arrow_held_with_the_pointer_is_let_go_even_after_it_greyed_out_under_the_finger()
    {
        // The tilt bar is a phone's; a computer leaves it out.
        using var room = new SettingsRoom(store: () => Platform.Kind = PlatformKind.Android);
        var h = room.Compact;
        // Four steps from 0.31 take the fill to 0.298, so the arrow greys out within the few
        // frames stepped below while the pointer is still down.
        h.SteeringFill!.FillAmount = 0.31f;
        var arrow = h.SteerLeft!.GetComponent<UIRect>()!.ScreenRect;
        var at = new Vector2(arrow.X + arrow.Width / 2, arrow.Y + arrow.Height / 2);
        Input.SetPointer(at, true);
        room.Run.Step();
        // This goes through the real pointer path, where the other tests call the handler's down
        // and up methods themselves.
        Assert.True(h.isLeft);
        Input.BeginFrame();
        room.Run.Step(5);
        Assert.False(SettingsRoom.Interactable(h.SteerLeft));
        Input.BeginFrame();
        // The release lands on an arrow that no longer takes clicks. If it were lost, isLeft would
        // stay set and the bar would act as if still held.
        Input.SetPointer(at, false);
        room.Run.Step();
        Assert.False(h.isLeft);
    }

    [Fact]
    public void The_compact_steppers_first_forward_press_goes_from_zero_to_one_whatever_level_is_in_force()
    {
        using var room = new SettingsRoom();
        var h = room.Compact;
        // The stepper keeps a count of its own that starts at 0 and does not look at this level,
        // so the first forward press lowers the quality from 2 to 1.
        Quality.Level = 2;
        h.GraphicsSettings(true);
        Assert.Equal(1, h.currentGraphicsSetting);
        Assert.Equal(1, Quality.Level);
        Assert.Equal("Medium", h.GraphicsSettingText!.Text);
        // The compact stepper changes the level for now and stores nothing.
        Assert.False(Prefs.HasKey(PrefKeys.Quality));

        // The first of these goes from 1 to 2 and the second stays there, as 2 is the top. The
        // three steps back below go 1, 0 and 0 again.
        h.GraphicsSettings(true);
        h.GraphicsSettings(true);
        Assert.Equal((2, 2, "High"), (h.currentGraphicsSetting, Quality.Level, h.GraphicsSettingText.Text));
        h.GraphicsSettings(false);
        h.GraphicsSettings(false);
        h.GraphicsSettings(false);
        Assert.Equal((0, 0, "Low"), (h.currentGraphicsSetting, Quality.Level, h.GraphicsSettingText.Text));
    }

    [Fact]
    public void The_panel_shows_a_pinned_level_and_saves_the_quality_only_once_the_player_picks_one()
    {
        // The player's stored choice is high, but a pin holds the level at low for this run. The
        // two must not be mixed up when the panel saves.
        using var room = new SettingsRoom(gameplay: true, store: () =>
        {
            Prefs.SetInt(PrefKeys.Quality, 2);
            Quality.Pin(0);
        });
        var p = room.OpenPanel();
        Assert.Equal((0, 0, "LOW"), (Quality.Level, p.qualityCount, p.qualityText!.Text));
        // Nothing was picked, so saving must leave the stored 2 alone and not write the pinned 0
        // over it.
        p.saveButtonClicked();
        Assert.Equal((2, 0), (Prefs.GetInt(PrefKeys.Quality, -1), Quality.Level));

        // A pick counts from the level on show: Left goes up from 0 to 1. It also lifts the pin,
        // so the save now stores 1.
        p.QualityLeftRightBtn("Left");
        p.saveButtonClicked();
        Assert.Equal((1, 1), (Prefs.GetInt(PrefKeys.Quality, -1), Quality.Level));
        Assert.Null(Quality.Pinned);
    }

    /// <summary>
    /// Left raises the level and Right lowers it. The first two rows press outward at either end,
    /// where the level and the label stay put.
    /// </summary>
    [Theory]
    [InlineData(2, "Left", 2, "HIGH")]
    [InlineData(0, "Right", 0, "LOW")]
    [InlineData(0, "Left", 1, "MEDIUM")]
    [InlineData(1, "Left", 2, "HIGH")]
    [InlineData(2, "Right", 1, "MEDIUM")]
    [InlineData(1, "Right", 0, "LOW")]
    public void The_panels_quality_buttons_step_and_stop_at_the_ends(int from, string button, int to, string label)
    {
        using var room = new SettingsRoom(store: () => Prefs.SetInt(PrefKeys.Quality, from));
        var p = room.OpenPanel();
        p.QualityLeftRightBtn(button);
        Assert.Equal(to, p.qualityCount);
        Assert.Equal(to, Quality.Level);
        Assert.Equal(label, p.qualityText!.Text);
    }

    [Theory]
    [InlineData("Left", -0.0004f)]
    [InlineData("Right", 1.0004f)]
    public void Twelve_presses_of_the_steering_bar_end_just_past_the_end_and_a_thirteenth_does_nothing(string button, float end)
    {
        using var room = new SettingsRoom();
        var p = room.OpenPanel();
        // The step is about 0.0417, so eleven presses to the left leave 0.0413, still inside the
        // bar, and the twelfth goes to -0.0004. The thirteenth is refused because the value is
        // already past the end.
        for (var i = 0; i < 12; i++) p.SteeringLeftRightBtn(button);
        Assert.Equal(end, Prefs.GetFloat(PrefKeys.Steering, 0.5f), 3);
        // Needed beside the line above: at three decimals -0.0004 and 1.0004 look like 0 and 1, so
        // only this shows that the value went past.
        Assert.True(button == "Left" ? Prefs.GetFloat(PrefKeys.Steering, 0.5f) < 0f : Prefs.GetFloat(PrefKeys.Steering, 0.5f) > 1f);
        p.SteeringLeftRightBtn(button);
        Assert.Equal(end, Prefs.GetFloat(PrefKeys.Steering, 0.5f), 3);
        // The stored value may lie just outside the bar, but the fill that is drawn stops at its
        // end.
        Assert.Equal(button == "Left" ? 0f : 1f, p.steeringBarImage!.FillAmount);
    }

    [Fact]
    public void Outside_the_match_the_left_hand_is_stored_only_by_save_and_in_the_match_at_once_with_the_controls_rebound()
    {
        using (var room = new SettingsRoom())
        {
            var p = room.OpenPanel();
            p.LefthandBtn();
            Assert.Equal(1, p.leftRightControlsCount);
            Assert.All(p.leftControlsSettingThings, o => Assert.True(o.ActiveSelf));
            Assert.All(p.rightControlsSettingThings, o => Assert.False(o.ActiveSelf));
            // The panel already shows the left hand's controls, but nothing is stored until the
            // save below.
            Assert.False(Prefs.HasKey(PrefKeys.ControlLeftRight));
            p.saveButtonClicked();
            Assert.Equal(1, Prefs.GetInt(PrefKeys.ControlLeftRight, 0));
        }
        using (var match = new SettingsRoom(gameplay: true))
        {
            var p = match.OpenPanel();
            var touch = match.Touch!;
            Assert.Equal(0, touch.BoundHand);
            // In a match there is no wait for save: the press stores the hand and the touch
            // controls switch to that hand's set at once.
            p.LefthandBtn();
            Assert.Equal(1, Prefs.GetInt(PrefKeys.ControlLeftRight, 0));
            Assert.Equal(1, touch.BoundHand);
            Assert.True(touch.LeftHandSet.Root!.ActiveSelf);
            Assert.False(touch.RightHandSet.Root!.ActiveSelf);
            p.RightHandBtn();
            Assert.Equal((0, 0), (Prefs.GetInt(PrefKeys.ControlLeftRight, 1), touch.BoundHand));
            Assert.True(touch.RightHandSet.Root!.ActiveSelf);
        }
    }

    [Theory]
    [InlineData("tilt", MobileControllerType.Gyroscope, false, false)]
    [InlineData("wheel", MobileControllerType.SteeringWheel, true, false)]
    [InlineData("buttons", MobileControllerType.TouchScreen, false, true)]
    public void The_control_mode_decides_which_steering_controls_the_match_shows(string mode, MobileControllerType type, bool wheel, bool buttons)
    {
        using var match = new SettingsRoom(gameplay: true);
        var p = match.OpenPanel();
        // The last arm stands for "buttons", the one remaining mode in the rows.
        Action choose = mode switch { "tilt" => p.tiltMode, "wheel" => p.steeringMode, _ => p.buttonMode };
        choose();
        Assert.Equal(type, VehicleSettings.Instance.MobileController);
        Assert.Equal(new[] { mode == "tilt", mode == "wheel", mode == "buttons" },
            new[] { match.Shown(p.tiltControl_Hover), match.Shown(p.steeringControl_Hover), match.Shown(p.buttonControls_Hover) });
        var set = match.Touch!.ActiveSet;
        // Tilt shows neither the wheel nor the arrows, and the other two modes show just their
        // own. Gas and brake stay in each mode.
        Assert.Equal(wheel, set.SteeringWheel!.ActiveSelf);
        Assert.Equal(buttons, set.Left!.ActiveSelf && set.Right!.ActiveSelf);
        Assert.True(set.Gas!.ActiveSelf && set.Brake!.ActiveSelf);
        // Not stored until saved: the next load applies the stored mode again.
        Assert.False(Prefs.HasKey(PrefKeys.Controls));
        // The default is the wheel, so the tilt and buttons rows are the ones that show a change
        // here.
        p.defaultSettings();
        Assert.Equal(MobileControllerType.SteeringWheel, VehicleSettings.Instance.MobileController);
    }

    [Theory]
    [InlineData(false, -12f, -12f)]
    [InlineData(true, -12f, -32f)]
    public void The_volume_sliders_drive_the_mixer_at_once_with_the_music_20_dB_down_in_the_match(bool gameplay, float slider, float musicDb)
    {
        using var room = new SettingsRoom(gameplay);
        var p = room.OpenPanel();
        p.soundSlider!.Value = slider;
        p.musicSlider!.Value = slider;
        // The sound channel takes the slider as it is in both places. Only the music is lowered in
        // a match: -12 on the slider becomes -32 in the mixer.
        Assert.Equal(slider, room.Db(GameAudio.SoundVolParameter));
        Assert.Equal(musicDb, room.Db(GameAudio.MusicVolParameter));
        // The panel remembers the slider's own value, not the lowered one, so the 20 dB is not
        // taken off a second time when it is stored and read back.
        Assert.Equal((slider, slider), (p.soundVolume, p.musicVolume));
        Assert.False(Prefs.HasKey(PrefKeys.Sound));
        // Heard at once: the music's gain follows the mixer.
        Assert.Equal(AudioMixer.DbToGain(musicDb), room.Sound.music!.Gain, 4);
    }

    /// <summary>
    /// Each row breaks one stored value: quality runs from 0 to 2 and the hand is 0 or 1, so 5 and
    /// 3 name nothing, and neither does a control mode of 7.
    /// </summary>
    [Theory]
    [InlineData("Quality", 5)]
    [InlineData("Controls", 7)]
    [InlineData("ControlLeftRight", 3)]
    public void Stored_values_out_of_range_leave_that_part_of_the_panel_as_it_was(string key, int value)
    {
        using var room = new SettingsRoom(gameplay: true, store: () => Prefs.SetInt(key, value));
        var p = room.Panel;
        // Known values go in before the panel opens, so a part that was skipped can be told from
        // one that was reset.
        p.qualityCount = 1;
        p.controlsCount = 1;
        var label = p.qualityText!.Text;
        room.OpenPanel();
        Assert.Equal(1, p.qualityCount);
        Assert.Equal(label, p.qualityText.Text);
        Assert.Equal(1, p.controlsCount);
        Assert.True(room.Touch!.RightHandSet.Root!.ActiveSelf);
        // The bad value must be passed over, not survived by way of an error inside a component
        // that the run only counts.
        Assert.Equal(0, room.Run.Runtime.ComponentErrors);
    }

    [Fact]
    public void Saved_settings_and_the_toggles_hold_in_the_next_run_on_the_same_data_folder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "wreckfield-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = new SettingsRoom(dataFolder: folder))
            {
                // Every value set from here on differs from its default, so the second room can
                // only show it if it came from the folder.
                first.Compact.SetSound();
                first.Compact.SetMusic();
                first.Compact.SteerRightDown();
                first.Run.Step(30);
                first.Compact.SteerRightUp();
                var p = first.OpenPanel();
                p.soundSlider!.Value = -10f;
                p.musicSlider!.Value = -20f;
                p.graphicsSettingHigh();
                p.tiltMode();
                p.LefthandBtn();
                p.SteeringLeftRightBtn("Left");
                p.saveButtonClicked();
                // The second room reads the same folder, so the preferences have to be on disk
                // before this one is closed.
                Assert.True(Prefs.Store.Flush());
            }
            // Thirty frames of 0.003 move the fill from 0.5 to 0.59, which makes a sensitivity of
            // 2.95.
            var sensitivity = (0.5f + 30 * SettingsHandler.SensitivityStep) * 5f;
            // The quality level outlives the room. Setting it to medium makes sure that the high
            // level found below was loaded and not left over.
            Quality.Level = 1;
            using var second = new SettingsRoom(dataFolder: folder);
            Assert.Equal((0, 0), (second.Compact.soundstatus, second.Compact.musicstatus));
            // The toggles and the sliders use separate mixer parameters, so the sounds can be
            // muted here while the volume still comes back as -10.
            Assert.Equal(SoundManager.MutedDb, second.Db(GameAudio.SoundsParameter));
            Assert.Equal(SoundManager.MutedDb, second.Db(GameAudio.MusicParameter));
            Assert.Equal(sensitivity, VehicleSettings.Instance.GyroSensitivity, 3);
            Assert.Equal(sensitivity / 5f, second.Compact.SteeringFill!.FillAmount, 3);
            var q = second.OpenPanel();
            Assert.Equal((-10f, -20f), (q.soundSlider!.Value, q.musicSlider!.Value));
            Assert.Equal(-10f, second.Db(GameAudio.SoundVolParameter));
            Assert.Equal((2, "HIGH"), (Quality.Level, q.qualityText!.Text));
            Assert.Equal(MobileControllerType.Gyroscope, VehicleSettings.Instance.MobileController);
            Assert.True(second.Shown(q.tiltControl_Hover));
            Assert.All(q.leftControlsSettingThings, o => Assert.True(o.ActiveSelf));
            Assert.Equal(0.5f - settingScript.Step, q.steeringBarImage!.FillAmount, 4);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}

/// <summary>
/// These tests go through the garage's own menu and buttons, so they also cover how the screens are
/// wired together.
/// </summary>
public sealed class GarageSettingsTests
{
    [Fact]
    public void The_options_page_carries_the_compact_screen_and_both_pages_and_back_closes_the_one_on_top()
    {
        using var g = Garage.Start(store: () => Prefs.SetInt(PrefKeys.FirstRun, 0));
        g.Menu.OpenOptions();
        g.Run.Step();
        var compact = World.FindFirst<SettingsHandler>()!;
        Assert.True(compact.SceneObject.ActiveInHierarchy);

        g.Click("AllSettings");
        g.Run.Step();
        var panel = World.FindFirst<settingScript>()!;
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.False(panel.isGamePlay);
        var keys = World.FindFirst<GarageKeys>()!;
        // The panel lies over the options page, so the first Back closes the panel alone and
        // leaves the options open.
        keys.Back();
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.True(g.Menu.optionsMenu!.ActiveSelf);
        g.Click("HowToDrive");
        keys.Back();
        // The Back before this one closed the how-to-drive page; this one reaches the options page
        // itself.
        keys.Back();
        Assert.False(g.Menu.optionsMenu.ActiveSelf);
    }

    [Fact]
    public void The_main_screens_toggles_and_the_compact_ones_always_show_the_same_state()
    {
        using var g = Garage.Start(store: () => Prefs.SetInt(PrefKeys.FirstRun, 0));
        g.Menu.OpenOptions();
        g.Run.Step();
        var compact = World.FindFirst<SettingsHandler>()!;
        // The main screen's picture is on a child named Icon, whereas the compact toggle carries
        // it on the button itself.
        var mainIcon = g.Menu.Sound!.Transform.Find("Icon")!.SceneObject.GetComponent<Image>()!;

        compact.Sound!.Click();
        Assert.Equal(0, Prefs.GetInt(PrefKeys.Sounds, 1));
        // Each screen has its own status field, so a click on one has to update the other's field
        // and picture as well as the preference.
        Assert.Equal(0, g.Menu.soundstatus);
        Assert.Same(g.Menu.SoundSprite[0], mainIcon.Sprite);

        // The main screen's toggle now turns it back on, and the compact one follows.
        g.Menu.Sound.Click();
        Assert.Equal(1, Prefs.GetInt(PrefKeys.Sounds, 0));
        Assert.Equal(1, compact.soundstatus);
        Assert.Same(compact.SoundSprite[1], compact.Sound.GetComponent<Image>()!.Sprite);

        // The music is checked from the main screen to the compact one, the opposite way to the
        // first sound click.
        g.Menu.Music!.Click();
        Assert.Equal((0, 0), (compact.musicstatus, Prefs.GetInt(PrefKeys.Music, 1)));
    }
}
