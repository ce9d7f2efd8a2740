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

        // For the splash's pause the bar would stand at 0 % and look stuck: it shows once the load is under way.
        var reveal = screen.Panel.AddComponent<ShowWhileLoading>();
        reveal.Manager = screen.OldManager;
        reveal.Parts = new[] { screen.Bar.SceneObject, screen.Percent.SceneObject };

        new SceneObject("Splash").AddComponent<Splash>();
    }
}

/// <summary>Keeps <see cref="Parts"/> hidden until <see cref="Manager"/> has started loading.</summary>
public sealed class ShowWhileLoading : Component
{
    public LoadingManagerOld? Manager;
    public SceneObject[] Parts = Array.Empty<SceneObject>();

    protected override void WhenEnabled() => Apply();

    protected override void EveryFrame() => Apply();

    private void Apply()
    {
        var shown = Manager is { IsLoading: true };
        foreach (var p in Parts)
            if (p != null && p.ActiveSelf != shown) p.SetActive(shown);
    }
}
