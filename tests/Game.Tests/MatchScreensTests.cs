/*
 * Loads the real arena and checks what its screens show from briefing to respawn: the key hints,
 * the touch controls, the wreck banner and the flag marker. Each arena test starts through
 * RealArena, which picks mode and platform and stops at the open objective panel; most tests then
 * close that panel directly on the handler. They set input, health or the flag's position, step
 * the run, and read the interface objects found in the world. Because those objects react during a
 * step, a change has to be followed by one before it is checked. The ordinals test at the end
 * needs no arena.
 */
using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

/// <summary>What the real arena's screens tell the player around the match's fixed flow (briefing, play, result).</summary>
public sealed class MatchScreensTests
{
    /// <summary>
    /// Mode 0 is the rank mode and mode 1 the flag mode. The preference is written before the load
    /// so that the match starts in that mode. The single step lets the scene's objects run once;
    /// the caller disposes the run.
    /// </summary>
    private static HeadlessRun RealArena(int mode = 0, PlatformKind platform = PlatformKind.Desktop)
    {
        var run = HeadlessRun.Start();
        Platform.Kind = platform;
        GameSetup.RegisterAll();
        Prefs.SetInt(PrefKeys.Mode, mode);
        run.Load(DeathMatchScene.Name);
        run.Step();
        return run;
    }

    /// <summary>
    /// A null third value means that neither row shows, which is what Android expects with or
    /// without a pad.
    /// </summary>
    [Theory]
    [InlineData(PlatformKind.Desktop, false, "KeyboardKeys")]
    [InlineData(PlatformKind.Desktop, true, "GamepadButtons")]
    [InlineData(PlatformKind.Android, false, null)]
    [InlineData(PlatformKind.Android, true, null)]
    public void The_objective_panel_shows_the_keys_the_player_will_drive_with(PlatformKind platform, bool gamepad, string? shown)
    {
        using var run = RealArena(platform: platform);
        Input.GamepadConnected = gamepad;
        run.Step();
        var keys = World.FindFirst<KeysPanel>()!;
        Assert.True(gameHandler.Instance!.ObjectivePannel!.ActiveSelf);
        Assert.Equal(shown == "KeyboardKeys", keys.Keyboard!.ActiveSelf);
        Assert.Equal(shown == "GamepadButtons", keys.Gamepad!.ActiveSelf);
        // With no row expected there are no labels to read and no switch to test, so the Android
        // cases end here.
        if (shown == null) return;
        var row = shown == "KeyboardKeys" ? KeysPanel.KeyboardKeys : KeysPanel.GamepadButtons;
        var labels = (shown == "KeyboardKeys" ? keys.Keyboard : keys.Gamepad).GetComponentsInChildren<Label>().Select(l => l.Text).ToList();
        foreach (var does in new[] { "HANDBRAKE", "NITRO", "FIRE", "PAUSE" }) Assert.Contains(does, labels);
        // Each key in the row's own table must appear as a label, so a key added to the table but
        // not drawn fails here.
        Assert.All(row, k => Assert.Contains(k.Key, labels));

        // Plugging a pad in (or pulling it out) switches the row at once.
        Input.GamepadConnected = !gamepad;
        run.Step();
        // Only the pad's row is checked after the flip: a case that began on the keyboard must now
        // show it, and one that began on a pad must have hidden it.
        Assert.Equal(shown == "KeyboardKeys", keys.Gamepad.ActiveSelf);
    }

