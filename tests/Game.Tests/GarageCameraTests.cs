/*
 * Runs the garage's cameras headless, frame by frame, and checks where they end up. A Rig wires
 * changeCam to a cinematic, a follow and a second camera; changeCam switches those objects on and
 * off and decides whether CamLerp or CamRotate moves the second one. Tests call changeCam or a
 * component, step the run, then read back the transform, field of view, spin x or glide progress
 * t. Orbit tests also feed Input, opening a new input frame before each step. CamLerp.Slerp and
 * CameraFollow are checked without the Rig.
 */
using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

public sealed class GarageCameraTests
{
    /// <summary>The garage's camera kit alone: a cinematic and a follow camera, the customisation camera and three view points.</summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// The initialiser runs before the constructor body, so the scene can be registered on a
        /// started run. The null! fields are filled by the load callback and are usable once the
        /// constructor returns.
        /// </summary>
        public readonly HeadlessRun Run = HeadlessRun.Start();
        public changeCam Cams = null!;
        public CamLerp Glide = null!;
        public CamRotate Orbit = null!;
        public Camera Second = null!;
        public Transform[] Points = null!;

        public Rig(float time2reach = 5f)
        {
            Run.Register("Cams", _ =>
            {
                var cinematic = new SceneObject("Cinematic");
                cinematic.AddComponent<Camera>();
                // Follow needs no Camera component, since the tests look only at whether its
                // object is active.
                var follow = new SceneObject("Follow");
                var second = new SceneObject("Second");
                Second = second.AddComponent<Camera>();
                Second.FieldOfView = 55f;
                second.Transform.Position = new Vector3(0, 3, 10);
                Glide = second.AddComponent<CamLerp>();
                Glide.time2reach = time2reach;
                // Each point looks along -p, towards the origin where the car stands. The order
                // matters: BackBumper picks index 1 and Wheels index 2.
                Points = new[] { new Vector3(0, 1, 6), new Vector3(0, 1, -6), new Vector3(6, 0.8f, 2) }.Select((p, i) =>
                {
                    var o = new SceneObject("Point" + i);
                    o.Transform.SetPositionAndRotation(p, MathUtil.LookRotation(-p, MathUtil.Up));
                    return o.Transform;
                }).ToArray();
                Glide.parent = Points;
                Orbit = second.AddComponent<CamRotate>();
                Orbit.vehicleRoot = new SceneObject("Car").Transform;
                // The orbit starts disabled and the second camera's object inactive, so what a
                // test finds switched on was switched on by changeCam.
                Orbit.Enabled = false;
                second.SetActive(false);
                Cams = new SceneObject("Cams").AddComponent<changeCam>();
                (Cams.VhcCam, Cams.CenamaticCamera, Cams.SecondCam, Cams.CL) = (follow, cinematic, second, Glide);
            }).Load("Cams");
            Run.Step();
        }

        public float Distance(int point) => Vector3.Distance(Second.Transform.Position, Points[point].Position);

