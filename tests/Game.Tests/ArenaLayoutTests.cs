using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

/// <summary>Every arena the arena screen offers, by key, for the tables below.</summary>
public static class Arenas
{
    public static TheoryData<string> Keys()
    {
        var data = new TheoryData<string>();
        foreach (var a in ArenaPlan.All) data.Add(a.Key);
        return data;
    }

    /// <summary>The real arena of that key, loaded as the garage would load it.</summary>
    public static HeadlessRun Load(string arena, int mode = 0, int seed = 1, int car = 0)
    {
        var run = HeadlessRun.Start(seed: seed);
        GameSetup.RegisterAll();
        Prefs.SetInt(PrefKeys.Mode, mode);
        Prefs.SetInt(PrefKeys.SelectedPlayerCarIndex, car);
        Prefs.SetString(PrefKeys.Arena, arena);
        run.Load(DeathMatchScene.Name);
        run.Step();
        Assert.Equal(arena, MatchSession.Current!.Arena.Key);
        return run;
    }
}

/// <summary>The real arenas as a player meets them: where they start, where the rivals drive, what they hold in.</summary>
public sealed class ArenaLayoutTests
{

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

    public static TheoryData<string, int> ArenasAndSeeds()
    {
        var data = new TheoryData<string, int>();
        foreach (var a in ArenaPlan.All)
            foreach (var seed in new[] { 1, 7 })
                data.Add(a.Key, seed);
        return data;
    }

    [Theory]
    [MemberData(nameof(ArenasAndSeeds))]
    public void An_idle_player_in_a_rank_match_is_rammed_within_a_minute(string arena, int seed)
    {
        using var run = Arenas.Load(arena, mode: 0, seed: seed);
        gameHandler.Instance!.CloseObjectivePannel();
        var health = World.FindNamed(SpawnCar.PlayerName)!.GetComponent<PlayerHealth>()!;
        Assert.True(run.StepUntil(() => health.Playerhealth < 100f, 60 * 60), $"still untouched after 60 s at {health.Transform.Position}");
    }

    [Theory]
    [MemberData(nameof(Arenas.Keys), MemberType = typeof(Arenas))]
    public void The_rivals_routes_run_clear_of_every_ramp_pillar_stack_container_and_wall(string arena)
    {
        using var run = Arenas.Load(arena);
        var plan = MatchSession.Current!.Arena;
        foreach (var (name, route) in new[] { ("route", plan.Route), ("patrol", plan.PatrolRoute) })
            for (var i = 0; i < route.Count; i++)
            {
                var a = route[i];
                var b = route[(i + 1) % route.Count];
                var blocked = Blocked(a, b, 2f);
                Assert.True(blocked == null, $"{name} leg {i + 1} ({a} to {b}) is blocked by {blocked}");
            }
    }

    // What a ray dropped from high above meets first, and where.
    private static (string? Name, float Y) Below(Vector3 at)
    {
        var from = at with { Y = 30f };
        return Physics.Raycast(from, -MathUtil.Up, 40f, out var hit, staticOnly: true) ? (hit.SceneObject?.Name, hit.Point.Y) : (null, float.NaN);
    }

