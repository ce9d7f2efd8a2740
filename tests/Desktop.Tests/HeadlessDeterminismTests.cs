namespace Wreckfield.Desktop.Tests;

public sealed class HeadlessDeterminismTests
{
    // Separate processes on purpose: anything that depends on per-process state (hash seeds,
    // thread timing) shows up only between runs, never inside one.
    [Fact]
    public void Two_autopilot_matches_with_the_same_seed_end_alike()
    {
        string Play()
        {
            var dir = Path.Combine(Path.GetTempPath(), "wreckfield-det-" + Guid.NewGuid().ToString("N"));
            try
            {
                var (code, output) = WindowSmokeTests.RunGame("--headless", "--scene", "DeathMatch", "--autopilot", "--seed", "11", "--data-dir", dir);
                Assert.True(code == 0, output);
                var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("result:", StringComparison.Ordinal));
                Assert.False(line == null, output);
                return line!.Trim();
            }
            finally
            {
                try { Directory.Delete(dir, true); } catch (IOException) { }
            }
        }

        Assert.Equal(Play(), Play());
    }
}
