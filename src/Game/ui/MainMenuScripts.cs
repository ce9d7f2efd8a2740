using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>A small menu script whose play button loads the next scene directly, without a loading screen.</summary>
public sealed class MainMenuScripts : Component
{
    public void MainMenuPlay()
    {
        AdsLoader.instance?.MainMenu_Ads();
        Scenes.LoadAsync("Pause");
    }
}
