/*
 * Builds the arena selection screen and hands its pieces to the menu's shared state: the screen
 * goes into the context and the handler, its coin label joins the handler's cash labels, and the
 * stat bars fill fields of the modification handler. ArenaCard makes a clickable card and returns
 * its ribbon, and the two ribbons go to an ArenaRibbons component on the screen. Each time the
 * screen is enabled, that component reads the stored mode, shows the matching ribbon and picks the
 * card that gets the first focus.
 */
using Wreckfield.Engine;
using static Wreckfield.Game.FrontEndLook;
using static Wreckfield.Game.MenuWidgets;

namespace Wreckfield.Game;

/// <summary>
/// The arena screen: the rank arena and the flag arena, each a card with a little map of the
/// ring; the one that matches the chosen mode wears a "YOUR MODE" ribbon. A card loads the match.
/// In the corner, the car going in with its stat bars.
/// </summary>
public static class ArenaScreenUI
{
    /// <summary>
    /// Needs ctx.Canvas and ctx.Handler set, and the handler's _ModHandler too, since CarCard
    /// writes into it without a null check.
    /// </summary>
    public static void Build(MenuContext ctx)
    {
        var h = ctx.Handler;
        var screen = Screen(ctx.Canvas, "ArenaScreen");
        var t = screen.Transform;
        ctx.ArenaScreen = t;
        h.sceneSelectionMenu = screen.SceneObject;

        var dim = UIFactory.Image(t, "Dim", V(0, 0), V(0, 0), V(0, 0), Night.WithAlpha(0.45f));
        dim.Rect.Stretch();
        dim.BlocksPointer = false;
        Header(t, "CHOOSE YOUR ARENA", h.CloseSceneSelection);
        h.CashTexts.Add(Coins(t, V(1, 0), V(-50, 50)));

        // The cards are 700 wide and centred at -400 and 400, so they cover -750 to -50 and 50 to
        // 750, with 100 units between them.
        var rank = ArenaCard(t, "RankArena", -400, "RANK ARENA", "Rank mode  \u2022  3:00", "Every hit scores. Finish first to win.", Orange, flag: false, () => h.SelectScene(0));
        var flag = ArenaCard(t, "FlagArena", 400, "FLAG ARENA", "Flag mode  \u2022  5:00", "Hold the flag. Every second counts.", Sky, flag: true, () => h.SelectScene2(1));
        var ribbons = screen.SceneObject.AddComponent<ArenaRibbons>();
        // The position in this array is the mode number that ArenaRibbons compares with the stored
        // preference: 0 is rank, 1 is flag. Swapping the two would put the ribbon on the wrong
        // card.
        ribbons.Ribbons = new[] { rank, flag };

        CarCard(t, h);

        var hint = Text(t, "Hint", "Every wreck costs 50 coins.", V(0.5f, 1), V(0, -70), V(900, 50), 32, Muted, HorizontalAlign.Center, shadow: false);
        hint.Wrap = false;
        // Starting hidden means that opening the screen enables it, which makes ArenaRibbons read
        // the mode afresh.
        screen.SceneObject.SetActive(false);
    }

    /// <summary>The car going into the match, with bar set 3 of the modification handler.</summary>
    private static void CarCard(Transform t, VX_MainMenuHandler h)
    {
        var card = CardPanel(t, "YourCar", V(0, 1), V(40, -14), V(470, 168));
        card.Color = card.Color.WithAlpha(0.8f);
        var name = Text(card.Transform, "CarName", "", V(0, 0), V(20, 8), V(430, 34), 26, Sun, HorizontalAlign.Left, shadow: false);
        name.Wrap = false;
        var view = card.SceneObject.AddComponent<ShowroomPanel>();
        view.handler = h;
        view.CarName = name;
        view.DisplayNames = GarageScreenUI.DisplayNames();
        // Both arrays are unpacked by position below, in the order engine power, turbo, break,
        // transmission, suspension, nitro, so StatBars must return at least six of each in that
        // order.
        var (fills, backs) = GarageScreenUI.StatBars(card.Transform, V(20, 40), 430, 20, 16);
        var m = h._ModHandler!;
        (m.EnginePower2, m.Turbo2, m.Break2, m.Transmission2, m.Suspension2, m.Nitro2) = (fills[0], fills[1], fills[2], fills[3], fills[4], fills[5]);
        (m.MaxEnginePower2, m.MaxTurbo2, m.MaxBreak2, m.MaxTransmission2, m.MaxSuspension2, m.MaxNitro2) = (backs[0], backs[1], backs[2], backs[3], backs[4], backs[5]);
    }

