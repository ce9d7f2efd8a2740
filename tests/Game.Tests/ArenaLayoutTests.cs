/*
 * Loads the real death match scene without a display and checks that its layout can be played. One
 * class sweeps the rivals' route with rays and lets an idle player be rammed, the next drives
 * straight off from the start, and the last jumps each ramp at full nitro and measures the time
 * spent outside the bounds. The runs share one order: register the game's scenes, set the
 * preferences, load, then step once before anything is looked up. Rivals stay parked until the
 * objective panel is closed, so a test closes it or leaves it up on purpose.
 */
using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

/// <summary>The real arena as a player meets it: where it starts, where the rivals drive, what it holds in.</summary>
public sealed class ArenaLayoutTests
{
    /// <summary>
    /// The mode is stored before the load so that the scene is built with it, and one step is taken
    /// so that callers can query the world at once. The caller owns the returned run and disposes
    /// it.
    /// </summary>
    private static HeadlessRun RealArena(int mode = 0, int seed = 1)
    {
        var run = HeadlessRun.Start(seed: seed);
        GameSetup.RegisterAll();
        Prefs.SetInt(PrefKeys.Mode, mode);
        run.Load(DeathMatchScene.Name);
        run.Step();
        return run;
    }

    // A low sweep along a line: rays at bumper and roof height, on the line and a car's half-width to each side.
    private static string? Blocked(Vector3 start, Vector3 end, float halfWidth)
    {
        // Height is dropped so that the rays run level. The two points must differ in X or Z,
        // because a length of zero would leave no direction after the division.
        var flat = (end - start) with { Y = 0f };
        var length = flat.Length();
        var dir = flat / length;
        // For a leg along +Z this gives +X, already of unit length because the direction is level,
        // so the offsets below are true metres.
        var side = Vector3.Cross(MathUtil.Up, dir);
        // Six rays in all, two heights by three offsets; with a half-width of 2 they run at -2, 0
        // and 2 from the line. The first hit ends the sweep and names the obstacle.
        foreach (var h in new[] { 0.5f, 1.2f })
            foreach (var off in new[] { -halfWidth, 0f, halfWidth })
            {
                var origin = (start with { Y = h }) + side * off;
                if (Physics.Raycast(origin, dir, length, out var hit, staticOnly: true))
                    return $"{hit.SceneObject?.Name} at {hit.Point}";
            }
        return null;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void An_idle_player_in_a_rank_match_is_rammed_within_a_minute(int seed)
    {
        using var run = RealArena(mode: 0, seed: seed);
        gameHandler.Instance!.CloseObjectivePannel();
        var health = World.FindNamed(SpawnCar.PlayerName)!.GetComponent<PlayerHealth>()!;
        // The limit is 60 * 60 = 3600 steps, which is 60 s at 60 steps a second; stepping ends as
        // soon as any health is lost.
        Assert.True(run.StepUntil(() => health.Playerhealth < 100f, 60 * 60), $"still untouched after 60 s at {health.Transform.Position}");
    }

    [Fact]
    public void The_rivals_route_runs_clear_of_every_ramp_pillar_stack_and_wall()
    {
        using var run = RealArena();
        var route = ArenaLayout.Route;
        for (var i = 0; i < route.Length; i++)
        {
            var a = route[i];
            // The remainder closes the loop: after the last point the leg runs back to the first
            // one, so that stretch is swept too.
            var b = route[(i + 1) % route.Length];
            var blocked = Blocked(a, b, 2f);
            Assert.True(blocked == null, $"leg {i + 1} ({a} to {b}) is blocked by {blocked}");
        }
    }
}

public sealed class ArenaStartTests
{
    /// <summary>Counts what the car it rides on runs into (the floor is not something).</summary>
    private sealed class Bumps : Component
    {
        public readonly List<string> Hit = new();

        protected override void WhenContactBegins(Contact c)
        {
            // The car touches the ground all the time, so those two names are left out and
            // whatever else it meets counts as a bump.
            if (c.Other.Name is "Floor" or "Grass") return;
            Hit.Add($"{c.Other.Name} at {Time.Elapsed:0.00} s");
        }
    }

    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(0, 0, true)]
    [InlineData(1, 0, true)]
    [InlineData(0, 9, true)]
    [InlineData(1, 9, true)]
    [InlineData(0, 5, false)]
    public void A_straight_drive_from_the_start_meets_nothing_for_three_seconds(int mode, int car, bool nitro)
    {
        using var run = HeadlessRun.Start();
        GameSetup.RegisterAll();
        Prefs.SetInt(PrefKeys.Mode, mode);
        Prefs.SetInt(PrefKeys.SelectedPlayerCarIndex, car);
        run.Load(DeathMatchScene.Name);
        run.Step();
        gameHandler.Instance!.CloseObjectivePannel();
        var player = World.FindNamed(SpawnCar.PlayerName)!;
        // The counter rides on the car only from here, so contacts made while the scene was
        // loading are not in the list.
        var bumps = player.AddComponent<Bumps>();
        var start = player.Transform.Position;

        Input.SetKey(Key.W, true);
        if (nitro) Input.SetKey(Key.LeftShift, true);
        run.StepSeconds(3f);

        Assert.Empty(bumps.Hit);
        // Without this a car that never moved would pass with no bumps; 15 m in 3 s asks for an
        // average of 5 m/s.
        Assert.True(player.Transform.Position.Z - start.Z > 15f, $"only got to {player.Transform.Position}");
        Assert.InRange(player.Transform.Position.X, -ArenaLayout.LaneHalfWidth, ArenaLayout.LaneHalfWidth);
    }
}

