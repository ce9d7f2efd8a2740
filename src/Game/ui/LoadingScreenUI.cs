using Wreckfield.Engine;
using static Wreckfield.Game.FrontEndLook;

namespace Wreckfield.Game;

/// <summary>The widgets of one loading screen, as <see cref="LoadingScreenUI.Build"/> made them.</summary>
public sealed record LoadingScreen(
    SceneObject Panel,
    Image Backdrop,
    SceneObject Art,
    Slider Bar,
    Label Percent,
    Image[] Marks,
    SceneObject LoadingCaption,
    SceneObject? TapToPlayCaption,
    Button? LoadButton,
    LoadingManager? Manager,
    LoadingManagerOld? OldManager);

/// <summary>
/// Builds the full-screen loading screen every front-end scene uses: the title, a toy car, a
/// progress bar with its percentage, a row of loading marks and their captions, and the
/// manager that drives them.
/// </summary>
public static class LoadingScreenUI
{
    public const int MarkCount = 3;

    /// <summary>
    /// Builds the panel under <paramref name="canvasParent"/> (add it last so it covers the
    /// rest of the canvas) and its manager on a root object named "LoadingManager", which
    /// stays active so the manager is registered from the scene's start.
    /// With <paramref name="withLoadButton"/> the manager is a <see cref="LoadingManager"/> that
    /// holds the loaded scene until the "PLAY" button (wired to its SwitchScene) is tapped; the
    /// button starts not interactable and the ready caption ("TAP TO PLAY", on a computer "PRESS ENTER") hidden. Without it, a
    /// <see cref="LoadingManagerOld"/> lets the scene in as soon as it is built, and there is
    /// no button and no ready caption.
    /// The panel is returned active: hide it when the screen should only appear on demand.
    /// </summary>
    public static LoadingScreen Build(Transform canvasParent, bool withLoadButton)
    {
        var backdrop = UIFactory.Image(canvasParent, "LoadingScreen", V(0, 0), V(0, 0), V(0, 0), Night);
        backdrop.Rect.Stretch();
        var panel = backdrop.SceneObject;
        var t = panel.Transform;

        // Two soft bands of light behind the car give the screen depth without a texture.
        var art = UIFactory.Element(t, "Art", V(0, 0), V(0, 0), V(0, 0)).Stretch();
        Band(art.Transform, "BandHigh", 250, 300, NightLight.WithAlpha(0.55f));
        Band(art.Transform, "BandLow", 640, 120, Ink.WithAlpha(0.7f));
        var floor = UIFactory.Image(art.Transform, "Floor", V(0.5f, 0), V(0, 655), V(1500, 14), Cloud.WithAlpha(0.18f), 7);
        floor.BlocksPointer = false;
        CarSilhouette(art.Transform, V(0.5f, 0), V(40, 400), 560, Orange);

        Logo(t, V(0.5f, 0), V(0, 90), 150);

        var bar = UIFactory.Slider(t, "LoadingBar", V(0.5f, 0), V(0, 760), V(1000, 46));
        bar.BlocksPointer = false;
        bar.Color = Ink.WithAlpha(0.85f);
        bar.FillColor = Orange;
        bar.HandleColor = Sun;

        var percent = UIFactory.Label(t, "LoadingPercent", LoadProgress.Text(0f), V(0.5f, 0), V(0, 812), V(300, 70), 56, Cloud);
        percent.Wrap = false;

        // The "LOADING" caption and its marks sit on one line under the bar; with a button they
        // share the left half with the ready prompt, which takes their place once the scene is ready.
        var captionX = withLoadButton ? -260f : 0f;
        var caption = UIFactory.Element(t, "LoadingText", V(0.5f, 0), V(captionX, 900), V(520, 80));
        var word = UIFactory.Label(caption.Transform, "Caption", "LOADING", V(0, 0.5f), V(40, 0), V(330, 80), 50, Sun, HorizontalAlign.Right);
        word.Wrap = false;
        var marks = new Image[MarkCount];
        for (var i = 0; i < MarkCount; i++)
        {
            marks[i] = UIFactory.Image(caption.Transform, "Mark" + i, V(0, 0.5f), V(390 + i * 44, 6), V(26, 26), Sun, 13);
            marks[i].BlocksPointer = false;
        }

        if (!withLoadButton)
        {
            var old = new SceneObject("LoadingManager").AddComponent<LoadingManagerOld>();
            old.loadingImages = marks;
            old.loadingBar = bar;
            old.loadingText = percent;
            return new LoadingScreen(panel, backdrop, art.SceneObject, bar, percent, marks, caption.SceneObject, null, null, null, old);
        }

        // A computer has no taps: there the prompt names the key that presses PLAY.
        var tap = UIFactory.Label(t, "TapToPlay", Platform.IsPhone ? "TAP TO PLAY" : "PRESS ENTER", V(0.5f, 0), V(captionX, 900), V(520, 80), 50, Mint);
        tap.Wrap = false;
        if (!Platform.IsPhone) BoundPrompt.On(tap, (pad, family) => "PRESS " + BindingNames.For(InputAction.Confirm, pad, 1, family));
        tap.SceneObject.SetActive(false);

        var manager = new SceneObject("LoadingManager").AddComponent<LoadingManager>();
        var button = UIFactory.Button(t, "LoadButton", "PLAY", V(0.5f, 0), V(300, 900), V(340, 110), Orange, manager.SwitchScene, 60);
        button.Interactable = false;

        // The prompt takes a click as the button does, and the keys press it.
        tap.BlocksPointer = true;
        tap.SceneObject.AddComponent<PlayButtonShortcuts>().PlayButton = button;

        manager.loadingImages = marks;
        manager.loadingBar = bar;
        manager.loadingText = percent;
        manager.LoadButton = button;
        manager.LoadingText = caption.SceneObject;
        manager.TapToPlay = tap.SceneObject;
        return new LoadingScreen(panel, backdrop, art.SceneObject, bar, percent, marks, caption.SceneObject, tap.SceneObject, button, manager, null);
    }

    private static void Band(Transform parent, string name, float y, float height, Color color)
    {
        var band = UIFactory.Image(parent, name, V(0, 0), V(0, y), V(0, height), color);
        band.Rect.AnchorMax = V(1, 0);
        band.BlocksPointer = false;
    }
}
