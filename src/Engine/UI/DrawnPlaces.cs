using System.Numerics;

namespace Wreckfield.Engine;

/// <summary>
/// Where world things stand in the display frame being drawn. On a display faster than the
/// ticks, a frame between two ticks draws the bodies and the cameras ahead of their transforms;
/// what the screen shows over a thing (a name tag, a marker, a popup) moves with it, keeping the
/// place over it that a frame on the tick gives it. On a frame drawn at the tick nothing moves.
/// </summary>
public struct DrawnPlaces
{
    private Rigidbody? body;
    private int bodyVersion;

    /// <summary>
    /// <paramref name="point"/>, a world point that goes with <paramref name="thing"/> (a spot
    /// above it), moved by as much as the thing is drawn away from where a frame on the last tick
    /// draws it. The point as it is when the frame is drawn at the tick, or when the thing rides
    /// on no simulated body.
    /// </summary>
    public Vector3 Point(Transform thing, Vector3 point)
    {
        if (Runtime.Current is not { } rt) return point;
        var now = rt.PhysicsBlend;
        var onTick = rt.PhysicsBlendOnTick;
        if (now == onTick || BodyOf(thing) is not { } b) return point;
        if (!b.DrawCorrection(now, out var ahead) || !b.DrawCorrection(onTick, out var atTick)) return point;
        var at = thing.Position;
        return point + (Vector3.Transform(at, ahead) - Vector3.Transform(at, atTick));
    }

    // The nearest simulated body on the thing or above it, looked up again only after the
    // hierarchy or the set of bodies changed.
    private Rigidbody? BodyOf(Transform thing)
    {
        if (bodyVersion == Transform.HierarchyVersion && body is not { IsAlive: false }) return body;
        bodyVersion = Transform.HierarchyVersion;
        body = null;
        for (var t = thing; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Rigidbody>() is { IsInWorld: true } rb)
            {
                body = rb;
                break;
            }
        }
        return body;
    }
}

/// <summary>
/// A component's place in the run's <see cref="Runtime.DrawnAhead"/> calls while it is enabled:
/// something on the screen over a world thing places itself again for a display frame drawn
/// between ticks.
/// </summary>
public struct PlacedAheadOfTicks
{
    private Runtime? run;
    private Action? place;

    public void Join(Action placing)
    {
        Leave();
        run = Runtime.Current;
        place = placing;
        if (run != null) run.DrawnAhead += place;
    }

    public void Leave()
    {
        if (run != null && place != null) run.DrawnAhead -= place;
        run = null;
        place = null;
    }
}
