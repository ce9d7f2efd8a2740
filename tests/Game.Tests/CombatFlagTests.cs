/*
 * Follows the flag from hand to hand: picked up from the ground, taken by touch or ram, and
 * dropped by a wreck. Tests start CombatArena in the flag mode, one excepted, and send touches by
 * hand. The parent of the flag decides who holds it, while HasFlag on a car that just picked it up
 * from the ground is read after a step. Touches are counted per car until a contact ends, so
 * earlier ones change what the next one does.
 */
using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

public sealed class CombatFlagTests
{
    private const int FlagMode = 1;

    /// <summary>
    /// The velocity is zero, so a touch can move the flag but stays below the speed that does
    /// damage.
    /// </summary>
    private static void Touch(Component car, SceneObject other) =>
        HeadlessRun.SendContactBegins(car.SceneObject, other, Vector3.Zero);

    /// <summary>
    /// Compares with the car's fourth child, so the car needs at least four children in the
    /// expected order.
    /// </summary>
    private static bool Holds(SceneObject flag, Component car) => flag.Transform.Parent == car.Transform.GetChild(3);

    /// <summary>
    /// Touches on any object share one count, and the odd ones pick up. After one wall touch the
    /// flag's first touch is number 2 and fails, and its second is number 3 and works; after two
    /// wall touches it works at once.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 1)]
    public void The_players_car_picks_the_flag_up_only_on_every_other_touch(int earlierTouches, int touchThatPicks)
    {
        using var arena = CombatArena.Start(FlagMode);
        var player = CombatArena.PlayerCar();
        var wall = new SceneObject("Wall");
        var flag = CombatArena.Flag(new Vector3(0, 0, 3));
        for (var i = 0; i < earlierTouches; i++) Touch(player, wall);

        for (var touch = 1; touch < touchThatPicks; touch++)
        {
            Touch(player, flag);
            Assert.Null(flag.Transform.Parent);
        }
        Touch(player, flag);

        Assert.True(Holds(flag, player));
        Assert.Equal(Vector3.Zero, flag.Transform.LocalPosition);
        Assert.True(flag.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.True(flag.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.Equal(1, arena.Count("Object Found Setting Position"));
        arena.Run.Step();
        Assert.True(player.HasFlag);
    }

    [Fact]
    public void In_the_rank_mode_touching_and_ramming_leave_the_flag_alone()
    {
        // The player touches the flag twice, so the every-other-touch rule cannot be what keeps it
        // on the ground.
        using var arena = CombatArena.Start(mode: 0);
        var player = CombatArena.PlayerCar();
        var opponent = CombatArena.Opponent("Alpha");
        var flag = CombatArena.Flag(new Vector3(0, 0, 3));

        Touch(player, flag);
        Touch(opponent, flag);
        Touch(player, flag);

        Assert.Null(flag.Transform.Parent);
        Assert.False(player.isInCollision);
    }

    [Fact]
    public void A_gentle_touch_by_an_opponent_takes_the_players_flag_and_the_scores_follow_the_holder()
    {
        using var arena = CombatArena.Start(FlagMode);
        var player = CombatArena.PlayerCar();
        var opponent = CombatArena.Opponent("Alpha", new Vector3(3, 0, 0));
        var flag = CombatArena.Flag(new Vector3(0, 0, 3));
        Touch(player, flag);
        arena.Run.StepSeconds(1f);
        // Holding the flag earns about 2.5 points a second, so one second gives 2.5 and the two
        // seconds below give the opponent 5.
        Assert.InRange(arena.Game.PLAYERscore, 2.4f, 2.6f);

        // A speed of 3 is under the damage limit of 10, so the flag changes hands while the
        // player's health stays at 100.
        CombatArena.Hit(opponent, player, 3f);

        Assert.True(Holds(flag, opponent));
        Assert.False(player.HasFlag);
        Assert.Equal(100f, player.Playerhealth);
        var held = arena.Game.PLAYERscore;
        arena.Run.StepSeconds(2f);
        Assert.Equal(held, arena.Game.PLAYERscore);
        Assert.InRange(opponent.Scoree, 4.9f, 5.1f);
        Assert.Equal(new[] { "EnemyColiding With Player assigning flag by player to enemy", "DoneChangingFlag" },
            arena.Lines.Where(l => l.StartsWith("EnemyColiding") || l.StartsWith("Done")));
    }

    [Fact]
    public void A_second_touch_before_the_contact_ends_hands_the_opponents_flag_to_the_player()
    {
        using var arena = CombatArena.Start(FlagMode);
        var player = CombatArena.PlayerCar();
        var opponent = CombatArena.Opponent("Alpha", new Vector3(3, 0, 0));
        var flag = CombatArena.Flag(new Vector3(0, 0, 3));
        Touch(opponent, flag);
        arena.Run.Step();
        Assert.True(opponent.HasFlag);

        // The first hit only uses up a touch, since the opponent already holds the flag; the
        // second, with no end of contact between them, gives it away.
        CombatArena.Hit(opponent, player, 3f);
        Assert.True(Holds(flag, opponent));
        CombatArena.Hit(opponent, player, 3f);

        Assert.True(Holds(flag, player));
        Assert.False(opponent.HasFlag);
        arena.Run.Step();
        Assert.True(player.HasFlag);

        // A contact that ends starts the count again: the next touch takes the flag back.
        CombatArena.Part(opponent, player);
        CombatArena.Hit(opponent, player, 3f);
        Assert.True(Holds(flag, opponent));
    }

    [Fact]
    public void Ramming_another_opponent_takes_its_flag_at_any_speed()
    {
        using var arena = CombatArena.Start(FlagMode);
        var alpha = CombatArena.Opponent("Alpha");
        var bravo = CombatArena.Opponent("Bravo", new Vector3(4, 0, 0));
        var flag = CombatArena.Flag(new Vector3(0, 0, 3));
        Touch(bravo, flag);
        arena.Run.Step();

        // The ramming car receives the contact and takes the flag; at speed 2 the other one loses
        // no health.
        CombatArena.Hit(alpha, bravo, 2f);

        Assert.True(Holds(flag, alpha));
        Assert.False(bravo.HasFlag);
        Assert.Equal(100f, bravo.Health);
    }

    [Fact]
    public void A_wrecked_opponent_drops_the_flag_in_the_air_and_the_next_touch_picks_it_up()
    {
        using var arena = CombatArena.Start(FlagMode);
        var player = CombatArena.PlayerCar(new Vector3(-6, 0, 0));
        var opponent = CombatArena.Opponent("Alpha", new Vector3(0, 0, 0));
        var flag = CombatArena.Flag(new Vector3(0, 0, 3));
        Touch(opponent, flag);
        arena.Run.Step();
        var spot = flag.Transform.Position;

        opponent.ReduceHealth(100f);
        // Runs past the tenth of a second after which a wrecked opponent is switched off.
        arena.Run.StepSeconds(0.2f);

        Assert.False(opponent.SceneObject.ActiveSelf);
        Assert.False(opponent.HasFlag);
        Assert.Null(flag.Transform.Parent);
        Assert.Equal(spot, flag.Transform.Position);
        // The collider turns solid again so that the flag can be touched, while the body stays
        // kinematic and keeps the flag hanging where it was let go.
        Assert.False(flag.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.True(flag.GetComponent<Rigidbody>()!.IsKinematic);

        Touch(player, flag);
        Assert.True(Holds(flag, player));
    }

    [Fact]
    public void The_players_wreck_drops_the_flag_before_the_car_goes_and_its_score_stops()
    {
        using var arena = CombatArena.Start(FlagMode);
        var player = CombatArena.PlayerCar();
        var flag = CombatArena.Flag(new Vector3(0, 0, 3));
        Touch(player, flag);
        arena.Run.Step();

        player.ReducePlayerHealth(100f);
        // The player's car is gone after two steps, so three are enough to see the flag outlive
        // it.
        arena.Run.Step(3);

        Assert.False(player.SceneObject.IsAlive);
        Assert.True(flag.IsAlive);
        Assert.Null(flag.Transform.Parent);
        var score = arena.Game.PLAYERscore;
        arena.Run.StepSeconds(1f);
        // The score is read after the wreck and again a second later; a holder still earning would
        // have added about 2.5.
        Assert.Equal(score, arena.Game.PLAYERscore);
    }
}
