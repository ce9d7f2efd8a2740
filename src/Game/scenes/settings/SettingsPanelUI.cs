using System.Numerics;
using Wreckfield.Engine;
using Wreckfield.Vehicles;
using static Wreckfield.Game.FrontEndLook;
using static Wreckfield.Game.PanelKit;

namespace Wreckfield.Game;

/// <summary>
/// The full settings panel as a modal screen: volume sliders, the quality stepper, the three
/// control modes with the chosen one ringed, the hand layout (those two on a phone only), the
/// steering bar, and SAVE and CLOSE; the keys and pad buttons on a CONTROLS page beside it.
/// The stored settings load into it each time it is shown.
/// </summary>
public static class SettingsPanelUI
{
    /// <summary>Volume sliders run from this (all but silent) to 0 dB, full volume.</summary>
    public const float QuietestDb = -40f;

    public sealed record Parts(SceneObject Screen, settingScript Panel, Label SavedNote);

    /// <summary>
    /// Builds the hidden panel on <paramref name="root"/> (a canvas), for the gameplay scene when
    /// <paramref name="touch"/> (its on-screen controls) is given. <paramref name="close"/> runs
    /// when the player closes it.
    /// </summary>
    public static Parts Build(Transform root, TouchControls? touch, Action close)
    {
        var screen = Backdrop(root, "SettingsPanel");
        var card = ModalCard(screen, "SettingsCard", V(1480, 960));
        var c = card.Transform;
        Title(c, "SETTINGS", 28, Cloud, 70);
        var panel = screen.SceneObject.AddComponent<settingScript>();
        panel.isGamePlay = touch != null;
        panel.vhcmobilebtn = touch;
        panel.rightControls = touch?.RightHandSet.Root;
        panel.leftControls = touch?.LeftHandSet.Root;
        var loader = screen.SceneObject.AddComponent<LoadSettingsOnShow>();
        loader.Panel = panel;

        // Left column: the volumes and the quality.
        const float left = 70f;
        Caption(c, "SoundCaption", "SOUND VOLUME", V(0, 0), V(left, 140), V(600, 44), Sun, 32);
        panel.soundSlider = VolumeSlider(c, "SoundSlider", V(left, 192));
        panel.soundSlider.ValueChangedActions.Add(panel.adjustSoundVolume);
        Caption(c, "MusicCaption", "MUSIC VOLUME", V(0, 0), V(left, 290), V(600, 44), Sun, 32);
        panel.musicSlider = VolumeSlider(c, "MusicSlider", V(left, 342));
        panel.musicSlider.ValueChangedActions.Add(panel.adjustMusicVolume);

        Caption(c, "QualityCaption", "GRAPHICS", V(0, 0), V(left, 440), V(600, 44), Sun, 32);
        // The stepper's "Left" raises the level and "Right" lowers it; the arrows point the way the level goes.
        var lower = Arrow(c, "QualityLower", 270f, V(left, 496), () => panel.QualityLeftRightBtn("Right"));
        var raise = Arrow(c, "QualityRaise", 90f, V(left + 520, 496), () => panel.QualityLeftRightBtn("Left"));
        var well = UIFactory.Image(c, "QualityWell", V(0, 0), V(left + 112, 506), V(396, 80), Well, 20);
        well.BlocksPointer = false;
        panel.qualityText = UIFactory.Label(well.Transform, "qualityText", "MEDIUM", V(0.5f, 0.5f), V(0, 0), V(380, 70), 46, Cloud);
        panel.qualityText.Wrap = false;
        _ = (lower, raise);

        Caption(c, "SteeringCaption", "STEERING", V(0, 0), V(left, 630), V(600, 44), Sun, 32);
        Arrow(c, "SteeringLower", 270f, V(left, 686), () => panel.SteeringLeftRightBtn("Left"));
        Arrow(c, "SteeringRaise", 90f, V(left + 520, 686), () => panel.SteeringLeftRightBtn("Right"));
        var track = UIFactory.Image(c, "SteeringTrack", V(0, 0), V(left + 112, 706), V(396, 60), Well, 20);
        track.BlocksPointer = false;
        var bar = UIFactory.Image(track.Transform, "steeringBarImage", V(0, 0), V(0, 0), V(0, 0), Mint, 16);
        bar.Rect.Stretch(5f);
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.5f;
        bar.BlocksPointer = false;
        panel.steeringBarImage = bar;

        // Right column: the control mode and the hand layout, which only a phone has; the stored
        // choices and what they do stay the same on a computer, which just does not offer them.
        const float right = 780f;
        var phone = UIFactory.Element(c, "PhoneControls", V(0, 0), V(0, 0), V(0, 0)).Stretch().Transform;
        Caption(phone, "ControlsCaption", "CONTROLS", V(0, 0), V(right, 140), V(600, 44), Sun, 32);
        panel.tiltControl_Hover = ModeButton(phone, "TiltMode", "TILT", V(right, 196), panel.tiltMode);
        panel.steeringControl_Hover = ModeButton(phone, "SteeringMode", "WHEEL", V(right + 215, 196), panel.steeringMode);
        panel.buttonControls_Hover = ModeButton(phone, "ButtonMode", "BUTTONS", V(right + 430, 196), panel.buttonMode);
        Caption(phone, "ControlsHint", "On the computer: the mouse across the window or the right stick tilts.", V(0, 0), V(right, 330), V(640, 70), Cloud.WithAlpha(0.6f), 24).Wrap = true;

        Caption(phone, "HandCaption", "HAND", V(0, 0), V(right, 440), V(600, 44), Sun, 32);
        var rightHand = HandButton(phone, "RightHand", "RIGHT HAND", V(right, 496), panel.RightHandBtn);
        var leftHand = HandButton(phone, "LeftHand", "LEFT HAND", V(right + 320, 496), panel.LefthandBtn);
        panel.rightControlsSettingThings = rightHand;
        panel.leftControlsSettingThings = leftHand;
        Caption(phone, "HandHint", "Which side the pedals sit on.", V(0, 0), V(right, 630), V(640, 36), Cloud.WithAlpha(0.6f), 24);
        phone.SceneObject.SetActive(Platform.IsPhone);
        Caption(c, "SteeringHint", "Steering: how hard the on-screen wheel and buttons steer.", V(0, 0), V(right, 686), V(640, 70), Cloud.WithAlpha(0.6f), 24).Wrap = true;
        Caption(c, "SaveHint", "SAVE keeps every setting here for the next time.", V(0, 0), V(right, 766), V(640, 36), Cloud.WithAlpha(0.6f), 24);

        var saved = Caption(c, "SavedNote", "", V(0, 1), V(70, -80), V(280, 44), Palette.Health, 32);
        panel.Saved += () => saved.Text = "Saved.";
        Button(c, "SaveButton", "SAVE", V(0.5f, 1), V(-200, -44), V(360, 110), Orange, panel.saveButtonClicked, 52);
        Button(c, "CloseButton", "CLOSE", V(0.5f, 1), V(200, -44), V(360, 110), Glass, () =>
        {
            saved.Text = "";
            close();
        }, 52);

        // The keys and pad buttons have a page of their own.
        var pages = SettingsPages.On(screen.SceneObject, c);
        ControlsPage.Build(pages.Add("ControlsPage", "CONTROLS"), screen.Transform);
        // The replay viewer's keys, which a match never hears, on a page of their own.
        ControlsPage.Build(pages.Add("ReplayControlsPage", "REPLAY"), screen.Transform, InputBindings.Viewing, rowStep: 62f, rowHeight: 54f, resetName: "ResetReplayControls");
        // The window, resolution, frame rate and interface scale: a computer's, so not on a phone.
        if (!Platform.IsPhone) DisplayPageUI.Build(pages.Add(DisplayPageUI.PageName, "DISPLAY"));

        screen.SceneObject.SetActive(false);
        return new Parts(screen.SceneObject, panel, saved);
    }

