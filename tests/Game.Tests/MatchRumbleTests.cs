using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

public sealed class MatchRumbleTests
{
    private sealed class Motors : IPadRumble
    {
        public readonly List<(int Slot, float Heavy, float Light, float Seconds)> Calls = new();

        public void Rumble(int slot, float heavy, float light, float seconds) => Calls.Add((slot, heavy, light, seconds));

        public int[] Slots() => Calls.Select(c => c.Slot).ToArray();
    }

    private static SceneObject CarOf(RealArena arena, int slot) => arena.Handler.Session!.BySlot(slot)!.Car!;

    private static (RealArena, Motors) TwoPlayers(bool secondHasPad)
    {
        var arena = new RealArena(payload: new MatchSetup { Mode = 0, Seed = 11 }.WithSecondPlayer(0));
        var motors = new Motors();
        PadRumble.Motors = motors;
        Input.SetPadConnected(0, true, "Xbox Wireless Controller");
        if (secondHasPad) Input.SetPadConnected(1, true, "Xbox Wireless Controller");
        arena.StartMatch();
        return (arena, motors);
    }

    [Fact]
    public void Each_players_own_hits_rumble_that_players_pad_only()
    {
        var (arena, motors) = TwoPlayers(secondHasPad: true);
        using var _ = arena;
        arena.Run.Step(2);
        Assert.Empty(motors.Calls);

        // The first player takes a ram: slot 0's pad, harder for a harder hit, nobody else's.
        CarOf(arena, 0).GetComponent<PlayerHealth>()!.ReducePlayerHealth(10f);
        arena.Run.Step();
        var light = Assert.Single(motors.Calls);
        Assert.Equal(0, light.Slot);
        motors.Calls.Clear();
        CarOf(arena, 0).GetComponent<PlayerHealth>()!.ReducePlayerHealth(25f);
        arena.Run.Step();
        var hard = Assert.Single(motors.Calls);
        Assert.Equal(0, hard.Slot);
        Assert.True(hard.Heavy > light.Heavy, $"{hard.Heavy} after {light.Heavy}");
        motors.Calls.Clear();

        // The second player's hit (a rocket, say) rumbles slot 1's pad alone.
        CarOf(arena, 1).GetComponent<PlayerHealth>()!.ReducePlayerHealth(25f);
        arena.Run.Step();
        Assert.Equal(new[] { 1 }, motors.Slots());
        motors.Calls.Clear();

        // Dealing a hit is a light tick on the dealer's pad; a rival's hit on a rival rumbles nobody.
        var rivals = arena.Pool.EnemyCarsPrefabs.Where(e => e.IsAlive && e.ActiveInHierarchy).Take(2).ToArray();
        CombatFeedback.RaiseScored(CarOf(arena, 1), rivals[0], Vector3.Zero, 20f);
        CombatFeedback.RaiseScored(rivals[1], rivals[0], Vector3.Zero, 20f);
        var tick = Assert.Single(motors.Calls);
        Assert.Equal(1, tick.Slot);
        Assert.Equal(0f, tick.Heavy);
        Assert.True(tick.Light > 0f && tick.Light < light.Heavy);
        motors.Calls.Clear();

        // The first player's wreck: one long full rumble on slot 0, none for the second player.
        var first = CarOf(arena, 0).GetComponent<PlayerHealth>()!;
        first.ReducePlayerHealth(first.Playerhealth);
        arena.Run.Step(3);
        var wreck = Assert.Single(motors.Calls);
        Assert.Equal((0, 1f, 1f), (wreck.Slot, wreck.Heavy, wreck.Light));
        Assert.True(wreck.Seconds > hard.Seconds);
        motors.Calls.Clear();

        // The new car starts afresh: its full health is no hit.
        arena.Run.StepSeconds(gameHandler.RespawnDelay + 0.5f);
        Assert.NotNull(arena.Handler.Session!.BySlot(0)!.Car);
        Assert.Empty(motors.Calls);
    }

    [Fact]
    public void A_player_on_the_keyboard_gets_nothing_and_the_match_plays_on()
    {
        var (arena, motors) = TwoPlayers(secondHasPad: false);
        using var _ = arena;
        var second = CarOf(arena, 1).GetComponent<PlayerHealth>()!;
        second.ReducePlayerHealth(30f);
        arena.Run.Step();
        CombatFeedback.RaiseScored(CarOf(arena, 1), arena.Pool.EnemyCarsPrefabs.First(e => e.IsAlive), Vector3.Zero, 20f);
        second.ReducePlayerHealth(second.Playerhealth);
        arena.Run.Step(3);
        Assert.Empty(motors.Calls);
        Assert.Equal(1, GameManager.Instance.TallyOf(1).Wrecks);

        // The first player, on a pad, still feels their own hit.
        CarOf(arena, 0).GetComponent<PlayerHealth>()!.ReducePlayerHealth(10f);
        arena.Run.Step();
        Assert.Equal(new[] { 0 }, motors.Slots());

        // With no motors at all (headless, a front end without them) a hit is just a hit.
        PadRumble.Motors = null;
        CarOf(arena, 0).GetComponent<PlayerHealth>()!.ReducePlayerHealth(10f);
        arena.Run.StepSeconds(1f);
        Assert.InRange(CarOf(arena, 0).GetComponent<PlayerHealth>()!.Playerhealth, 1f, 80f);
    }

    [Fact]
    public void A_replay_being_watched_rumbles_nobody()
    {
        using var run = HeadlessRun.Start();
        run.Runtime.FixedTick = 1f / 60f;
        GameSetup.RegisterAll(new GameOptions());
        ReplayRecorder.SavesToDisk = false;
        var motors = new Motors();
        PadRumble.Motors = motors;
        Input.SetPadConnected(0, true, "Xbox Wireless Controller");
        // A recording whose briefing closes at once and whose player drives ahead.
        ReplayRun.Load(new Replay
        {
            Build = BuildIdentity.Current,
            Seed = 5,
            BriefingClosedAt = 2,
            Inputs = new[] { new InputRun { Ticks = 100_000, Input = new DrivingInput { Throttle = 1f } } },
        });
        Assert.True(run.StepUntil(() => gameHandler.Instance?.Session?.Player.Car != null, maxFrames: 300));
        Assert.NotNull(World.FindFirst<MatchRumble>());
        var car = gameHandler.Instance!.Session!.Player.Car!;
        car.GetComponent<PlayerHealth>()!.ReducePlayerHealth(25f);
        run.Step(2);
        CombatFeedback.RaiseScored(car, World.FindFirst<spawnEnemyCars>()!.EnemyCarsPrefabs[0], Vector3.Zero, 20f);
        Assert.Empty(motors.Calls);
    }
}
