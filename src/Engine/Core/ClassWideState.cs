namespace Wreckfield.Engine;

/// <summary>
/// Every class-wide reference (singletons, caches, static settings) registers a reset here so
/// that a new run — a test, or a fresh start of the harness — begins from a clean slate.
/// Registration normally happens in a static constructor; resets stay registered for the life
/// of the process, because the static constructor never runs twice.
/// </summary>
public static class ClassWideState
{
    private static readonly List<Action> resets = new();
    private static readonly object gate = new();

    public static void Register(Action reset)
    {
        lock (gate) resets.Add(reset);
    }

    public static void ResetAll()
    {
        Action[] snapshot;
        lock (gate) snapshot = resets.ToArray();
        foreach (var reset in snapshot) reset();
    }
}
