/*
 * Checks small scene components by running them in a headless engine and looking at the objects
 * afterwards. Every test passes a build callback to Scene, which registers it as a scene and loads
 * it; the callback stores the objects it creates in captured locals. The test then steps the run
 * frame by frame and reads transforms, active flags or liveness. Time.Scale and the GameManager
 * flags are set directly by tests and steer what the components do in the next step.
 */
using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

public sealed class ScenePropTests
{
    /// <summary>
    /// By the time this returns, build has run, so callers can read their captured objects before
    /// the first step. The caller owns the run and has to dispose it.
    /// </summary>
    private static HeadlessRun Scene(Action build)
    {
        var run = HeadlessRun.Start();
        run.Register("Props", _ => build()).Load("Props");
        return run;
    }

    [Fact]
    public void A_timed_prop_lives_its_seconds_of_game_time_and_goes()
    {
        SceneObject prop = null!;
        using var run = Scene(() =>
        {
            prop = new SceneObject("Spark");
            prop.AddComponent<destroyByTime>().destroyTime = 0.5f;
        });
        run.StepSeconds(0.45f);
        Assert.True(prop.IsAlive);
        // Time standing still holds it.
        Time.Scale = 0f;
        run.StepSeconds(1f);
        Assert.True(prop.IsAlive);
        // Back at full speed the prop has 0.45 s behind it, and 0.1 s more makes 0.55, past its
        // 0.5. Had the stopped second counted, it would have gone earlier.
        Time.Scale = 1f;
        run.StepSeconds(0.1f);
        Assert.False(prop.IsAlive);
    }

    [Fact]
    public void A_flying_prop_drifts_backwards_along_its_own_forward_axis_a_fixed_step_a_frame()
    {
        SceneObject plane = null!;
        using var run = Scene(() =>
        {
            plane = new SceneObject("Plane");
            plane.Transform.SetPositionAndRotation(new Vector3(1f, 50f, 0f), MathUtil.Euler(0f, 90f, 0f));
            plane.AddComponent<fly>();
        });
        run.Step(1);
        // Ten frames, whatever their length: a step per frame.
        for (var i = 0; i < 10; i++) run.Step(1, i % 2 == 0 ? 1f / 30f : 1f / 120f);
        var p = plane.Transform.Position;
        // One frame plus ten gives the eleven steps. The frame lengths alternate between 1/30 and
        // 1/120 s, so a move scaled by frame time would miss this value. The 90 degree yaw puts
        // the whole drift on X.
        Assert.Equal(1f - 11 * fly.StepPerFrame, p.X, 3);
        Assert.Equal(50f, p.Y, 3);
        Assert.Equal(0f, p.Z, 3);
    }

    [Fact]
    public void A_prop_that_leaves_its_parent_keeps_its_place_in_the_world()
    {
        SceneObject parent = null!, child = null!;
        using var run = Scene(() =>
        {
            parent = new SceneObject("Holder");
            parent.Transform.SetPositionAndRotation(new Vector3(10f, 0f, 5f), MathUtil.Euler(0f, 45f, 0f));
            parent.Transform.LocalScale = new Vector3(2f, 2f, 2f);
            child = new SceneObject("Prop");
            child.Transform.SetParent(parent.Transform, keepWorldPose: false);
            // Set after parenting, so it is an offset in the parent's turned and doubled space;
            // local and world pose differ, and a detach that merely kept the local one would fail
            // below.
            child.Transform.LocalPosition = new Vector3(0f, 1f, 3f);
            child.AddComponent<removeParent>();
        });
        var before = (child.Transform.Position, child.Transform.Rotation);
        run.Step();
        Assert.Null(child.Transform.Parent);
        Assert.Contains(child, child.Scene!.Roots);
        Assert.True(Vector3.Distance(before.Position, child.Transform.Position) < 1e-4f);
        Assert.True(MathUtil.Angle(before.Rotation, child.Transform.Rotation) < 0.01f);
        // Moving the old parent no longer moves it.
        parent.Transform.Position += new Vector3(0f, 0f, 100f);
        Assert.True(Vector3.Distance(before.Position, child.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void The_trail_prop_switches_on_both_trails_and_minds_a_missing_one()
    {
        SceneObject t1 = null!, t2 = null!;
        TrailRenderer lone = null!;
        using var run = Scene(() =>
        {
            var owner = new SceneObject("Plane");
            t1 = new SceneObject("T1");
            t2 = new SceneObject("T2");
            t1.SetActive(false);
            t2.SetActive(false);
            var trails = owner.AddComponent<TrailRenderer>();
            trails.T1 = t1;
            trails.T2 = t2;
            lone = new SceneObject("Lone").AddComponent<TrailRenderer>();
            lone.T1 = t1;
        });
        run.Step();
        Assert.True(t1.ActiveSelf);
        Assert.True(t2.ActiveSelf);
        // The lone component has just its T1, so the zero shows that a null T2 raised no error.
        Assert.Equal(0, run.Runtime.ComponentErrors);
    }

    [Fact]
    public void Camera_facing_labels_turn_with_the_camera_only_while_the_match_runs_and_the_player_lives()
    {
        Camera cam = null!;
        SceneObject label = null!;
        using var run = Scene(() =>
        {
            cam = new SceneObject("Main Camera") { Tag = Tags.MainCamera }.AddComponent<Camera>();
            label = new SceneObject("Label");
            label.Transform.Position = new Vector3(0f, 2f, 10f);
            label.AddComponent<rotatetowardCamera>();
        });
        var gm = GameManager.Instance;
        gm.isGameStarted = false;
        gm.IsPlayerDie = false;
        var start = label.Transform.Rotation;

        // The briefing: the match has not started, the label keeps its turn.
        cam.Transform.Rotation = MathUtil.Euler(20f, 30f, 0f);
        run.Step();
        Assert.Equal(start, label.Transform.Rotation);

        gm.isGameStarted = true;
        run.Step();
        AssertFaces(cam, label);
        var facing = label.Transform.Rotation;

        // The player's wreck: the camera moves on, the label holds.
        gm.IsPlayerDie = true;
        cam.Transform.Rotation = MathUtil.Euler(-10f, 120f, 0f);
        run.Step();
        Assert.Equal(facing, label.Transform.Rotation);

        gm.IsPlayerDie = false;
        // With the flag cleared, the label catches up with the turn it ignored in the previous
        // step.
        run.Step();
        AssertFaces(cam, label);
    }

    /// <summary>
    /// Compares axes rather than positions: the label must take over the camera's orientation, not
    /// point at the camera's place. Forward and up together fix a rotation.
    /// </summary>
    private static void AssertFaces(Camera cam, SceneObject label)
    {
        Assert.True(Vector3.Distance(cam.Transform.Forward, label.Transform.Forward) < 1e-3f);
        Assert.True(Vector3.Distance(cam.Transform.Up, label.Transform.Up) < 1e-3f);
    }
}
