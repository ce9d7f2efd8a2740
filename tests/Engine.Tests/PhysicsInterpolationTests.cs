/*
 * Checks the pose a Rigidbody is drawn at between two physics steps, and which renderers follow
 * it. Each test builds a body in a fresh HeadlessRun, steps it by whole fixed steps, then asks
 * InterpolatedPose for blends from 0, the pose before the last step, to 1, the pose after it.
 * Placing a body by any of the listed ways must make both ends of that blend the new pose.
 * DrawCorrection and MovingBody carry the same pose over to renderers parented under the body.
 */
using System.Numerics;

namespace Wreckfield.Engine.Tests;

/// <summary>Drawing bodies between physics steps: the in-between pose, and placing a body without it gliding there.</summary>
[Collection("ClassWideState")]
public sealed class PhysicsInterpolationTests : IDisposable
{
    /// <summary>
    /// xunit makes a new test object for each case, so each one gets its own run and world; Dispose
    /// ends it.
    /// </summary>
    private readonly HeadlessRun run = HeadlessRun.Start();

    public void Dispose() => run.Dispose();

    private static Rigidbody Body(Vector3 position, Vector3 velocity, Vector3 spin, bool gravity)
    {
        var o = new SceneObject("Body");
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = Vector3.One;
        var rb = o.AddComponent<Rigidbody>();
        rb.UseGravity = gravity;
        // Without angular drag the spin stays as given, so the turn per step can be worked out.
        rb.AngularDrag = 0f;
        rb.Velocity = velocity;
        rb.AngularVelocity = spin;
        return rb;
    }

    /// <summary>
    /// Compares by distance, so the tolerance covers all three axes together.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void A_falling_spinning_body_is_drawn_between_its_last_two_step_poses()
    {
        var rb = Body(new Vector3(0, 50, 0), new Vector3(4, 0, 0), new Vector3(0, 3, 0), gravity: true);
        // Tilted, so its turn about the vertical does not commute with its own rotation.
        rb.Transform.Rotation = MathUtil.Euler(30, 0, 20);
        var child = new SceneObject("Wing");
        // The child takes its local pose as it stands, so the offset of 2 below is measured along
        // the body's tilted axis.
        child.Transform.SetParent(rb.Transform, keepWorldPose: false);
        child.Transform.LocalPosition = new Vector3(2, 0, 0);
        var wing = child.AddComponent<MeshRenderer>();

        // A 60 Hz frame is short of a 50 Hz step: no step yet, five sixths of one owed.
        run.Step(1);
        Assert.Equal(5f / 6f, run.Runtime.PhysicsBlend, 3);
        // A frame of exactly one fixed step runs one physics step and leaves the owed part as it
        // was. The poses read before and after the single step further down are therefore one
        // physics step apart.
        run.Step(10, Time.FixedStep);
        var beforePos = rb.Transform.Position;
        var beforeRot = rb.Transform.Rotation;
        run.Step(1, Time.FixedStep);
        var afterPos = rb.Transform.Position;
        var afterRot = rb.Transform.Rotation;
        Assert.True(afterPos.Y < beforePos.Y - 0.01f, "the body should be falling");

        // Blend 0 must give the pose before the last step and blend 1 the transform's own pose, so
        // the drawn pose trails the simulation by up to a step.
        rb.InterpolatedPose(0f, out var p0, out var q0);
        rb.InterpolatedPose(1f, out var p1, out _);
        rb.InterpolatedPose(0.5f, out var mid, out var midRot);
        AssertNear(beforePos, p0);
        AssertNear(afterPos, p1);
        Assert.True(Quaternion.Dot(beforeRot, q0) > 0.99999f);
        AssertNear(Vector3.Lerp(beforePos, afterPos, 0.5f), mid);
        Assert.True(mid.Y < beforePos.Y && mid.Y > afterPos.Y);
        // Half the turn of the step, either way from the middle.
        var half = Quaternion.Slerp(beforeRot, afterRot, 0.5f);
        // The absolute value is taken because q and -q are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(half, midRot)) > 0.99999f);
        // At 3 rad/s a step of 0.02 s turns the body 0.06 rad, which gives a dot of cos(0.03),
        // about 0.9995. Without this check the slerp test above would also pass for a body that
        // does not turn.
        Assert.True(MathF.Abs(Quaternion.Dot(beforeRot, afterRot)) < 0.9999f, "the body should be turning");

        // What hangs off the body is drawn where the in-between pose carries it.
        Assert.Same(rb, wing.MovingBody);
        Assert.True(rb.DrawCorrection(0.5f, out var correction));
        // System.Numerics multiplies row vectors, so the child's own matrix applies first and the
        // correction then moves the result in world space.
        var drawn = Vector3.Transform(Vector3.Zero, child.Transform.LocalToWorld * correction);
        // Worked out independently: the body's middle position plus the child's offset turned by
        // the middle rotation.
        AssertNear(mid + Vector3.Transform(new Vector3(2, 0, 0), midRot), drawn);
    }

