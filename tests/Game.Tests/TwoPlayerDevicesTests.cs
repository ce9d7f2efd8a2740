/*
 * Drives a two-player match through the engine's input state, setting keys, pad buttons and
 * triggers by hand and then stepping the arena's run. Each test starts from Match, which connects
 * both pads before the match begins, and reads the outcome from the cars through CarOf. Input
 * state, time scale and player bindings are reached through static members, so held input carries
 * on from step to step until a test releases it. Pausing, driving and rebinding are each checked
 * on both cars, so input that reaches the wrong player fails too.
 */
using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

/// <summary>Two players at the real devices: the keyboard's halves and two pads, read through the pads' slots as the front end writes them.</summary>
public sealed class TwoPlayerDevicesTests
{
    private static RealArena Match()
    {
        var arena = new RealArena(payload: new MatchSetup { Mode = 0, Seed = 21 }.WithSecondPlayer(0));
        Input.SetPadConnected(0, true, "Xbox Wireless Controller");
        Input.SetPadConnected(1, true, "Xbox Wireless Controller");
        arena.StartMatch();
        return arena;
    }

    private static SceneObject CarOf(RealArena arena, int slot) => arena.Handler.Session!.BySlot(slot)!.Car!;

    // One device's press for a frame, then its release, as the front end writes them.
    private static void Tap(RealArena arena, string device)
    {
        // Press and release each get their own step, with BeginFrame after each, so the match sees
        // one short press and not a held key.
        Set(device, true);
        arena.Run.Step();
        Input.BeginFrame();
        Set(device, false);
        arena.Run.Step();
        Input.BeginFrame();
    }

    private static void Set(string device, bool down)
    {
        // There is no default case: a device name missing here presses nothing, and the test then
        // fails on its pause assertion.
        switch (device)
        {
            case "first keys": Input.SetKey(Key.Escape, down); break;
            case "first keys P": Input.SetKey(Key.P, down); break;
            case "second keys": Input.SetKey(Key.Backspace, down); break;
            case "pad 0": Input.SetButton(0, PadButton.Start, down); break;
            case "pad 1": Input.SetButton(1, PadButton.Start, down); break;
        }
    }

    [Theory]
    [InlineData("first keys")]
    [InlineData("first keys P")]
    [InlineData("second keys")]
    [InlineData("pad 0")]
    [InlineData("pad 1")]
    public void Either_players_pause_on_any_of_their_devices_pauses_both_and_resumes_both(string device)
    {
        using var arena = Match();
        // Both cars under way, one from each pad.
        Input.SetAxis(0, PadAxis.RightTrigger, 1f);
        // Both triggers stay down to the end of the test, so the cars are still being told to
        // drive while paused and need no new input to move on after the resume.
        Input.SetAxis(1, PadAxis.RightTrigger, 1f);
        arena.Run.StepSeconds(0.5f);

        Tap(arena, device);
        Assert.Equal(0f, Time.Scale);
        Assert.True(arena.Handler.PausePanel!.ActiveSelf);
        // Taken after the tap's release step, when the pause already holds, so the comparison a
        // second later can be exact.
        var at = (CarOf(arena, 0).Transform.Position, CarOf(arena, 1).Transform.Position);
        arena.Run.StepSeconds(1f);
        Assert.Equal(at, (CarOf(arena, 0).Transform.Position, CarOf(arena, 1).Transform.Position));

        Tap(arena, device);
        Assert.Equal(1f, Time.Scale);
        Assert.False(arena.Handler.PausePanel!.ActiveSelf);
        arena.Run.StepSeconds(0.5f);
        Assert.True(Vector3.Distance(at.Item1, CarOf(arena, 0).Transform.Position) > 0.5f);
        Assert.True(Vector3.Distance(at.Item2, CarOf(arena, 1).Transform.Position) > 0.5f);
    }

    [Theory]
    // what is held, which car moves
    [InlineData("W", 0)]
    [InlineData("Up", 1)]
    [InlineData("pad 0 trigger", 0)]
    [InlineData("pad 1 trigger", 1)]
    public void The_keyboards_halves_and_two_pads_each_drive_their_own_car(string held, int moves)
    {
        using var arena = Match();
        arena.Run.StepSeconds(0.5f);
        // Measured after half a second without input, so any movement before that does not count
        // as driving.
        var start = new[] { CarOf(arena, 0).Transform.Position, CarOf(arena, 1).Transform.Position };
        switch (held)
        {
            case "W": Input.SetKey(Key.W, true); break;
            case "Up": Input.SetKey(Key.Up, true); break;
            case "pad 0 trigger": Input.SetAxis(0, PadAxis.RightTrigger, 1f); break;
            case "pad 1 trigger": Input.SetAxis(1, PadAxis.RightTrigger, 1f); break;
        }
        arena.Run.StepSeconds(1.5f);
        for (var slot = 0; slot < 2; slot++)
        {
            var moved = Vector3.Distance(start[slot], CarOf(arena, slot).Transform.Position);
            // With "Up", moves is 1: car 1 must pass 2 m while car 0 stays under 0.5 m. A distance
            // between the two limits fails for either car.
            if (slot == moves) Assert.True(moved > 2f, $"car {slot} moved {moved} m");
            else Assert.True(moved < 0.5f, $"car {slot} moved {moved} m");
        }
    }

    [Fact]
    public void Rebinding_one_players_throttle_leaves_the_other_player_driving_with_theirs()
    {
        using var arena = Match();
        PlayerControls.RebindSecond(InputAction.Throttle, Key.K);
        PlayerControls.Rebind(InputAction.Throttle, Binding.Of(Key.I));
        arena.Run.StepSeconds(0.5f);

        // Each new key drives its own player's car only. The first player's W is gone; the
        // second player gave up Up, so it is the first player's alternative again, as when alone.
        foreach (var (key, drives) in new[] { (Key.K, 1), (Key.I, 0), (Key.Up, 0), (Key.W, -1) })
        {
            Input.BeginFrame();
            Input.SetKey(key, true);
            arena.Run.Step(3);
            // For K, car 0 must read exactly 0 and car 1 exactly 1. W's -1 matches no slot, so
            // both cars must read 0.
            for (var slot = 0; slot < 2; slot++)
                Assert.True(CarOf(arena, slot).GetComponent<Vehicles.VehicleController>()!.ThrottleInput == (slot == drives ? 1f : 0f), $"{key}: car {slot}");
            // The key is let go for three steps before the next one goes down, so that one key's
            // throttle is not read as another's.
            Input.BeginFrame();
            Input.SetKey(key, false);
            arena.Run.Step(3);
        }
    }
}
