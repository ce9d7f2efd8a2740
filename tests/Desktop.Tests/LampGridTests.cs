using System.Numerics;

namespace Wreckfield.Desktop.Tests;

/// <summary>
/// The cells of ground that list which lamps can reach them: a lamp may be left out of a cell
/// only where it adds nothing, since the shader then skips it for every pixel over that cell.
/// </summary>
public sealed class LampGridTests
{
    /// <summary>The cell a pixel at (x, z) reads, worked out as the lighting shader does.</summary>
    private static byte CellAt(LampGrid grid, float x, float z)
    {
        var r = grid.Rect;
        var cx = Math.Clamp(MathF.Floor((x - r.X) * r.Z), 0f, LampGrid.Side - 1);
        var cz = Math.Clamp(MathF.Floor((z - r.Y) * r.W), 0f, LampGrid.Side - 1);
        return grid.Cell((int)cx, (int)cz);
    }

    public static TheoryData<string, Vector4[]> Layouts => new()
    {
        { "one ball", [new(3f, 1f, -2f, 5f)] },
        { "two far apart", [new(-40f, 0.5f, 10f, 6f), new(55f, 2f, -30f, 9f)] },
        { "eight crowded", Enumerable.Range(0, 8).Select(i => new Vector4(i * 1.5f, 0.6f, i % 3, 19f)).ToArray() },
        { "a big and a tiny one", [new(0f, 0f, 0f, 120f), new(7.3f, 1f, 7.9f, 0.2f)] },
        { "tiny ones in a line", [new(0f, 0f, 0f, 0.01f), new(0f, 0f, 0.05f, 0.01f), new(0f, 0f, 0.1f, 0.01f)] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Every_point_a_lamp_reaches_reads_a_cell_that_lists_it_and_far_cells_do_not(string layout, Vector4[] balls)
    {
        var grid = new LampGrid();
        grid.Fill(balls);
        var rng = new Random(7);
        var r = grid.Rect;
        float cellX = 1f / r.Z, cellZ = 1f / r.W;
        float x0 = r.X, z0 = r.Y, x1 = x0 + LampGrid.Side * cellX, z1 = z0 + LampGrid.Side * cellZ;
        for (var n = 0; n < 20000; n++)
        {
            // Points over the whole square and a little past it, and points on cell edges.
            var x = x0 - cellX + (float)rng.NextDouble() * (x1 - x0 + 2 * cellX);
            var z = z0 - cellZ + (float)rng.NextDouble() * (z1 - z0 + 2 * cellZ);
            if (n % 4 == 0) x = x0 + rng.Next(LampGrid.Side + 1) * cellX;
            var cell = CellAt(grid, x, z);
            for (var i = 0; i < balls.Length; i++)
            {
                var b = balls[i];
                var d = MathF.Sqrt((x - b.X) * (x - b.X) + (z - b.Z) * (z - b.Z));
                if (d <= b.W) Assert.True((cell & (1 << i)) != 0, $"{layout}: lamp {i} reaches ({x}, {z}) but its cell does not list it");
                // Past a cell's width or two beyond the ball, the lamp has no business in the cell.
                if (d > b.W + 2f * MathF.Max(cellX, cellZ) * 1.5f)
                    Assert.True((cell & (1 << i)) == 0, $"{layout}: lamp {i} is listed at ({x}, {z}), {d - b.W} past its ball");
            }
        }
    }

    /// <summary>Spot lamps as the lighting sets them: apex, axis, half the cone's angle in degrees, range.</summary>
    public static TheoryData<string, Vector3, Vector3, float, float> Spots => new()
    {
        // A headlight: low, looking ahead and a little down.
        { "headlight", new Vector3(2f, 0.7f, -3f), new Vector3(0.3f, -0.2f, 1f), 25f, 16f },
        { "straight down", new Vector3(0f, 6f, 0f), new Vector3(0f, -1f, 0f), 20f, 10f },
        { "up and narrow", new Vector3(-5f, 1f, 4f), new Vector3(-1f, 2f, -0.5f), 8f, 30f },
        { "nearly flat open", new Vector3(0f, 1f, 0f), Vector3.UnitX, 85f, 12f },
    };

    [Theory]
    [MemberData(nameof(Spots))]
    public void A_spot_is_listed_wherever_its_cone_lights_and_not_behind_or_beside_it(string name, Vector3 apex, Vector3 axis, float halfAngle, float range)
    {
        var spot = new LampCone(apex, Vector3.Normalize(axis), MathF.Cos(halfAngle * MathF.PI / 180f), range);
        // The ball the lighting gives a spot: around the middle of the axis when that holds the cone.
        var k = MathF.Sqrt(MathF.Max(1.25f - spot.CosHalfAngle, 0.25f));
        var ball = k < 1f ? new Vector4(spot.Apex + spot.Axis * spot.Range * 0.5f, spot.Range * k) : new Vector4(spot.Apex, spot.Range);
        // A point lamp beside it is not held to the cone.
        var point = new Vector4(spot.Apex + new Vector3(12f, 0f, 0f), 2f);
        var grid = new LampGrid();
        grid.Fill([ball, point], [spot, new LampCone(new Vector3(point.X, point.Y, point.Z), Vector3.UnitX, -2f, point.W)]);
        var r = grid.Rect;
        var cell = MathF.Max(1f / r.Z, 1f / r.W);
        var rng = new Random(11);
        var lit = 0;
        for (var n = 0; n < 40000; n++)
        {
            var q = new Vector3((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1) * spot.Range + spot.Apex;
            var to = q - spot.Apex;
            var d = to.Length();
            var inCone = d <= spot.Range && Vector3.Dot(to / d, spot.Axis) > spot.CosHalfAngle;
            var listed = (CellAt(grid, q.X, q.Z) & 1) != 0;
            if (inCone)
            {
                lit++;
                Assert.True(listed, $"{name}: ({q.X}, {q.Y}, {q.Z}) is in the cone but its cell does not list the spot");
            }
            // Seen from above, two cells or more behind the apex (against the axis) lies nothing
            // a cone lights; a very wide cone is only held to its ball.
            var flat = new Vector2(spot.Axis.X, spot.Axis.Z);
            if (flat.Length() > 0.5f && halfAngle < 60f && Vector2.Dot(new Vector2(to.X, to.Z), Vector2.Normalize(flat)) < -2f * cell)
                Assert.False(listed, $"{name}: ({q.X}, {q.Z}) behind the spot lists it");
        }
        Assert.True(lit > 100, $"{name}: too few points fell in the cone to say anything");
        // Straight down, the lit ground is a disc of the cone's width at its range; its ball is wider.
        if (spot.Axis.Y < -0.99f)
        {
            var width = spot.Range * MathF.Sqrt(1f - spot.CosHalfAngle * spot.CosHalfAngle) / spot.CosHalfAngle;
            var beside = spot.Apex.X + width + 2f * cell;
            Assert.True(beside < ball.X + ball.W, "the ball reaches past the cone here");
            Assert.Equal(0, CellAt(grid, beside, spot.Apex.Z) & 1);
        }
        // The point lamp keeps its whole circle.
        Assert.NotEqual(0, CellAt(grid, point.X - 1.8f, point.Z) & 2);
        Assert.NotEqual(0, CellAt(grid, point.X + 1.8f, point.Z) & 2);
    }

    [Fact]
    public void Without_lamps_every_cell_is_empty_even_after_a_fill_with_some()
    {
        var grid = new LampGrid();
        grid.Fill([new Vector4(0f, 0f, 0f, 10f)]);
        grid.Fill([]);
        for (var z = 0; z < LampGrid.Side; z++)
            for (var x = 0; x < LampGrid.Side; x++)
                Assert.Equal(0, grid.Cell(x, z));
        Assert.Equal(0, CellAt(grid, 1e6f, -1e6f));
    }
}
