using System.Numerics;

namespace Wreckfield.Engine.Tests;

/// <summary>Keeps a camera a fixed offset behind a body's drawn pose, moved once a tick as the game's cameras are.</summary>
internal sealed class TickFollower : Component
{
    public Rigidbody? Body;
    public static readonly Vector3 Offset = new(0, 3, -8);

    protected override void AfterEveryFrame()
    {
        if (Body == null) return;
        Body.InterpolatedPose(Runtime.Current!.PhysicsBlend, out var p, out _);
        Transform.Position = p + Offset;
        // Turning as it goes, so the drawn rotation is blended too.
        Transform.Rotation = MathUtil.Euler(0, (float)Time.Elapsed * 30f, 0);
    }
}

/// <summary>Drawing a display frame that falls between two gameplay ticks: bodies and the view at that frame's time.</summary>
[Collection("ClassWideState")]
public sealed class DrawBetweenTicksTests : IDisposable
{
    private const float Tick = 1f / 60f;
    private const float Speed = 30f;
    private readonly HeadlessRun run = HeadlessRun.Start();
    private Rigidbody body = null!;
    private Camera camera = null!;

    public DrawBetweenTicksTests()
    {
        run.Runtime.FixedTick = Tick;
        run.Register("Drive", _ =>
        {
            var o = new SceneObject("Car");
            o.Transform.Position = new Vector3(0, 5, 0);
            o.AddComponent<BoxCollider>().Size = Vector3.One;
            body = o.AddComponent<Rigidbody>();
            body.UseGravity = false;
            body.Drag = 0f;
            body.AngularDrag = 0f;
            body.Velocity = new Vector3(Speed, 0, 0);
            var c = new SceneObject("View");
            camera = c.AddComponent<Camera>();
            c.AddComponent<TickFollower>().Body = body;
        }).Load("Drive");
    }

    public void Dispose() => run.Dispose();

    private readonly record struct Drawn(long Ticks, double Lead, Vector3 Car, Vector3 View, Quaternion ViewTurn, Vector3 ViewAtTick, Quaternion TurnAtTick);

    private List<Drawn> Display(float frame, int frames)
    {
        var seen = new List<Drawn>();
        for (var i = 0; i < frames; i++)
        {
            Input.BeginFrame();
            run.Runtime.Frame(frame);
            body.InterpolatedPose(run.Runtime.PhysicsBlend, out var car, out _);
            camera.DrawnPose(out var view, out var turn);
            seen.Add(new Drawn(run.Runtime.Ticks, run.Runtime.DrawLead, car, view, turn, camera.Transform.Position, camera.Transform.Rotation));
        }
        return seen;
    }

    [Fact]
    public void On_a_fast_display_the_car_and_the_view_move_every_frame_together_and_meet_the_ticks_at_their_boundaries()
    {
        Display(1f / 144f, 30); // settle: the body is moving and the camera has two tick poses
        var seen = Display(1f / 144f, 144);

        var boundaries = 0;
        var betweenTicks = 0;
        for (var i = 1; i < seen.Count; i++)
        {
            var (a, b) = (seen[i - 1], seen[i]);
            // Every display frame is 1/144 s on: the drawn car and view move on, by about that much.
            var step = Speed / 144f;
            Assert.InRange(b.Car.X - a.Car.X, step * 0.5f, step * 1.5f);
            Assert.InRange(b.View.X - a.View.X, step * 0.5f, step * 1.5f);
            // The car holds still against the view: no judder between ticks.
            Assert.True(Vector3.Distance(b.Car + TickFollower.Offset, b.View) < 1e-3f, $"frame {i}: car {b.Car}, view {b.View}");
            // The view turns on every frame too, never back.
            var turned = Angle(a.ViewTurn, b.ViewTurn);
            Assert.InRange(turned, 30f / 144f * 0.5f, 30f / 144f * 1.5f);
            if (b.Ticks == a.Ticks) betweenTicks++;

            if (Math.Abs(b.Lead) < 1e-6)
            {
                // On a tick (to the rounding of the frame times): drawn where that tick left them.
                boundaries++;
                Assert.True(Vector3.Distance(b.ViewAtTick, b.View) < 1e-3f, $"frame {i}: tick {b.ViewAtTick}, drawn {b.View}");
                Assert.True(Angle(b.TurnAtTick, b.ViewTurn) < 0.01f);
            }
            else Assert.True(Vector3.Distance(b.ViewAtTick, b.View) > 1e-3f, $"frame {i}: between ticks but drawn at the tick's pose");
        }
        Assert.True(betweenTicks > 0, "a 144 Hz display should draw frames with no tick in between");
        Assert.True(boundaries >= 10, $"144 Hz frames meet the 60 Hz ticks every twelfth frame; met {boundaries}");
    }

    [Fact]
    public void At_the_ticks_own_rate_the_drawn_poses_are_the_ticks_poses()
    {
        var seen = Display(Tick, 60);
        foreach (var d in seen)
        {
            Assert.Equal(0, d.Lead);
            Assert.Equal(1f, run.Runtime.TickBlend);
            Assert.Equal(d.ViewAtTick, d.View);
            Assert.Equal(d.TurnAtTick, d.ViewTurn);
        }
        Assert.Equal(60, seen[^1].Ticks);
    }

    [Fact]
    public void A_cut_is_drawn_as_a_jump_not_swept_through()
    {
        Display(1f / 144f, 30);
        var follower = camera.GetComponent<TickFollower>()!;
        follower.Enabled = false;
        // Outside any tick: drawn at once where it was put.
        camera.Transform.Position = new Vector3(500, 0, 0);
        camera.DrawnPose(out var moved, out _);
        Assert.Equal(new Vector3(500, 0, 0), moved);

        // Put there by a tick with a cut: the frames after never show the way across.
        camera.Cut();
        foreach (var d in Display(1f / 144f, 12))
            Assert.True(Vector3.Distance(d.View, new Vector3(500, 0, 0)) < 1e-3f, $"drawn at {d.View}");
    }

    private static float Angle(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f)) * MathUtil.Rad2Deg;
}
