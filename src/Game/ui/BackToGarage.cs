using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The "Main Menu" scene's one job: wake the game up (a pause screen may have left it paused and
/// silent) and take the player back to the garage behind the progress screen.
/// </summary>
public sealed class BackToGarage : Component
{
    public const string GarageScene = "MainMenu";

    protected override void WhenCreated()
    {
        Time.Scale = 1f;
        AudioListener.Volume = 1f;
    }

    protected override void BeforeFirstFrame()
    {
        var loader = LoadingManagerOld.instance;
        if (loader != null && loader.IsAlive) loader.LoadLevel(GarageScene);
        else Scenes.LoadAsync(GarageScene);
    }
}
