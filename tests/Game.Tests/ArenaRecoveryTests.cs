/*
 * Strands the player's car in four ways and checks that CarRecovery puts it back after the delay
 * for that reason, and that it leaves a playable car alone. MatchArena supplies the match, and an
 * ArenaBounds of known half size is added while its scene is built. The main test marks the score,
 * health and wreck count, strands the car, steps to just before the delay, waits for the recovery,
 * then compares the marks.
 */
using System.Numerics;
using Wreckfield.Engine;
using Wreckfield.Vehicles;

namespace Wreckfield.Game.Tests;

/// <summary>A car that can no longer play is put back on its wheels inside the arena, and nothing else changes.</summary>
public sealed class ArenaRecoveryTests
{
    /// <summary>
    /// Passed to ArenaBounds.HalfSize and used for the expected positions as well, so the two move
    /// together.
    /// </summary>
    private const float Half = 60f;

    private static SceneObject Block(string name, Vector3 at, Vector3 size)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    public static TheoryData<CarRecovery.Reason> Cases => new()
    {
        CarRecovery.Reason.OutOfBounds, CarRecovery.Reason.Fallen, CarRecovery.Reason.UpsideDown, CarRecovery.Reason.Pinned,
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_stranded_player_car_is_put_upright_inside_the_walls_without_a_wreck_or_a_score_change(CarRecovery.Reason reason)
    {
        // The floor runs on past the bounds, so a car outside them stands rather than falls.
        using var arena = MatchArena.Start(build: _ => new SceneObject("Bounds").AddComponent<ArenaBounds>().HalfSize = Half);
        arena.StartMatch();
        var gm = arena.Game;
        // A score of 40, and a health of 70 after the loss of 30 below, differ from fresh values,
        // so a respawn or reset in place of a recovery would be noticed.
        gm.PLAYERscore = 40f;
        var car = arena.PlayerCar!;
        var controller = car.GetComponent<VehicleController>()!;
        var health = car.GetComponent<PlayerHealth>()!;
        var recovery = car.GetComponent<CarRecovery>()!;
        health.ReducePlayerHealth(30f);
        var wrecks = gm.PlayerWreak;
        var body = car.GetComponent<Rigidbody>()!;
        // The car settles first, so that the stranding starts from a normal stand.
        arena.Run.StepSeconds(0.5f);

        float delay;
        switch (reason)
        {
            case CarRecovery.Reason.OutOfBounds:
                // At X = 85 the car is 25 m beyond the bound of 60 while its height stays
                // ordinary, so only the sideways limit is broken.
                body.Teleport(new Vector3(Half + 25f, 0.9f, 10f), Quaternion.Identity);
                delay = recovery.OutOfBoundsDelay;
                break;
            case CarRecovery.Reason.Fallen:
                body.Teleport(new Vector3(5f, -30f, 5f), Quaternion.Identity);
                delay = recovery.FallenDelay;
                break;
            case CarRecovery.Reason.UpsideDown:
                // On its roof, and (like a car wedged on its side) unable to lean back by itself.
                controller.UprightAssist = 0f;
                body.Teleport(new Vector3(20f, 1.6f, 20f), MathUtil.Euler(0f, 30f, 180f));
                delay = recovery.UpsideDownDelay;
                break;
            default:
                // Boxed in tight on all four sides, the driver flooring it.
                var at = new Vector3(-20f, 0f, 30f);
                body.Teleport(at + new Vector3(0f, 0.9f, 0f), Quaternion.Identity);
                // Each block is 0.5 thick, so the inner faces lie 2.5 m ahead and behind and 1.2 m
                // to either side of the car's centre.
                Block("CageFront", at + new Vector3(0f, 1f, 2.75f), new Vector3(4f, 2f, 0.5f));
                Block("CageBack", at + new Vector3(0f, 1f, -2.75f), new Vector3(4f, 2f, 0.5f));
                Block("CageLeft", at + new Vector3(-1.45f, 1f, 0f), new Vector3(0.5f, 2f, 5f));
                Block("CageRight", at + new Vector3(1.45f, 1f, 0f), new Vector3(0.5f, 2f, 5f));
                Input.SetKey(Key.W, true);
                Input.SetKey(Key.D, true);
                delay = recovery.PinnedDelay;
                break;
        }
        body.Velocity = Vector3.Zero;

        // Brackets the delay: no recovery may have happened 0.2 s before it is due, and one must
        // come within the next 60 steps, about a second.
        var early = delay - 0.2f;
        arena.Run.StepSeconds(early);
        Assert.Equal(0, recovery.Recoveries);
        Assert.True(arena.Run.StepUntil(() => recovery.Recoveries > 0, 60), $"not recovered; at {car.Transform.Position}");
        // The keys go up before the settling second, or the freed car would drive off from the
        // place where it was set down.
        Input.SetKey(Key.W, false);
        Input.SetKey(Key.D, false);
        arena.Run.StepSeconds(1f);

        Assert.Equal(reason, recovery.LastReason);
        Assert.Equal(1, recovery.Recoveries);
        // The same object has to be in play still, which tells a recovery from a wreck followed by
        // a new car.
        Assert.Same(car, arena.PlayerCar);
        var p = car.Transform.Position;
        // The car must stand at least 7 m inside the bound, at 53 or less on either axis, and not
        // just barely within it.
        Assert.InRange(MathF.Abs(p.X), 0f, Half - 7f);
        Assert.InRange(MathF.Abs(p.Z), 0f, Half - 7f);
        Assert.InRange(p.Y, 0f, 1.5f);
        // A dot product of 0.95 allows a lean of about 18 degrees.
        Assert.True(Vector3.Dot(car.Transform.Up, MathUtil.Up) > 0.95f, $"not upright: up {car.Transform.Up}");
        Assert.True(controller.IsGrounded);
        Assert.Equal(40f, gm.PLAYERscore);
        Assert.Equal(70f, health.Playerhealth);
        Assert.Equal(wrecks, gm.PlayerWreak);
        Assert.False(gm.IsPlayerDie);
        Assert.False(gm.GameStoped);
    }

    [Fact]
    public void A_car_pushing_along_freely_or_left_idle_is_never_moved()
    {
        using var arena = MatchArena.Start(build: _ => new SceneObject("Bounds").AddComponent<ArenaBounds>().HalfSize = Half);
        arena.StartMatch();
        var recovery = arena.PlayerCar!.GetComponent<CarRecovery>()!;
        // Standing still for 8 s must not pass for being pinned, and neither must the 8 s of
        // steady turning under throttle that follow.
        arena.Run.StepSeconds(8f);
        Input.SetKey(Key.W, true);
        Input.SetKey(Key.A, true);
        arena.Run.StepSeconds(8f);
        Input.SetKey(Key.W, false);
        Input.SetKey(Key.A, false);
        Assert.Equal(0, recovery.Recoveries);
    }
}
