using Wreckfield.Engine;
using static Wreckfield.Game.FrontEndLook;

namespace Wreckfield.Game;

/// <summary>The start scene: the title over the little arena, and the progress screen that takes over to the menu.</summary>
public static class SplashScene
{
    public const string Name = "Splash";

    public static void Build(Scene scene)
    {
        MenuBackdrop.Build(startAngle: 0f, cameraSide: 0f);

        var canvas = UIFactory.Canvas("SplashCanvas");
        var screen = LoadingScreenUI.Build(canvas.Transform, withLoadButton: false);

        // The splash shows the arena itself, so the loading screen's own backdrop and drawing step aside,
        // and a dark strip keeps the progress readable over the bright floor.
        screen.Backdrop.Color = Color.Clear;
        screen.Art.SetActive(false);
        var strip = UIFactory.Image(screen.Panel.Transform, "ProgressStrip", V(0, 1), V(0, 0), V(0, 360), Night.WithAlpha(0.86f));
        strip.Rect.AnchorMax = V(1, 1);
        strip.BlocksPointer = false;
        strip.Transform.SetSiblingIndex(0);
        var glow = UIFactory.Image(screen.Panel.Transform, "ProgressGlow", V(0, 1), V(0, -360), V(0, 8), Orange.WithAlpha(0.8f));
        glow.Rect.AnchorMax = V(1, 1);
        glow.BlocksPointer = false;
        glow.Transform.SetSiblingIndex(1);

        new SceneObject("Splash").AddComponent<Splash>();
    }
}
