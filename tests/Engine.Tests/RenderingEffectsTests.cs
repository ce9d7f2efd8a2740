/*
 * Tests particle effects and trails by stepping a headless run and counting what is alive. A step
 * is a sixtieth of a second, so frame counts stand in for exact times. Some tests build their
 * objects inside the scene's builder and others in the running scene, since effects must work both
 * ways.
 */
using System.Numerics;

namespace Wreckfield.Engine.Tests;

[Collection("ClassWideState")]
public sealed class RenderingEffectsTests
{
    /// <summary>
    /// The burst shrinks with quality: of the 120 particles at the highest level, 84 remain at the
    /// middle one (70 percent) and 42 at the lowest (35 percent).
    /// </summary>
    [Theory]
    [InlineData(0, 42)]
    [InlineData(1, 84)]
    [InlineData(2, 120)]
    public void AnExplosionBurstsOnceThinnedByQualityAndRemovesItselfWhenSpent(int level, int expected)
    {
        using var run = HeadlessRun.Start();
        Quality.Level = level;
        run.Register("FX", _ => { }).Load("FX");
        // Set off in the running scene, configured after it was added, as the game does it.
        var fx = new SceneObject("Boom").AddComponent<ParticleEffect>().Configure(ParticleLook.Explosion);
        fx.DestroyWhenDone = true;
        run.Step();
        Assert.Equal(expected, fx.AliveCount);
        run.Step(10);
        Assert.InRange(fx.AliveCount, 1, expected); // no more emitted, some may have died
        run.Step(120);
        Assert.False(fx.SceneObject.IsAlive);
    }

    [Fact]
    public void TheSameSeedReplaysTheSameParticlesAndGravityPullsThemDown()
    {
        using var run = HeadlessRun.Start();
        ParticleEffect? a = null, b = null;
        run.Register("FX", _ =>
        {
            // Neither effect is given a seed, so both use the same one and must match particle for
            // particle.
            a = new SceneObject("A").AddComponent<ParticleEffect>().Configure(ParticleLook.Sparks);
            b = new SceneObject("B").AddComponent<ParticleEffect>().Configure(ParticleLook.Sparks);
        }).Load("FX");
        run.Step(12);
        Assert.Equal(a!.AliveCount, b!.AliveCount);
        for (var i = 0; i < a.AliveCount; i++) Assert.Equal(a.Particles[i].Position, b.Particles[i].Position);
        var meanVy = 0f;
        foreach (var p in a.Particles) meanVy += p.Velocity.Y;
        // Single sparks may still be rising, so the test looks at the average vertical speed.
        Assert.True(meanVy / a.AliveCount < -1f);
    }

    [Fact]
    public void ALoopingEffectEmitsAtItsRateAndStopsEmittingWhenStopped()
    {
        using var run = HeadlessRun.Start();
        // The highest level keeps the rate from being thinned, so 30 a second for 60 frames gives
        // 30, with one either way for rounding.
        Quality.Level = 2;
        ParticleEffect? fx = null;
        run.Register("FX", _ =>
        {
            fx = new SceneObject("Smoke").AddComponent<ParticleEffect>();
            fx.Rate = 30f;
            // Ten seconds without jitter outlasts the two seconds of this test, so no particle
            // dies and the count shows emission alone.
            fx.Lifetime = 10f;
            fx.LifetimeJitter = 0f;
            fx.MaxParticles = 1000;
        }).Load("FX");
        run.Step(60);
        Assert.InRange(fx!.AliveCount, 29, 31);
        fx.Stop();
        run.Step(60);
        Assert.InRange(fx.AliveCount, 29, 31);
        Assert.False(fx.IsPlaying);
    }

    [Fact]
    public void ATrailDropsPointsAsItMovesAndForgetsThemAfterItsLifetime()
    {
        using var run = HeadlessRun.Start();
        Trail? trail = null;
        run.Register("T", _ =>
        {
            trail = new SceneObject("Skid").AddComponent<Trail>();
            trail.Lifetime = 0.5f;
            trail.MinPointDistance = 0.5f;
        }).Load("T");
        // The 20 frames take a third of a second, less than the trail's lifetime, so no point
        // expires during the movement.
        for (var i = 0; i < 20; i++)
        {
            trail!.Transform.Position = new Vector3(0, 0, i * 0.2f);
            run.Step();
        }
        // One point per 0.5 m over 3.8 m, none older than half a second (30 frames).
        Assert.InRange(trail!.PointCount, 7, 9);
        // The trail runs along Z, so its width lies along X.
        Assert.Equal(Vector3.UnitX, trail.GetPoint(0).Across);
        run.Step(40);
        Assert.Equal(1, trail.PointCount); // standing still: only where it stands, nothing to draw
        // With emission off even the point at the current position ages out, which leaves none.
        trail.Emitting = false;
        run.Step(40);
        Assert.Equal(0, trail.PointCount);
    }
}
