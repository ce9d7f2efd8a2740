using System.Runtime.ExceptionServices;

namespace Wreckfield.Desktop;

/// <summary>
/// Builds the first scene on a thread of its own while the main thread opens the window. Only
/// one of the two touches the game at a time: the main thread does not step, draw or read the
/// game until <see cref="Finish"/> has returned, and what the build threw is thrown there, on
/// the main thread, as if it had been built in line.
/// </summary>
internal sealed class SceneBuildThread
{
    // A scene's hierarchy is built recursively; give it the room the main thread has.
    private const int StackBytes = 16 * 1024 * 1024;

    private readonly Thread thread;
    private ExceptionDispatchInfo? failure;

    private SceneBuildThread(Action build)
    {
        thread = new Thread(() =>
        {
            try { build(); }
            catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
        }, StackBytes)
        {
            Name = "First scene build",
            IsBackground = true,
        };
    }

    public static SceneBuildThread Start(Action build)
    {
        var t = new SceneBuildThread(build);
        t.thread.Start();
        return t;
    }

    /// <summary>Waits for the build; rethrows what it threw. Safe to call more than once.</summary>
    public void Finish()
    {
        thread.Join();
        var f = failure;
        failure = null;
        f?.Throw();
    }
}