        public void Dispose() => Run.Dispose();
    }

    [Fact]
    public void A_glide_restarted_on_the_way_arrives_its_whole_time_after_the_second_call_and_stays()
    {
        using var r = new Rig();
        r.Cams.FrontBumper();
        Assert.True(r.Cams.CustomisationShown);
        Assert.False(r.Cams.CenamaticCamera!.ActiveSelf);
        r.Run.StepSeconds(2f);
        // 2 s of a 5 s glide give t = 0.4, so the next call interrupts it well before arrival.
        Assert.Equal(0.4f, r.Glide.t, 2);
        r.Cams.Wheels();
        Assert.Equal((2, 0f), (r.Glide.num, r.Glide.t));
        // It sets off from where it stood: the first frame covers only that frame's share of the way.
        var from = r.Second.Transform.Position;
        var way = Vector3.Distance(from, r.Points[2].Position);
        r.Run.Step();
        // A restart that jumped back to an earlier starting place would move much further than
        // this in one frame. The distance is measured straight, so the ten percent either way
        // leaves room for a curved path.
        var share = way * HeadlessRun.DefaultFrame / 5f;
        Assert.InRange(Vector3.Distance(from, r.Second.Transform.Position), share * 0.9f, share * 1.1f);
        // One frame was already stepped above, so this brings the second glide to 4.9 s, just
        // short of its 5; the 0.1 s that follows completes it.
        r.Run.StepSeconds(4.9f - HeadlessRun.DefaultFrame);
        Assert.True(r.Glide.t < 1f);
        r.Run.StepSeconds(0.1f);
        Assert.Equal(1f, r.Glide.t, 4);
        Assert.Equal(r.Points[2].Position, r.Second.Transform.Position);
        Assert.True(MathUtil.Angle(r.Second.Transform.Rotation, r.Points[2].Rotation) < 0.01f);
        // A further second shows that the camera holds the point after arrival and does not
        // overshoot or drift.
        r.Run.StepSeconds(1f);
        Assert.Equal(r.Points[2].Position, r.Second.Transform.Position);
    }

    /// <summary>
    /// With three view points the last index is 2. OnNext brings 7 down to 2 and leaves 1 at 1,
    /// while OnPrevious takes 1 to 0 and stops there.
    /// </summary>
    [Theory]
    [InlineData(7, "next", 2)]
    [InlineData(1, "next", 1)]
    [InlineData(1, "previous", 0)]
    [InlineData(0, "previous", 0)]
    public void Next_keeps_the_target_within_the_view_points_and_previous_never_below_the_first(int num, string call, int expected)
    {
        using var r = new Rig();
        r.Glide.num = num;
        // A glide under way, so that t = 0 afterwards can only come from the call, even in the
        // cases where num stays the same.
        r.Glide.t = 0.7f;
        if (call == "next") r.Glide.OnNext();
        else r.Glide.OnPrevious();
        Assert.Equal((expected, 0f), (r.Glide.num, r.Glide.t));
    }

    [Fact]
    public void The_cinematic_camera_comes_back_with_the_follow_camera_and_the_orbit_takes_over_from_the_glide()
    {
        using var r = new Rig();
        r.Cams.BackBumper();
        r.Cams.ChangeCamForPaint();
        Assert.Equal((false, true, true), (r.Glide.Enabled, r.Orbit.Enabled, r.Cams.SecondCam!.ActiveSelf));
        // Handing over to the orbit leaves the glide's target at the back bumper; only the return
        // to the cinematic camera below resets it to 0.
        Assert.Equal(1, r.Glide.num);
        r.Cams.BackToCenMaticCamera();
        Assert.Equal((true, true, false), (r.Cams.CenamaticCamera!.ActiveSelf, r.Cams.VhcCam!.ActiveSelf, r.Cams.SecondCam.ActiveSelf));
        Assert.Equal((true, false, 0), (r.Glide.Enabled, r.Orbit.Enabled, r.Glide.num));
    }

    /// <summary>
    /// Plays one frame of pointer input: opens the input frame, places the pointer, then steps the
    /// run that reads it. A drag needs one call per movement and a last call with held false to let
    /// go.
    /// </summary>
    private static void Pointer(HeadlessRun run, Vector2 at, bool held)
    {
        Input.BeginFrame();
        Input.SetPointer(at, held);
        run.Step();
    }

    [Fact]
    public void Left_alone_the_orbit_settles_at_a_tenth_of_a_degree_a_frame_and_sixty_degrees_of_view()
    {
        using var r = new Rig();
        r.Cams.ChangeCamForCarSelect();
        // Long enough for both values to ease in, the view from the Rig's 55 degrees up to 60.
        r.Run.StepSeconds(5f);
        Assert.Equal(0.1f, r.Orbit.x, 3);
        Assert.Equal(60f, r.Second.FieldOfView, 1);
        // Dropping the height leaves only the turn about the vertical axis, so a change of height
        // cannot add to the measured angle.
        static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
        var before = Flat(r.Second.Transform.Position);
        var facing = r.Second.Transform.Rotation;
        r.Run.Step();
        var turned = MathUtil.Angle(before, Flat(r.Second.Transform.Position));
        Assert.Equal(0.1f, turned, 2);
        // The camera turns with its position, so the car keeps its place in the picture.
        Assert.Equal(0.1f, MathUtil.Angle(facing, r.Second.Transform.Rotation), 2);
    }

    [Fact]
    public void A_drag_spins_the_orbit_no_faster_than_its_clamp_and_narrows_the_view_within_fifty_to_sixty()
    {
        using var r = new Rig();
        r.Cams.ChangeCamForCarSelect();
        // Starts outside the range, so the drag has to bring the view down from 75 as well as hold
        // it above 50.
        r.Second.FieldOfView = 75f;
        Pointer(r.Run, new Vector2(100, 300), true);
        for (var i = 1; i <= 300; i++) Pointer(r.Run, new Vector2(100 + i * 50, 300), true);
        Assert.InRange(r.Orbit.x, 9.5f, 10f);
        Assert.InRange(r.Second.FieldOfView, 50f, 50.5f);

        // Holding still keeps the spin and the view where they are.
        var x = r.Orbit.x;
        var fov = r.Second.FieldOfView;
        // Repeats the drag's last position, 100 + 300 * 50 = 15100, so the pointer is held but has
        // not moved.
        Pointer(r.Run, new Vector2(100 + 300 * 50, 300), true);
        Assert.Equal((x, fov), (r.Orbit.x, r.Second.FieldOfView));

        for (var i = 1; i <= 300; i++) Pointer(r.Run, new Vector2(15100 - i * 50, 300), true);
        Assert.InRange(r.Orbit.x, -10f, -9.5f);
        // Input is static and not part of the Rig, so the drag ends with the pointer let go.
        Pointer(r.Run, new Vector2(0, 300), false);
    }

    [Fact]
    public void The_frame_a_touch_goes_down_holds_the_spin_and_the_view_and_the_camera_turns_by_the_held_spin()
    {
        using var r = new Rig();
        r.Cams.ChangeCamForCarSelect();
        // One free frame first; then spin and view are set away from their resting values of 0.1
        // and 60, so any easing in the frame of the press would show.
        r.Run.Step();
        (r.Orbit.x, r.Second.FieldOfView) = (4f, 55f);
        static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
        var before = Flat(r.Second.Transform.Position);

        Pointer(r.Run, new Vector2(700, 400), true);

        Assert.Equal((4f, 55f), (r.Orbit.x, r.Second.FieldOfView));
        Assert.Equal(4f, MathUtil.Angle(before, Flat(r.Second.Transform.Position)), 2);
        Pointer(r.Run, new Vector2(700, 400), false);
    }

    [Fact]
    public void A_drag_that_starts_on_the_interface_does_not_spin_the_car()
    {
        using var r = new Rig();
        var canvas = UIFactory.Canvas();
        UIFactory.Image(canvas.Transform, "Panel", Vector2.Zero, Vector2.Zero, new Vector2(600, 600), Color.Black);
        r.Cams.ChangeCamForCarSelect();
        r.Run.StepSeconds(3f);
        Pointer(r.Run, new Vector2(50, 50), true);
        // The pointer travels to x = 50 + 60 * 20 = 1250, beyond the panel's width of 600. What
        // counts is where the press began, so leaving the panel must not start a spin.
        for (var i = 1; i <= 60; i++) Pointer(r.Run, new Vector2(50 + i * 20, 50), true);
        Assert.Equal(0.1f, r.Orbit.x, 2);
    }

    [Fact]
    public void The_wheel_zooms_the_orbit_within_its_limits()
    {
        using var r = new Rig();
        r.Orbit.MinDistance = 6f;
        r.Orbit.MaxDistance = 12f;
        r.Cams.ChangeCamForCarSelect();
        r.Run.Step();
        // Each pass spreads 40 notches over 120 frames, a third of a notch a frame. Scrolling up
        // closes in to 6 and scrolling down backs off to 12.
        foreach (var (notches, limit) in new[] { (40f, 6f), (-40f, 12f) })
        {
            for (var i = 0; i < 120; i++)
            {
                Input.BeginFrame();
                Input.ScrollDelta = notches / 120f;
                r.Run.Step();
            }
            r.Run.StepSeconds(2f);
            // The car stands at the origin, so the length of the camera's position is its distance
            // from the car.
            Assert.Equal(limit, r.Second.Transform.Position.Length(), 2);
        }
    }

    [Fact]
    public void Positions_glide_round_the_car_with_direction_and_length_apart()
    {
        // Halfway, the length is (10 + 5) / 2 = 7.5 and the direction 45 degrees. A straight mix
        // would give (5, 0, 2.5), about 5.6 long and 27 degrees off the X axis.
        var half = CamLerp.Slerp(new Vector3(10, 0, 0), new Vector3(0, 0, 5), 0.5f);
        Assert.Equal(7.5f, half.Length(), 3);
        Assert.Equal(45f, MathUtil.Angle(half, Vector3.UnitX), 2);
        Assert.Equal(new Vector3(0, 0, 5), CamLerp.Slerp(new Vector3(10, 0, 0), new Vector3(0, 0, 5), 1f));
        // Opposite directions have no single way round, and a straight mix would pass through the
        // car at length 0. Any way round will do as long as the length stays 4.
        var opposite = CamLerp.Slerp(new Vector3(4, 0, 0), new Vector3(-4, 0, 0), 0.5f);
        Assert.Equal(4f, opposite.Length(), 3);
    }

    [Fact]
    public void The_follow_camera_settles_behind_and_above_its_target_turning_the_short_way()
    {
        using var run = HeadlessRun.Start();
        CameraFollow? follow = null;
        Transform? target = null;
        run.Register("Follow", _ =>
        {
            target = new SceneObject("Target").Transform;
            target.Position = new Vector3(3, 1, 4);
            follow = new SceneObject("Camera").AddComponent<CameraFollow>();
            follow.target = target;
        }).Load("Follow");
        run.StepSeconds(6f);
        var cam = follow!.Transform;
        Assert.Equal(target!.Position + new Vector3(0, 5, -10), cam.Position, new VectorNear(0.05f));
        // A dot product above 0.999 means the camera looks within about 2.6 degrees of the target.
        Assert.True(Vector3.Dot(cam.Forward, Vector3.Normalize(target.Position - cam.Position)) > 0.999f);

        // From heading 0 to 350 the short way is 10 degrees left, not 350 right.
        target.Rotation = MathUtil.Euler(0, 350, 0);
        run.Step();
        var heading = MathUtil.ToEulerDegrees(cam.Rotation).Y;
        // A plain mix of 0 and 350 would give a positive heading; the short way gives one between
        // -10 and 0.
        Assert.InRange(MathUtil.DeltaAngle(0f, heading), -10f, 0f);
        Assert.Equal(-10f * 3f * HeadlessRun.DefaultFrame, MathUtil.DeltaAngle(0f, CameraFollow.LerpAngle(0f, 350f, 3f * HeadlessRun.DefaultFrame)), 3);
    }

    /// <summary>
    /// Compares by distance, which allows for the small remainder an eased position keeps. The hash
    /// is constant because vectors that count as equal must share one.
    /// </summary>
    private sealed class VectorNear(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
