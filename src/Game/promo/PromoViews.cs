using System.Numerics;
using Wreckfield.Engine;
using static Wreckfield.Game.FrontEndLook;

namespace Wreckfield.Game;

/// <summary>Where the promotion handlers fetch their descriptors: the maker's own site unless the program names another.</summary>
public static class PromoAddresses
{
    public const string DefaultBase = "https://promo.pelmora-games.com/crosspromo/";

    private static readonly RunLocal<string?> baseOverrideRun = new();
    private static ref string? baseOverride => ref baseOverrideRun.Value;

    static PromoAddresses() => ClassWideState.Register(() => baseOverride = null);

    /// <summary>The base every descriptor address is relative to (ends with a slash).</summary>
    public static string Base
    {
        get => baseOverride ?? DefaultBase;
        set => baseOverride = string.IsNullOrEmpty(value) ? null : value.EndsWith('/') ? value : value + "/";
    }

    public static string SelfPromo => Base + "self.json";
    public static string NativeAds => Base + "native.json";
    public static string Fullscreen => Base + "fullscreen.json";
    public static string MoreApps => Base + "moreapps.json";
    public static string Video => Base + "video.json";
}

/// <summary>
/// Builders that put the promotion views into a scene, each with one call: the single-app card,
/// the full-screen window, the more-apps page with its scrolling list, and the video promotion.
/// </summary>
public static class PromoViews
{
    /// <summary>Sort orders above the menus: the full-screen window and video cover everything.</summary>
    public const int WindowSortOrder = 40;
    public const int MoreAppsSortOrder = 30;

    /// <summary>The small video sits just above the menus, under the pages and windows opened over them.</summary>
    public const int VideoSortOrder = 5;

    /// <summary>
    /// A single-app card (self promotion or in-layout): the app's picture, its name and a play
    /// button. The handler sits on an empty holder that is always there; the card itself stays
    /// hidden until the handler has an app to put in it, so a game that never reached the
    /// promotion server shows no blank card with a button that does nothing.
    /// </summary>
    public static T SingleApp<T>(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string url, string caption = "PLAY")
        where T : Component, new()
    {
        var host = UIFactory.Element(parent, name, anchor, position, size);
        var card = UIFactory.Image(host.Transform, "Card", V(0, 0), V(0, 0), V(0, 0), Panel, 26);
        card.Rect.Stretch();
        card.BorderWidth = 3;
        card.BorderColor = Cloud.WithAlpha(0.3f);
        var (picture, title, play) = AppFace(card.Transform, size, caption);
        card.SceneObject.SetActive(false);
        var handler = host.SceneObject.AddComponent<T>();
        switch (handler)
        {
            case SelfCrossPromotionHandler s:
                (s.configFileUrl, s.PromoImage, s.PlayBtn, s.PromoTitle, s.ViewRoot) = (url, picture, play, title, card.SceneObject);
                break;
            case NativeAdsHandler n:
                (n.configFileUrl, n.PromoImage, n.PlayBtn, n.PromoTitle, n.ViewRoot) = (url, picture, play, title, card.SceneObject);
                break;
            default:
                throw new ArgumentException($"{typeof(T).Name} is not a single-app handler.");
        }
        return handler;
    }

    private static (Image Picture, Label Title, Button Play) AppFace(Transform card, Vector2 size, string caption)
    {
        if (size.X > size.Y * 1.8f)
        {
            // A strip in a layout: the picture on the left, the name and the button beside it.
            float p = 14, side = size.Y - p * 2;
            var pic = UIFactory.Image(card, "PromoImage", V(0, 0.5f), V(p, 0), V(side, side), Color.White, 16);
            pic.PreserveAspect = true;
            float rest = size.X - side - p * 3;
            var name = UIFactory.Label(card, "Title", "", V(0, 0), V(side + p * 2, p), V(rest, side * 0.45f), side * 0.28f, Cloud, HorizontalAlign.Left);
            name.Wrap = false;
            var btn = UIFactory.Button(card, "PlayBtn", caption, V(0, 1), V(side + p * 2, -p), V(MathF.Min(240, rest), side * 0.45f), Mint, null, side * 0.24f);
            return (pic, name, btn);
        }
        float pad = 18, buttonH = MathF.Min(86, size.Y * 0.2f), titleH = MathF.Min(54, size.Y * 0.13f);
        float pictureH = size.Y - pad * 4 - buttonH - titleH;
        var picture = UIFactory.Image(card, "PromoImage", V(0.5f, 0), V(0, pad), V(size.X - pad * 2, pictureH), Color.White, 18);
        picture.PreserveAspect = true;
        var title = UIFactory.Label(card, "Title", "", V(0.5f, 0), V(0, pad * 2 + pictureH), V(size.X - pad * 2, titleH), titleH * 0.72f, Cloud);
        title.Wrap = false;
        var play = UIFactory.Button(card, "PlayBtn", caption, V(0.5f, 1), V(0, -pad), V(MathF.Min(360, size.X - pad * 2), buttonH), Mint, null, buttonH * 0.5f);
        return (picture, title, play);
    }