    /// <summary>
    /// The first three put the body at a new pose; the last three leave it where it is but
    /// interrupt its simulation.
    /// </summary>
    public enum Placing { Teleport, SetTransform, Reactivate, ReactivateInPlace, MakeKinematic, KinematicAndBack }

    [Theory]
    [InlineData(Placing.Teleport)]
    [InlineData(Placing.SetTransform)]
    [InlineData(Placing.Reactivate)]
    [InlineData(Placing.ReactivateInPlace)]
    [InlineData(Placing.MakeKinematic)]
    [InlineData(Placing.KinematicAndBack)]
    public void A_placed_body_is_drawn_from_its_new_pose_not_sliding_from_the_old(Placing how)
    {
        // At 30 m/s a step covers 0.6 m, so a pose left over from the step before would be far
        // outside the tolerance.
        var rb = Body(new Vector3(0, 5, 0), new Vector3(30, 0, 0), Vector3.Zero, gravity: false);
        run.Step(10, Time.FixedStep);
        var far = new Vector3(-200, 5, 80);
        var turned = MathUtil.Euler(0, 90, 0);
        switch (how)
        {
            case Placing.Teleport:
                rb.Teleport(far, turned);
                break;
            case Placing.SetTransform:
                rb.Transform.SetPositionAndRotation(far, turned);
                break;
            case Placing.Reactivate:
                rb.SceneObject.SetActive(false);
                // Moved while out of the simulation, so the body has to take up the transform's
                // pose when it comes back.
                rb.Transform.SetPositionAndRotation(far, turned);
                rb.SceneObject.SetActive(true);
                break;
            case Placing.ReactivateInPlace:
                rb.SceneObject.SetActive(false);
                rb.SceneObject.SetActive(true);
                break;
            case Placing.MakeKinematic:
                rb.IsKinematic = true;
                break;
            case Placing.KinematicAndBack:
                rb.IsKinematic = true;
                rb.IsKinematic = false;
                break;
        }
        // Read back from the transform, because only three of the cases go to the far place.
        var placed = rb.Transform.Position;

        // Before the next step it is drawn right where it was put, whatever the blend.
        foreach (var blend in new[] { 0f, 0.5f, 1f })
        {
            rb.InterpolatedPose(blend, out var p, out _);
            AssertNear(placed, p);
        }

        // The step after starts from there: at most one step's travel from the new place.
        run.Step(1, Time.FixedStep);
        rb.InterpolatedPose(0f, out var from, out var fromRot);
        rb.InterpolatedPose(1f, out var to, out _);
        AssertNear(placed, from);
        AssertNear(rb.Transform.Position, to);
        // 30 m/s for 0.02 s is 0.6 m, plus 1 cm of slack. Being an upper limit, it also holds for
        // the cases where the body stands still afterwards.
        Assert.True(Vector3.Distance(from, to) < 30f * Time.FixedStep + 0.01f);
        // The other cases never apply this rotation, so there is nothing to compare it with.
        if (how is Placing.Teleport or Placing.SetTransform or Placing.Reactivate) Assert.True(MathF.Abs(Quaternion.Dot(turned, fromRot)) > 0.99999f);
    }

    [Fact]
    public void A_renderer_moves_with_the_nearest_simulated_body_above_it_and_only_while_under_it()
    {
        var rb = Body(Vector3.Zero, Vector3.Zero, Vector3.Zero, gravity: false);
        var part = new SceneObject("Part");
        var r = part.AddComponent<MeshRenderer>();
        Assert.Null(r.MovingBody);

        // No step is run in this test: MovingBody has to follow changes of parent and of Enabled
        // at once.
        part.Transform.SetParent(rb.Transform);
        Assert.Same(rb, r.MovingBody);

        rb.Enabled = false; // out of the simulation: nothing to draw it between steps
        Assert.Null(r.MovingBody);
        rb.Enabled = true;
        Assert.Same(rb, r.MovingBody);

        part.Transform.SetParent(null);
        Assert.Null(r.MovingBody);
    }
}
