using Wreckfield.Engine;
using static Wreckfield.Game.FrontEndLook;

namespace Wreckfield.Game;

/// <summary>
/// A viewing scene for the ads, rewards and services alone: the menu's buttons for free cash,
/// the daily reward, leaderboards, achievements and rating, with their panels and the ad
/// objects, over the menu's diorama. Run it with <c>--platform android</c> to see the ads.
/// </summary>
public static class RewardsScene
{
    public const string Name = "Rewards";

    public static void Build(Scene scene)
    {
        MenuBackdrop.Build(startAngle: 1.2f, cameraSide: 3.6f);
        AdsKit.Build();
        var canvas = UIFactory.Canvas("RewardsCanvas");
        var root = canvas.Transform;
        Logo(root, V(0, 0), V(70, 40), 100);
        var coins = root.SceneObject.AddComponent<CoinsReadout>();
        coins.Label = CoinPill(root, V(1, 0), V(-50, 50));
        AdsButtons.AddToMenu(root, V(1, 0.5f), V(-60, 60), AdsButtons.WatchVideo);
    }
}
