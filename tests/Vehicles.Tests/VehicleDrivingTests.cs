/*
 * Tests how a car's design values and inputs show up in its motion: speed, braking, ride height,
 * steering and nitro. Most tests put several cars side by side in one run, differing only in the
 * value under test, and compare them with each other instead of with fixed figures. The usual path
 * is to build the cars, let them settle, set inputs or velocity, step the physics, then compare.
 * Inputs are set once and stay in force while the steps run.
 */
using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Vehicles.Tests;

public sealed class VehicleDrivingTests : IDisposable
{
    private readonly HeadlessRun run = HeadlessRun.Start();

    public VehicleDrivingTests() => TestArena.Floor();

    public void Dispose() => run.Dispose();

    [Theory]
    [InlineData(60f)]
    [InlineData(120f)]
    public void A_car_reaches_its_maximum_speed_and_holds_it_on_flat_ground(float maxSpeed)
    {
        // Starts far back along z because the faster case needs the length: 120 km/h is 33.3 m/s,
        // up to about 533 units in 16 s.
        var car = TestArena.Car(new Vector3(0, 0.6f, -250), s =>
        {
            s.MaxSpeed = maxSpeed;
            s.EngineTorque = 6000f;
        });
        TestArena.Steps(run, 0.5f);
        // The arguments are throttle, brake and steering, in that order.
        car.SetInputs(1, 0, 0);

        var top = 0f;
        TestArena.Steps(run, 12f, () => top = MathF.Max(top, car.Speed));
        var held = new List<float>();
        TestArena.Steps(run, 4f, () => held.Add(car.Speed));

        // The peak over the first 12 s catches an overshoot. For a maximum of 60 the allowed band
        // is 57 to 60.6, and the last 4 s must stay inside it too.
        Assert.InRange(top, maxSpeed * 0.95f, maxSpeed * 1.01f);
        Assert.All(held, s => Assert.InRange(s, maxSpeed * 0.95f, maxSpeed * 1.01f));
    }

    [Fact]
    public void More_engine_torque_or_turbo_accelerates_harder()
    {
        (float Torque, float Turbo)[] tunings = [(2000f, 0f), (4000f, 0f), (4000f, 3f), (6000f, 0f)];
        // Listed from weakest to strongest, as the loop below compares each car with the one
        // before it. Turbo 3 must therefore beat plain 4000 torque yet stay behind 6000. The limit
        // of 300 keeps top speed from evening them out.
        var cars = tunings.Select((t, i) => TestArena.Car(new Vector3(i * 15f, 0.6f, -200), s =>
        {
            s.EngineTorque = t.Torque;
            s.TurboBoost = t.Turbo;
            s.MaxSpeed = 300f;
        })).ToArray();
        TestArena.Steps(run, 0.5f);
        foreach (var c in cars) c.SetInputs(1, 0, 0);
        TestArena.Steps(run, 3f);

        var speeds = cars.Select(c => c.Speed).ToArray();
        for (var i = 1; i < speeds.Length; i++)
            Assert.True(speeds[i] > speeds[i - 1] + 3f, $"speeds after 3 s: {string.Join(", ", speeds)}");
    }

    [Fact]
    public void More_brake_torque_stops_in_a_shorter_distance()
    {
        float[] brakes = [1500f, 3000f, 6000f, 10000f];
        var cars = brakes.Select((b, i) => TestArena.Car(new Vector3(i * 15f, 0.6f, -250), s => s.BrakeTorque = b)).ToArray();
        TestArena.Steps(run, 0.5f);
        foreach (var c in cars)
        {
            // Gives all the cars the same speed at the same moment, so only the brake torque can
            // change the stopping distance.
            c.Body!.Velocity = c.Transform.Forward * 20f;
            c.SetInputs(0, 1, 0);
        }
        var start = cars.Select(c => c.Transform.Position.Z).ToArray();
        // Zero means not stopped yet. The first frame in which a car falls below 0.5 stores its
        // distance, and later creeping cannot change it.
        var distance = new float[cars.Length];
        TestArena.Steps(run, 20f, () =>
        {
            for (var i = 0; i < cars.Length; i++)
                if (distance[i] == 0 && cars[i].ForwardSpeed < 0.5f) distance[i] = cars[i].Transform.Position.Z - start[i];
        });

        // Must come before the comparison: a car that never stopped still holds 0 and would look
        // like the shortest stop.
        Assert.All(distance, d => Assert.True(d > 0, "a car never stopped"));
        // Each stronger brake must save at least a tenth; after a stop of 40, for example, the
        // next must be under 36.
        for (var i = 1; i < distance.Length; i++)
            Assert.True(distance[i] < distance[i - 1] * 0.9f, $"stopping distances: {string.Join(", ", distance)}");
    }