    /// <summary>
    /// Returns the "YOUR MODE" ribbon and not the card. ArenaRibbons goes from the ribbon to its
    /// parent to find the card's Button, so the ribbon has to stay a direct child of the card.
    /// </summary>
    private static SceneObject ArenaCard(Transform t, string name, float x, string title, string mode, string blurb, Color color, bool flag, Action go)
    {
        var card = UIFactory.Image(t, name, V(0.5f, 0.5f), V(x, 30), V(700, 640), color, 36);
        card.BorderWidth = 5;
        card.BorderColor = Cloud.WithAlpha(0.85f);
        // The whole card is the button. The images laid over it turn BlocksPointer off, so a click
        // on the map or the ribbon still reaches the card.
        Style(card.SceneObject.AddComponent<Button>()).ClickActions.Add(go);
        PanelEntrance.SlideIn(card.Rect, x < 0 ? -160f : 160f, x < 0 ? 0.05f : 0.15f);
        var c = card.Transform;

        // A little map of the ring: the walls, the centre circle, the start box and, in the flag arena, the flag.
        var map = UIFactory.Image(c, "Map", V(0.5f, 0), V(0, 40), V(600, 300), Color.FromHex("#5E6677"), 24);
        map.BorderWidth = 10;
        map.BorderColor = Color.FromHex("#EF476F");
        map.BlocksPointer = false;
        var m = map.Transform;
        Dot(m, "Centre", V(0.5f, 0.5f), V(0, 0), V(110, 110), Color.FromHex("#F4F1E8"), 55);
        // Drawn over the lighter circle made just before; 110 against 96 across leaves a ring 7
        // units wide. In the other order the ring would be covered.
        Dot(m, "CentreDisc", V(0.5f, 0.5f), V(0, 0), V(96, 96), Color.FromHex("#4A5263"), 48);
        Dot(m, "Start", V(0.5f, 1), V(0, -26), V(64, 44), Orange, 8);
        foreach (var (px, py) in new[] { (-190f, -70f), (190f, -70f), (-190f, 70f), (190f, 70f) })
            Dot(m, "Pillar", V(0.5f, 0.5f), V(px, py), V(34, 34), Color.FromHex("#3A86FF"), 17);
        foreach (var px in new[] { -110f, 110f })
            Dot(m, "Ramp", V(0.5f, 0.5f), V(px, 0), V(60, 26), Color.FromHex("#FFC83D"), 6);
        if (flag)
        {
            var f = UIFactory.Image(m, "Flag", V(0.5f, 0.5f), V(0, -10), V(64, 64), Sun);
            f.Sprite = IconArt.FlagMode;
            f.BlocksPointer = false;
        }

        var head = Title(c, "Title", title, V(0.5f, 0), V(0, 360), V(640, 90), 72);
        head.Align = HorizontalAlign.Center;
        var sub = Text(c, "Mode", mode, V(0.5f, 0), V(0, 450), V(640, 50), 36, Ink.WithAlpha(0.8f), HorizontalAlign.Center, shadow: false);
        sub.Wrap = false;
        Text(c, "Blurb", blurb, V(0.5f, 0), V(0, 510), V(620, 90), 32, Cloud, HorizontalAlign.Center, shadow: false);

        // Offset by 20 and -24 from the top right corner, so the ribbon sticks out past the card's
        // edge.
        var ribbon = UIFactory.Image(c, "YourMode", V(1, 0), V(20, -24), V(270, 66), Sun, 33);
        ribbon.BlocksPointer = false;
        var rt = Text(ribbon.Transform, "Text", "YOUR MODE", V(0.5f, 0.5f), V(0, 0), V(260, 60), 32, Ink, HorizontalAlign.Center, shadow: false);
        rt.Wrap = false;
        ribbon.SceneObject.SetActive(false);
        return ribbon.SceneObject;
    }

    /// <summary>
    /// A radius of half the side gives a circle, as with the pillars (34 and 17); a smaller one
    /// gives a rounded box, as with the start (64 by 44, radius 8).
    /// </summary>
    private static void Dot(Transform parent, string name, System.Numerics.Vector2 anchor, System.Numerics.Vector2 at, System.Numerics.Vector2 size, Color color, float radius)
    {
        var d = UIFactory.Image(parent, name, anchor, at, size, color, radius);
        d.BlocksPointer = false;
    }
}

/// <summary>
/// Shows the "YOUR MODE" ribbon on the arena card of the mode chosen on the mode screen, and
/// starts the keyboard's focus on that card.
/// </summary>
public sealed class ArenaRibbons : Component
{
    public SceneObject[] Ribbons = Array.Empty<SceneObject>();

    protected override void WhenEnabled()
    {
        // With no stored mode the value is -1, which matches no index, so both ribbons are hidden.
        var mode = Prefs.GetInt(PrefKeys.SelectedModeIndex, -1);
        for (var i = 0; i < Ribbons.Length; i++) Ribbons[i]?.SetActive(i == mode);
        var scope = SceneObject.GetComponent<FocusScope>();
        // The clamp gives the focus a card even when no ribbon shows: with two cards, -1 becomes 0
        // and 5 becomes 1. The length check must come first, because Math.Clamp throws when the
        // upper bound is below the lower, as it would be at -1 for an empty array.
        if (scope != null && Ribbons.Length > 0)
            scope.FirstFocus = Ribbons[Math.Clamp(mode, 0, Ribbons.Length - 1)]?.Transform.Parent?.SceneObject.GetComponent<Button>();
    }
}
