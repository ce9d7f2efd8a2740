/*
 * Builds the interface of one highway drive and ties it to that drive's HighwayRun. Build makes
 * two canvases and fills them through one helper per screen; the readout, pause and game-over
 * helpers return their root object and also store in the run's fields the widgets it works with.
 * Control comes back through the buttons, which call methods of the run or of the menu script
 * added to their panel. HighwayScene.Build calls this once the run exists and before it builds the
 * settings panel, which needs the Panels and Touch returned here.
 */
using Wreckfield.Engine;
using Wreckfield.Vehicles;
using static Wreckfield.Game.FrontEndLook;
using static Wreckfield.Game.PanelKit;

namespace Wreckfield.Game;

/// <summary>
/// The highway's screens on two canvases: the readouts (speed, distance, the car's condition, the
/// run's name, pause) and the phone's driving controls below; over them the pause screen with
/// its menu script, the game-over screen with its own, and the settings panel's slot.
/// </summary>
public static class HighwayScreens
{
    /// <summary>The widgets the run and the settings need, as built.</summary>
    public sealed record Parts(
        SceneObject Hud,
        SceneObject Controls,
        TouchControls Touch,
        SceneObject PausePanel,
        SceneObject GameOverPanel,
        Transform Panels);

    /// <summary>
    /// The run must already exist, since the helpers write to its fields and bind its methods to
    /// buttons. Its SettingsPanel is not set here: the scene assigns it afterwards.
    /// </summary>
    public static Parts Build(HighwayRun run, HighwayLook look)
    {
        var canvas = UIFactory.Canvas("HighwayCanvas", sortOrder: 10);
        var hud = Readouts(canvas.Transform, run, look);
        var (controls, touch) = DrivingControls(canvas.Transform);

        // The higher sort order (40 against 10) puts these screens over the readouts and driving
        // controls. The settings panel is later built under this same canvas.
        var panels = UIFactory.Canvas("HighwayPanels", sortOrder: 40);
        var pause = PausePanel(panels.Transform, run, look);
        var over = GameOver(panels.Transform, run, look);
        return new Parts(hud, controls, touch, pause, over, panels.Transform);
    }

    // ----- readouts -----

    private static SceneObject Readouts(Transform root, HighwayRun run, HighwayLook look)
    {
        var hud = UIFactory.Element(root, "HUD", V(0, 0), V(0, 0), V(0, 0)).Stretch();
        var t = hud.Transform;

        var speed = Glassy(t, "SpeedPanel", V(0, 0), V(36, 30), V(360, 200));
        Caption(speed.Transform, "SpeedCaption", "SPEED", V(0, 0), V(32, 18), V(300, 40), Sun);
        run.SpeedText = Number(speed.Transform, "SpeedText", "0", V(0, 0), V(28, 58), V(210, 110), 100);
        Caption(speed.Transform, "SpeedUnit", "km/h", V(0, 0), V(236, 112), V(110, 44), Cloud.WithAlpha(0.75f), 34);

        // Starts at 420 because the speed panel ends at 36 + 360 = 396, which leaves a gap of 24.
        var road = Glassy(t, "RoadPanel", V(0, 0), V(420, 30), V(360, 200));
        Caption(road.Transform, "DistanceCaption", "DISTANCE", V(0, 0), V(32, 18), V(300, 40), Sun);
        run.DistanceText = Number(road.Transform, "DistanceText", "0.0", V(0, 0), V(28, 58), V(210, 110), 100);
        Caption(road.Transform, "DistanceUnit", "km", V(0, 0), V(236, 112), V(110, 44), Cloud.WithAlpha(0.75f), 34);

        // Kept 170 from the right edge to clear the pause button, which takes up 40 to 144 there.
        var car = Glassy(t, "CarPanel", V(1, 0), V(-170, 30), V(480, 130));
        Caption(car.Transform, "RunTitle", look.Title, V(0.5f, 0), V(0, 14), V(480, 40), Sun, 30, HorizontalAlign.Center);
        var track = UIFactory.Image(car.Transform, "ConditionTrack", V(0.5f, 0), V(0, 68), V(420, 36), Ink.WithAlpha(0.8f), 18);
        track.BlocksPointer = false;
        // The zero size is only a placeholder: Stretch then fits the bar to its track, so resizing
        // the track needs no change here.
        var fill = UIFactory.Image(track.Transform, "ConditionFill", V(0, 0), V(0, 0), V(0, 0), Palette.Health, 18);
        fill.Rect.Stretch(4f);
        fill.FillMethod = FillMethod.Horizontal;
        fill.BlocksPointer = false;
        run.ConditionFill = fill;

        var pause = Button(t, "PauseButton", "II", V(1, 0), V(-40, 40), V(104, 104), Glass, run.Pause, 52);
        _ = pause;
        return hud.SceneObject;
    }