    [Fact]
    public void A_stiffer_suspension_spring_raises_the_body_at_rest()
    {
        float[] springs = [18000f, 30000f, 44500f];
        // Copies the suspension with only the spring changed, so damping and the other values stay
        // equal between the cars.
        var cars = springs.Select((k, i) => TestArena.Car(new Vector3(i * 10f, 0.8f, 0), s =>
            s.Suspension = s.Suspension with { Spring = k })).ToArray();
        TestArena.Steps(run, 3f);

        var heights = cars.Select(c => c.Transform.Position.Y).ToArray();
        for (var i = 1; i < heights.Length; i++)
            Assert.True(heights[i] > heights[i - 1] + 0.01f, $"rest heights: {string.Join(", ", heights)}");
        // Really carried by the springs: the chassis is clear of the ground and level.
        Assert.All(cars, c =>
        {
            // Grounded alone would also hold for a wheel barely touching, so each must carry load
            // as well. An up vector above 0.999 allows a lean of about 2.5 degrees.
            Assert.All(c.Wheels, w => Assert.True(w.IsGrounded && w.Load > 1000f));
            Assert.True(c.Transform.Up.Y > 0.999f);
        });
    }

    [Fact]
    public void Suspension_values_written_at_run_time_take_effect()
    {
        var car = TestArena.Car(new Vector3(0, 0.8f, 0), s => s.Suspension = s.Suspension with { Spring = 20000f });
        TestArena.Steps(run, 2f);
        var soft = car.Transform.Position.Y;
        // The suspension is replaced as a whole value, and the car has already settled on the soft
        // spring, so the rise can only come from this change.
        foreach (var w in car.Wheels) w.Suspension = w.Suspension with { Spring = 44500f };
        TestArena.Steps(run, 2f);
        Assert.True(car.Transform.Position.Y > soft + 0.02f);
    }

    [Fact]
    public void Steering_right_turns_the_car_right_and_the_handbrake_makes_it_slide()
    {
        var grip = TestArena.Car(new Vector3(0, 0.6f, -100), name: "Grip");
        var drift = TestArena.Car(new Vector3(40, 0.6f, -100), name: "Drift");
        TestArena.Steps(run, 0.5f);
        foreach (var c in new[] { grip, drift }) c.Body!.Velocity = c.Transform.Forward * 18f;
        // Both cars get equal speed, throttle and full right steering; the handbrake is the single
        // difference.
        grip.SetInputs(0.3f, 0, 1);
        drift.SetInputs(0.3f, 0, 1, handbrake: 1);
        var slideGrip = 0f;
        var slideDrift = 0f;
        TestArena.Steps(run, 1.5f, () =>
        {
            // Sideways speed is the part of the velocity along the car's own right axis. The peak
            // is kept because a slide may be over before the last frame.
            slideGrip = MathF.Max(slideGrip, MathF.Abs(Vector3.Dot(grip.Body!.Velocity, grip.Transform.Right)));
            slideDrift = MathF.Max(slideDrift, MathF.Abs(Vector3.Dot(drift.Body!.Velocity, drift.Transform.Right)));
        });

        Assert.True(grip.Transform.Position.X > 3f, "steering right should head toward +x");
        Assert.True(MathUtil.DeltaAngle(0, grip.Transform.EulerAngles.Y) > 20f);
        Assert.True(slideDrift > slideGrip * 1.5f, $"slide with handbrake {slideDrift}, without {slideGrip}");
    }

    [Fact]
    public void A_switched_off_controller_leaves_the_car_on_its_wheels_and_an_engine_off_car_does_not_drive()
    {
        var parked = TestArena.Car(new Vector3(0, 0.8f, 0), name: "Parked");
        var off = TestArena.Car(new Vector3(10, 0.8f, 0), name: "Off");
        TestArena.Steps(run, 1f);
        var rest = parked.Transform.Position.Y;

        // Switches off the controller component while the other car keeps its controller and only
        // loses its engine. The first must still be held up at its old height; the second must
        // ignore full throttle.
        parked.Enabled = false;
        off.StopEngine();
        off.SetInputs(1, 0, 0);
        TestArena.Steps(run, 2f);

        Assert.Equal(rest, parked.Transform.Position.Y, 0.02f);
        Assert.True(off.Speed < 1f);
    }

    [Fact]
    public void Nitro_boosts_past_the_engine_and_runs_out()
    {
        // Carries the same nitro but does not use it, so both cars weigh and pull alike apart from
        // the boost.
        var plain = TestArena.Car(new Vector3(0, 0.6f, -200), s => s.NitroAmount = 3f, name: "Plain");
        var boosted = TestArena.Car(new Vector3(15, 0.6f, -200), s => s.NitroAmount = 3f, name: "Boosted");
        TestArena.Steps(run, 0.5f);
        plain.SetInputs(1, 0, 0);
        boosted.SetInputs(1, 0, 0, nitro: true);
        TestArena.Steps(run, 2f);

        Assert.True(boosted.Speed > plain.Speed + 15f, $"{boosted.Speed} vs {plain.Speed}");
        // Two seconds of boost use 2 of the 3, a rate of 1 per second.
        Assert.Equal(1f, boosted.NitroAmount, 0.05f);
        TestArena.Steps(run, 1.5f);
        // Another 1.5 s would take it to -0.5, so the amount has to stop at exactly 0, and the
        // boost must end although the nitro input is still on.
        Assert.Equal(0f, boosted.NitroAmount);
        Assert.False(boosted.IsBoosting);
    }
}
