/*
 * Builds the arena choice screen, hidden, and refreshes its changing words whenever it is enabled.
 * Build lays out one card per entry of ArenaPlan.All, each with a scaled map, and hands the
 * buttons, labels and flag pictures to an ArenaCards component in arrays that share the plans'
 * index. On enabling, ArenaCards reads the stored mode and arena, then writes the mode lines, best
 * scores, flags and first focus. A click goes through ArenaCards.Play, which stores the arena key
 * before asking the handler for the match. The handler's _ModHandler must be set before Build
 * runs.
 */
using System.Globalization;
using System.Numerics;
using Wreckfield.Engine;
using static Wreckfield.Game.FrontEndLook;
using static Wreckfield.Game.MenuWidgets;

namespace Wreckfield.Game;

/// <summary>
/// The arena screen: a card for each arena with a little map of it drawn from its layout, the
/// mode chosen on the mode screen and its best score in that arena. A card stores its arena
/// (see <see cref="PrefKeys.Arena"/>) and loads the match in the chosen mode. In the corner,
/// the car going in with its stat bars.
/// </summary>
public static class ArenaScreenUI
{
    public const float CardWidth = 540f;
    public const float CardHeight = 660f;
    public const float CardGap = 40f;

    /// <summary>
    /// Handed out by card index modulo the array length, so a fourth arena would start again at
    /// Orange.
    /// </summary>
    private static readonly Color[] CardColours = { Orange, Sky, Mint };

    /// <summary>
    /// Keyed on the plan's key, not its title. The last arm gives an unlisted arena a blank line,
    /// where a switch expression without it would throw.
    /// </summary>
    private static string Blurb(ArenaPlan plan) => plan.Key switch
    {
        "square" => "Open floor, ramps and pillars. Nowhere to hide.",
        "bowl" => "Banked edges and a dome in the middle. Hold the high ground.",
        "yard" => "Container rows and narrow lanes. Drive the tops.",
        _ => "",
    };

    /// <summary>The card's button name for an arena: its key, capitalised, then "Arena" ("SquareArena").</summary>
    public static string CardName(ArenaPlan plan) => char.ToUpperInvariant(plan.Key[0]) + plan.Key[1..] + "Arena";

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

        var all = ArenaPlan.All;
        var cards = screen.SceneObject.AddComponent<ArenaCards>();
        cards.Plans = all.ToArray();
        cards.Cards = new Button[all.Count];
        cards.Modes = new Label[all.Count];
        cards.Bests = new Label[all.Count];
        cards.Flags = new SceneObject[all.Count];
        // Centre of the leftmost card, chosen so that the row is centred on the screen. With three
        // arenas this is -(3 - 1) * 0.5 * 580 = -580, and the cards land at -580, 0 and 580.
        var first = -(all.Count - 1) * 0.5f * (CardWidth + CardGap);
        for (var i = 0; i < all.Count; i++)
        {
            var plan = all[i];
            var key = plan.Key;
            // The click action needs its own copy: a for loop has one i for all its passes, so a
            // lambda that used i would see the final count when clicked.
            var index = i;
            var (button, mode, best, flag) = ArenaCard(t, plan, first + i * (CardWidth + CardGap), CardColours[i % CardColours.Length], i, () => ArenaCards.Play(h, key, index));
            cards.Cards[i] = button;
            cards.Modes[i] = mode;
            cards.Bests[i] = best;
            cards.Flags[i] = flag;
        }

        CarCard(t, h);

