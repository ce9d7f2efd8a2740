using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>Removes its object a set time after the scene (or the copy) starts.</summary>
public sealed class destroyByTime : Component
{
    /// <summary>Seconds of game time the object lives.</summary>
    public float destroyTime = 1f;

    protected override void BeforeFirstFrame() => Destroy();

    /// <summary>Destroys the object <see cref="destroyTime"/> seconds from now.</summary>
    public void Destroy() => SceneObject.Destroy(destroyTime);
}
