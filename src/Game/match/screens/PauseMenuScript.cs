using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The pause screen's buttons: each asks for its ad first, then (except play) loads the scene
/// it names. Play only asks for the ad; the screen's own resume hides the panel.
/// </summary>
public sealed class PauseMenuScript : Component
{
    public const string HomeScene = "Main Menu";
    public const string RestartScene = "Pause";
    public const string NextScene = "Game Over";

    [NotCopied] private SceneLoadOnce load;

    public void PauseMenuPlay() => AdsLoader.instance?.PauseMenuAds();

    public void PauseMenu_HomePlay()
    {
        AdsLoader.instance?.Pause_HomeAds();
        load.Load(HomeScene);
    }

    public void PauseMenu_RestartPlay()
    {
        AdsLoader.instance?.Pause_RestartAds();
        load.Load(RestartScene);
    }

    public void Next_Scene()
    {
        AdsLoader.instance?.Pause_RestartAds();
        load.Load(NextScene);
    }
}
