using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The menu scripts' scene change: an asynchronous load by name that replaces the current scene
/// as soon as it is built, with no loading screen. A second press while the first load is
/// under way is ignored, so a double tap does not build the next scene twice.
/// </summary>
internal struct SceneLoadOnce
{
    private SceneLoad? pending;

    public bool Load(string scene)
    {
        if (pending is { IsDone: false }) return false;
        pending = Scenes.LoadAsync(scene);
        return pending.Succeeded;
    }
}
