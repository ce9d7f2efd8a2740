using Wreckfield.Engine;
using static Wreckfield.Game.FrontEndLook;

namespace Wreckfield.Game;

/// <summary>
/// The menu for now: the coin balance and the two arenas. Each arena button stores the mode and
/// loads the match behind the loading screen. The ad requests' loader lives here, the first
/// scene that carries it.
/// </summary>
public static class MainMenuScene
{
    public const string Name = "MainMenu";

    public static void Build(Scene scene)
    {
        MenuBackdrop.Build(startAngle: 0f, cameraSide: 3.6f);

        AdsKit.Build();
        GameAudio.AddSoundManager(isMainMenu: true);
        PopupView.Build();
        var menu = new SceneObject("ArenaMenu").AddComponent<ArenaMenu>();

        var canvas = UIFactory.Canvas("MenuCanvas");
        var root = canvas.Transform;

        Logo(root, V(0, 0), V(70, 40), 100);
        menu.currency = CoinPill(root, V(1, 0), V(-50, 50));

        var column = UIFactory.Panel(root, "ArenaPanel", V(1, 0.5f), V(-50, 70), V(720, 760));
        column.Color = Panel;
        column.BorderWidth = 3;
        column.BorderColor = Cloud.WithAlpha(0.25f);
        var header = UIFactory.Label(column.Transform, "Header", "CHOOSE YOUR ARENA", V(0.5f, 0), V(0, 40), V(660, 70), 48, Cloud);
        header.Wrap = false;
        ArenaCard(column.Transform, "RankMode", "Rank Mode", "180 seconds. Ram the rivals and finish first.", 150, Orange, () => menu.SelectScene(0));
        ArenaCard(column.Transform, "FlagMode", "Flag Mode", "300 seconds. Grab the flag and hold on to it.", 410, Sky, () => menu.SelectScene2(1));
        var hint = UIFactory.Label(column.Transform, "Hint", "Every hit scores. Every wreck costs 50 coins.", V(0.5f, 1), V(0, -36), V(660, 50), 28, Cloud.WithAlpha(0.75f));
        hint.Shadow = false;

        MenuPromotions.Place(root);

        var screen = LoadingScreenUI.Build(root, withLoadButton: true);
        screen.Panel.SetActive(false);
        menu.loadingScreen = screen.Panel;
    }

    private static void ArenaCard(Transform parent, string name, string title, string blurb, float y, Color color, Action onClick)
    {
        var card = UIFactory.Image(parent, name, V(0.5f, 0), V(0, y), V(640, 230), color, 28);
        card.BorderWidth = 4;
        card.BorderColor = Cloud.WithAlpha(0.85f);
        card.SceneObject.AddComponent<Button>().ClickActions.Add(onClick);
        card.SceneObject.AddComponent<PlayClick>();
        // The cards slide in one after the other when the menu opens.
        PanelEntrance.SlideIn(card.Rect, 160f, 0.15f + y / 1600f);
        var t = UIFactory.Label(card.Transform, "Title", title, V(0, 0), V(40, 28), V(420, 90), 72, Cloud, HorizontalAlign.Left);
        t.Outline = true;
        t.OutlineColor = Ink.WithAlpha(0.5f);
        t.Wrap = false;
        var b = UIFactory.Label(card.Transform, "Blurb", blurb, V(0, 0), V(40, 125), V(440, 80), 30, Cloud, HorizontalAlign.Left);
        b.Shadow = false;
        var go = UIFactory.Image(card.Transform, "Go", V(1, 0.5f), V(-36, 0), V(120, 120), Ink.WithAlpha(0.35f), 60);
        go.BlocksPointer = false;
        var arrow = UIFactory.Label(go.Transform, "Arrow", "\u2192", V(0.5f, 0.5f), V(4, -4), V(120, 120), 80, Cloud);
        arrow.Shadow = false;
    }
}
