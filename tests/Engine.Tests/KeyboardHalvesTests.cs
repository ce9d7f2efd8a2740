namespace Wreckfield.Engine.Tests;

[Collection("ClassWideState")]
public sealed class KeyboardHalvesTests
{
    private static HeadlessRun Fresh(bool split)
    {
        var run = HeadlessRun.Start();
        Input.BeginFrame();
        KeyboardHalves.On = split;
        return run;
    }

    [Theory]
    // key held, split, first slot's throttle / steer, second slot's throttle / steer
    [InlineData(Key.W, true, 1f, 0f, 0f, 0f)]
    [InlineData(Key.Up, true, 0f, 0f, 1f, 0f)]
    [InlineData(Key.Left, true, 0f, 0f, 0f, -1f)]
    [InlineData(Key.D, true, 0f, 1f, 0f, 0f)]
    // Not split, the arrows are the first player's alternatives, as they always were.
    [InlineData(Key.Up, false, 1f, 0f, 0f, 0f)]
    [InlineData(Key.Left, false, 0f, -1f, 0f, 0f)]
    public void Each_half_of_a_split_keyboard_drives_its_own_slot(Key key, bool split, float t0, float s0, float t1, float s1)
    {
        using var run = Fresh(split);
        Input.SetKey(key, true);
        var first = PlayerInputs.Slot(0);
        var second = PlayerInputs.Slot(1);
        Assert.Equal((t0, s0), (first.Throttle, first.Steer));
        Assert.Equal((t1, s1), (second.Throttle, second.Steer));
    }

    [Fact]
    public void The_second_halfs_nitro_fire_and_pause_are_its_own_and_a_pad_still_drives_its_slot()
    {
        using var run = Fresh(split: true);
        Input.SetKey(Key.RightShift, true);
        Input.SetKey(Key.Slash, true);
        Input.SetKey(Key.Backspace, true);
        Input.SetButton(1, PadButton.West, true);
        var first = PlayerInputs.Slot(0);
        var second = PlayerInputs.Slot(1);
        Assert.False(first.Nitro);
        Assert.False(first.Pause);
        Assert.True(second.Nitro);
        Assert.True(second.Fire);
        Assert.True(second.Pause);

        // The first player's own keys stay the first's.
        Input.BeginFrame();
        Input.SetKey(Key.LeftShift, true);
        Input.SetKey(Key.Escape, true);
        Assert.True(PlayerInputs.Slot(0).Nitro);
        Assert.True(PlayerInputs.Slot(0).Pause);
        Assert.False(PlayerInputs.Slot(1).Pause);
    }

    [Fact]
    public void Rebinding_one_players_key_leaves_the_others_alone()
    {
        using var run = Fresh(split: true);
        // The second player's throttle moves to K: Up no longer drives anyone while split, K only the second.
        KeyboardHalves.Rebind(InputAction.Throttle, Key.K);
        Assert.Equal(Key.K, KeyboardHalves.KeyOf(InputAction.Throttle));
        Assert.Equal(Binding.Of(Key.W), InputBindings.Main(InputAction.Throttle, pad: false));
        Input.SetKey(Key.K, true);
        Assert.Equal((0f, 1f), (PlayerInputs.Slot(0).Throttle, PlayerInputs.Slot(1).Throttle));

        // The first player's throttle moves to T: the second's K is untouched.
        InputBindings.Rebind(InputAction.Throttle, Binding.Of(Key.T));
        Assert.Equal(Key.K, KeyboardHalves.KeyOf(InputAction.Throttle));
        Input.SetKey(Key.T, true);
        Assert.Equal((1f, 1f), (PlayerInputs.Slot(0).Throttle, PlayerInputs.Slot(1).Throttle));

        // A key taken from another action of the same half swaps with it.
        KeyboardHalves.Rebind(InputAction.Brake, Key.K);
        Assert.Equal(Key.K, KeyboardHalves.KeyOf(InputAction.Brake));
        Assert.Equal(Key.Down, KeyboardHalves.KeyOf(InputAction.Throttle));
        Assert.Equal((0f, 1f), (PlayerInputs.Slot(1).Throttle, PlayerInputs.Slot(1).Brake));
    }

    [Fact]
    public void The_split_and_the_second_keys_end_with_the_run()
    {
        using (Fresh(split: true)) KeyboardHalves.Rebind(InputAction.Fire, Key.J);
        using var run = Fresh(split: false);
        Assert.False(KeyboardHalves.On);
        Assert.Equal(Key.Slash, KeyboardHalves.KeyOf(InputAction.Fire));
    }
}