    private static Slider VolumeSlider(Transform parent, string name, Vector2 at)
    {
        var s = UIFactory.Slider(parent, name, V(0, 0), at, V(620, 56), QuietestDb, 0f, 0f);
        s.Color = Ink.WithAlpha(0.85f);
        s.FillColor = Sky;
        s.HandleColor = Sun;
        return s;
    }

    private static Button Arrow(Transform parent, string name, float degrees, Vector2 at, Action click)
    {
        var b = UIFactory.Button(parent, name, "", V(0, 0), at, V(100, 100), Glass, click, 44);
        Rim(b.GetComponent<Image>()!);
        ArrowFace(b, degrees);
        return b;
    }

    /// <summary>An arrow on a button: left for <paramref name="degrees"/> past half a turn clockwise from up, else right.</summary>
    public static void ArrowFace(Button b, float degrees)
    {
        var face = UIFactory.Image(b.Transform, "Arrow", V(0.5f, 0.5f), V(0, 0), V(60, 60), Cloud);
        face.Sprite = degrees > 180f ? IconArt.ArrowLeft : IconArt.ArrowRight;
        face.PreserveAspect = true;
        face.BlocksPointer = false;
    }

    /// <summary>A control-mode button; the returned ring around it is shown while the mode is chosen.</summary>
    private static Image ModeButton(Transform parent, string name, string caption, Vector2 at, Action click)
    {
        var ring = UIFactory.Image(parent, name + "_Hover", V(0, 0), at - V(8, 8), V(216, 126), Sun.WithAlpha(0.22f), 30);
        ring.BorderWidth = 6;
        ring.BorderColor = Sun;
        ring.BlocksPointer = false;
        Button(parent, name, caption, V(0, 0), at, V(200, 110), Glass, click, 38);
        ring.SceneObject.SetActive(false);
        return ring;
    }

    /// <summary>A hand-layout button and its markers: a ring and a tick, shown while that layout is chosen.</summary>
    private static SceneObject[] HandButton(Transform parent, string name, string caption, Vector2 at, Action click)
    {
        var ring = UIFactory.Image(parent, name + "Ring", V(0, 0), at - V(8, 8), V(316, 126), Sun.WithAlpha(0.22f), 30);
        ring.BorderWidth = 6;
        ring.BorderColor = Sun;
        ring.BlocksPointer = false;
        Button(parent, name + "Button", caption, V(0, 0), at, V(300, 110), Glass, click, 38);
        var tick = Caption(parent, name + "Tick", "\u2605", V(0, 0), at + V(256, -30), V(60, 60), Sun, 48, HorizontalAlign.Center);
        ring.SceneObject.SetActive(false);
        tick.SceneObject.SetActive(false);
        return new[] { ring.SceneObject, tick.SceneObject };
    }
}
