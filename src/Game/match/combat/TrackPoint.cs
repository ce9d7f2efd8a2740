using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// Keeps a marker on the arena path abreast of its car: the car's position projected onto the
/// current segment, clamped to the segment's ends on the ground plane. The segment moves on when
/// the marker reaches its end and back when it reaches its start.
/// </summary>
public sealed class TrackPoint : Component
{
    public SceneObject? trackPoint;
    public int activeWaypointIndex;
    public Vector3 lineStart;
    public Vector3 lineEnd;
    public float distanceToEndPoint;
    public float distanceToStartPoint;

    protected override void BeforeFirstFrame() => trackPoint = new SceneObject("TrackPoint_" + SceneObject.Name);

    protected override void EveryFrame()
    {
        var manager = WaypointsManager.instance;
        if (manager == null || trackPoint == null) return;
        var path = manager.waypoints;
        if (path.Count == 0) return;
        // A path that lost waypoints keeps the marker on the last segment it still has.
        if (activeWaypointIndex >= path.Count) activeWaypointIndex = path.Count - 1;

        lineStart = path[activeWaypointIndex].Position;
        lineEnd = activeWaypointIndex + 1 < path.Count ? path[activeWaypointIndex + 1].Position : lineStart;

        var marker = lineStart;
        var span = lineEnd - lineStart;
        if (span.LengthSquared() > 1e-12f)
        {
            var dir = Vector3.Normalize(span);
            marker = lineStart + dir * Vector3.Dot(Transform.Position - lineStart, dir);
        }
        marker.X = Math.Clamp(marker.X, MathF.Min(lineStart.X, lineEnd.X), MathF.Max(lineStart.X, lineEnd.X));
        marker.Z = Math.Clamp(marker.Z, MathF.Min(lineStart.Z, lineEnd.Z), MathF.Max(lineStart.Z, lineEnd.Z));
        trackPoint.Transform.Position = marker;

        distanceToEndPoint = Vector3.Distance(marker, lineEnd);
        distanceToStartPoint = Vector3.Distance(marker, lineStart);
        if (distanceToEndPoint <= 0.1f && activeWaypointIndex + 2 < path.Count) activeWaypointIndex++;
        else if (distanceToStartPoint <= 0.1f && activeWaypointIndex > 0) activeWaypointIndex--;
    }
}
