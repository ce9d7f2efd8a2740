using System.Numerics;

namespace Wreckfield.Engine;

/// <summary>
/// A ribbon left behind a moving object (skid marks, nitro streaks): points are dropped as the
/// object moves at least <see cref="MinPointDistance"/>, each lives <see cref="Lifetime"/> seconds,
/// and the ribbon narrows and fades from the newest point to the oldest. It lies across the
/// object's right axis, so a trail on a wheel lies flat on the ground.
/// </summary>
public sealed class Trail : Component, IReusable
{
    public struct Point
    {
        public Vector3 Position;
        public Vector3 Across;
        public float Born;
    }

    [NotCopied] private Point[]? points;
    [NotCopied] private int head;
    [NotCopied] private int count;
    [NotCopied] private float clock;

    public float Lifetime { get; set; } = 1.5f;
    public float StartWidth { get; set; } = 0.3f;
    public float EndWidth { get; set; } = 0.05f;
    public Color StartColor { get; set; } = new(0.1f, 0.1f, 0.1f, 0.7f);
    public Color EndColor { get; set; } = new(0.1f, 0.1f, 0.1f, 0f);
    public float MinPointDistance { get; set; } = 0.25f;
    public int MaxPoints { get; set; } = 128;
    public bool Emitting { get; set; } = true;
    public bool Glow { get; set; }

    public int PointCount => count;

    /// <summary>The i-th point, 0 the oldest.</summary>
    public Point GetPoint(int i) => points![(head - count + i + points.Length) % points.Length];

    /// <summary>0 newest … 1 about to vanish.</summary>
    public float AgeOf(in Point p) => Lifetime > 0 ? Math.Clamp((clock - p.Born) / Lifetime, 0f, 1f) : 1f;

    public void Clear() => count = 0;

    /// <summary>Out of a pool again: no ribbon back to where it was last.</summary>
    public void Reuse()
    {
        count = head = 0;
        clock = 0f;
    }

    protected override void EveryFrame() => Advance(Engine.Time.Delta);

    internal void Advance(float dt)
    {
        if (dt <= 0f) return;
        clock += dt;
        var max = Math.Max(2, MaxPoints);
        if (points == null || points.Length != max)
        {
            points = new Point[max];
            head = count = 0;
        }
        while (count > 0 && clock - GetPoint(0).Born >= Lifetime) count--;

        if (!Emitting) return;
        var pos = Transform.Position;
        if (count > 0 && Vector3.DistanceSquared(GetPoint(count - 1).Position, pos) < MinPointDistance * MinPointDistance) return;
        points[head] = new Point { Position = pos, Across = Transform.Right, Born = clock };
        head = (head + 1) % points.Length;
        if (count < points.Length) count++;
    }
}