    // ----- the phone's driving controls -----

    private static (SceneObject, TouchControls) DrivingControls(Transform root) => DrivingControlsUI.Build(root, V(-486, -246), V(180, 120));

    // ----- pause -----

    private static SceneObject PausePanel(Transform root, HighwayRun run, HighwayLook look)
    {
        // The scene finds the first focused button by the path PauseCard/ResumeButton under this
        // panel, so renaming either object means changing that lookup too.
        var screen = Backdrop(root, "PausePanel");
        var card = ModalCard(screen, "PauseCard", V(820, 740));
        var c = card.Transform;
        Title(c, "PAUSED", 40, Cloud);
        var menu = screen.SceneObject.AddComponent<PauseMenuScript>();
        run.PauseMenu = menu;
        // Each run's buttons say where they go: the restart of the pause screen is the day run,
        // its next button the night run.
        var restart = look.SceneName == PauseMenuScript.RestartScene ? "RESTART" : "DAY RUN";
        // The day run therefore shows RESTART and NIGHT RUN, and the night run DAY RUN and
        // RESTART. Only the captions change; the buttons call the same menu methods in both runs.
        var next = look.SceneName == PauseMenuScript.NextScene ? "RESTART" : "NIGHT RUN";
        Button(c, "ResumeButton", "RESUME", V(0.5f, 0), V(0, 170), V(560, 110), Mint, run.ResumeFromMenu, 56);
        // Two buttons 270 wide, centred at -145 and 145, span -280 to 280: the width of the 560
        // buttons around them, with 20 between.
        Button(c, "RestartButton", restart, V(0.5f, 0), V(-145, 300), V(270, 100), Orange, menu.PauseMenu_RestartPlay, 40);
        Button(c, "NextButton", next, V(0.5f, 0), V(145, 300), V(270, 100), Sky, menu.Next_Scene, 40);
        Button(c, "SettingsButton", "SETTINGS", V(0.5f, 0), V(0, 420), V(560, 100), Glass, run.OpenSettings, 44);
        Button(c, "HomeButton", "GARAGE", V(0.5f, 0), V(0, 540), V(560, 100), Glass, menu.PauseMenu_HomePlay, 44);
        var keys = Caption(c, "Keys", "", V(0.5f, 1), V(0, -40), V(700, 44), Cloud.WithAlpha(0.6f), 28, HorizontalAlign.Center);
        // The caption is created empty because this callback supplies its text from the current
        // bindings of the Pause action, for keyboard or pad.
        BoundPrompt.On(keys, (pad, family) => BindingNames.For(InputAction.Pause, pad, 2, family, " or ") + " to resume");
        run.PausePanel = screen.SceneObject;
        // Hidden from the start; the run holds the reference stored just above.
        screen.SceneObject.SetActive(false);
        return screen.SceneObject;
    }

    // ----- game over -----

    private static SceneObject GameOver(Transform root, HighwayRun run, HighwayLook look)
    {
        // As with the pause screen, the scene looks up GameOverCard/RestartButton by name for
        // keyboard and pad focus.
        var screen = Backdrop(root, "GameOverPanel");
        var card = ModalCard(screen, "GameOverCard", V(1040, 660));
        var c = card.Transform;
        Title(c, "WRECKED!", 40, Palette.Danger, 96);
        Caption(c, "Subtitle", "Your car is done for.", V(0.5f, 0), V(0, 160), V(900, 50), Cloud.WithAlpha(0.8f), 36, HorizontalAlign.Center);
        var well = UIFactory.Image(c, "Stats", V(0.5f, 0), V(0, 230), V(760, 230), Well, 24);
        well.BlocksPointer = false;
        var stats = UIFactory.Label(well.Transform, "StatsText", "", V(0, 0), V(0, 0), V(0, 0), 46, Cloud);
        stats.Rect.Stretch(20f);
        stats.Shadow = false;
        run.GameOverStats = stats;

        var menu = screen.SceneObject.AddComponent<GameOverScript>();
        // Compared with GameOverScript's own restart scene, not the pause menu's, so the same
        // caption can lead to a different run on the two screens.
        var restart = look.SceneName == GameOverScript.RestartScene ? "RESTART" : "NIGHT RUN";
        Button(c, "HomeButton", "GARAGE", V(0.5f, 1), V(-320, -60), V(280, 110), Glass, menu.GOHome, 44);
        Button(c, "NextButton", "NEW CAR", V(0.5f, 1), V(0, -60), V(280, 110), Sky, menu.GO_NextPlay, 44);
        Button(c, "RestartButton", restart, V(0.5f, 1), V(320, -60), V(280, 110), Orange, menu.GO_RestartPlay, 44);
        run.GameOverPanel = screen.SceneObject;
        screen.SceneObject.SetActive(false);
        return screen.SceneObject;
    }
}
