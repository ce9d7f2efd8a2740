using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

public sealed class ReplayExportTests
{
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    public void A_clip_is_filmed_a_picture_on_every_pictures_tick_and_the_sound_of_every_tick_and_the_match_plays_on_to_its_result(int fps)
    {
        var replay = ReplayTests.Record(0);
        using var run = HeadlessRun.Start();
        run.Runtime.FixedTick = 1f / 60f;
        GameSetup.RegisterAll(new GameOptions());
        run.Runtime.TickStarting += _ => ReplayTests.ShortClock(ReplayTests.MatchTick);
        var clip = ReplayClip.Plan(replay, 5, 8, fps);
        var drawn = new List<(int Frame, long Tick)>();
        var mixed = new List<long>();
        var export = new ReplayExport(run.Runtime, replay, clip)
        {
            DrawFrame = k => drawn.Add((k, ReplayTests.MatchTick)),
            MixTick = () => mixed.Add(ReplayTests.MatchTick),
        };

        var outcome = export.Run();

        Assert.NotNull(outcome);
        Assert.True(outcome!.Same, outcome.Departure ?? outcome.ResultLine);
        Assert.Equal(replay.ResultLine, outcome.ResultLine);
        // Picture k shows the match 5 s + k/fps in; the sound runs from the first picture's tick to the last's next.
        var step = 60 / fps;
        Assert.Equal(Enumerable.Range(0, 3 * fps).Select(k => (k, 300L + k * step)), drawn);
        Assert.Equal(Enumerable.Range(300, 180).Select(t => (long)t), mixed);
        Assert.Equal((3 * fps, 180L), (export.FramesDrawn, export.TicksMixed));
    }

    [Theory]
    [InlineData("follow")]
    [InlineData("orbit")]
    [InlineData("tv")]
    public void Each_camera_films_the_match_recorded_from_its_own_place(string camera)
    {
        var replay = ReplayTests.Record(0);
        using var run = HeadlessRun.Start();
        run.Runtime.FixedTick = 1f / 60f;
        GameSetup.RegisterAll(new GameOptions());
        run.Runtime.TickStarting += _ => ReplayTests.ShortClock(ReplayTests.MatchTick);
        var shots = new List<(Camera View, Vector3 At, Vector3 Car)>();
        var export = new ReplayExport(run.Runtime, replay, ReplayClip.Plan(replay, 5, 8, 30), camera)
        {
            DrawFrame = _ =>
            {
                var view = Camera.Main!;
                // Where the player's car is drawn: between its last two physics steps.
                var car = gameHandler.Instance!.Player.Car!;
                var at = car.Transform.Position;
                car.GetComponent<Rigidbody>()?.InterpolatedPose(run.Runtime.PhysicsBlend, out at, out Quaternion _);
                shots.Add((view, view.Transform.Position, at));
            },
        };

        var outcome = export.Run();

        // The replay's own cameras only look: the match is the one recorded.
        Assert.True(outcome is { Same: true }, outcome?.Departure ?? outcome?.ResultLine);
        Assert.Equal(90, shots.Count);
        var rig = World.FindFirst<ReplayCameraRig>();
        if (camera == "follow")
        {
            // The match's own camera, behind the player's car, as the player saw it.
            Assert.Null(rig);
            Assert.All(shots, s => Assert.True(s.View.SceneObject.CompareTag(Tags.MainCamera)));
            return;
        }
        Assert.NotNull(rig);
        Assert.All(shots, s => Assert.Same(rig!.View, s.View));
        if (camera == "tv")
        {
            // From a post high over the arena, never from behind the car.
            Assert.All(shots, s => Assert.True(s.At.Y > rig!.PostHeight * 0.9f, $"The TV camera is {s.At.Y:0.0} m up."));
            return;
        }
        // Round the car at the orbit's distance, turning 12 degrees a second: 89 steps of 1/30 s.
        static float Bearing(Vector3 at, Vector3 car) => MathF.Atan2(at.X - car.X, -(at.Z - car.Z)) * 180f / MathF.PI;
        Assert.All(shots, s => Assert.InRange(Vector3.Distance(s.At, s.Car + new Vector3(0f, rig!.LookHeight, 0f)), rig!.OrbitDistance - 0.01f, rig.OrbitDistance + 0.01f));
        var turned = (Bearing(shots[^1].At, shots[^1].Car) - Bearing(shots[0].At, shots[0].Car) + 360f) % 360f;
        Assert.InRange(turned, ReplayExportCameras.OrbitTurn * 89f / 30f - 0.5f, ReplayExportCameras.OrbitTurn * 89f / 30f + 0.5f);
    }
}
