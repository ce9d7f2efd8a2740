using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The path of the arena: the active objects under this one, parent before children, in their
/// order. Rebuilt every frame, so switching a waypoint off takes it out of the path at once.
/// </summary>
public sealed class WaypointsManager : Component
{
    private static readonly RunLocal<WaypointsManager?> instanceRun = new();
    public static ref WaypointsManager? instance => ref instanceRun.Value;

    static WaypointsManager() => ClassWideState.Register(() => instance = null);

    public List<Transform> waypoints = new();

    protected override void WhenCreated() => instance = this;

    protected override void EveryFrame()
    {
        waypoints.Clear();
        for (var i = 0; i < Transform.ChildCount; i++) Collect(Transform.GetChild(i));
    }

    private void Collect(Transform t)
    {
        if (!t.SceneObject.ActiveSelf) return;
        waypoints.Add(t);
        for (var i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i));
    }
}
