using Wreckfield.Engine;
using static Wreckfield.Game.FrontEndLook;

namespace Wreckfield.Game;

/// <summary>
/// The cross-promotion in the menu: the more-games button and page, the single-app card, the
/// in-layout strip, and the full-screen window and video that the ad orchestration opens.
/// </summary>
public static class MenuPromotions
{
    public static void Place(Transform canvas)
    {
        var more = UIFactory.Button(canvas, "MoreGamesButton", "MORE GAMES", V(0, 0), V(70, 200), V(380, 100), Sky, null, 44);
        PromoViews.SingleApp<SelfCrossPromotionHandler>(canvas, "SelfCrossPromotion", V(0, 1), V(60, -50), V(380, 460), PromoAddresses.SelfPromo);
        PromoViews.SingleApp<NativeAdsHandler>(canvas, "NativeAds", V(0.5f, 0), V(40, 36), V(560, 150), PromoAddresses.NativeAds, "GET");
        PromoViews.MoreAppsPage(canvas, more, PromoAddresses.MoreApps, PromoViews.BuiltInApps());
        PromoViews.FullscreenWindow(PromoAddresses.Fullscreen);
        PromoViews.VideoPromotion(PromoAddresses.Video, V(0.5f, 1), V(-120, -40));
    }
}
