namespace Wreckfield.Engine;

/// <summary>
/// Which pad device plays in which player slot. A pad keeps its slot while it stays connected;
/// a pad that comes in takes the lowest free slot, so unplugging the second player's pad never
/// hands the first player's car to someone else.
/// </summary>
public sealed class PadSlots
{
    private readonly int[] deviceOfSlot;

    public PadSlots(int slots = Input.SlotCount)
    {
        deviceOfSlot = new int[slots];
        Array.Fill(deviceOfSlot, -1);
    }

    /// <summary>The device playing in <paramref name="slot"/>, or -1.</summary>
    public int DeviceOf(int slot) => deviceOfSlot[slot];

    /// <summary>Brings the slots up to date with which devices are connected now (index = device number).</summary>
    public void Update(ReadOnlySpan<bool> connected)
    {
        for (var s = 0; s < deviceOfSlot.Length; s++)
            if (deviceOfSlot[s] is var d && d >= 0 && (d >= connected.Length || !connected[d])) deviceOfSlot[s] = -1;
        for (var d = 0; d < connected.Length; d++)
        {
            if (!connected[d] || Array.IndexOf(deviceOfSlot, d) >= 0) continue;
            var free = Array.IndexOf(deviceOfSlot, -1);
            if (free < 0) return;
            deviceOfSlot[free] = d;
        }
    }
}
