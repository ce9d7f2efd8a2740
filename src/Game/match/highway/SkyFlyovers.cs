using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// Sends a copy of <see cref="Template"/> (a small plane with its own props: it lets go of this
/// object, flies, draws its contrails and removes itself) across the sky every
/// <see cref="Interval"/> seconds, from where this object is.
/// </summary>
public sealed class SkyFlyovers : Component
{
    public SceneObject? Template;
    public float FirstAfter = 6f;
    public float Interval = 30f;

    protected override void BeforeFirstFrame() => CallRepeating(nameof(Launch), FirstAfter, Interval);

    public void Launch()
    {
        if (!SceneObject.Alive(Template)) return;
        SceneObject.Copy(Template!, Transform);
    }
}
