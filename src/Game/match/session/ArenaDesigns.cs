using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The two arenas beside the standard square, laid out by hand on the same 200 m square: the
/// player starts facing north (+z) with a clear lane ahead, the rivals start facing the middle,
/// and their routes run clear of everything solid (the arena tests check all of it).
/// </summary>
internal static class ArenaDesigns
{
    private const float Y = 0.9f;
    private const float W = 0.5f;

    public static ArenaPlan Bowl()
    {
        var spawn = new Vector3(-60f, 0.8f, -80f);
        var dome = new ArenaDome(Vector3.Zero, 80f, 2.5f);
        return new ArenaPlan
        {
            Key = "bowl",
            Title = "THE BOWL",
            Size = ArenaLayout.Size,
            Floor = Color.FromHex("#6B6459"),
            PlayerSpawn = spawn,
            BankWidth = 12f,
            BankRise = 2.2f,
            Mound = dome,
            // On the diagonals, rising toward the dome: a jump lands on it or across the middle.
            Ramps = RampsToward(60f, 45f, 135f, 225f, 315f),
            CrateSpots = new Vector3[]
            {
                new(25, 0, -35), new(-28, 0, 38), new(35, 0, 20), new(-10, 0, 45), new(60, 0, 70), new(-30, 0, -45),
            },
            // On the crown.
            FlagSpot = new Vector3(0f, dome.Height, 0f),
            OpponentSpawns = new Vector3[]
            {
                new(-40, Y, 55), new(40, Y, 55), new(70, Y, -10), new(-75, Y, 30), new(-5, Y, -62),
                new(70, Y, 45), new(0, Y, 75), new(55, Y, -65),
            },
            // An octagon between the ramps and the banks.
            Route = Ring(72f, 8, 0f),
            PatrolRoute = new Vector3[]
            {
                new(-35, W, -60), new(-35, W, -82), new(-82, W, -82), new(-82, W, -55), new(-55, W, -45),
            },
        };
    }

    public static ArenaPlan Yard()
    {
        var stacks = new List<ContainerStack>();
        // Rows running north-south, broken by cross lanes: single stacks at 36 and 64 m from the
        // middle (the second level), double stacks at 50 m between them.
        float[] segments = { -54f, -30f, 18f, 42f, 66f };
        foreach (var side in new[] { -1f, 1f })
            foreach (var (x, levels) in new[] { (36f, 1), (50f, 2), (64f, 1) })
                foreach (var z in segments)
                    stacks.Add(new ContainerStack(new Vector3(side * x, 0f, z), 0f, levels));
        // Cover in the open square, clear of the player's lane.
        stacks.Add(new ContainerStack(new Vector3(-14f, 0f, 40f), 90f, 2));
        stacks.Add(new ContainerStack(new Vector3(14f, 0f, 40f), 90f, 1));
        stacks.Add(new ContainerStack(new Vector3(0f, 0f, 62f), 90f, 2));

        // Ramps at the south ends of the single rows, rising north onto the first container.
        var firstSouth = segments[0] - ContainerStack.Length * 0.5f;
        var run = ArenaLayout.RampLength * MathF.Cos(ArenaLayout.RampPitch * MathUtil.Deg2Rad);
        var foot = firstSouth - run;
        var ramps = new List<ArenaLayout.RampSpot>();
        foreach (var x in new[] { -64f, -36f, 36f, 64f }) ramps.Add(new ArenaLayout.RampSpot(new Vector3(x, 0f, foot), 0f));

        return new ArenaPlan
        {
            Key = "yard",
            Title = "THE YARD",
            Size = ArenaLayout.Size,
            Floor = Color.FromHex("#666D77"),
            PlayerSpawn = ArenaLayout.PlayerSpawn,
            Containers = stacks,
            Ramps = ramps,
            TyreStacks = new Vector3[] { new(-90, 0, -90), new(90, 0, -90), new(-90, 0, 90), new(90, 0, 90) },
            CrateSpots = new Vector3[]
            {
                new(-18, 0, -30), new(18, 0, -30), new(0, 0, 30), new(-86, 0, 0), new(86, 0, 10), new(43, 0, -6),
            },
            FlagSpot = ArenaLayout.FlagSpot,
            OpponentSpawns = new Vector3[]
            {
                new(-25, Y, -10), new(25, Y, 5), new(-25, Y, 28), new(26, Y, 28), new(30, Y, -38),
                new(0, Y, 82), new(-82, Y, 40), new(82, Y, -40),
            },
            // A figure of eight: out of the square's middle, up past the cover, round the outer
            // lanes behind the rows and back along the south side.
            Route = new Vector3[]
            {
                new(0, W, 0), new(27, W, 20), new(27, W, 82), new(82, W, 82), new(82, W, -84), new(27, W, -84),
                new(0, W, 0), new(-27, W, 20), new(-27, W, 82), new(-82, W, 82), new(-82, W, -84), new(-27, W, -84),
            },
            PatrolRoute = ArenaLayout.PatrolRoute,
        };
    }

    private static ArenaLayout.RampSpot[] RampsToward(float footRadius, params float[] bearings)
    {
        var spots = new ArenaLayout.RampSpot[bearings.Length];
        for (var i = 0; i < bearings.Length; i++)
        {
            var a = bearings[i] * MathUtil.Deg2Rad;
            spots[i] = new ArenaLayout.RampSpot(new Vector3(MathF.Sin(a) * footRadius, 0f, MathF.Cos(a) * footRadius), bearings[i] + 180f);
        }
        return spots;
    }

    private static Vector3[] Ring(float radius, int points, float startBearing)
    {
        var ring = new Vector3[points];
        for (var i = 0; i < points; i++)
        {
            var a = (startBearing + i * 360f / points) * MathUtil.Deg2Rad;
            ring[i] = new Vector3(MathF.Sin(a) * radius, W, MathF.Cos(a) * radius);
        }
        return ring;
    }
}
