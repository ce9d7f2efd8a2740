/*
 * Checks the game's random numbers: equal seeds repeat, integer ranges leave out their top, and
 * odd bounds are handled. GameRandom is one generator shared by the process, so the tests seed it
 * before relying on a sequence. RandomStream holds its own state and is compared with it draw by
 * draw.
 */
namespace Wreckfield.Engine.Tests;

[Collection("ClassWideState")]
public sealed class PlatformGameRandomTests
{
    private static float[] Draws(int seed)
    {
        GameRandom.Seed(seed);
        var draws = new float[300];
        // The three kinds of draw take turns, so the comparison also covers how they follow one
        // another in one sequence.
        for (int i = 0; i < draws.Length; i += 3)
        {
            draws[i] = GameRandom.Range(-1000, 1000);
            draws[i + 1] = GameRandom.Range(-5f, 5f);
            draws[i + 2] = GameRandom.Value;
        }
        return draws;
    }

    [Fact]
    public void TheSameSeedGivesTheSameSequence()
    {
        Assert.Equal(Draws(42), Draws(42));
        Assert.NotEqual(Draws(42), Draws(43));
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(-3, 4)]
    [InlineData(10, 11)]
    public void IntegerRangeCoversEveryValueButTheTop(int min, int max)
    {
        GameRandom.Seed(7);
        var seen = new HashSet<int>();
        // At most seven values are possible, so 2000 draws leave practically no chance of missing
        // one, and the fixed seed makes the outcome repeatable.
        for (int i = 0; i < 2000; i++) seen.Add(GameRandom.Range(min, max));
        Assert.Equal(Enumerable.Range(min, max - min).ToHashSet(), seen);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 3)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void AnEmptyIntegerRangeGivesItsMinimum(int min, int max) => Assert.Equal(min, GameRandom.Range(min, max));

    [Fact]
    public void WideAndFloatRangesStayInBounds()
    {
        GameRandom.Seed(1);
        bool negative = false, positive = false;
        for (int i = 0; i < 1000; i++)
        {
            // The width of this range, 4294967295, does not fit in an int; a plain max - min would
            // overflow to -1.
            int wide = GameRandom.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, wide);
            negative |= wide < 0;
            positive |= wide > 0;

            float f = GameRandom.Range(2.5f, 3.5f);
            Assert.InRange(f, 2.5f, 3.5f);
            // Reversed float bounds still give a value between them, unlike reversed integer
            // bounds, which give the first argument.
            Assert.InRange(GameRandom.Range(3.5f, 2.5f), 2.5f, 3.5f);
            Assert.InRange(GameRandom.Value, 0f, 1f);
        }
        Assert.True(negative && positive);
        Assert.Equal(1.25f, GameRandom.Range(1.25f, 1.25f));
    }
}

public sealed class RandomStreamTests
{
    // A match's own stream seeded like the run draws exactly what the run's stream would have:
    // a seeded match keeps its opponents' picks when it moves to a stream of its own.
    [Fact]
    public void A_stream_draws_what_the_shared_stream_draws_for_the_same_seed()
    {
        var stream = new RandomStream(42);
        GameRandom.Seed(42);
        for (var i = 0; i < 200; i++)
        {
            // Both sides must make the same calls in the same order, or their sequences drift
            // apart.
            Assert.Equal(GameRandom.Range(-1000, 1000), stream.Range(-1000, 1000));
            Assert.Equal(GameRandom.Range(-5f, 5f), stream.Range(-5f, 5f));
            Assert.Equal(GameRandom.Value, stream.Value);
        }
    }
}
