using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>A point of the path. Its marker is visible while the scene is edited, never in the game.</summary>
public sealed class Waypoint : Component
{
    protected override void BeforeFirstFrame()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer == null) return;
        renderer.Visible = false;
        renderer.Enabled = false;
    }
}