        var hint = Text(t, "Hint", "Every wreck costs 50 coins.", V(0.5f, 1), V(0, -70), V(900, 50), 32, Muted, HorizontalAlign.Center, shadow: false);
        hint.Wrap = false;
        // Hidden only after everything is attached. The mode and score labels are still blank here
        // and get their text from ArenaCards.WhenEnabled.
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
        // Six rows of 20 starting at 40 end at 160, just inside the 168 high card. A taller row or
        // a larger start offset would push the nitro bar over the edge.
        var (fills, backs) = GarageScreenUI.StatBars(card.Transform, V(20, 40), 430, 20, 16);
        // The two assignments below match bars to fields purely by position, in the order StatBars
        // creates them: engine, turbo, brakes, gearbox, suspension, nitro.
        var m = h._ModHandler!;
        (m.EnginePower2, m.Turbo2, m.Break2, m.Transmission2, m.Suspension2, m.Nitro2) = (fills[0], fills[1], fills[2], fills[3], fills[4], fills[5]);
        (m.MaxEnginePower2, m.MaxTurbo2, m.MaxBreak2, m.MaxTransmission2, m.MaxSuspension2, m.MaxNitro2) = (backs[0], backs[1], backs[2], backs[3], backs[4], backs[5]);
    }

    private static (Button Card, Label Mode, Label Best, SceneObject Flag) ArenaCard(Transform t, ArenaPlan plan, float x, Color color, int order, Action go)
    {
        var card = UIFactory.Image(t, CardName(plan), V(0.5f, 0.5f), V(x, 20), V(CardWidth, CardHeight), color, 36);
        card.BorderWidth = 5;
        card.BorderColor = Cloud.WithAlpha(0.85f);
        var button = Style(card.SceneObject.AddComponent<Button>());
        button.ClickActions.Add(go);
        // Cards left of centre get an offset of -160, those to the right 160, and a card at
        // exactly 0 gets none. The last argument grows with the card's place in the row: 0.05,
        // 0.13, 0.21.
        PanelEntrance.SlideIn(card.Rect, x < 0 ? -160f : x > 0 ? 160f : 0f, 0.05f + order * 0.08f);
        var c = card.Transform;

        // Keeps hold of the flag picture alone, because it is the one part of the map that depends
        // on the mode.
        var flag = Map(c, plan);

        var head = Title(c, "Title", plan.Title, V(0.5f, 0), V(0, 352), V(500, 80), 62);
        head.Align = HorizontalAlign.Center;
        var mode = Text(c, "Mode", "", V(0.5f, 0), V(0, 432), V(500, 46), 32, Ink.WithAlpha(0.8f), HorizontalAlign.Center, shadow: false);
        mode.Wrap = false;
        var blurb = Text(c, "Blurb", Blurb(plan), V(0.5f, 0), V(0, 480), V(480, 80), 28, Cloud, HorizontalAlign.Center, shadow: false);
        blurb.Wrap = true;

        var pill = UIFactory.Image(c, "BestPill", V(0.5f, 1), V(0, -24), V(380, 60), Ink.WithAlpha(0.45f), 30);
        pill.BlocksPointer = false;
        var best = Text(pill.Transform, "BestScore", "", V(0.5f, 0.5f), V(0, 0), V(360, 52), 30, Cloud, HorizontalAlign.Center, shadow: false);
        best.Wrap = false;
        return (button, mode, best, flag);
    }

    private const float MapWidth = 460f;
    private const float MapHeight = 300f;

    // A little map of the arena as seen from above with north up: the floor inside its walls,
    // the banks, the dome, the containers, the ramps, the pillars, the start and the flag.
    private static SceneObject Map(Transform card, ArenaPlan plan)
    {
        var map = UIFactory.Image(card, "Map", V(0.5f, 0), V(0, 36), V(MapWidth, MapHeight), plan.Floor, 20);
        map.BorderWidth = 8;
        map.BorderColor = Color.FromHex("#EF476F");
        map.BlocksPointer = false;
        var m = map.Transform;
        // The border takes 8 from each side, which leaves 300 - 16 = 284. The height is used
        // because it is the shorter side, so the square arena fits whole and about 80 of plain
        // floor colour remains on its left and right.
        var inner = MapHeight - 16f;
        var scale = inner / plan.Size;
        // World X goes right and world Z goes north, but screen Y grows downwards, hence the
        // minus. Results are offsets from the map's centre, so the world origin falls in the
        // middle.
        Vector2 At(Vector3 p) => V(p.X * scale, -p.Z * scale);

        if (plan.BankWidth > 0f)
        {
            // The banks are a full square with a smaller floor square laid on top, so what stays
            // visible is a ring one BankWidth wide on each side.
            var bank = UIFactory.Image(m, "Banks", V(0.5f, 0.5f), V(0, 0), V(inner, inner), Color.FromHex("#8A7F70"), 4);
            bank.BlocksPointer = false;
            var floor = UIFactory.Image(bank.Transform, "Floor", V(0.5f, 0.5f), V(0, 0), V(inner - 2f * plan.BankWidth * scale, inner - 2f * plan.BankWidth * scale), plan.Floor, 4);
            floor.BlocksPointer = false;
        }
        if (plan.Mound is { } dome)
        {
            // FootRadius doubled is the dome's width at the ground. Half of that as corner radius
            // turns the square into a circle.
            var d = dome.FootRadius * 2f * scale;
            Dot(m, "Mound", At(dome.Centre), V(d, d), Color.FromHex("#8FBF6A"), d * 0.5f);
        }
        foreach (var c in plan.Containers)
        {
            // Tells the two right-angled placings apart. A yaw of 0 or 180 gives a cosine of size
            // 1, so the length runs north to south; 90 or 270 gives about 0 and the sides swap.
            // Slanted yaws are snapped to one of these.
            var along = MathF.Abs(MathF.Cos(c.Yaw * MathUtil.Deg2Rad)) > 0.5f;
            var size = along ? V(ContainerStack.Width * scale + 1f, ContainerStack.Length * scale) : V(ContainerStack.Length * scale, ContainerStack.Width * scale + 1f);
            Dot(m, "Container", At(c.Foot), size, c.Levels > 1 ? Color.FromHex("#2F6FB2") : Color.FromHex("#C8423B"), 1);
        }
        foreach (var r in plan.Ramps)
        {
            // Foot is the ramp's low end, so half a ramp length along its direction gives the
            // centre that the marker needs. The marker is a square of the ramp's width and does
            // not show its length.
            var middle = r.Foot + ArenaLayout.RampDirection(r) * (ArenaLayout.RampLength * 0.5f);
            Dot(m, "Ramp", At(middle), V(ArenaLayout.RampWidth * scale, ArenaLayout.RampWidth * scale), Palette.Gold, 2);
        }
        foreach (var p in plan.Pillars) Dot(m, "Pillar", At(p), V(10, 10), Palette.Blue, 5);
        Dot(m, "Start", At(plan.PlayerSpawn), V(18, 14), Orange, 3);
        var flag = UIFactory.Image(m, "Flag", V(0.5f, 0.5f), At(plan.FlagSpot), V(40, 40), Sun);
        flag.Sprite = IconArt.FlagMode;
        flag.BlocksPointer = false;
        return flag.SceneObject;
    }

    private static void Dot(Transform parent, string name, Vector2 at, Vector2 size, Color color, float radius)
    {
        var d = UIFactory.Image(parent, name, V(0.5f, 0.5f), at, size, color, radius);
        d.BlocksPointer = false;
    }
}

