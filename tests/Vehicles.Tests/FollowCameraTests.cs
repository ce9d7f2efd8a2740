using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Vehicles.Tests;

/// <summary>The driving camera keeps the car in sight: steady at speed, turned round when reversing, never behind a blocker.</summary>
public sealed class FollowCameraTests : IDisposable
{
    private readonly HeadlessRun run = HeadlessRun.Start();
    private readonly VehicleController car;
    private readonly VehicleFollowCamera follow;

    public FollowCameraTests()
    {
        TestArena.Floor(2000f);
        car = TestArena.Car(new Vector3(0, 0.6f, -800f), s => s.MaxSpeed = 250f);
        // The camera is not handed the car anywhere in this set-up; registering it as the player
        // is the only link made between them.
        car.RegisterAsPlayer();
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        follow = cam.AddComponent<VehicleFollowCamera>();
        TestArena.Steps(run, 0.5f);
    }

    public void Dispose() => run.Dispose();

    // The car as it is drawn (between its last two physics poses), which is what the camera follows.
    private Vector3 Focus
    {
        get
        {
            car.Body!.InterpolatedPose(run.Runtime.PhysicsBlend, out var p, out _);
            return p + new Vector3(0, follow.LookHeight, 0);
        }
    }

    /// <summary>
    /// Straight-line length from the focus to the resting camera. If Distance were 6 and the camera
    /// sat 2.5 above the focus, this would be 6.5, which is why it exceeds Distance.
    /// </summary>
    private float RestDistance => new Vector2(follow.Distance, follow.Height - follow.LookHeight).Length();

    // Where the camera sits, along the car's own axes: forward share of the offset from the car.
    private float CameraAhead => Vector3.Dot(follow.Transform.Position - car.Transform.Position, car.Transform.Forward);

    [Theory]
    [InlineData(15f)]
    [InlineData(55f)]
    public void At_any_speed_the_camera_stays_its_own_distance_behind(float speed)
    {
        var distances = new List<float>();
        TestArena.Steps(run, 3f, () =>
        {
            // Written again after each frame, so drag and tyre forces cannot wear the speed down;
            // it takes effect in the next frame.
            car.Body!.Velocity = car.Transform.Forward * speed;
            distances.Add(Vector3.Distance(follow.Transform.Position, Focus));
        });
        // Three seconds give 150 samples at 0.02 s. The first 10 are dropped because the sudden
        // jump in speed may disturb the camera briefly.
        Assert.All(distances.Skip(10), d => Assert.InRange(d, RestDistance - 0.5f, RestDistance + 0.5f));
        Assert.True(CameraAhead < -follow.Distance * 0.9f);
    }

    [Fact]
    public void On_a_display_faster_than_the_ticks_the_car_holds_still_in_the_view_while_both_move_every_frame()
    {
        run.Runtime.FixedTick = 1f / 60f;
        const float speed = 55f;
        var view = follow.Camera!;
        Vector3 Drawn()
        {
            car.Body!.InterpolatedPose(run.Runtime.PhysicsBlend, out var p, out _);
            return p;
        }
        Vector3? lastCar = null, lastView = null, lastOffset = null;
        for (var i = 0; i < 144 * 2; i++)
        {
            car.Body!.Velocity = car.Transform.Forward * speed;
            run.Runtime.Frame(1f / 144f);
            view.DrawnPose(out var eye, out _);
            var drawnCar = Drawn();
            var offset = drawnCar - eye;
            if (i > 72 && lastCar is { } c && lastView is { } v && lastOffset is { } o)
            {
                // Both on by about a frame's travel, every frame...
                var travel = speed / 144f;
                Assert.InRange(Vector3.Distance(drawnCar, c), travel * 0.5f, travel * 1.5f);
                Assert.InRange(Vector3.Distance(eye, v), travel * 0.5f, travel * 1.5f);
                // ...and the car's place in the view barely changes (a judder would be a frame's travel).
                Assert.True(Vector3.Distance(offset, o) < travel * 0.1f, $"frame {i}: the car moved {Vector3.Distance(offset, o):0.000} m in the view");
            }
            lastCar = drawnCar;
            lastView = eye;
            lastOffset = offset;
        }
    }

    [Fact]
    public void The_players_look_back_turns_the_camera_round_at_once_and_letting_go_turns_it_back()
    {
        TestArena.Steps(run, 1f, () => car.Body!.Velocity = car.Transform.Forward * 20f);
        Assert.True(CameraAhead < 0f);

        // The look-back key held, at speed: the very next frame the camera sits ahead of the car, looking back.
        Input.SetKey(Key.C, true);
        TestArena.Steps(run, Time.FixedStep, () => car.Body!.Velocity = car.Transform.Forward * 20f);
        Assert.True(CameraAhead > follow.Distance * 0.9f, $"the camera is {CameraAhead:0.0} m ahead");
        TestArena.Steps(run, 1f, () => car.Body!.Velocity = car.Transform.Forward * 20f);
        Assert.True(CameraAhead > follow.Distance * 0.9f, "it keeps looking back while the key is held");

        Input.SetKey(Key.C, false);
        TestArena.Steps(run, Time.FixedStep, () => car.Body!.Velocity = car.Transform.Forward * 20f);
        Assert.True(CameraAhead < -follow.Distance * 0.9f, $"the camera is back behind ({CameraAhead:0.0} m)");
    }

