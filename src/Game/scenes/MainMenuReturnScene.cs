using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>"Main Menu": the way home from the road's pause and game-over screens, a progress screen that opens the garage.</summary>
public static class MainMenuReturnScene
{
    public const string Name = "Main Menu";

    public static void Build(Scene scene)
    {
        var canvas = UIFactory.Canvas("ReturnCanvas");
        LoadingScreenUI.Build(canvas.Transform, withLoadButton: false);
        new SceneObject("BackToGarage").AddComponent<BackToGarage>();
    }
}
