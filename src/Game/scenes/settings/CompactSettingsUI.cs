using System.Numerics;
using Wreckfield.Engine;
using static Wreckfield.Game.FrontEndLook;
using static Wreckfield.Game.PanelKit;

namespace Wreckfield.Game;

/// <summary>
/// The compact settings screen in a 1040 x 440 area: the sound and music toggles on the left,
/// the tilt-sensitivity bar and the quality stepper on the right, each with its arrows.
/// </summary>
public static class CompactSettingsUI
{
    public static readonly Vector2 Size = V(1040, 440);

    public static SettingsHandler Build(Transform parent, Vector2 anchor, Vector2 position)
    {
        var area = UIFactory.Element(parent, "CompactSettings", anchor, position, Size);
        var t = area.Transform;
        var h = area.SceneObject.AddComponent<SettingsHandler>();

        h.SoundSprite = new Sprite?[] { IconArt.SoundOff, IconArt.SoundOn };
        h.MusicSprite = new Sprite?[] { IconArt.MusicOff, IconArt.MusicOn };
        h.Sound = Toggle(t, "SoundToggle", "SOUND", V(0, 20), h.SetSound, h.SoundSprite[1]);
        h.Music = Toggle(t, "MusicToggle", "MUSIC", V(230, 20), h.SetMusic, h.MusicSprite[1]);

        // Tilt sensitivity: a bar with hold-to-repeat arrows either side.
        Caption(t, "SensitivityCaption", "TILT SENSITIVITY", V(0, 0), V(500, 24), V(520, 44), Sun, 32);
        var (bar, lower, raise) = ArrowRow(t, "Sensitivity", 80);
        var fill = UIFactory.Image(bar.Transform, "SteeringFill", V(0, 0), V(0, 0), V(0, 0), Sky, 20);
        fill.Rect.Stretch(5f);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0.5f;
        fill.BlocksPointer = false;
        h.SteeringFill = fill;
        h.SteerLeft = lower.SceneObject;
        h.SteerRight = raise.SceneObject;
        Hold(lower, h.SteerLeftDown, h.SteerLeftUp);
        Hold(raise, h.SteerRightDown, h.SteerRightUp);

        // Graphics quality: the engine's name of the level between two arrows.
        Caption(t, "QualityCaption", "GRAPHICS", V(0, 0), V(500, 224), V(520, 44), Sun, 32);
        var (well, down, up) = ArrowRow(t, "Quality", 280);
        down.ClickActions.Add(() => h.GraphicsSettings(false));
        up.ClickActions.Add(() => h.GraphicsSettings(true));
        h.GraphicsSettingText = UIFactory.Label(well.Transform, "GraphicsSettingText", "", V(0.5f, 0.5f), V(0, 0), V(380, 70), 46, Cloud);
        h.GraphicsSettingText.Wrap = false;

        Caption(t, "Hint", "Hold an arrow to slide the bar.", V(0, 0), V(500, 380), V(540, 40), Cloud.WithAlpha(0.6f), 26);
        // Tilt is a phone's: a computer leaves its bar (and the hint about the bar) out.
        if (!Platform.IsPhone)
            foreach (var name in new[] { "SensitivityCaption", "SensitivityLower", "SensitivityWell", "SensitivityRaise", "Hint" })
                t.Find(name)?.SceneObject.SetActive(false);
        return h;
    }

    /// <summary>A square toggle: a rounded face, the button (its picture) over it and its name under it.</summary>
    private static Button Toggle(Transform parent, string name, string caption, Vector2 at, Action click, Sprite? picture)
    {
        var face = UIFactory.Image(parent, name + "Face", V(0, 0), at, V(200, 200), Glass, 32);
        Rim(face);
        face.BlocksPointer = false;
        var icon = UIFactory.Image(parent, name, V(0, 0), at + V(30, 30), V(140, 140), Color.White);
        icon.Sprite = picture;
        icon.PreserveAspect = true;
        var button = icon.SceneObject.AddComponent<Button>();
        button.ClickActions.Add(click);
        icon.SceneObject.AddComponent<PlayClick>();
        Caption(parent, name + "Caption", caption, V(0, 0), at + V(0, 214), V(200, 44), Cloud, 32, HorizontalAlign.Center);
        return button;
    }

    /// <summary>A row at <paramref name="y"/>: an arrow, a rounded well between, and the other arrow.</summary>
    private static (Image Well, Button Lower, Button Raise) ArrowRow(Transform parent, string name, float y)
    {
        var lower = Arrow(parent, name + "Lower", 270f, V(500, y));
        var well = UIFactory.Image(parent, name + "Well", V(0, 0), V(612, y + 10), V(316, 80), Well, 20);
        well.BlocksPointer = false;
        var raise = Arrow(parent, name + "Raise", 90f, V(940, y));
        return (well, lower, raise);
    }

    private static Button Arrow(Transform parent, string name, float degrees, Vector2 at)
    {
        var b = UIFactory.Button(parent, name, "", V(0, 0), at, V(100, 100), Glass, null, 44);
        Rim(b.GetComponent<Image>()!);
        SettingsPanelUI.ArrowFace(b, degrees);
        b.SceneObject.AddComponent<PlayClick>();
        return b;
    }

    private static void Hold(Button arrow, Action down, Action up)
    {
        var hold = arrow.SceneObject.AddComponent<HoldArrow>();
        hold.Down = down;
        hold.Up = up;
    }
}