    [Fact]
    public void On_the_desktop_the_touch_controls_stay_hidden_for_keys_and_pads_and_come_back_at_a_press_on_them()
    {
        using var run = RealArena();
        gameHandler.Instance!.CloseObjectivePannel();
        var rule = World.FindFirst<OnScreenControls>()!;
        var group = rule.GetComponent<UIRect>()!;
        var touch = rule.GetComponent<Vehicles.TouchControls>()!;
        void Frame(int n = 1)
        {
            for (var i = 0; i < n; i++)
            {
                run.Step();
                // The input frame is advanced after the step, so a change made just before calling
                // Frame is still fresh in its first step and merely held in the later ones.
                Input.BeginFrame();
            }
        }
        Frame();
        Assert.Equal(0f, group.Alpha);

        // The mouse goes down on the gas pedal where it sits, unseen: that press drives and shows them all.
        var gas = touch.ActiveSet.Gas!.GetComponent<UIRect>()!.ScreenRect;
        // The centre of the pedal's screen rectangle, so the press lands on it whatever the layout
        // or size.
        var at = new Vector2(gas.X + gas.Width * 0.5f, gas.Y + gas.Height * 0.5f);
        Input.SetPointer(at, true);
        Frame();
        Assert.True(touch.GasPressed);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(DrivingDevice.Pointer, rule.LastUsed);
        Input.SetPointer(at, false);
        Frame(30);
        // Thirty frames after release the controls are still up: letting go does not hide them,
        // only use of another device does.
        Assert.Equal(1f, group.Alpha);

        // A press elsewhere (the world, the pause button) does not count as driving with the pointer.
        Input.SetKey(Key.W, true);
        // Twenty frames leave time for the controls to go fully transparent, since the check is
        // for exactly 0.
        Frame(20);
        Input.SetKey(Key.W, false);
        Assert.Equal(0f, group.Alpha);
        // This point lies away from the driving controls, so the keyboard stays the last device
        // used and the alpha stays 0.
        Input.SetPointer(new Vector2(640f, 300f), true);
        Frame();
        Input.SetPointer(new Vector2(640f, 300f), false);
        Frame();
        Assert.Equal(0f, group.Alpha);

        // A gamepad's stick hides them as the keys do.
        Input.SetPointer(at, true);
        // Brings the controls back first, as they are hidden at this point and the stick would
        // otherwise have nothing to hide.
        Frame();
        Input.SetPointer(at, false);
        Assert.Equal(1f, group.Alpha);
        Input.GamepadConnected = true;
        Input.SetAxis(PadAxis.LeftX, 0.8f);
        Frame(20);
        Assert.Equal(DrivingDevice.Gamepad, rule.LastUsed);
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void On_a_phone_the_touch_controls_always_show_while_the_match_shows_them()
    {
        using var run = RealArena(platform: PlatformKind.Android);
        gameHandler.Instance!.CloseObjectivePannel();
        var rule = World.FindFirst<OnScreenControls>()!;
        // The same key that hides the controls on the desktop must leave them at full alpha on
        // Android.
        Input.SetKey(Key.W, true);
        run.Step(10);
        Assert.Equal(1f, rule.GetComponent<UIRect>()!.Alpha);
        Assert.True(rule.SceneObject.ActiveSelf);

        // The wreck still hides them, as the match controller does.
        World.FindNamed(SpawnCar.PlayerName)!.GetComponent<PlayerHealth>()!.ReducePlayerHealth(100f);
        // Here the whole object is switched off, whereas the desktop rule only changes its alpha
        // and leaves it active to receive a press.
        run.Step(10);
        Assert.False(rule.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_wreck_shows_the_banner_counting_down_to_the_respawn_and_the_new_car_clears_it()
    {
        using var run = RealArena();
        gameHandler.Instance!.CloseObjectivePannel();
        run.StepSeconds(1f);
        var rule = World.FindFirst<WreckBanner>()!;
        var banner = rule.Banner!;
        var countdown = rule.Countdown!;
        Assert.False(banner.ActiveSelf);

        World.FindNamed(SpawnCar.PlayerName)!.GetComponent<PlayerHealth>()!.ReducePlayerHealth(100f);
        Assert.True(run.StepUntil(() => banner.ActiveSelf, 30));
        Assert.Equal(WreckBanner.Title, banner.Transform.Find("Title")!.SceneObject.GetComponent<Label>()!.Text);
        Assert.Equal("BACK IN 5", countdown.Text);
        run.StepSeconds(2.2f);
        // About 2.8 of the 5 seconds remain after 2.2, and the countdown rounds up, so it reads 3.
        Assert.Equal("BACK IN 3", countdown.Text);

        // Wrecked on the start box: its burnt-out shell is there until the new car comes, then taken away.
        Assert.Single(World.FindAll<BurntWreck>());
        // The player's car cannot be found by name while it is wrecked, so finding it again marks
        // the respawn. The 240 frames are an upper limit on the wait.
        Assert.True(run.StepUntil(() => World.FindNamed(SpawnCar.PlayerName) != null, 60 * 4));
        // One more step lets the banner and the shell react to the new car.
        run.Step();
        Assert.False(banner.ActiveSelf);
        Assert.Empty(World.FindAll<BurntWreck>());
    }

    [Fact]
    public void In_the_flag_mode_a_marker_shows_the_flag_an_edge_arrow_points_to_it_out_of_view_and_a_line_names_the_holder()
    {
        using var run = RealArena(mode: 1);
        gameHandler.Instance!.CloseObjectivePannel();
        run.StepSeconds(0.5f);
        var marker = World.FindFirst<FlagMarker>()!;
        var flag = marker.Flag!;
        var car = World.FindNamed(SpawnCar.PlayerName)!.Transform;

        // Free, ahead of the car: the marker stands over it, no arrow.
        flag.Transform.Position = car.Position + car.Forward * 25f;
        run.Step(2);
        Assert.True(marker.MarkerShown);
        Assert.False(marker.ArrowShown);
        Assert.Equal(FlagMarker.FreeText, marker.HolderLine!.Text);
        Assert.Equal("25 m", marker.MarkerDistance!.Text);
        // Works out independently where a point Height above the flag falls on the canvas; the
        // marker must sit within one unit of it.
        Assert.True(CanvasProjection.Project(Camera.Main!, flag.Transform.Position + new Vector3(0, marker.Height, 0), null, out var over, out _));
        Assert.True(Vector2.Distance(over, marker.Marker!.AnchoredPosition) < 1f);
        // Off to one side, clear of the panels, it is drawn whole; far ahead, on the horizon where the clock
        // is, the clock shows through it.
        flag.Transform.Position = car.Position + car.Forward * 15f + car.Right * 5f;
        run.Step(2);
        Assert.True(marker.MarkerShown);
        Assert.Equal(1f, marker.Marker.Alpha);
        var clock = World.FindNamed("ClockPanel")!.GetComponent<UIRect>()!;
        // Moves the flag away in steps of 20, from 60 to at most 380, until the marker's centre
        // falls inside the clock panel. Searching for the overlap avoids tying the test to one
        // distance that a camera or layout change would spoil.
        for (var d = 60f; d < 400f && !clock.ScreenRect.Contains(marker.Marker.ScreenRect.Center); d += 20f)
        {
            flag.Transform.Position = car.Position + car.Forward * d + car.Up * 6f;
            run.Step(2);
        }
        Assert.True(marker.MarkerShown);
        // The loop also ends when it runs out of distances, so this tells a missed overlap apart
        // from a wrong alpha.
        Assert.True(clock.ScreenRect.Contains(marker.Marker.ScreenRect.Center), "the marker never reached the clock");
        Assert.Equal(marker.OverPanelAlpha, marker.Marker.Alpha);

        // Behind the camera: the arrow, down at the bottom edge, pointing down.
        flag.Transform.Position = car.Position - car.Forward * 40f;
        run.Step(2);
        Assert.False(marker.MarkerShown);
        Assert.True(marker.ArrowShown);
        var at = marker.EdgeArrow!.AnchoredPosition;
        // Y grows downwards on the 1080-high canvas, so the bottom edge less the margin is a large
        // value; one unit of rounding is allowed.
        Assert.InRange(at.Y, 1080f - marker.EdgeMargin - 1f, 1080f - marker.EdgeMargin + 1f);
        // Compares references, so it relies on ArrowSprites.For returning the same sprite object
        // each time for 180 degrees, the downward arrow.
        Assert.Same(ArrowSprites.For(180f), marker.ArrowImage!.Sprite);

        // Carried: the line names the holder, the player in its own words.
        var rival = World.FindAll<EnemyHealth>()[0];
        // Attaching the flag by the rules' own method skips the drive to pick it up; the holder
        // line must follow on the next step.
        FlagRules.Attach(flag, rival.EnemyFlagPoint!);
        run.Step();
        Assert.Equal(rival.SceneObject.Name.ToUpperInvariant() + FlagMarker.HoldsSuffix, marker.HolderLine.Text);
        Assert.Same(rival.SceneObject, marker.Holder);
        // The flag goes straight from the rival to the player's flag point, so the line must
        // change holder without passing through the free state.
        FlagRules.Attach(flag, car.GetChild(PlayerCarCombat.FlagPointIndex));
        run.Step();
        Assert.Equal(FlagMarker.PlayerHoldsText, marker.HolderLine.Text);
    }

    [Fact]
    public void In_the_rank_mode_there_is_no_flag_marker()
    {
        using var run = RealArena(mode: 0);
        gameHandler.Instance!.CloseObjectivePannel();
        run.StepSeconds(0.5f);
        var marker = World.FindFirst<FlagMarker>()!;
        // All three parts must be off: marker, arrow and holder line. One being on makes the whole
        // expression true and fails the test.
        Assert.False(marker.MarkerShown || marker.ArrowShown || marker.HolderLine!.Enabled);
    }

    /// <summary>
    /// The last digit picks the ending, except that 11, 12 and 13 take "th", also after a hundred:
    /// 21 gives "21st" but 112 gives "112th".
    /// </summary>
    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(12, "12th")]
    [InlineData(13, "13th")]
    [InlineData(21, "21st")]
    [InlineData(112, "112th")]
    public void Places_read_as_ordinals(int place, string expected) => Assert.Equal(expected, ResultPlace.Ordinal(place));
}
