namespace Wreckfield.Engine;

/// <summary>The front end's side of the pads' motors: one player slot's pad rumbles for a while.</summary>
public interface IPadRumble
{
    /// <summary>
    /// Runs the pad in <paramref name="slot"/>'s heavy and light motors at the given strengths
    /// (0..1) for <paramref name="seconds"/>; a later call replaces the one before.
    /// </summary>
    void Rumble(int slot, float heavy, float light, float seconds);
}

/// <summary>
/// The pads' motors by player slot. The game asks here; a slot whose player has no pad (the
/// keyboard, or nothing plugged in) gets nothing, and so does every slot while the app is
/// suspended or no front end has motors to drive.
/// </summary>
public static class PadRumble
{
    private static readonly RunLocal<IPadRumble?> MotorsRun = new();

    /// <summary>Set by the front end that can drive the pads' motors.</summary>
    public static IPadRumble? Motors { get => MotorsRun.Value; set => MotorsRun.Value = value; }

    static PadRumble() => ClassWideState.Register(() => MotorsRun.Value = null);

    public static void Pulse(int slot, float heavy, float light, float seconds)
    {
        if (slot < 0 || slot >= Input.SlotCount || !Input.PadConnected(slot) || Platform.Suspended || seconds <= 0f) return;
        Motors?.Rumble(slot, Math.Clamp(heavy, 0f, 1f), Math.Clamp(light, 0f, 1f), seconds);
    }
}
