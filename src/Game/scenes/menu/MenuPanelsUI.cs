using Wreckfield.Engine;
using static Wreckfield.Game.FrontEndLook;
using static Wreckfield.Game.MenuWidgets;

namespace Wreckfield.Game;

/// <summary>
/// The garage's panels over its screens: options, the privacy notice of the first start, the
/// quit prompt, the message popup and, above all, the loading screen.
/// </summary>
public static class MenuPanelsUI
{
    public static void Build(MenuContext ctx)
    {
        Options(ctx);
        PrivacyUI.BuildNotice(ctx);
        Quit(ctx);
        PopupPanel(ctx);
    }

    private static void Options(MenuContext ctx)
    {
        var h = ctx.Handler;
        var (panel, card) = Modal(ctx.Overlay, "OptionsPanel", V(1200, 900));
        h.optionsMenu = panel;
        var c = card.Transform;
        var title = Title(c, "Title", "OPTIONS", V(0.5f, 0), V(0, 34), V(1100, 100), 72);
        title.Align = HorizontalAlign.Center;

        // The settings screens fill it (see GarageSettings); the driving keys go on a page of their own.
        var content = UIFactory.Element(c, "OptionsContent", V(0.5f, 0), V(0, 150), V(1100, 580));
        ctx.OptionsContent = content.Transform;

        // The policy's page shows the text shipped with the game, and the answer to change it.
        var page = PrivacyUI.PolicyPage(ctx.Overlay);
        var policy = Big(c, "PrivacyPolicy", "PRIVACY POLICY", V(0, 1), V(60, -44), V(440, 110), Slate, () => PrivacyUI.Open(page), 40);
        var done = Big(c, "Done", "DONE", V(1, 1), V(-60, -44), V(360, 110), Orange, h.CloseOptions, 52);
        panel.GetComponent<FocusScope>()!.FirstFocus = done;
        _ = policy;
    }

    /// <summary>How to drive, on the keyboard and on a gamepad: a card filling <paramref name="content"/>.</summary>
    public static void ControlsCard(Transform content)
    {
        var card = UIFactory.Image(content, "Controls", V(0, 0), V(0, 0), V(0, 0), Ink.WithAlpha(0.45f), 24);
        card.Rect.Stretch();
        card.BlocksPointer = false;
        var c = card.Transform;
        Text(c, "Heading", "CONTROLS", V(0.5f, 0), V(0, 18), V(1000, 56), 40, Sun, HorizontalAlign.Center, shadow: false).Wrap = false;
        // Each row names the keys and buttons bound now; steering takes its two directions together.
        InputAction[] actions = { InputAction.Throttle, InputAction.Brake, InputAction.SteerLeft, InputAction.Handbrake, InputAction.Nitro, InputAction.Fire, InputAction.LookBack, InputAction.Pause };
        string[] what = { "Drive", "Brake", "Steer", "Handbrake", "Nitro", "Fire rockets", "Look back", "Pause" };
        Text(c, "KeyboardHead", "KEYBOARD", V(0, 0), V(300, 84), V(300, 40), 28, Muted, HorizontalAlign.Left, shadow: false);
        Text(c, "PadHead", "GAMEPAD", V(0, 0), V(640, 84), V(300, 40), 28, Muted, HorizontalAlign.Left, shadow: false);
        for (var i = 0; i < what.Length; i++)
        {
            var y = 130 + i * 48;
            Text(c, "What" + i, what[i], V(0, 0), V(60, y), V(240, 44), 32, Cloud, HorizontalAlign.Left, shadow: false).Wrap = false;
            var action = actions[i];
            var key = Text(c, "Key" + i, "", V(0, 0), V(300, y), V(320, 44), 32, Cloud, HorizontalAlign.Left, shadow: false);
            key.Wrap = false;
            BoundPrompt.On(key, (_, family) => action == InputAction.SteerLeft ? SteeringKeys() : BindingNames.For(action, pad: false));
            var pad = Text(c, "Pad" + i, "", V(0, 0), V(640, y), V(400, 44), 32, Cloud, HorizontalAlign.Left, shadow: false);
            pad.Wrap = false;
            BoundPrompt.On(pad, (_, family) => action == InputAction.SteerLeft ? BindingNames.Steering(family) : BindingNames.For(action, pad: true, 2, family));
        }
    }

    // "A D / ← →": the main keys of both directions, then their second keys.
    private static string SteeringKeys()
    {
        static string Nth(InputAction a, int n)
        {
            var seen = 0;
            foreach (var b in InputBindings.Of(a))
                if (b.IsKeyboard && seen++ == n) return BindingNames.Of(b);
            return "";
        }
        var first = (Nth(InputAction.SteerLeft, 0) + " " + Nth(InputAction.SteerRight, 0)).Trim();
        var second = (Nth(InputAction.SteerLeft, 1) + " " + Nth(InputAction.SteerRight, 1)).Trim();
        return second.Length > 0 ? first + " / " + second : first;
    }

    private static void Quit(MenuContext ctx)
    {
        var h = ctx.Handler;
        var (panel, card) = Modal(ctx.Overlay, "QuitPanel", V(900, 480), priority: 30);
        h.QuitPopup = panel;
        var c = card.Transform;
        var title = Title(c, "Title", "LEAVE WRECKFIELD?", V(0.5f, 0), V(0, 50), V(840, 90), 64);
        title.Align = HorizontalAlign.Center;
        Text(c, "Body", "Your cars, upgrades and coins are saved.", V(0.5f, 0), V(0, 160), V(800, 100), 38, Cloud, HorizontalAlign.Center, shadow: false);
        // STAY is kept in a variable because it takes the first focus below, so a confirm key
        // pressed as the prompt opens does not quit the game.
        var stay = Big(c, "Stay", "STAY", V(0, 1), V(60, -44), V(360, 120), Mint, () => h.ShowQuitPopup(false), 56);
        Big(c, "QuitGame", "QUIT", V(1, 1), V(-60, -44), V(360, 120), Color.FromHex("#E63946"), h.QuitGame, 56);
        panel.GetComponent<FocusScope>()!.FirstFocus = stay;
    }

    /// <summary>
    /// The house popup, above every screen; on a phone its coins button asks for the free-cash
    /// video (on a computer, where no video shows, the ads' builder sends it to the daily reward).
    /// </summary>
    private static void PopupPanel(MenuContext ctx)
    {
        var h = ctx.Handler;
        var popup = PopupView.Build(Platform.IsPhone ? h.WatchVideo : null);
        var panel = popup.PopupObject!;
        // The popup does not come from Modal, so it gets its focus scope here. A popup without a
        // close button simply has no first focus.
        var scope = panel.AddComponent<FocusScope>();
        scope.Priority = 40;
        scope.FirstFocus = popup.CloseButton?.GetComponent<Button>();
        ctx.PopupPanel = panel;
    }

    /// <summary>The loading screen goes last so it covers every screen and panel.</summary>
    public static void BuildLoading(MenuContext ctx)
    {
        var screen = LoadingScreenUI.Build(ctx.Overlay, withLoadButton: true);
        // Hidden as soon as it is built; the handler keeps the reference below to show it when a
        // load starts.
        screen.Panel.SetActive(false);
        screen.Panel.AddComponent<FocusScope>().Priority = 100;
        ctx.Handler.loadingScreen = screen.Panel;
    }
}
