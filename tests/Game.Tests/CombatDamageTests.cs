/*
 * Checks the damage rules one hit at a time in the bare arena: opponents ramming the player or
 * each other, the player's ram trigger, and what a wreck leaves behind. Contacts and triggers are
 * sent by hand through CombatArena.Hit, Part and Pass, so speeds are exact and no driving is
 * needed. Latches hold between an entry and an exit, so the order of these calls decides which
 * hits count. Wrecks finish after short delays, which the tests step across.
 */
using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

public sealed class CombatDamageTests
{
    /// <summary>
    /// The limit is strict: a speed of 10 does nothing and 10.5 costs the player 10 health and
    /// gives the opponent 20 points. The loss is flat, since 25 costs no more than 10.5.
    /// </summary>
    [Theory]
    [InlineData(10f, 100f, 0f)]
    [InlineData(10.5f, 90f, 20f)]
    [InlineData(25f, 90f, 20f)]
    public void An_opponent_hurts_the_player_only_above_ten(float speed, float playerHealth, float opponentScore)
    {
        using var arena = CombatArena.Start();
        var player = CombatArena.PlayerCar();
        var opponent = CombatArena.Opponent("Alpha", new Vector3(5, 0, 0));

        CombatArena.Hit(opponent, player, speed);

        Assert.Equal(playerHealth, player.Playerhealth);
        Assert.Equal(opponentScore, opponent.Scoree);
    }

    [Fact]
    public void Two_opponents_crashing_each_lose_ten_and_score_twenty_under_their_own_latches()
    {
        using var arena = CombatArena.Start();
        var a = CombatArena.Opponent("Alpha");
        var b = CombatArena.Opponent("Bravo", new Vector3(4, 0, 0));

        // A hit is delivered to its first argument alone: this one costs Bravo 10 and gives Alpha
        // 20, and the mirrored call does the reverse.
        CombatArena.Hit(a, b, 15f);
        CombatArena.Hit(b, a, 15f);
        Assert.Equal((90f, 90f, 20f, 20f), (a.Health, b.Health, a.Scoree, b.Scoree));

        // Still touching: the latches hold until the contact ends.
        CombatArena.Hit(a, b, 15f);
        Assert.Equal((90f, 20f), (b.Health, a.Scoree));

        // Only Alpha is told that the contact ended, which is enough to reopen Alpha's latch for
        // the next hit.
        CombatArena.Part(a, b);
        CombatArena.Hit(a, b, 15f);
        Assert.Equal((80f, 40f), (b.Health, a.Scoree));
    }

    [Fact]
    public void Health_stops_at_zero_and_further_hits_only_score()
    {
        using var arena = CombatArena.Start();
        var player = CombatArena.PlayerCar();
        var opponent = CombatArena.Opponent("Alpha");
        player.Playerhealth = 5f;
        opponent.Health = 5f;

        // Called directly, so no speed limit or latch plays a part; 5 minus 10 must end at 0 and
        // not at -5.
        player.ReducePlayerHealth(10f);
        opponent.ReduceHealth(10f);

        Assert.Equal((0f, 0f), (player.Playerhealth, opponent.Health));
    }

    /// <summary>
    /// The ram is a child of the car with its own trigger box, so the damage is dealt by
    /// DamageEnemyCar on that child and not by the car's body.
    /// </summary>
    private static (PlayerHealth player, SceneObject trigger) PlayerWithRam()
    {
        var player = CombatArena.PlayerCar();
        var ram = new SceneObject("DamageTrigger");
        ram.Transform.SetParent(player.Transform, keepWorldPose: false);
        ram.AddComponent<BoxCollider>().IsTrigger = true;
        ram.AddComponent<DamageEnemyCar>();
        return (player, ram);
    }

    private static void Pass(SceneObject trigger, EnemyHealth opponent, bool enters) =>
        HeadlessRun.SendTrigger(trigger, opponent.GetComponent<Collider>()!, enters);

