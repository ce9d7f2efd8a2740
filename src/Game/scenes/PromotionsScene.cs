using Wreckfield.Engine;
using static Wreckfield.Game.FrontEndLook;

namespace Wreckfield.Game;

/// <summary>
/// A viewing scene for the cross-promotion alone: every view as the menu places it, and two
/// buttons that do what the ad orchestration does, opening the full-screen window and playing
/// the full-screen video.
/// </summary>
public static class PromotionsScene
{
    public const string Name = "Promotions";

    public static void Build(Scene scene)
    {
        MenuBackdrop.Build(startAngle: 0.6f, cameraSide: 3.6f);
        var canvas = UIFactory.Canvas("PromotionsCanvas");
        var root = canvas.Transform;
        Logo(root, V(0, 0), V(70, 40), 100);
        MenuPromotions.Place(root);
        UIFactory.Button(root, "OpenFullscreen", "FULL-SCREEN PROMO", V(1, 0), V(-50, 60), V(520, 110), Orange,
            () => World.FindFirst<FullscreenCrossPromotionHandler>()?.OpenPromotion(), 42);
        UIFactory.Button(root, "PlayVideo", "VIDEO PROMO", V(1, 0), V(-50, 200), V(520, 110), Sky,
            () => World.FindFirst<VideoCrossPromotionHandler>()?.PlayFullScreenPromoVideo(), 42);
    }
}
