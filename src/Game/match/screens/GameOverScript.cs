using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>The game-over screen's buttons: each asks for its ad, then loads the scene it names.</summary>
public sealed class GameOverScript : Component
{
    public const string HomeScene = "Main Menu";
    public const string NextScene = "Main Menu";
    public const string RestartScene = "Game Over";

    [NotCopied] private SceneLoadOnce load;

    public void GOHome()
    {
        AdsLoader.instance?.GameOver_HomeAds();
        load.Load(HomeScene);
    }

    public void GO_NextPlay()
    {
        AdsLoader.instance?.GameOver_NextAds();
        load.Load(NextScene);
    }

    public void GO_RestartPlay()
    {
        AdsLoader.instance?.GameOver_RestartAds();
        load.Load(RestartScene);
    }
}
