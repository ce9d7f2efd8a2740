/*
 * Plays scored hits in a combat arena and checks what HitFeedback puts on screen and how far
 * VehicleFollowCamera shakes. Start builds both together with a tagged main camera. Each test then
 * places cars, causes a hit, runs a frame and looks at the popups, spark effects and shake
 * strength. Positions on the canvas grow downward, so points that rise have a falling Y.
 */
using System.Numerics;
using Wreckfield.Engine;
using Wreckfield.Vehicles;

namespace Wreckfield.Game.Tests;

/// <summary>Every scored hit shows: points rising from the scorer, sparks where the cars met, a shake when the player is in it.</summary>
public sealed class HitFeedbackTests
{
    private static (CombatArena Arena, HitFeedback Feedback, VehicleFollowCamera Camera) Start()
    {
        // Both are assigned inside the build callback, which has to run before CombatArena.Start
        // returns; otherwise the tuple would carry nulls.
        HitFeedback feedback = null!;
        VehicleFollowCamera follow = null!;
        var arena = CombatArena.Start(build: _ =>
        {
            feedback = HitFeedback.Build();
            var cam = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
            cam.AddComponent<Camera>().FieldOfView = 60f;
            cam.Transform.Position = new Vector3(0f, 6f, -18f);
            cam.Transform.LookAt(Vector3.Zero);
            follow = cam.AddComponent<VehicleFollowCamera>();
        });
        return (arena, feedback, follow);
    }

    /// <summary>
    /// Popups that are not enabled stay in the list, so only enabled ones count as showing.
    /// </summary>
    private static Label[] Showing(HitFeedback f) => f.Popups.Where(p => p.Enabled).ToArray();

    /// <summary>
    /// An effect that has stopped emitting still counts while particles of it are alive.
    /// </summary>
    private static ParticleEffect[] Bursting(HitFeedback f) => f.Sparks.Where(s => s.IsPlaying || s.AliveCount > 0).ToArray();

    [Fact]
    public void The_players_ram_shows_its_points_over_the_player_sparks_between_the_cars_and_shakes_the_view()
    {
        var (arena, feedback, camera) = Start();
        using var run = arena;
        var player = CombatArena.PlayerCar(new Vector3(0, 0, 0));
        var ram = new SceneObject("DamageTrigger");
        ram.Transform.SetParent(player.Transform, keepWorldPose: false);
        ram.Transform.LocalPosition = new Vector3(0, 0, 2.5f);
        ram.AddComponent<BoxCollider>().IsTrigger = true;
        ram.AddComponent<DamageEnemyCar>();
        var opponent = CombatArena.Opponent("Alpha", new Vector3(0, 0, 4.5f));
        arena.Run.Step();

        // The trigger message is sent directly, so the hit does not depend on the physics finding
        // an overlap.
        HeadlessRun.SendTrigger(ram, opponent.GetComponent<Collider>()!, true);
        arena.Run.Step();

        var popup = Assert.Single(Showing(feedback));
        Assert.Equal("+20", popup.Text);
        Assert.Equal(feedback.PlayerPoints, popup.Color);
        // Between the cars, lifted over the bonnets and brought toward the camera a little.
        var spark = Assert.Single(Bursting(feedback));
        // Halfway between the ram at 2.5 and the opponent at 4.5.
        var meet = new Vector3(0, 0, 3.5f);
        // The lower bound proves that the sparks were moved off the meeting point, the upper one
        // that they stay near it.
        Assert.InRange(Vector3.Distance(meet, spark.Transform.Position), 0.5f, 2f);
        Assert.True(Vector3.Distance(spark.Transform.Position, Camera.Main!.Transform.Position)
                    < Vector3.Distance(meet, Camera.Main.Transform.Position));
        Assert.True(camera.ShakeStrength > 0f);

        // It starts above the player's car and rises as it fades.
        Assert.True(CanvasProjection.Project(Camera.Main!, player.Transform.Position + new Vector3(0, feedback.PopupHeight, 0), null, out var above, out _));
        var first = popup.Rect.AnchoredPosition;
        Assert.InRange(first.X, above.X - 5f, above.X + 5f);
        arena.Run.StepSeconds(0.5f);
        Assert.True(popup.Rect.AnchoredPosition.Y < first.Y - 20f);
        // Together with the half second above this is longer than a popup's whole life, so none
        // may be left.
        arena.Run.StepSeconds(feedback.PopupSeconds);
        Assert.Empty(Showing(feedback));
    }

