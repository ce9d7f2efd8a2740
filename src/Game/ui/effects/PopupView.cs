using Wreckfield.Engine;
using static Wreckfield.Game.FrontEndLook;

namespace Wreckfield.Game;

/// <summary>The message popup's look: the house panel style, on a canvas above every other screen.</summary>
public static class PopupView
{
    /// <summary>
    /// Builds a popup on its own canvas above every screen of the scene: a dimmed backdrop and
    /// a rounded card with a badge, the title, the description, "OK" and "SHOP". It starts
    /// hidden; <paramref name="openShop"/> is what the shop button does (it also closes the popup).
    /// </summary>
    public static Popup Build(Action? openShop = null, int sortOrder = 60)
    {
        var canvas = InterfaceGrowth.Grow(UIFactory.Canvas("PopupCanvas", sortOrder), InterfaceGrowth.Card);
        var popup = canvas.SceneObject.AddComponent<Popup>();

        var dim = UIFactory.Image(canvas.Transform, "PopupObject", V(0, 0), V(0, 0), V(0, 0), Ink.WithAlpha(0.72f));
        dim.Rect.Stretch();
        var card = UIFactory.Image(dim.Transform, "PopupCard", V(0.5f, 0.5f), V(0, 20), V(1040, 600), Panel with { A = 0.96f }, 40);
        card.BorderWidth = 4;
        card.BorderColor = Sun.WithAlpha(0.75f);
        var t = card.Transform;

        // A warm band across the top of the card carries the badge and the title.
        var band = UIFactory.Image(t, "Band", V(0.5f, 0), V(0, 4), V(1032, 150), NightLight.WithAlpha(0.9f), 36);
        band.BlocksPointer = false;
        // Square off the band's lower corners where it meets the body of the card.
        var foot = UIFactory.Image(t, "BandFoot", V(0.5f, 0), V(0, 118), V(1032, 36), NightLight.WithAlpha(0.9f));
        foot.BlocksPointer = false;
        var badge = UIFactory.Image(t, "Badge", V(0.5f, 0), V(0, -70), V(140, 140), Orange, 70);
        badge.BorderWidth = 8;
        badge.BorderColor = Sun;
        badge.BlocksPointer = false;
        var mark = UIFactory.Label(badge.Transform, "Mark", "!", V(0.5f, 0.5f), V(0, -4), V(140, 140), 96, Cloud);
        mark.Outline = true;
        mark.OutlineColor = OrangeDeep;
        mark.OutlineWidth = 3;

        var title = UIFactory.Label(t, "Title", "", V(0.5f, 0), V(0, 80), V(960, 90), 70, Sun);
        title.Outline = true;
        title.OutlineColor = Ink.WithAlpha(0.8f);
        title.OutlineWidth = 3;
        title.Wrap = false;
        var description = UIFactory.Label(t, "Description", "", V(0.5f, 0), V(0, 190), V(900, 210), 40, Cloud);
        description.Shadow = false;

        var close = UIFactory.Button(t, "CloseButton", "OK", V(0.5f, 1), V(-Popup.ButtonSpacing, -50), V(320, 110), Orange, popup.ClosePopup, 56);
        Rim(close.GetComponent<Image>()!);
        // There is no coin shop: the button leads to what earns coins (what it opens is the caller's).
        var shop = UIFactory.Button(t, "ShopButton", "GET COINS", V(0.5f, 1), V(Popup.ButtonSpacing, -50), V(320, 110), Mint, popup.ClosePopup, 48);
        Rim(shop.GetComponent<Image>()!);
        if (openShop != null) shop.ClickActions.Add(openShop);

        popup.Title = title;
        popup.Description = description;
        popup.ShopButton = shop.SceneObject;
        popup.PopupObject = dim.SceneObject;
        popup.CloseButton = close.GetComponent<UIRect>();
        shop.SceneObject.SetActive(false);
        PanelEntrance.Add(dim, card.Rect);
        dim.SceneObject.SetActive(false);
        return popup;
    }

    private static void Rim(Image img)
    {
        img.BorderWidth = 3;
        img.BorderColor = Cloud.WithAlpha(0.35f);
    }
}
