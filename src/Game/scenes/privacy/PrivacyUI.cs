using Wreckfield.Engine;
using static Wreckfield.Game.FrontEndLook;
using static Wreckfield.Game.MenuWidgets;

namespace Wreckfield.Game;

/// <summary>
/// The privacy notice of the garage (READ THE POLICY, DECLINE, ACCEPT) and the policy's own page,
/// with the text shipped in the game and the answer, which can be changed there at any time.
/// </summary>
public static class PrivacyUI
{
    public const string PageName = "PrivacyPolicyPage";

    /// <summary>The notice, shown by <see cref="VX_MainMenuHandler.PrivacyScreen"/> on the first start and put away by an answer.</summary>
    public static void BuildNotice(MenuContext ctx)
    {
        var h = ctx.Handler;
        var (panel, card) = Modal(ctx.Overlay, "PrivacyPanel", V(1300, 700), priority: 20);
        h.PricacyScreen = panel;
        var c = card.Transform;
        var art = UIFactory.Image(c, "Icon", V(0.5f, 0), V(0, 36), V(130, 130), Mint);
        art.Sprite = IconArt.Privacy;
        art.BlocksPointer = false;
        var title = Title(c, "Title", "YOUR PRIVACY", V(0.5f, 0), V(0, 180), V(1000, 90), 68);
        title.Align = HorizontalAlign.Center;
        Text(c, "Body", $"Wreckfield keeps your cars, coins and settings on this {(Platform.IsPhone ? "phone" : "computer")}. May it fetch its online extras and record how you play? Nothing is sent until you choose.",
            V(0.5f, 0), V(0, 284), V(1140, 200), 36, Cloud, HorizontalAlign.Center, shadow: false);
        var page = PolicyPage(ctx.Overlay);
        Big(c, "ReadPolicy", "READ THE POLICY", V(0, 1), V(50, -44), V(440, 110), Slate, () => Open(page), 38);
        Big(c, "Decline", "DECLINE", V(1, 1), V(-430, -44), V(340, 110), Slate, Consent.Decline, 48);
        var accept = Big(c, "Accept", "ACCEPT", V(1, 1), V(-50, -44), V(340, 110), Orange, Consent.Accept, 52);
        panel.GetComponent<FocusScope>()!.FirstFocus = accept;
        new SceneObject("ConsentNotice").AddComponent<ConsentNotice>().handler = h;
    }

    /// <summary>Shows the policy page over whatever panel opened it.</summary>
    public static void Open(SceneObject page)
    {
        page.Transform.SetAsLastSibling();
        page.SetActive(true);
    }

    /// <summary>
    /// The policy page on <paramref name="root"/> (a canvas or an overlay), made once per root and
    /// shared by every button that opens it; it starts hidden, above the settings panels.
    /// </summary>
    public static SceneObject PolicyPage(Transform root)
    {
        if (root.Find(PageName) is { } made) return made.SceneObject;
        var (panel, card) = Modal(root, PageName, V(1640, 980), priority: 35);
        var c = card.Transform;
        var title = Title(c, "Title", "PRIVACY POLICY", V(0.5f, 0), V(0, 30), V(1200, 90), 64);
        title.Align = HorizontalAlign.Center;
        var body = Text(c, "PolicyText", PrivacyPolicy.Text, V(0.5f, 0), V(0, 136), V(1520, 560), 29, Cloud, HorizontalAlign.Left, shadow: false);
        body.VerticalAlign = VerticalAlign.Top;
        var answer = Text(c, "Answer", "", V(0.5f, 0), V(0, 716), V(1520, 50), 30, Sun, HorizontalAlign.Center, shadow: false);
        panel.AddComponent<ConsentAnswerLabel>().label = answer;
        Big(c, "Decline", "DECLINE", V(0, 1), V(60, -44), V(340, 110), Slate, Consent.Decline, 48);
        Big(c, "Accept", "ACCEPT", V(0.5f, 1), V(0, -44), V(340, 110), Orange, Consent.Accept, 52);
        var back = Big(c, "Back", "BACK", V(1, 1), V(-60, -44), V(340, 110), Slate, () => panel.SetActive(false), 52);
        var scope = panel.GetComponent<FocusScope>()!;
        scope.FirstFocus = back;
        scope.Back = () => panel.SetActive(false);
        return panel;
    }
}
