using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// Where things stand in the arena, in one table: the player's start, the opponents' starts,
/// the route they cruise, the ramps, pillars, tyre stacks and crates. The arena is a square
/// 200 m across, centred on the origin, with the player starting near the south wall and facing
/// north across open floor toward the middle.
/// </summary>
public static class ArenaLayout
{
    public const float Size = 200f;
    public const float Half = Size * 0.5f;
    public const float WallHeight = 3f;
    public const float WallThickness = 1.5f;

    /// <summary>How high the unseen containment above the walls reaches: past any jump off a ramp with nitro.</summary>
    public const float ContainmentHeight = 40f;

    /// <summary>The player's start, facing the world's forward axis (+z): the lane ahead is kept clear.</summary>
    public static readonly Vector3 PlayerSpawn = new(0f, 0.8f, -80f);

    /// <summary>Half the width of the clear lane ahead of the player's start, and how far it runs.</summary>
    public const float LaneHalfWidth = 7f;
    public const float LaneLength = 95f;

    /// <summary>A ramp: where its foot is and which way it rises (degrees about +y, 0 = toward +z).</summary>
    public readonly record struct RampSpot(Vector3 Foot, float Yaw);

    public const float RampLength = 12f;
    public const float RampWidth = 8f;
    public const float RampPitch = 15f;

    /// <summary>
    /// Six ramps on a ring round the middle, every one rising toward the middle, so a jump
    /// carries a car across the open floor and never at a wall; none stands near the player's lane.
    /// </summary>
    public static readonly RampSpot[] Ramps = RampsTowardMiddle(67f, 40f, 100f, 140f, 220f, 260f, 320f);

    public static readonly Vector3[] Pillars =
    {
        new(-32, 0, 32), new(32, 0, 32), new(-32, 0, -32), new(32, 0, -32), new(-75, 0, -75), new(75, 0, 75),
    };

    public const float PillarDiameter = 3.2f;
    public const float PillarHeight = 6f;

    public static readonly Vector3[] TyreStacks =
    {
        new(-88, 0, -88), new(88, 0, -88), new(-88, 0, 88), new(88, 0, 88), new(-88, 0, 0), new(88, 0, 30),
    };

    /// <summary>Where the crate stacks stand (four crates each).</summary>
    public static readonly Vector3[] CrateSpots =
    {
        new(-20, 0, 55), new(22, 0, 58), new(-70, 0, 30), new(70, 0, -25),
        new(-62, 0, -84), new(45, 0, -84), new(10, 0, 82), new(-86, 0, -44),
    };

    /// <summary>Where the flag of the flag mode stands at the start: by the middle, beside the player's lane.</summary>
    public static readonly Vector3 FlagSpot = new(-14f, 0f, 10f);

    /// <summary>
    /// The opponents' starts, every car facing the middle. The first five are the field at the
    /// start; the fifth is the one whose distance to the player decides whether the field hunts
    /// the player, so it starts closest to the player, just beyond that distance.
    /// </summary>
    public static readonly Vector3[] OpponentSpawns =
    {
        new(-60, 0.9f, 10), new(60, 0.9f, 10), new(-35, 0.9f, 45), new(35, 0.9f, 45), new(45, 0.9f, -55),
        new(28, 0.9f, 74), new(-66, 0.9f, 42), new(62, 0.9f, -64),
    };

    /// <summary>
    /// The route the opponents cruise when nothing is in reach: a figure of eight crossing the
    /// middle, its two southern bends sweeping past either side of the player's start.
    /// </summary>
    public static readonly Vector3[] Route =
    {
        new(0, 0.5f, 0), new(40, 0.5f, 20), new(78, 0.5f, 22), new(80, 0.5f, -30), new(30, 0.5f, -68),
        new(0, 0.5f, 0), new(-40, 0.5f, 20), new(-78, 0.5f, 22), new(-80, 0.5f, -30), new(-30, 0.5f, -68),
    };

    /// <summary>
    /// The beat of the opponent whose distance to the player decides whether the field hunts the
    /// player (the last of the starting field): a loop round the player's start, so the fight
    /// keeps coming back to where the player is.
    /// </summary>
    public static readonly Vector3[] PatrolRoute =
    {
        new(28, 0.5f, -55), new(28, 0.5f, -92), new(-28, 0.5f, -92), new(-28, 0.5f, -55), new(0, 0.5f, -40),
    };

    private static RampSpot[] RampsTowardMiddle(float footRadius, params float[] bearings)
    {
        var spots = new RampSpot[bearings.Length];
        for (var i = 0; i < bearings.Length; i++)
        {
            var a = bearings[i] * MathUtil.Deg2Rad;
            var foot = new Vector3(MathF.Sin(a) * footRadius, 0f, MathF.Cos(a) * footRadius);
            spots[i] = new RampSpot(foot, bearings[i] + 180f);
        }
        return spots;
    }

    /// <summary>The direction a ramp launches cars, flat.</summary>
    public static Vector3 RampDirection(RampSpot ramp) => Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0f, ramp.Yaw, 0f));

    /// <summary>The facing of a spot toward the middle of the arena.</summary>
    public static Quaternion FacingMiddle(Vector3 at) => MathUtil.LookRotation(-at with { Y = 0f }, MathUtil.Up);
}
