/*
 * Runs the whole sandbox scene without a window and drives it with key presses, once to show that
 * it repeats exactly and once to show that it is playable. No floor is laid here, unlike in the
 * other vehicle tests, because loading the scene builds what it needs. The scene must be
 * registered under its name before it can be loaded by it.
 */
using System.Numerics;
using Wreckfield.Engine;
using Wreckfield.Vehicles.Sandbox;

namespace Wreckfield.Vehicles.Tests;

public sealed class SandboxSceneTests : IDisposable
{
    private readonly HeadlessRun run = HeadlessRun.Start();

    public void Dispose() => run.Dispose();

    [Fact]
    public void Two_runs_of_the_sandbox_play_out_exactly_alike()
    {
        static Vector3[] Play()
        {
            using var run = HeadlessRun.Start();
            run.Register(SandboxScene.SceneName, SandboxScene.Build).Load(SandboxScene.SceneName);
            Input.SetKey(Key.W, true);
            Input.SetKey(Key.D, true);
            run.StepSeconds(6f);
            // ToArray reads the positions now, before leaving the method disposes the run they
            // come from.
            return World.FindAll<Rigidbody>().Select(b => b.Transform.Position).ToArray();
        }

        // Ends the run started by the field so that each playthrough has the world to itself.
        // xUnit disposes it again after the test, so Dispose has to accept a second call.
        run.Dispose();
        var first = Play();
        var second = Play();
        Assert.Equal(first, second);
        // Keeps the equality from passing on nothing, such as two empty lists or bodies all lying
        // at the origin.
        Assert.Contains(first, p => p.Length() > 1f);
    }

    [Fact]
    public void The_sandbox_has_a_drivable_player_car_and_two_chasers_that_close_in()
    {
        run.Register(SandboxScene.SceneName, SandboxScene.Build).Load(SandboxScene.SceneName);
        var player = VehicleController.Player;
        Assert.NotNull(player);
        Assert.Equal("Player", player!.Tag);
        var chasers = World.FindAll<ComputerDriver>();
        Assert.Equal(2, chasers.Length);
        Assert.NotNull(Camera.Main?.GetComponent<VehicleFollowCamera>());
        Assert.NotNull(World.FindFirst<SceneLook>());

        // Reads live positions on each call, so the same function gives the gap at the start and
        // at the end.
        float Nearest() => chasers.Min(c => Vector3.Distance(c.Transform.Position, player.Transform.Position));
        // Lets the cars drop onto their wheels first, so the starting gap and the grounded check
        // are taken from a settled scene.
        run.StepSeconds(1f);
        var start = Nearest();
        Assert.All(player.Wheels, w => Assert.True(w.IsGrounded));

        Input.SetKey(Key.W, true);
        run.StepSeconds(2f);
        Input.SetKey(Key.W, false);
        Assert.True(player.Speed > 20f);
        run.StepSeconds(6f);

        // The player got a two-second head start under throttle, so halving the gap needs a real
        // chase: from 40, say, to under 20.
        Assert.True(Nearest() < start * 0.5f, $"chasers stayed away: {Nearest()} from {start}");
        Assert.All(World.FindAll<Rigidbody>(), b => Assert.False(float.IsNaN(b.Transform.Position.X)));
        Assert.Equal(0, run.Runtime.ComponentErrors);
    }
}
