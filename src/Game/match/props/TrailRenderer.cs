using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>Switches on two trail effects (built hidden in the scene) before the first frame.</summary>
public sealed class TrailRenderer : Component
{
    public SceneObject? T1;
    public SceneObject? T2;

    protected override void BeforeFirstFrame()
    {
        if (SceneObject.Alive(T1)) T1!.SetActive(true);
        if (SceneObject.Alive(T2)) T2!.SetActive(true);
    }
}