    /// <summary>The full-screen window (hidden until the ad orchestration opens it) on its own canvas.</summary>
    public static FullscreenCrossPromotionHandler FullscreenWindow(string url)
    {
        var canvas = UIFactory.Canvas("FullscreenCrossPromotion", WindowSortOrder);
        var handler = canvas.SceneObject.AddComponent<FullscreenCrossPromotionHandler>();
        var window = UIFactory.Image(canvas.Transform, "PromoWindow", V(0.5f, 0.5f), V(0, 0), V(0, 0), Ink.WithAlpha(0.82f));
        window.Rect.Stretch();
        var size = V(760, 860);
        var card = UIFactory.Image(window.Transform, "Card", V(0.5f, 0.5f), V(0, 20), size, NightLight, 30);
        card.BorderWidth = 4;
        card.BorderColor = Sun.WithAlpha(0.8f);
        var tag = UIFactory.Label(window.Transform, "Tag", "MORE FROM THE MAKERS OF WRECKFIELD", V(0.5f, 0.5f), V(0, -470), V(1200, 60), 40, Sun);
        tag.Wrap = false;
        var (picture, title, play) = AppFace(card.Transform, size, "GET IT NOW");
        var close = UIFactory.Button(window.Transform, "Close", "\u00D7", V(0.5f, 0.5f), V(420, -430), V(96, 96), OrangeDeep, handler.CloseFullscreenCrosspormotion, 64);
        close.SceneObject.Name = "CloseButton";
        (handler.configFileUrl, handler.PromoImage, handler.PlayBtn, handler.PromoTitle, handler.PromoWindow) = (url, picture, play, title, window.SceneObject);
        return handler;
    }

    /// <summary>
    /// The more-apps page (hidden until <paramref name="openButton"/> opens it) with its list, the
    /// handler and its built-in entries. The handler sits beside the page so that a closed page
    /// does not stop its downloads.
    /// </summary>
    public static MoreAppsHandler MoreAppsPage(Transform parent, Button openButton, string url, IEnumerable<StaticApp>? builtIn = null) =>
        MoreAppsPage(parent, openButton, url, builtIn, out _);

    /// <summary>The same, handing back the page itself (to close it from a back key, say).</summary>
    public static MoreAppsHandler MoreAppsPage(Transform parent, Button openButton, string url, IEnumerable<StaticApp>? builtIn, out SceneObject pageObject)
    {
        // The page has a canvas of its own so it covers the small video and the menu alike.
        var pageCanvas = UIFactory.Canvas("MoreGamesCanvas", MoreAppsSortOrder);
        var page = UIFactory.Image(pageCanvas.Transform, "MoreGames", V(0.5f, 0.5f), V(0, 0), V(0, 0), Ink.WithAlpha(0.86f));
        page.Rect.Stretch();
        var panel = UIFactory.Image(page.Transform, "Panel", V(0.5f, 0.5f), V(0, 10), V(1100, 940), Panel, 30);
        panel.BorderWidth = 3;
        panel.BorderColor = Cloud.WithAlpha(0.25f);
        var header = UIFactory.Label(panel.Transform, "Header", "MORE GAMES", V(0.5f, 0), V(0, 26), V(800, 80), 60, Cloud);
        header.Outline = true;
        header.OutlineColor = Ink.WithAlpha(0.6f);
        UIFactory.Button(panel.Transform, "Close", "\u00D7", V(1, 0), V(-24, 24), V(84, 84), OrangeDeep, () => page.SceneObject.SetActive(false), 60);

        var content = MenuWidgets.ScrollList(panel.Transform, V(0.5f, 0), V(0, 130), V(1020, 780), Ink.WithAlpha(0.25f), 20, out _);
        page.SceneObject.SetActive(false);

        var host = UIFactory.Element(parent, "MoreAppsPromo", V(0, 0), V(0, 0), V(0, 0)).SceneObject;
        var list = host.AddComponent<MoreAppsScrollController>();
        list._itemPrefab = RowTemplate();
        list._fitter = content;
        if (builtIn != null) host.AddComponent<ItemLoader>().AndroidApps = builtIn.ToArray();
        var handler = host.AddComponent<MoreAppsHandler>();
        handler.configFileUrl = url;
        handler._moreAppsBtn = openButton;
        openButton.ClickActions.Add(() => page.SceneObject.SetActive(true));
        pageObject = page.SceneObject;
        return handler;
    }