    [Fact]
    public void A_real_reverse_turns_the_camera_to_look_back_and_a_tap_does_not()
    {
        // A tap: a quarter of a second backing up.
        TestArena.Steps(run, 0.25f, () => car.Body!.Velocity = car.Transform.Forward * -4f);
        // Standing still after the tap gives a late turn time to show itself before the check.
        TestArena.Steps(run, 0.5f, () => car.Body!.Velocity = Vector3.Zero);
        Assert.False(follow.LookingBack);
        Assert.True(CameraAhead < 0f);

        TestArena.Steps(run, 2.5f, () => car.Body!.Velocity = car.Transform.Forward * -5f);
        Assert.True(follow.LookingBack);
        // Positive means the camera has moved to the nose side. The next check adds that it looks
        // towards the tail, within about 37 degrees, as the cosine of that angle is 0.8.
        Assert.True(CameraAhead > follow.Distance * 0.8f, $"camera {CameraAhead:0.0} m ahead of the car");
        Assert.True(Vector3.Dot(follow.Transform.Forward, -car.Transform.Forward) > 0.8f);

        // Driving forward again brings it back behind.
        TestArena.Steps(run, 3f, () => car.Body!.Velocity = car.Transform.Forward * 6f);
        Assert.False(follow.LookingBack);
        Assert.True(CameraAhead < -follow.Distance * 0.8f);
    }

    /// <summary>
    /// These strings select the branch in the test below: "pillar" builds the pillar and any other
    /// name builds the crates.
    /// </summary>
    public static TheoryData<string> Blockers => new() { "pillar", "crates" };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void Something_solid_between_camera_and_car_pulls_the_camera_in_front_of_it(string blocker)
    {
        // Set between the car and the camera's resting place. Taking off half the depth, the near
        // face is 3.9 behind the car for the pillar and 3.7 for the crates, hence the limit of 4
        // below.
        var behind = car.Transform.Position - car.Transform.Forward * 4.5f;
        if (blocker == "pillar")
        {
            var pillar = new SceneObject("Pillar");
            pillar.Transform.Position = behind + new Vector3(0, 3f, 0);
            pillar.AddComponent<BoxCollider>().Size = new Vector3(2.4f, 6f, 1.2f);
        }
        else
        {
            // A stack of crates: a body, not scenery, and tall enough to stand in the line of sight.
            var crates = new SceneObject("Crates");
            crates.Transform.Position = behind + new Vector3(0, 1.6f, 0);
            crates.AddComponent<Rigidbody>().Mass = 200f;
            crates.AddComponent<BoxCollider>().Size = new Vector3(3f, 3.2f, 1.6f);
        }
        // Only five frames, so the camera has to come in at once and not drift in slowly.
        TestArena.Steps(run, 0.1f);

        Assert.True(follow.CurrentDistance < 4f, $"camera {follow.CurrentDistance:0.0} m from the car");
        var toFocus = Focus - follow.Transform.Position;
        // The ray is exactly as long as the gap from camera to focus, so things beyond the car
        // cannot count as blocking.
        Assert.False(Physics.Raycast(follow.Transform.Position, toFocus, toFocus.Length(), out var hit, car.Body),
            $"view blocked by {hit.SceneObject?.Name}");
    }

    [Fact]
    public void A_shake_jolts_the_view_and_dies_away_within_a_second()
    {
        TestArena.Steps(run, 0.5f);
        // The car stands still throughout, so any distance from this point comes from the shake
        // alone.
        var rest = follow.Transform.Position;
        follow.Shake(1f);
        var moved = 0f;
        // Keeps the largest displacement, because a shake can swing back through the resting point
        // and look still in a single frame.
        TestArena.Steps(run, 0.3f, () => moved = MathF.Max(moved, Vector3.Distance(rest, follow.Transform.Position)));
        TestArena.Steps(run, 0.8f);
        Assert.True(moved > 0.1f, $"moved {moved}");
        // Reached 1.1 s after the shake began. Strength must be exactly zero, not just small, for
        // the view to be fully steady again.
        Assert.Equal(0f, follow.ShakeStrength);
        Assert.True(Vector3.Distance(rest, follow.Transform.Position) < 0.01f);
    }
}
