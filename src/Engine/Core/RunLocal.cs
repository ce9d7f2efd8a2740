namespace Wreckfield.Engine;

/// <summary>
/// One class-wide value kept per run: each run (and the process before any run) sees its own
/// copy, so two runs side by side — two threads, or one thread switching between them — never
/// share a singleton, a clock or a store. The game's statics keep their shape: a static field
/// becomes a static ref property over one of these, and every call site reads and writes it
/// as before.
/// </summary>
public sealed class RunLocal<T>
{
    private readonly int index;
    private readonly Func<T>? initial;

    /// <param name="initial">The value a run starts with (the field's declared value); default(T) when null.</param>
    public RunLocal(Func<T>? initial = null)
    {
        this.initial = initial;
        index = RunSlots.NextIndex();
    }

    /// <summary>The current run's copy.</summary>
    public ref T Value
    {
        get
        {
            var slots = RunSlots.Current.values;
            if ((uint)index < (uint)slots.Length && slots[index] is Box box) return ref box.Value;
            return ref RunSlots.Current.Create(index, this).Value;
        }
    }

    /// <summary>This run's copy in <paramref name="run"/>'s slots (a run reaching into another, such as a test comparing two).</summary>
    internal ref T In(RunSlots run)
    {
        var slots = run.values;
        if ((uint)index < (uint)slots.Length && slots[index] is Box box) return ref box.Value;
        return ref run.Create(index, this).Value;
    }

    internal Box NewBox() => new() { Value = initial != null ? initial() : default! };

    internal sealed class Box
    {
        public T Value = default!;
    }
}

/// <summary>
/// The storage behind every <see cref="RunLocal{T}"/> for one run. Which storage is current
/// flows with the code that runs: it is set for the thread that starts or enters a run and
/// travels into the work that run starts (threads, tasks, timers), so a run's background
/// writes find their own store. Code outside any run sees the process's own slots.
/// </summary>
public sealed class RunSlots
{
    private static int count;
    private static readonly object growGate = new();

    // The flowing value is the truth; the thread-static copy, kept equal to it by the change
    // callback, is what the hot reads (the clock, the input, every singleton) cost.
    [ThreadStatic] private static RunSlots? onThisThread;
    private static readonly AsyncLocal<RunSlots?> flowing = new(static change => onThisThread = change.CurrentValue);

    /// <summary>The slots of code that runs outside any run (the program before its first run starts).</summary>
    public static readonly RunSlots Process = new();

    internal volatile object?[] values = new object?[64];

    /// <summary>The run these slots belong to while it is alive (null for the process, or once discarded).</summary>
    internal Runtime? Runtime;

    internal static RunSlots Current => onThisThread ?? Process;

    /// <summary>Whether code here sees run slots of its own rather than the process's.</summary>
    internal static bool HasOwn => onThisThread != null;

    internal static void MakeCurrent(RunSlots? slots) => flowing.Value = slots == Process ? null : slots;

    internal static int NextIndex() => Interlocked.Increment(ref count) - 1;

    internal RunLocal<T>.Box Create<T>(int index, RunLocal<T> local)
    {
        lock (growGate)
        {
            var slots = values;
            if (index < slots.Length && slots[index] is RunLocal<T>.Box made) return made;
            if (index >= slots.Length)
            {
                var grown = new object?[Math.Max(index + 1, slots.Length * 2)];
                Array.Copy(slots, grown, slots.Length);
                slots = grown;
            }
            var box = local.NewBox();
            slots[index] = box;
            values = slots;
            return box;
        }
    }
}

/// <summary>
/// Makes a run's slots current until disposed, then puts back whatever was current before:
/// how one thread steps a second run between frames of the one on screen.
/// </summary>
public readonly struct RunScope : IDisposable
{
    private readonly RunSlots? previous;
    private readonly bool changed;

    internal RunScope(RunSlots slots)
    {
        var now = RunSlots.Current;
        changed = now != slots;
        previous = now;
        if (changed) RunSlots.MakeCurrent(slots);
    }

    public void Dispose()
    {
        if (changed) RunSlots.MakeCurrent(previous);
    }
}