    /// <summary>A row of the list: the icon, the name and an install button.</summary>
    private static SceneObject RowTemplate()
    {
        var row = SceneObject.CreateTemplate("AppRow");
        var rect = row.AddComponent<UIRect>();
        rect.Size = V(0, 180);
        var bg = row.AddComponent<Image>();
        bg.Color = NightLight;
        bg.CornerRadius = 22;
        var view = row.AddComponent<ItemView>();

        var icon = SceneObject.CreateTemplate("Icon");
        icon.Transform.SetParent(row.Transform, keepWorldPose: false);
        icon.AddComponent<UIRect>().Anchor(V(0, 0.5f), V(24, 0), V(140, 140));
        view.icon = icon.AddComponent<Image>();
        view.icon.CornerRadius = 24;
        view.icon.PreserveAspect = true;

        var name = SceneObject.CreateTemplate("AppName");
        name.Transform.SetParent(row.Transform, keepWorldPose: false);
        name.AddComponent<UIRect>().Anchor(V(0, 0.5f), V(190, 0), V(470, 120));
        view.appName = name.AddComponent<Label>();
        view.appName.FontSize = 46;
        view.appName.Align = HorizontalAlign.Left;
        view.appName.Color = Cloud;
        view.appName.Shadow = true;

        var button = SceneObject.CreateTemplate("Install");
        button.Transform.SetParent(row.Transform, keepWorldPose: false);
        button.AddComponent<UIRect>().Anchor(V(1, 0.5f), V(-24, 0), V(250, 96));
        var face = button.AddComponent<Image>();
        face.Color = Mint;
        face.CornerRadius = 28;
        view.btn = button.AddComponent<Button>();
        var caption = SceneObject.CreateTemplate("Text");
        caption.Transform.SetParent(button.Transform, keepWorldPose: false);
        caption.AddComponent<UIRect>().Stretch();
        var text = caption.AddComponent<Label>();
        text.Text = "INSTALL";
        text.FontSize = 40;
        text.Color = Cloud;
        text.Shadow = true;
        return row;
    }

    /// <summary>
    /// The video promotion on its own canvas: the small video in a corner, and the full-screen
    /// surface with its skip and close buttons (hidden until the ad orchestration plays it).
    /// </summary>
    public static VideoCrossPromotionHandler VideoPromotion(string url, Vector2? smallAnchor = null, Vector2? smallPosition = null)
    {
        var canvas = UIFactory.Canvas("VideoCrossPromotion", VideoSortOrder);
        var root = canvas.SceneObject;
        var handler = root.AddComponent<VideoCrossPromotionHandler>();
        var small = root.AddComponent<VideoPlayer>();
        small.IsLooping = true;
        small.MaxWidth = 384;
        small.MaxHeight = 216;
        var full = root.AddComponent<VideoPlayer>();

        var anchor = smallAnchor ?? V(1, 1);
        var frame = UIFactory.Element(canvas.Transform, "SmallPromo", anchor, smallPosition ?? V(-40, -40), V(400, 262));
        var smallSurface = UIFactory.Element(frame.Transform, "PromoVideoImage", V(0.5f, 1), V(0, 0), V(400, 225)).SceneObject.AddComponent<RawImage>();
        smallSurface.Color = Color.White;
        smallSurface.SceneObject.AddComponent<Button>();
        var label = UIFactory.Label(smallSurface.Transform, "Tag", "SPONSORED", V(0.5f, 0), V(0, -34), V(400, 34), 26, Sun);
        label.Wrap = false;

        var fullSurface = UIFactory.Element(canvas.Transform, "FullScreenVideoPromoImage", V(0.5f, 0.5f), V(0, 0), V(0, 0)).SceneObject.AddComponent<RawImage>();
        fullSurface.Rect.Stretch();
        fullSurface.Color = Color.White;
        fullSurface.SceneObject.AddComponent<Button>();
        var skip = UIFactory.Button(fullSurface.Transform, "Skip", "SKIP \u25B6", V(1, 1), V(-40, -40), V(260, 90), Ink.WithAlpha(0.7f), handler.StopFullScreenVideoPromo, 40);
        var close = UIFactory.Button(fullSurface.Transform, "Close", "\u00D7", V(1, 0), V(-40, 40), V(100, 100), OrangeDeep, handler.CloseFullScreenAd, 66);
        // The buttons sit on the surface, whose own button opens the store: they must come first.
        // They have a layer of their own, which holds the keys while the video is up, so Enter
        // never lands on the store link and back skips or closes it instead of reaching the menu.
        var buttons = UIFactory.Element(canvas.Transform, "FullScreenButtons", V(0, 0), V(0, 0), V(0, 0)).Stretch();
        skip.SceneObject.Transform.SetParent(buttons.Transform, keepWorldPose: false);
        close.SceneObject.Transform.SetParent(buttons.Transform, keepWorldPose: false);
        var keys = KeyboardFocus.Scope(buttons.SceneObject, 50, null, handler.Back);
        keys.Enabled = false;
        handler.FullScreenKeys = keys;

        handler.configFileUrl = url;
        handler.CrossPromoVideoPlayer = small;
        handler.PromoVideoImage = smallSurface;
        handler.FullScreenPromoPlayer = full;
        handler.FullScreenVideoPromoImage = fullSurface;
        handler.FullScreenPromoSkipButton = skip;
        handler.FullScreenAdCloseButton = close;
        // The small surface's frame follows the surface: it shows only while a video plays there.
        frame.SceneObject.AddComponent<FollowActive>().Target = smallSurface.SceneObject;
        return handler;
    }

