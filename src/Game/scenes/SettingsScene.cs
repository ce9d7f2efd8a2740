using Wreckfield.Engine;
using static Wreckfield.Game.FrontEndLook;
using static Wreckfield.Game.PanelKit;

namespace Wreckfield.Game;

/// <summary>
/// "Settings": both settings screens alone over the menu's backdrop, for looking at them: the
/// compact screen on a card, and a button that opens the full panel.
/// </summary>
public static class SettingsScene
{
    public const string Name = "Settings";

    public static void Build(Scene scene)
    {
        MenuBackdrop.Build(startAngle: 30f, cameraSide: 3.6f);
        GameAudio.AddSoundManager(isMainMenu: true);
        new SceneObject("StoredSettings").AddComponent<StoredSettings>();

        var canvas = UIFactory.Canvas("SettingsCanvas", sortOrder: 10);
        var card = Glassy(canvas.Transform, "CompactCard", V(0.5f, 0.5f), V(0, 0), V(1160, 780));
        card.Color = Card;
        Title(card.Transform, "OPTIONS", 30, Cloud, 64);
        CompactSettingsUI.Build(card.Transform, V(0.5f, 0), V(0, 140));

        var panels = UIFactory.Canvas("SettingsPanels", sortOrder: 40);
        SceneObject? screen = null;
        screen = SettingsPanelUI.Build(panels.Transform, touch: null, () => screen?.SetActive(false)).Screen;
        Button(card.Transform, "MoreSettings", "MORE SETTINGS", V(0.5f, 1), V(0, -40), V(520, 100), Orange, () => screen.SetActive(true), 44);
    }
}
