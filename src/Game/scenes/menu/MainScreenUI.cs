using Wreckfield.Engine;
using static Wreckfield.Game.FrontEndLook;
using static Wreckfield.Game.MenuWidgets;

namespace Wreckfield.Game;

/// <summary>
/// The main screen: the title, the coin balance, the big play button into the garage, the side
/// buttons (options, quit, and below them those of later features) and, along the bottom, the
/// sound and music toggles and the graphics-quality stepper.
/// </summary>
public static class MainScreenUI
{
    // Five of them still end above the settings row at the bottom.
    public const float SideButtonHeight = 92f;
    public const float SideButtonGap = 14f;

    public static void Build(MenuContext ctx)
    {
        var h = ctx.Handler;
        var screen = Screen(ctx.Canvas, "MainScreen");
        var t = screen.Transform;
        ctx.MainScreen = t;
        h.MainMeneScreen = screen.SceneObject;

        Logo(t, V(0, 0), V(64, 40), 104);
        h.currency = Coins(t, V(1, 0), V(-50, 50));
        ctx.MainTopBar = UIFactory.Element(t, "TopBar", V(1, 0), V(-410, 50), V(900, 96)).Transform;

        var side = UIFactory.Element(t, "SideButtons", V(0, 0), V(70, 330), V(470, 600));
        ctx.MainSideButtons = side.Transform;
        SideButton(ctx, "Options", IconArt.Options, "OPTIONS", Slate, h.OpenOptions);
        SideButton(ctx, "Quit", IconArt.Quit, "QUIT", Slate, () => h.ShowQuitPopup(true));

        var play = Big(t, "PlayButton", "PLAY", V(1, 1), V(-70, -70), V(560, 170), Orange, h.OpenCarSelection, 84);
        FirstFocus(t, play);
        play.GetComponent<Image>()!.BorderColor = Sun;
        var tagline = Text(t, "Tagline", "Pick a car. Tune it. Wreck the rest.", V(1, 1), V(-70, -262), V(760, 60), 38, Cloud, HorizontalAlign.Right);
        tagline.Wrap = false;
        tagline.Outline = true;
        tagline.OutlineColor = Ink.WithAlpha(0.7f);

        BottomRow(t, h);
    }

    /// <summary>Adds one wide button to the main screen's side column, below those already there.</summary>
    public static Button SideButton(MenuContext ctx, string name, Sprite icon, string caption, Color color, Action onClick)
    {
        var b = IconCaption(ctx.MainSideButtons, name, icon, caption, V(0, 0), V(0, ctx.NextSideButtonY), V(470, SideButtonHeight), color, onClick, 40);
        // The column slides in from the left, one button after another.
        PanelEntrance.SlideIn(b.GetComponent<UIRect>()!, -140f, 0.04f + ctx.NextSideButtonY / 2400f);
        ctx.NextSideButtonY += SideButtonHeight + SideButtonGap;
        return b;
    }

    private static void BottomRow(Transform t, VX_MainMenuHandler h)
    {
        var row = CardPanel(t, "SettingsRow", V(0, 1), V(60, -60), V(760, 150));
        var r = row.Transform;
        h.SoundSprite = new Sprite?[] { IconArt.SoundOff, IconArt.SoundOn };
        h.MusicSprite = new Sprite?[] { IconArt.MusicOff, IconArt.MusicOn };
        h.Sound = Icon(r, "Sound", IconArt.SoundOn, V(0, 0.5f), V(24, 0), 104, Sky, h.SetSound);
        h.Music = Icon(r, "Music", IconArt.MusicOn, V(0, 0.5f), V(146, 0), 104, Mint, h.SetMusic);

        var caption = Text(r, "GraphicsCaption", "GRAPHICS", V(0, 0), V(290, 14), V(440, 40), 28, Sun, HorizontalAlign.Center, shadow: false);
        caption.Wrap = false;
        Icon(r, "QualityDown", IconArt.ArrowLeft, V(0, 1), V(286, -16), 78, Slate, () => h.GraphicsSettings(false));
        Icon(r, "QualityUp", IconArt.ArrowRight, V(0, 1), V(652, -16), 78, Slate, () => h.GraphicsSettings(true));
        h.GraphicsSettingText = Text(r, "GraphicsSettingText", Quality.LevelName, V(0, 1), V(372, -20), V(272, 70), 46, Cloud);
        h.GraphicsSettingText.Wrap = false;
    }
}