    [Fact]
    public void A_crash_between_rivals_shows_both_scores_with_one_burst_and_no_shake()
    {
        var (arena, feedback, camera) = Start();
        using var run = arena;
        var a = CombatArena.Opponent("Alpha");
        var b = CombatArena.Opponent("Bravo", new Vector3(4, 0, 0));
        arena.Run.Step();

        // One crash is reported from both sides. Each car earns its own points, but the two
        // reports must share a single burst.
        CombatArena.Hit(a, b, 15f);
        CombatArena.Hit(b, a, 15f);
        arena.Run.Step();

        Assert.Equal(2, Showing(feedback).Length);
        Assert.All(Showing(feedback), p => Assert.Equal(("+20", feedback.RivalPoints), (p.Text, p.Color)));
        Assert.Single(Bursting(feedback));
        Assert.Equal(0f, camera.ShakeStrength);
    }

    [Fact]
    public void Points_rising_onto_a_hud_panel_show_under_it_and_two_at_once_keep_a_line_apart()
    {
        var (arena, feedback, _) = Start();
        using var run = arena;
        var a = CombatArena.Opponent("Alpha");
        // Only half a unit from the first car, so the two popups would overlap if nothing kept
        // them apart.
        var b = CombatArena.Opponent("Bravo", new Vector3(0.5f, 0, 0));
        // A panel right where the points start.
        Assert.True(CanvasProjection.Project(Camera.Main!, new Vector3(0, feedback.PopupHeight + 0.5f, 0), null, out var start, out _));
        var hud = UIFactory.Canvas("Hud", sortOrder: 10);
        var panel = UIFactory.Image(hud.Transform, "ClockPanel", Vector2.Zero, Vector2.Zero, new Vector2(500f, 160f), Color.White).Rect;
        // With the anchors at zero and the pivot in the middle, the projected point is the panel's
        // centre, and its height of 160 reaches 80 to either side.
        panel.AnchorMin = panel.AnchorMax = Vector2.Zero;
        panel.Pivot = new Vector2(0.5f, 0.5f);
        panel.AnchoredPosition = start;
        feedback.KeepOff = [panel];
        arena.Run.Step();

        CombatArena.Hit(a, b, 15f);
        CombatArena.Hit(b, a, 15f);
        // Every frame is checked, because the points keep rising and could reach the panel or each
        // other after a good start.
        for (var frame = 0; frame < 20; frame++)
        {
            arena.Run.Step();
            var shown = Showing(feedback);
            Assert.Equal(2, shown.Length);
            var bottom = start.Y + 80f;
            // The top edge of a label is its centre less half its scaled font size, and it must
            // not be above the panel's bottom edge at start.Y + 80.
            Assert.All(shown, p => Assert.True(p.Rect.AnchoredPosition.Y - p.FontSize * 0.5f * p.Transform.LocalScale.Y >= bottom - 0.01f, $"points at {p.Rect.AnchoredPosition} over the panel"));
            Assert.True(MathF.Abs(shown[0].Rect.AnchoredPosition.Y - shown[1].Rect.AnchoredPosition.Y) >= shown[0].FontSize - 0.01f, "the two points overlap");
        }
    }

    [Fact]
    public void A_touch_too_soft_to_hurt_shows_nothing_and_the_players_wreck_shakes_hard()
    {
        var (arena, feedback, camera) = Start();
        using var run = arena;
        var player = CombatArena.PlayerCar();
        var opponent = CombatArena.Opponent("Alpha", new Vector3(4, 0, 0));
        arena.Run.Step();

        // A hit of 10 scores nothing here, while the 15 used in the other tests does.
        CombatArena.Hit(opponent, player, 10f);
        arena.Run.Step();
        Assert.Empty(Showing(feedback));
        Assert.Empty(Bursting(feedback));
        Assert.Equal(0f, camera.ShakeStrength);

        player.ReducePlayerHealth(100f);
        arena.Run.Step(2);
        // Compared with HitShake and not with zero, so that the shake of an ordinary hit would not
        // be enough.
        Assert.True(camera.ShakeStrength > feedback.HitShake, $"shake {camera.ShakeStrength}");
    }
}
