using System.Numerics;
using Wreckfield.Engine;
using static Wreckfield.Game.FrontEndLook;
using static Wreckfield.Game.MenuWidgets;

namespace Wreckfield.Game;

/// <summary>
/// The mode screen: the rank and flag mode cards with their best scores; choosing one marks
/// and pulses it and wakes up the next button, which leads on to the arenas. The difficulty
/// row runs across the top, above the cards.
/// </summary>
public static class ModeScreenUI
{
    /// <summary>Index of a card's selection marker among its children.</summary>
    public const int MarkerIndex = 3;

    /// <summary>The pulse keeps the cards at this scale, so they are built larger by its inverse.</summary>
    public const float CardScale = 0.8f;

    public static void Build(MenuContext ctx)
    {
        var h = ctx.Handler;
        var screen = Screen(ctx.Canvas, "ModeScreen");
        var t = screen.Transform;
        ctx.ModeScreen = t;
        h.modsSelectionMenu = screen.SceneObject;

        var dim = UIFactory.Image(t, "Dim", V(0, 0), V(0, 0), V(0, 0), Night.WithAlpha(0.45f));
        dim.Rect.Stretch();
        dim.BlocksPointer = false;
        Header(t, "CHOOSE A MODE", h.CloseModeSelection);
        h.CashTexts.Add(Coins(t, V(1, 0), V(-50, 50)));

        var rank = ModeCard(t, "RankModeCard", -380, "RANK MODE", "180 seconds. Ram the rivals, score the most and finish first.", IconArt.RankMode, Orange, () => h.SelectMode(0));
        var flag = ModeCard(t, "FlagModeCard", 380, "FLAG MODE", "300 seconds. Grab the flag and hold it longer than anyone.", IconArt.FlagMode, Sky, () => h.SelectMode(1));
        h.mODES = new List<SceneObject> { rank.Card, flag.Card };
        FirstFocus(t, rank.Card.GetComponent<Button>()!);
        h.bestScoreOneWay = rank.Best;
        h.bestScoreTwoWay = flag.Best;

        var hint = Text(t, "SelectModeHint", "Pick a mode to continue", V(0.5f, 1), V(0, -92), V(900, 60), 40, Sun, HorizontalAlign.Center);
        hint.Wrap = false;
        hint.Outline = true;
        hint.OutlineColor = Ink.WithAlpha(0.7f);
        h.SelectmodeTutorial = hint.SceneObject;

        DifficultyChoiceUI.Build(t);
        TwoPlayerChoiceUI.Build(t);

        var next = Big(t, "PlayBtn", "NEXT", V(1, 1), V(-70, -60), V(440, 140), Orange, h.OpenSceneSelection, 66);
        next.Interactable = false;
        h.PlayBtn = next.SceneObject;
        // Choosing a mode wakes NEXT up; the keyboard goes straight on to it.
        foreach (var card in h.mODES) card.GetComponent<Button>()!.ClickActions.Add(() => UIFocus.Request(next));
        screen.SceneObject.SetActive(false);
    }

    private static (SceneObject Card, Label Best) ModeCard(Transform t, string name, float x, string title, string blurb, Sprite icon, Color color, Action select)
    {
        // Sizes are multiplied by k = 1 / 0.8 = 1.25 to cancel the card's scale: a width of 640
        // becomes 800 locally and shows as 640 again. The x position and the slide distance are
        // outside that scale and stay as they are.
        var k = 1f / CardScale;
        var card = UIFactory.Image(t, name, V(0.5f, 0.5f), V(x, 20), V(640 * k, 620 * k), color, 40 * k);
        card.BorderWidth = 5 * k;
        card.BorderColor = Cloud.WithAlpha(0.85f);
        card.Transform.LocalScale = new Vector3(CardScale);
        Style(card.SceneObject.AddComponent<Button>()).ClickActions.Add(select);
        // Added switched off, so a card rests at the scale set above until its pulse is enabled.
        card.SceneObject.AddComponent<BubbleFast1>().Enabled = false;
        // The sign of x picks the side: the card at -380 slides from -160 with 0.05, the one at
        // 380 from 160 with 0.15, so they arrive one after the other.
        PanelEntrance.SlideIn(card.Rect, x < 0 ? -160f : 160f, x < 0 ? 0.05f : 0.15f);
        var c = card.Transform;

        // Children 0 to 2 are the picture and the words; child 3 is the selection marker.
        var art = UIFactory.Image(c, "Art", V(0.5f, 0), V(0, 50 * k), V(230 * k, 230 * k), Ink.WithAlpha(0.3f), 115 * k);
        // The picture must not catch the pointer, or clicks on it would miss the card's own
        // button; the other images on the card do the same.
        art.BlocksPointer = false;
        var pic = UIFactory.Image(art.Transform, "Icon", V(0.5f, 0.5f), V(0, 0), V(140 * k, 140 * k), Cloud);
        pic.Sprite = icon;
        pic.BlocksPointer = false;
        var head = Title(c, "Title", title, V(0.5f, 0), V(0, 300 * k), V(600 * k, 90 * k), 76 * k);
        head.Align = HorizontalAlign.Center;
        var text = Text(c, "Blurb", blurb, V(0.5f, 0), V(0, 400 * k), V(540 * k, 110 * k), 32 * k, Cloud, HorizontalAlign.Center, shadow: false);
        text.Wrap = true;

        // Art, Title and Blurb take places 0 to 2, so this frame lands on MarkerIndex. Add new
        // children of the card after it, as the score pill is.
        var marker = Frame(c, "Selected", 12 * k, Sun);
        marker.Stretch(-16 * k);
        var badge = UIFactory.Image(marker.Transform, "Badge", V(1, 0), V(-16 * k, 16 * k), V(96 * k, 96 * k), Sun, 48 * k);
        badge.BlocksPointer = false;
        var tick = UIFactory.Image(badge.Transform, "Tick", V(0.5f, 0.5f), V(0, 0), V(64 * k, 64 * k), Ink);
        tick.Sprite = IconArt.Tick;
        tick.BlocksPointer = false;
        // The badge and tick are children of the frame, so this one switch hides or shows the
        // whole marker.
        marker.SceneObject.SetActive(false);

        var bestPill = UIFactory.Image(c, "BestPill", V(0.5f, 1), V(0, -30 * k), V(420 * k, 100 * k), Ink.WithAlpha(0.45f), 50 * k);
        bestPill.BlocksPointer = false;
        // Starts with the handler's own prefix and a zero; the label is returned so the handler
        // can write the real score into it.
        var best = Text(bestPill.Transform, "BestScore", VX_MainMenuHandler.BestScorePrefix + "0", V(0.5f, 0.5f), V(0, 0), V(400 * k, 96 * k), 34 * k, Cloud, HorizontalAlign.Center, shadow: false);
        best.Wrap = false;
        return (card.SceneObject, best);
    }
}