/// <summary>
/// The arena cards' words for the mode chosen on the mode screen, and what a card does: it
/// stores its arena and starts the chosen mode's match. The keyboard starts on the arena
/// played last.
/// </summary>
public sealed class ArenaCards : Component
{
    /// <summary>
    /// These start empty rather than null, so WhenEnabled can run before Build has filled them: the
    /// loops over Plans then do nothing.
    /// </summary>
    public ArenaPlan[] Plans = Array.Empty<ArenaPlan>();
    public Button[] Cards = Array.Empty<Button>();
    public Label[] Modes = Array.Empty<Label>();
    public Label[] Bests = Array.Empty<Label>();
    public SceneObject[] Flags = Array.Empty<SceneObject>();

    /// <summary>The mode chosen on the mode screen: 1 the flag mode, anything else the rank mode.</summary>
    public static int ChosenMode => Prefs.GetInt(PrefKeys.SelectedModeIndex, 0) == 1 ? 1 : 0;

    /// <summary>Stores the arena and loads the chosen mode's match in it.</summary>
    public static void Play(VX_MainMenuHandler h, string arena, int index)
    {
        // Written before the load call, so the key is already stored when the match starts up.
        Prefs.SetString(PrefKeys.Arena, arena);
        if (ChosenMode == 1) h.SelectScene2(index);
        else h.SelectScene(index);
    }

    /// <summary>
    /// Runs at each enabling, so a mode changed or a score beaten since the last visit shows
    /// without rebuilding the cards.
    /// </summary>
    protected override void WhenEnabled()
    {
        var mode = ChosenMode;
        var words = mode == 1 ? "Flag mode  \u2022  5:00" : "Rank mode  \u2022  3:00";
        // Goes through ArenaPlan.Find so that what is compared below is a plan's own key. The
        // result is used directly, so Find has to return a plan for whatever text is stored.
        var stored = ArenaPlan.Find(Prefs.GetString(PrefKeys.Arena, ArenaPlan.Standard.Key)).Key;
        for (var i = 0; i < Plans.Length; i++)
        {
            // Length and null are both checked because the arrays are filled one card at a time,
            // after they have been handed over.
            if (Modes.Length > i && Modes[i] != null) Modes[i].Text = words;
            if (Bests.Length > i && Bests[i] != null)
                Bests[i].Text = "BEST  " + Prefs.GetInt(BestScoreKeeper.KeyFor(mode, Plans[i]), 0).ToString(CultureInfo.InvariantCulture);
            if (Flags.Length > i) Flags[i]?.SetActive(mode == 1);
        }
        var scope = SceneObject.GetComponent<FocusScope>();
        // Only the keyboard's starting point depends on the scope, so the texts above are already
        // written when it is missing. If no plan matches the stored key, FirstFocus keeps its
        // earlier value.
        if (scope == null) return;
        for (var i = 0; i < Plans.Length; i++)
            if (Plans[i].Key == stored && i < Cards.Length) scope.FirstFocus = Cards[i];
    }
}
