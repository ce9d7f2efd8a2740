using Wreckfield.Engine;
using Wreckfield.Vehicles.Sandbox;

namespace Wreckfield.Game;

/// <summary>
/// What every run of the game registers before its first scene loads: scenes, assets and the
/// hooks the lower layers expose. The desktop program and the tests both start here.
/// </summary>
public static class GameSetup
{
    /// <summary>The scene a normal start of the program opens.</summary>
    public static string FirstScene => SplashScene.Name;

    public static void RegisterAll()
    {
        Scenes.Register(SplashScene.Name, SplashScene.Build);
        Scenes.Register(MainMenuScene.Name, MainMenuScene.Build);
        Scenes.Register(DeathMatchScene.Name, DeathMatchScene.Build);
        // The test bench for looking at one piece alone: the vehicle sandbox with a canvas of every widget.
        Scenes.Register(SandboxScene.SceneName, s =>
        {
            SandboxScene.Build(s);
            CanvasDemo.Build(s);
        });
        Wreckfield.Vehicles.VehicleController.SoundGate = new MatchSoundGate();
        PlayerCarRoster.Register();
    }
}
