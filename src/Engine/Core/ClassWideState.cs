namespace Wreckfield.Engine;

/// <summary>
/// Every class-wide reference (singletons, caches, static settings) registers a reset here so
/// that a new run — a test, or a fresh start of the harness — begins from a clean slate. The
/// values themselves are the run's own (see <see cref="RunLocal{T}"/>): a reset runs on the new
/// run's values when it starts, and on the old run's when the code that starts the new one was in
/// it, so what that run held (a folder, a writer) is let go. Registration normally happens in a
/// static constructor; resets stay registered for the life of the process, because the static
/// constructor never runs twice.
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
