/*
 * Checks how keyboard and pad state becomes the per-player frame that PlayerInputs.Slot returns.
 * Tests set raw device state through Input and then read a slot, which reflects the state at that
 * moment, so a frame has to be fetched again after a change. Input, the bindings and the fed
 * frames are static, so each of these tests works inside its own HeadlessRun. The last test needs
 * none, as it drives a PadSlots object directly.
 */
namespace Wreckfield.Engine.Tests;

[Collection("ClassWideState")]
public sealed class InputSlotTests
{
    /// <summary>
    /// The caller owns the returned run and must dispose it. BeginFrame starts an input frame, so
    /// that presses set afterwards count as made in the current one.
    /// </summary>
    private static HeadlessRun Fresh()
    {
        var run = HeadlessRun.Start();
        Input.BeginFrame();
        return run;
    }

    [Fact]
    public void The_keyboard_plays_in_slot_0_and_each_pad_only_in_its_own_slot()
    {
        using var run = Fresh();
        Input.SetKey(Key.W, true);
        Input.SetButton(1, PadButton.RightShoulder, true);
        Input.SetAxis(1, PadAxis.LeftX, -0.5f);

        var first = PlayerInputs.Slot(0);
        var second = PlayerInputs.Slot(1);
        Assert.Equal(1f, first.Throttle);
        Assert.False(first.Nitro);
        Assert.Equal(0f, first.Steer);
        Assert.Equal(0f, second.Throttle);
        Assert.True(second.Nitro);
        Assert.Equal(-0.5f, second.Steer);
        // The front doors read slot 0's pad.
        Assert.False(Input.IsDown(PadButton.RightShoulder));
    }

    [Theory]
    // keys held, stick lean, steer wanted: a key steers fully, a stick past its dead zone adds its lean.
    [InlineData(new[] { Key.D }, 0f, 1f)]
    [InlineData(new[] { Key.A }, 0f, -1f)]
    [InlineData(new[] { Key.A, Key.D }, 0f, 0f)]
    [InlineData(new Key[0], 0.1f, 0f)]
    [InlineData(new Key[0], 0.4f, 0.4f)]
    [InlineData(new Key[0], -0.4f, -0.4f)]
    [InlineData(new[] { Key.A }, 0.4f, -0.6f)]
    [InlineData(new[] { Key.D }, 0.4f, 1f)]
    public void Steering_adds_the_keys_and_the_stick(Key[] held, float stick, float expected)
    {
        using var run = Fresh();
        foreach (var k in held) Input.SetKey(k, true);
        Input.SetAxis(PadAxis.LeftX, stick);
        // The sum is held to -1..1: A with 0.4 gives -1 + 0.4 = -0.6, while D with 0.4 would be
        // 1.4 and gives 1. A lean of 0.1 lies inside the dead zone and counts as 0, but 0.4 comes
        // through unscaled. Five decimals allow for float rounding.
        Assert.Equal(expected, PlayerInputs.Slot(0).Steer, 5);
    }

    [Fact]
    public void The_frame_follows_every_change_of_the_devices_the_table_and_the_suspension()
    {
        using var run = Fresh();
        Input.SetKey(Key.Space, true);
        Assert.Equal(1f, PlayerInputs.Slot(0).Handbrake);

        InputBindings.Rebind(InputAction.Handbrake, Binding.Of(Key.H));
        // Space is still held, but rebinding replaced it, so the handbrake drops at once without a
        // key event.
        Assert.Equal(0f, PlayerInputs.Slot(0).Handbrake);
        Input.SetKey(Key.H, true);
        Assert.Equal(1f, PlayerInputs.Slot(0).Handbrake);

        Platform.Suspended = true;
        Assert.Equal(0f, PlayerInputs.Slot(0).Handbrake);
        Platform.Suspended = false;
        // Suspension hides the held key without forgetting it: H reads as down again with no new
        // press.
        Assert.Equal(1f, PlayerInputs.Slot(0).Handbrake);

        // A press lasts one frame.
        Input.SetKey(Key.Enter, true);
        Assert.True(PlayerInputs.Slot(0).Confirm);
        Input.BeginFrame();
        Assert.False(PlayerInputs.Slot(0).Confirm);
    }

    [Fact]
    public void A_fed_slot_reads_the_fed_frame_until_it_is_released()
    {
        using var run = Fresh();
        Input.SetKey(Key.W, true);
        PlayerInputs.Feed(0, new InputFrame { Brake = 0.25f, Fire = true });
        // Pressed while the slot is fed, so it must not show yet: Brake stays at the fed 0.25. The
        // device state is still recorded, and after the release both W and S read as 1.
        Input.SetKey(Key.S, true);
        Assert.Equal(0f, PlayerInputs.Slot(0).Throttle);
        Assert.Equal(0.25f, PlayerInputs.Slot(0).Brake);
        Assert.True(PlayerInputs.Slot(0).Fire);

        PlayerInputs.Release(0);
        Assert.Equal(1f, PlayerInputs.Slot(0).Throttle);
        Assert.Equal(1f, PlayerInputs.Slot(0).Brake);
        Assert.False(PlayerInputs.Slot(0).Fire);
    }

    [Fact]
    public void Taking_the_back_press_takes_every_key_and_button_bound_to_it()
    {
        using var run = Fresh();
        Input.SetKey(Key.Escape, true);
        Input.SetButton(PadButton.East, true);
        Assert.True(InputBindings.TakePress(InputAction.Back));
        Assert.False(Input.WasPressed(Key.Escape));
        Assert.False(Input.WasPressed(PadButton.East));
        Assert.False(PlayerInputs.Slot(0).Back);
        // The press was used up by the first call, so a second taker in the same frame gets
        // nothing.
        Assert.False(InputBindings.TakePress(InputAction.Back));
    }

    [Fact]
    public void A_pad_keeps_its_slot_while_connected_and_a_new_pad_takes_the_lowest_free_one()
    {
        // Two slots for any number of devices. Update takes one connected flag per device index,
        // and DeviceOf returns the index of the device in a slot, or -1 for an empty one.
        var slots = new PadSlots(2);
        slots.Update([true, true, false]);
        Assert.Equal((0, 1), (slots.DeviceOf(0), slots.DeviceOf(1)));

        // The first player's pad drops out: the second player's stays where it was.
        slots.Update([false, true, false]);
        Assert.Equal((-1, 1), (slots.DeviceOf(0), slots.DeviceOf(1)));

        // A third pad fills the free slot; with every slot taken, a further pad waits.
        slots.Update([false, true, true]);
        Assert.Equal((2, 1), (slots.DeviceOf(0), slots.DeviceOf(1)));
        // Device 0 is back, but its old slot now belongs to device 2. A returning pad has no claim
        // on the slot it once had.
        slots.Update([true, true, true]);
        Assert.Equal((2, 1), (slots.DeviceOf(0), slots.DeviceOf(1)));
    }
}