    /// <summary>The maker's apps built into the menu's list, with icons drawn in code.</summary>
    public static StaticApp[] BuiltInApps() =>
    [
        new() { AppName = "Stunt Ramp Rally", AppId = "com.pelmora.stuntramprally", AppIcon = PromoArt.Icon(Orange, Sun, 0) },
        new() { AppName = "Monster Truck Mayhem", AppId = "com.pelmora.monstertruckmayhem", AppIcon = PromoArt.Icon(Sky, Mint, 1) },
        new() { AppName = "Drift Kings Arena", AppId = "com.pelmora.driftkings", AppIcon = PromoArt.Icon(OrangeDeep, Sky, 2) },
    ];
}

/// <summary>Keeps an element's own object shown exactly while another object is.</summary>
public sealed class FollowActive : Component
{
    public SceneObject? Target;

    protected override void AfterEveryFrame()
    {
        if (Target == null) return;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            if (child != Target && child.ActiveSelf != Target.ActiveSelf) child.SetActive(Target.ActiveSelf);
        }
    }
}

/// <summary>Icons of the built-in entries, drawn in code: a rounded tile in two colours with a simple mark.</summary>
public static class PromoArt
{
    public static Sprite Icon(Color a, Color b, int mark, int size = 128)
    {
        var t = new Texture(size, size, "PromoIcon");
        float r = size * 0.22f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                var c = Color.Lerp(a, b, Math.Clamp((u + v) * 0.5f, 0, 1));
                float cx = MathF.Max(0, MathF.Abs(x + 0.5f - size / 2f) - (size / 2f - r));
                float cy = MathF.Max(0, MathF.Abs(y + 0.5f - size / 2f) - (size / 2f - r));
                float edge = r - MathF.Sqrt(cx * cx + cy * cy);
                float px = u - 0.5f, py = v - 0.5f;
                bool inMark = mark switch
                {
                    0 => py > -0.22f && py < 0.2f && px > -0.3f && px < 0.3f && py > -px * 0.8f - 0.1f,
                    1 => MathF.Sqrt((px + 0.15f) * (px + 0.15f) + (py - 0.12f) * (py - 0.12f)) < 0.12f || MathF.Sqrt((px - 0.17f) * (px - 0.17f) + (py - 0.12f) * (py - 0.12f)) < 0.12f || (py > -0.2f && py < 0.05f && MathF.Abs(px) < 0.3f),
                    _ => MathF.Abs(MathF.Sqrt(px * px + py * py) - 0.24f) < 0.06f,
                };
                if (inMark) c = Color.Lerp(c, Color.White, 0.85f);
                t.SetPixel(x, y, c with { A = Math.Clamp(edge, 0, 1) });
            }
        }
        t.MarkChanged();
        return new Sprite(t);
    }
}