    [Theory]
    [MemberData(nameof(Arenas.Keys), MemberType = typeof(Arenas))]
    public void Every_start_and_waypoint_stands_on_open_floor_and_the_flag_on_what_is_under_it(string arena)
    {
        using var run = Arenas.Load(arena, mode: 1);
        var plan = MatchSession.Current!.Arena;
        var spots = new List<(string, Vector3)> { ("player start", plan.PlayerSpawn) };
        for (var i = 0; i < plan.OpponentSpawns.Count; i++) spots.Add(($"rival start {i + 1}", plan.OpponentSpawns[i]));
        for (var i = 0; i < plan.Route.Count; i++) spots.Add(($"waypoint {i + 1}", plan.Route[i]));
        for (var i = 0; i < plan.PatrolRoute.Count; i++) spots.Add(($"patrol point {i + 1}", plan.PatrolRoute[i]));
        foreach (var (what, at) in spots)
        {
            // The standard square's third and fourth rivals have always started under the high
            // ends of the two northern ramps and drive out from under them; moving them would
            // change the standard match.
            if (arena == ArenaPlan.Standard.Key && what is "rival start 3" or "rival start 4")
            {
                Assert.Equal("Ramp", Below(at).Name);
                continue;
            }
            // The middle and a car's half-length round it: all on the bare floor.
            foreach (var offset in new[] { Vector3.Zero, new Vector3(2.5f, 0, 0), new Vector3(-2.5f, 0, 0), new Vector3(0, 0, 2.5f), new Vector3(0, 0, -2.5f) })
            {
                var (name, y) = Below(at + offset);
                Assert.True(name == "Floor" && MathF.Abs(y) < 0.05f, $"{what} at {at}: {name} at {y:0.00} m under it");
            }
        }
        // The flag stands on whatever is under it, neither sunk into it nor hanging over it.
        var flag = World.FindNamed("Flag")!;
        var ground = FlagGround(flag);
        Assert.True(MathF.Abs(ground - flag.Transform.Position.Y) < 0.3f, $"flag at {flag.Transform.Position}, ground at {ground:0.00} m");
        Assert.InRange(MathF.Abs(flag.Transform.Position.X), 0f, plan.Half * 0.5f);
        Assert.InRange(MathF.Abs(flag.Transform.Position.Z), 0f, plan.Half * 0.5f);
    }

    private static float FlagGround(SceneObject flag)
    {
        // The flag's own collider is not scenery: look beside its pole.
        var at = flag.Transform.Position + new Vector3(0.8f, 0f, 0.8f);
        return Below(at).Y;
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

    public static TheoryData<string, int, int, bool> Drives()
    {
        var data = new TheoryData<string, int, int, bool>();
        foreach (var a in ArenaPlan.All)
            foreach (var (mode, car, nitro) in new[] { (0, 0, false), (0, 0, true), (1, 0, true), (0, 9, true), (1, 9, true), (0, 5, false) })
                data.Add(a.Key, mode, car, nitro);
        return data;
    }

    [Theory]
    [MemberData(nameof(Drives))]
    public void A_straight_drive_from_the_start_meets_nothing_for_three_seconds(string arena, int mode, int car, bool nitro)
    {
        using var run = Arenas.Load(arena, mode: mode, car: car);
        gameHandler.Instance!.CloseObjectivePannel();
        var player = World.FindNamed(SpawnCar.PlayerName)!;
        var bumps = player.AddComponent<Bumps>();
        var start = player.Transform.Position;

        Input.SetKey(Key.W, true);
        if (nitro) Input.SetKey(Key.LeftShift, true);
        run.StepSeconds(3f);

        Assert.Empty(bumps.Hit);
        Assert.True(player.Transform.Position.Z - start.Z > 15f, $"only got to {player.Transform.Position}");
        var lane = MatchSession.Current!.Arena.PlayerSpawn.X;
        Assert.InRange(player.Transform.Position.X, lane - ArenaLayout.LaneHalfWidth, lane + ArenaLayout.LaneHalfWidth);
    }
}

public sealed class ArenaContainmentTests
{
    public static TheoryData<string, int, float, int> Jumps()
    {
        var data = new TheoryData<string, int, float, int>();
        foreach (var a in ArenaPlan.All)
            for (var ramp = 0; ramp < a.Ramps.Count; ramp++)
                foreach (var angle in new[] { -25f, 0f, 25f })
                    data.Add(a.Key, ramp, angle, ramp % 2 == 0 ? 9 : 0);
        return data;
    }

    [Theory]
    [MemberData(nameof(Jumps))]
    public void A_car_at_full_nitro_off_any_ramp_never_stays_out_of_the_arena_longer_than_the_recovery_delay(string arena, int ramp, float angle, int carIndex)
    {
        using var run = Arenas.Load(arena, car: carIndex);
        var plan = MatchSession.Current!.Arena;
        // The car alone: the objective stays up, so the rivals wait parked at their starts.
        World.FindFirst<SpawnCar>()!.SpawnCar1();
        run.Step();
        var car = World.FindNamed(SpawnCar.PlayerName)!;
        var body = car.GetComponent<Rigidbody>()!;
        var recovery = car.GetComponent<CarRecovery>()!;
        var bounds = ArenaBounds.Current!;

        // A run-up at the given angle to the ramp, as long as the walls allow.
        var spot = plan.Ramps[ramp];
        var dir = Vector3.Transform(ArenaLayout.RampDirection(spot), MathUtil.Euler(0f, angle, 0f));
        var from = spot.Foot - dir * 28f;
        var limit = plan.Half - 4f - plan.BankWidth;
        from = new Vector3(Math.Clamp(from.X, -limit, limit), 0.9f, Math.Clamp(from.Z, -limit, limit));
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
            outside = bounds.IsOutside(p) || bounds.IsBelowFloor(p) ? outside + Time.Delta : 0f;
            longest = MathF.Max(longest, outside);
        }