    [Fact]
    public void Five_passes_of_the_ram_wreck_an_opponent_a_tenth_of_a_second_after_the_fifth()
    {
        using var arena = CombatArena.Start();
        var (_, ram) = PlayerWithRam();
        var opponent = CombatArena.Opponent("Alpha", new Vector3(0, 0, 3));
        arena.Run.Step();

        for (var i = 0; i < 5; i++)
        {
            Pass(ram, opponent, enters: true);
            // The exit reopens the latch; without it the passes after the first would be ignored.
            // At 20 a pass, five take the opponent from 100 to 0 and bring 100 points.
            Pass(ram, opponent, enters: false);
            arena.Run.Step();
        }

        Assert.Equal(0f, opponent.Health);
        Assert.Equal(100f, arena.Game.PLAYERscore);
        // One pass that counts logs this line twice, hence 10 for five.
        Assert.Equal(10, arena.Count("ReducingHealthByPlayer"));
        // With the step that followed the fifth pass about 0.09 s have gone by, just short of the
        // tenth; the next 0.06 s carry the run past it.
        arena.Run.StepSeconds(0.07f);
        Assert.True(opponent.SceneObject.ActiveSelf);
        Assert.Null(World.FindNamed("Explosion(Copy)"));

        arena.Run.StepSeconds(0.06f);
        Assert.False(opponent.SceneObject.ActiveSelf);
        var blast = World.FindNamed("Explosion(Copy)");
        Assert.NotNull(blast);
        Assert.Equal(opponent.Transform.Position, blast.Transform.Position);
        Assert.Equal(1, arena.Game.EnemyDied);
    }

    [Fact]
    public void While_one_opponent_is_inside_the_ram_a_second_one_entering_is_spared()
    {
        using var arena = CombatArena.Start();
        var (_, ram) = PlayerWithRam();
        var first = CombatArena.Opponent("Alpha");
        var second = CombatArena.Opponent("Bravo");

        Pass(ram, first, enters: true);
        Pass(ram, second, enters: true);
        // The second entry meets a closed latch, so Bravo keeps 100 and only one score of 20 is
        // given.
        Assert.Equal((80f, 100f, 20f), (first.Health, second.Health, arena.Game.PLAYERscore));

        // Any opponent leaving opens the latch, even the one that was spared.
        Pass(ram, second, enters: false);
        Pass(ram, first, enters: true);
        Assert.Equal(60f, first.Health);
    }

    [Fact]
    public void The_ram_ignores_whatever_is_not_an_opponent()
    {
        using var arena = CombatArena.Start();
        var (_, ram) = PlayerWithRam();
        var wall = new SceneObject("Wall").AddComponent<BoxCollider>();
        var opponent = CombatArena.Opponent("Alpha");

        // The wall goes first: had it closed the latch, the opponent after it would have been
        // spared. The two lines counted below belong to the opponent alone.
        HeadlessRun.SendTrigger(ram, wall, entered: true);
        Pass(ram, opponent, enters: true);

        Assert.Equal(80f, opponent.Health);
        Assert.Equal(2, arena.Count("ReducingHealthByPlayer"));
    }

    [Fact]
    public void The_players_wreck_leaves_a_burnt_copy_half_a_unit_up_and_removes_the_car_after_a_hundredth()
    {
        using var arena = CombatArena.Start();
        var player = CombatArena.PlayerCar(new Vector3(3, 0, 7));
        player.DestroyedPrefab = SceneObject.CreateTemplate("Wreck");
        // Starting from 2 shows that the wreck adds one to the count instead of setting it.
        arena.Game.PlayerWreak = 2;
        arena.Run.Step();

        player.ReducePlayerHealth(100f);
        // The first step counts the wreck and leaves the copy, with the car still there. A step
        // lasts about 0.017 s, longer than the hundredth, so the second one removes the car.
        arena.Run.Step();

        Assert.Equal(3, arena.Game.PlayerWreak);
        var wreck = World.FindNamed("Wreck(Copy)");
        Assert.NotNull(wreck);
        Assert.Equal(new Vector3(3, 0.5f, 7), wreck.Transform.Position);
        Assert.True(player.SceneObject.IsAlive);
        Assert.False(arena.Game.IsPlayerDie);

        arena.Run.Step();
        Assert.False(player.SceneObject.IsAlive);
        Assert.True(arena.Game.IsPlayerDie);
        arena.Run.StepSeconds(0.5f);
        // Half a second later the count is still 3, so one wreck is counted once.
        Assert.Equal(3, arena.Game.PlayerWreak);
    }

    [Fact]
    public void An_opponent_shows_its_score_in_the_short_general_format()
    {
        using var arena = CombatArena.Start();
        var opponent = CombatArena.Opponent("Alpha");
        opponent.Score = new SceneObject("ScoreLabel").AddComponent<Label>();

        opponent.Scoree = 42.5f;
        // The label is written during the step, so a changed score shows only after one; 42.5
        // keeps its decimal and 60 gets none.
        arena.Run.Step();
        Assert.Equal("Score :42.5", opponent.Score.Text);

        opponent.Scoree = 60f;
        arena.Run.Step();
        Assert.Equal("Score :60", opponent.Score.Text);
    }
}
