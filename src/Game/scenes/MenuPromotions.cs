using Wreckfield.Engine;
using static Wreckfield.Game.FrontEndLook;

namespace Wreckfield.Game;

/// <summary>
/// The cross-promotion in the garage: the more-games button (in the main screen's side column)
/// and its page, the single-app card and the in-layout strip on the main screen, and the
/// full-screen window and video that the ad orchestration opens.
/// </summary>
public static class MenuPromotions
{
    /// <summary>Every view on one canvas, for the promotions' own viewing scene.</summary>
    public static void Place(Transform canvas)
    {
        var more = UIFactory.Button(canvas, "MoreGamesButton", "MORE GAMES", V(0, 0), V(70, 200), V(380, 100), Sky, null, 44);
        PromoViews.SingleApp<SelfCrossPromotionHandler>(canvas, "SelfCrossPromotion", V(0, 1), V(60, -50), V(380, 460), PromoAddresses.SelfPromo);
        PromoViews.SingleApp<NativeAdsHandler>(canvas, "NativeAds", V(0.5f, 0), V(40, 36), V(560, 150), PromoAddresses.NativeAds, "GET");
        PromoViews.MoreAppsPage(canvas, more, PromoAddresses.MoreApps, PromoViews.BuiltInApps());
        PromoViews.FullscreenWindow(PromoAddresses.Fullscreen);
        PromoViews.VideoPromotion(PromoAddresses.Video, V(0.5f, 1), V(-120, -40));
    }

    private static Button? FirstInstall(Transform rows)
    {
        for (var i = 0; i < rows.ChildCount; i++)
            if (rows.GetChild(i).SceneObject is { ActiveSelf: true } row && KeyboardFocus.Find(row.Transform, "Install") is { } install)
                return install;
        return null;
    }

    /// <summary>The garage's placement: the button in the main screen's side column, the cards around the car.</summary>
    public static void Place(MenuContext ctx)
    {
        var h = ctx.Handler;
        var more = MainScreenUI.SideButton(ctx, "MoreGamesButton", IconArt.MoreGames, "MORE GAMES", MenuWidgets.Slate, () => h.OpenMoreGames(true));
        var main = ctx.MainScreen;
        PromoViews.SingleApp<SelfCrossPromotionHandler>(main, "SelfCrossPromotion", V(1, 0), V(-60, 170), V(320, 400), PromoAddresses.SelfPromo);
        PromoViews.SingleApp<NativeAdsHandler>(main, "NativeAds", V(0.5f, 0), V(150, 36), V(560, 150), PromoAddresses.NativeAds, "GET");
        // The page sits on a canvas of its own: the handler and the keys are handed it directly.
        PromoViews.MoreAppsPage(ctx.Overlay, more, PromoAddresses.MoreApps, PromoViews.BuiltInApps(), out var page);
        h.MoreGames = page;
        // The keyboard stays on the page while it is open; back closes it.
        var scope = KeyboardFocus.Scope(page, 10, null, () => h.OpenMoreGames(false));
        // The keys start on the top game of the list (filled as the apps arrive), not on the cross.
        var rows = page.Transform.Find("Panel/Viewport/Content");
        scope.PickFirst = () => rows == null ? null : FirstInstall(rows);
        var fullscreen = PromoViews.FullscreenWindow(PromoAddresses.Fullscreen);
        if (fullscreen.PromoWindow is { } window)
            KeyboardFocus.Scope(window, 50, fullscreen.PlayBtn, fullscreen.CloseFullscreenCrosspormotion);
        PromoViews.VideoPromotion(PromoAddresses.Video, V(0.5f, 1), V(95, -40));
    }
}
