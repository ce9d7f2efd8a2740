using System.Collections;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>Holds the title on screen for a moment, then hands over to the menu behind the progress screen.</summary>
public sealed class Splash : Component
{
    /// <summary>Game seconds the title stays before the menu starts loading.</summary>
    public const float Pause = 3f;

    protected override void BeforeFirstFrame() => StartRoutine(HandOver());

    private static IEnumerator HandOver()
    {
        yield return new WaitSeconds(Pause);
        var loader = LoadingManagerOld.instance;
        if (loader != null && loader.IsAlive)
        {
            loader.LoadLevel("MainMenu");
        }
        else
        {
            // A splash without its progress screen still has to reach the menu.
            Log.Warning("Splash: no progress screen in the scene; loading the menu directly.");
            Scenes.LoadAsync("MainMenu");
        }
    }
}