        Assert.True(peak > 2f, $"never left the ground (peak {peak:0.0} m): the run-up missed the ramp");
        Assert.True(longest <= recovery.OutOfBoundsDelay + 0.1f, $"out of the arena for {longest:0.00} s");
        // The walls and the panes over them hold every jump in: the recovery is only the backstop.
        Assert.Equal(0f, longest);
        Assert.False(bounds.IsOutside(car.Transform.Position) || bounds.IsBelowFloor(car.Transform.Position), $"ended at {car.Transform.Position}");
    }
}

/// <summary>In every arena, a car driven nose-first into any wall gets off it by steering, or by backing out.</summary>
public sealed class ArenaWallEscapeTests
{
    // A spot 25 m in from each wall, off its middle, facing it: clear of what stands along the walls.
    private static readonly (string Wall, Vector3 From, float Yaw)[] Walls =
    {
        ("north", new Vector3(20f, 0.9f, 75f), 0f),
        ("south", new Vector3(-20f, 0.9f, -75f), 180f),
        ("east", new Vector3(75f, 0.9f, -10f), 90f),
        ("west", new Vector3(-75f, 0.9f, 10f), 270f),
    };

    public static TheoryData<string, string, int> Cases()
    {
        var data = new TheoryData<string, string, int>();
        foreach (var a in ArenaPlan.All)
            foreach (var w in Walls)
                foreach (var escape in new[] { -1, 1, 0 })
                    data.Add(a.Key, w.Wall, escape);
        return data;
    }

    private static float Heading(Transform t) => MathF.Atan2(t.Forward.X, t.Forward.Z) * MathUtil.Rad2Deg;

    /// <summary><paramref name="escape"/>: -1 or 1 full lock left or right with the throttle down, 0 reversing.</summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_car_pinned_nose_first_on_a_wall_turns_away_or_backs_off(string arena, string wall, int escape)
    {
        using var run = Arenas.Load(arena);
        // The car alone: the objective stays up, so the rivals wait parked at their starts.
        World.FindFirst<SpawnCar>()!.SpawnCar1();
        run.Step();
        var car = World.FindNamed(SpawnCar.PlayerName)!;
        var body = car.GetComponent<Rigidbody>()!;
        var controller = car.GetComponent<Wreckfield.Vehicles.VehicleController>()!;
        var (_, from, yaw) = Walls.First(w => w.Wall == wall);
        body.Teleport(from, MathUtil.Euler(0f, yaw, 0f));
        body.Velocity = Vector3.Zero;
        run.Step();

        Input.SetKey(Key.W, true);
        run.StepSeconds(6f);
        var half = MatchSession.Current!.Arena.Half;
        var p = car.Transform.Position;
        var reach = MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z));
        Assert.True(reach > half - 5f && MathF.Abs(controller.ForwardSpeed) < 0.5f, $"not pinned on the {wall} wall: at {p}, {controller.ForwardSpeed:0.0} m/s");

        if (escape == 0)
        {
            Input.SetKey(Key.W, false);
            Input.SetKey(Key.S, true);
            run.StepSeconds(1f);
            var back = reach - MathF.Max(MathF.Abs(car.Transform.Position.X), MathF.Abs(car.Transform.Position.Z));
            Assert.True(back >= 1.8f, $"backed only {back:0.00} m off the {wall} wall");
            return;
        }

        var start = Heading(car.Transform);
        Input.SetKey(escape < 0 ? Key.A : Key.D, true);
        var turned = 0f;
        for (var f = 0; f < 90 && turned < 45f; f++)
        {
            run.Step();
            turned = MathF.Abs(MathUtil.DeltaAngle(start, Heading(car.Transform)));
        }
        Assert.True(turned >= 45f, $"turned only {turned:0} degrees off the {wall} wall in 1.5 s");
    }
}
