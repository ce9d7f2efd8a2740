using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

/// <summary>
/// On a display faster than the ticks, a frame between two ticks draws the cars and the view ahead
/// of the last tick; what the screen puts over a car moves with the car as drawn, every display
/// frame, rather than once a tick.
/// </summary>
public sealed class DrawnMarkersTests : IDisposable
{
    private const float Tick = 1f / 60f;
    private const float Speed = 30f;
    private static readonly Vector3 ViewFromCar = new(0f, 3f, -25f);

    private readonly HeadlessRun run = HeadlessRun.Start();
    private Rigidbody car = null!;
    private Camera view = null!;
    private ScreenFollower tag = null!;

    public void Dispose() => run.Dispose();

    /// <summary>Keeps the camera behind the car as drawn at every tick, as the chase camera does.</summary>
    private sealed class RideAlong : Component
    {
        public Rigidbody? Car;

        protected override void AfterEveryFrame()
        {
            if (Car == null) return;
            Car.InterpolatedPose(Runtime.Current!.PhysicsBlend, out var at, out _);
            Transform.Position = at + ViewFromCar;
        }
    }

    private void Build(bool viewRidesAlong)
    {
        run.Runtime.FixedTick = Tick;
        run.Register("Drive", _ =>
        {
            var o = new SceneObject("Car");
            o.Transform.Position = new Vector3(-20f, 1f, 0f);
            o.AddComponent<BoxCollider>().Size = Vector3.One;
            car = o.AddComponent<Rigidbody>();
            car.UseGravity = false;
            car.Drag = 0f;
            car.AngularDrag = 0f;
            car.Velocity = new Vector3(Speed, 0f, 0f);

            var c = new SceneObject("View");
            // A still view looks across the car's path, which keeps in sight for the whole drive.
            c.Transform.Position = viewRidesAlong ? o.Transform.Position + ViewFromCar : new Vector3(0f, 4f, -25f);
            view = c.AddComponent<Camera>();
            if (viewRidesAlong) c.AddComponent<RideAlong>().Car = car;

            var canvas = UIFactory.Canvas("Tags");
            var rect = UIFactory.Element(canvas.Transform, "CarTag", Vector2.Zero, Vector2.Zero, new Vector2(220f, 64f));
            tag = rect.SceneObject.AddComponent<ScreenFollower>();
            tag.Target = o.Transform;
            tag.Offset = new Vector3(0f, 2.6f, 0f);
            tag.MaxDistance = 500f;
        }).Load("Drive");
    }

    private readonly record struct Seen(long Ticks, Vector2 Tag, Vector2 Car);

    private List<Seen> Display(float frame, int frames)
    {
        var seen = new List<Seen>();
        for (var i = 0; i < frames; i++)
        {
            Input.BeginFrame();
            run.Runtime.Frame(frame);
            // Where the frame draws the car, seen from where it draws the view.
            car.InterpolatedPose(run.Runtime.PhysicsBlend, out var drawn, out _);
            Assert.True(CanvasProjection.Project(view, drawn + tag.Offset, tag.Rect!.Canvas, out var carOnScreen, out _));
            Assert.True(tag.Shown);
            seen.Add(new Seen(run.Runtime.Ticks, tag.Rect.AnchoredPosition, carOnScreen));
        }
        return seen;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void At_144_Hz_a_tag_moves_with_the_drawn_car_every_display_frame(bool viewRidesAlong)
    {
        Build(viewRidesAlong);
        Display(1f / 144f, 30);
        var seen = Display(1f / 144f, 144);

        var betweenTicks = 0;
        for (var i = 1; i < seen.Count; i++)
        {
            var (a, b) = (seen[i - 1], seen[i]);
            var carMoved = Vector2.Distance(a.Car, b.Car);
            var tagMoved = Vector2.Distance(a.Tag, b.Tag);
            // A still view: the car crosses the screen, and its tag moves on every frame, not once a tick.
            if (!viewRidesAlong) Assert.True(carMoved > 1f && tagMoved > 1f, $"frame {i}: car moved {carMoved}, tag {tagMoved}");
            if (b.Ticks != a.Ticks) continue;
            betweenTicks++;
            // Between two ticks the tag keeps the place over the drawn car it had on the tick; with
            // the view riding along, car and tag stand still on the screen.
            Assert.True(Vector2.Distance(b.Tag - b.Car, a.Tag - a.Car) < 0.05f, $"frame {i}: tag off the car by {a.Tag - a.Car}, then {b.Tag - b.Car}");
            if (viewRidesAlong) Assert.True(carMoved < 0.05f && tagMoved < 0.05f, $"frame {i}: car moved {carMoved}, tag {tagMoved} on the screen");
        }
        Assert.True(betweenTicks > 40, $"a 144 Hz display draws most frames between ticks; drew {betweenTicks}");
    }

    [Fact]
    public void Placing_the_tags_for_frames_between_ticks_allocates_nothing()
    {
        Build(viewRidesAlong: false);
        Display(1f / 144f, 60);
        long bytes = 0;
        var frames = 0;
        for (var i = 0; i < 144; i++)
        {
            var ticks = run.Runtime.Ticks;
            var before = ThreadAllocation.Now;
            run.Runtime.Frame(1f / 144f);
            var after = ThreadAllocation.Now;
            if (run.Runtime.Ticks != ticks) continue;
            bytes += after - before;
            frames++;
        }
        Assert.True(frames > 40);
        Assert.True(bytes == 0, $"{bytes} bytes over {frames} frames between ticks");
    }
}