public sealed class ArenaContainmentTests
{
    /// <summary>
    /// Each ramp is paired with three approach angles, and the car alternates by ramp: even indices
    /// get car 9, odd ones car 0. Ramp 1, for example, gives three rows with car 0.
    /// </summary>
    public static TheoryData<int, float, int> Jumps()
    {
        var data = new TheoryData<int, float, int>();
        for (var ramp = 0; ramp < ArenaLayout.Ramps.Length; ramp++)
            foreach (var angle in new[] { -25f, 0f, 25f })
                data.Add(ramp, angle, ramp % 2 == 0 ? 9 : 0);
        return data;
    }

    [Theory]
    [MemberData(nameof(Jumps))]
    public void A_car_at_full_nitro_off_any_ramp_never_stays_out_of_the_arena_longer_than_the_recovery_delay(int ramp, float angle, int carIndex)
    {
        using var run = HeadlessRun.Start();
        GameSetup.RegisterAll();
        Prefs.SetInt(PrefKeys.SelectedPlayerCarIndex, carIndex);
        run.Load(DeathMatchScene.Name);
        run.Step();
        // The car alone: the objective stays up, so the rivals wait parked at their starts.
        World.FindFirst<SpawnCar>()!.SpawnCar1();
        run.Step();
        var car = World.FindNamed(SpawnCar.PlayerName)!;
        var body = car.GetComponent<Rigidbody>()!;
        var recovery = car.GetComponent<CarRecovery>()!;
        var bounds = ArenaBounds.Current!;

        // A run-up at the given angle to the ramp, as long as the walls allow.
        var spot = ArenaLayout.Ramps[ramp];
        // Turns the ramp's own direction about the vertical, so 0 is a head-on approach and -25 or
        // 25 comes in from one side.
        var dir = Vector3.Transform(ArenaLayout.RampDirection(spot), MathUtil.Euler(0f, angle, 0f));
        var from = spot.Foot - dir * 28f;
        var limit = ArenaLayout.Half - 4f;
        // The start lies 28 m back from the foot unless that falls within 4 m of the edge.
        // Clamping one axis can shift the line of approach, which is why the aim is worked out
        // afterwards from the clamped point.
        from = new Vector3(Math.Clamp(from.X, -limit, limit), 0.9f, Math.Clamp(from.Z, -limit, limit));
        // Aims 3 m past the foot along the ramp itself, so that a slanted run-up still crosses
        // onto the slope instead of clipping its lower edge.
        var aim = (spot.Foot + ArenaLayout.RampDirection(spot) * 3f) - from;
        body.Teleport(from, MathUtil.LookRotation(aim with { Y = 0f }, MathUtil.Up));
        body.Velocity = Vector3.Zero;
        run.Step();

        Input.SetKey(Key.W, true);
        Input.SetKey(Key.LeftShift, true);
        var outside = 0f;
        var longest = 0f;
        var peak = 0f;
        for (var f = 0; f < 60 * 9; f++)
        {
            run.Step();
            var p = car.Transform.Position;
            peak = MathF.Max(peak, p.Y);
            // Counts unbroken time only and drops to zero once the car is back inside, so two
            // stretches of 0.3 s give a longest of 0.3 and not 0.6.
            outside = bounds.IsOutside(p) || bounds.IsBelowFloor(p) ? outside + Time.Delta : 0f;
            longest = MathF.Max(longest, outside);
        }

        // Guards against an empty pass: a car that missed the ramp would stay inside without
        // testing any jump.
        Assert.True(peak > 2f, $"never left the ground (peak {peak:0.0} m): the run-up missed the ramp");
        Assert.True(longest <= recovery.OutOfBoundsDelay + 0.1f, $"out of the arena for {longest:0.00} s");
        // The walls and the panes over them hold every jump in: the recovery is only the backstop.
        Assert.Equal(0f, longest);
        Assert.False(bounds.IsOutside(car.Transform.Position) || bounds.IsBelowFloor(car.Transform.Position), $"ended at {car.Transform.Position}");
    }
}
