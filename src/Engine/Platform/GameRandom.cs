namespace Wreckfield.Engine;

/// <summary>
/// The run's class-wide random numbers (menus, promotions, music): one <see cref="RandomStream"/>,
/// the same sequence for the same seed on every machine. A match draws from its own stream.
/// </summary>
public static class GameRandom
{
    private static readonly RunLocal<RandomStream> sharedRun = new(() => new(Environment.TickCount));
    private static RandomStream shared => sharedRun.Value;

    static GameRandom() => ClassWideState.Register(() =>
    {
        RunSeed = null;
        shared.Seed(Random.Shared.Next());
    });

    /// <summary>The seed the run was started with, when it was given one (a seeded run's matches start from it).</summary>
    private static readonly RunLocal<int?> RunSeedRun = new();
    public static int? RunSeed { get => RunSeedRun.Value; private set => RunSeedRun.Value = value; }

    /// <summary>Restarts the run's stream; a seeded run remembers the seed for its matches.</summary>
    public static void Seed(int seed) => shared.Seed(seed);

    internal static void SeedRun(int seed)
    {
        RunSeed = seed;
        shared.Seed(seed);
    }

    /// <inheritdoc cref="RandomStream.Range(int, int)"/>
    public static int Range(int minInclusive, int maxExclusive) => shared.Range(minInclusive, maxExclusive);

    /// <inheritdoc cref="RandomStream.Range(float, float)"/>
    public static float Range(float min, float max) => shared.Range(min, max);

    /// <inheritdoc cref="RandomStream.Value"/>
    public static float Value => shared.Value;

    internal static uint NextUInt() => shared.NextUInt();
}
