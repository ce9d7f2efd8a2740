namespace Wreckfield.Game;

/// <summary>
/// One player slot's input as it is recorded, tick by tick, into runs of equal input; the
/// buffer is kept between matches and grows only when a match changes its input more often
/// than any before.
/// </summary>
internal sealed class InputTrack(int slot)
{
    public int Slot { get; } = slot;

    private InputRun[] runs = new InputRun[4096];
    private int count;
    private long recordedTicks;

    public void Append(in DrivingInput input, long tick)
    {
        // A tick the recorder missed (none should be) holds the input before it.
        var ticks = (int)Math.Max(1, tick + 1 - recordedTicks);
        recordedTicks += ticks;
        if (count > 0 && runs[count - 1].Input.Equals(input))
        {
            runs[count - 1].Ticks += ticks;
            return;
        }
        if (count == runs.Length) Array.Resize(ref runs, runs.Length * 2);
        runs[count++] = new InputRun { Ticks = ticks, Input = input };
    }

    /// <summary>Forgets what was recorded; the next tick recorded is <paramref name="fromTick"/>.</summary>
    public void StartOver(long fromTick)
    {
        count = 0;
        recordedTicks = fromTick;
    }

    public InputRun[] ToArray() => runs.AsSpan(0, count).ToArray();
}

/// <summary>
/// Reads a recorded slot's runs back in tick order: the input of each tick, found without
/// searching from the start, as the match asks for one tick after another.
/// </summary>
internal struct InputCursor(IReadOnlyList<InputRun> runs)
{
    private int run;
    private long runEnds = runs.Count > 0 ? runs[0].Ticks : long.MaxValue;

    public DrivingInput At(long tick)
    {
        while (tick >= runEnds && run < runs.Count)
        {
            run++;
            runEnds = run < runs.Count ? runEnds + runs[run].Ticks : long.MaxValue;
        }
        return run < runs.Count ? runs[run].Input : default;
    }
}
