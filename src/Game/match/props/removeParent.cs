using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>Lets go of its parent before the first frame, staying where it is in the world.</summary>
public sealed class removeParent : Component
{
    protected override void BeforeFirstFrame() => Transform.SetParent(null, keepWorldPose: true);
}
