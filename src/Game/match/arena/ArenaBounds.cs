using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The playing space of the arena, for the cars' recovery: a square floor inside the walls,
/// centred on the origin. One per arena scene.
/// </summary>
public sealed class ArenaBounds : Component
{
    private static readonly RunLocal<ArenaBounds?> currentRun = new();
    private static ref ArenaBounds? current => ref currentRun.Value;

    static ArenaBounds() => ClassWideState.Register(() => current = null);

    /// <summary>The live bounds of the loaded arena, if it has any.</summary>
    public static ArenaBounds? Current => current is { IsAlive: true } ? current : World.FindFirst<ArenaBounds>();

    /// <summary>Half the side of the floor inside the walls, metres.</summary>
    public float HalfSize = 100f;

    /// <summary>Height of the floor's top.</summary>
    public float FloorHeight;

    /// <summary>A car this far below the floor has fallen out of the world.</summary>
    public float FallDepth = 3f;

    /// <summary>A recovered car is put at least this far inside the walls.</summary>
    public float WallClearance = 8f;

    protected override void WhenCreated() => current = this;

    protected override void WhenDestroyed()
    {
        if (current == this) current = null;
    }

    /// <summary>Beyond the walls' inner faces (height does not matter: a car high over the floor is still in).</summary>
    public bool IsOutside(Vector3 p) => MathF.Abs(p.X) > HalfSize || MathF.Abs(p.Z) > HalfSize;

    public bool IsBelowFloor(Vector3 p) => p.Y < FloorHeight - FallDepth;

    /// <summary>The point moved inside the walls by the clearance, on the floor.</summary>
    public Vector3 Inside(Vector3 p)
    {
        var limit = MathF.Max(0f, HalfSize - WallClearance);
        return new Vector3(Math.Clamp(p.X, -limit, limit), FloorHeight, Math.Clamp(p.Z, -limit, limit));
    }
}
