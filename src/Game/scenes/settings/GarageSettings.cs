using Wreckfield.Engine;
using static Wreckfield.Game.FrontEndLook;
using static Wreckfield.Game.MenuWidgets;

namespace Wreckfield.Game;

/// <summary>
/// The garage's options page: the compact settings screen, and under it the buttons to the full
/// settings panel and to the page of driving keys, both over the options panel; the stored
/// settings are put back in force when the garage opens.
/// </summary>
public static class GarageSettings
{
    public static void AddToGarage(MenuContext ctx)
    {
        new SceneObject("StoredSettings").AddComponent<StoredSettings>();
        var content = ctx.OptionsContent;
        var compact = CompactSettingsUI.Build(content, V(0.5f, 0), V(0, 0));
        KeepTogglesAlike(ctx.Handler, compact);
        // The keys start on the first setting; DONE would close the panel on the next Enter.
        if (compact.Sound != null) MenuWidgets.FirstFocus(ctx.Handler.optionsMenu!.Transform, compact.Sound);

        SceneObject? full = null;
        full = SettingsPanelUI.Build(ctx.Overlay, touch: null, () => full?.SetActive(false)).Screen;
        Scope(full, full.Transform.Find("SettingsCard/SaveButton")?.SceneObject.GetComponent<Button>());
        ctx.OverPanels.Add(full);

        var (keys, card) = Modal(ctx.Overlay, "KeysPanel", V(1200, 760), priority: 30);
        var page = UIFactory.Element(card.Transform, "KeysContent", V(0.5f, 0), V(0, 40), V(1100, 520));
        MenuPanelsUI.ControlsCard(page.Transform);
        var done = Big(card.Transform, "Done", "DONE", V(0.5f, 1), V(0, -44), V(360, 110), Orange, () => keys.SetActive(false), 52);
        keys.GetComponent<FocusScope>()!.FirstFocus = done;
        ctx.OverPanels.Add(keys);

        Big(content, "AllSettings", "ALL SETTINGS", V(0.5f, 0), V(-230, 450), V(420, 100), Slate, () => full.SetActive(true), 40);
        Big(content, "HowToDrive", "HOW TO DRIVE", V(0.5f, 0), V(230, 450), V(420, 100), Slate, () => keys.SetActive(true), 40);
    }

    // The main screen has its own sound and music toggles on the same keys: whichever is pressed,
    // the other shows the new state and flips from it next time.
    private static void KeepTogglesAlike(VX_MainMenuHandler h, SettingsHandler compact)
    {
        compact.Sound?.ClickActions.Add(() => Show(h.Sound, h.SoundSprite, h.soundstatus = compact.soundstatus));
        compact.Music?.ClickActions.Add(() => Show(h.Music, h.MusicSprite, h.musicstatus = compact.musicstatus));
        h.Sound?.ClickActions.Add(() => Show(compact.Sound, compact.SoundSprite, compact.soundstatus = h.soundstatus));
        h.Music?.ClickActions.Add(() => Show(compact.Music, compact.MusicSprite, compact.musicstatus = h.musicstatus));
    }

    private static void Show(Button? toggle, Sprite?[] sprites, int status)
    {
        if (toggle == null || sprites.Length < 2) return;
        var icon = toggle.Transform.Find("Icon")?.SceneObject.GetComponent<Image>() ?? toggle.GetComponent<Image>();
        if (icon != null) icon.Sprite = sprites[status != 0 ? 1 : 0];
    }

    // The keyboard stays inside the panel while it is open, above the options panel under it.
    private static void Scope(SceneObject panel, Button? first)
    {
        var scope = panel.AddComponent<FocusScope>();
        scope.Priority = 30;
        scope.FirstFocus = first;
    }
}
