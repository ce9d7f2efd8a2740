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
