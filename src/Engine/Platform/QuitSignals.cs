using System.Runtime.InteropServices;

namespace Wreckfield.Engine;

/// <summary>
/// Turns the system's requests to stop (SIGTERM from a shutdown or a task manager, SIGINT from
/// Ctrl+C, SIGHUP from a closed terminal) into an orderly quit: the handler only notes the
/// signal, and the program's loop, on the main thread, sees it after the frame, runs the quit
/// moment and writes everything out. A second signal while that quit is still under way is
/// left to the system, so a stuck game can still be stopped.
/// </summary>
public static class QuitSignals
{
    private static readonly object gate = new();
    private static readonly List<PosixSignalRegistration> registrations = new();
    private static int received; // the signal's number, 0 for none; written by the handler's thread

    /// <summary>The number of the first stop signal received (1 SIGHUP, 2 SIGINT, 15 SIGTERM), or 0.</summary>
    public static int Received => Volatile.Read(ref received);

    /// <summary>The exit code that reports the signal the way shells do (128 + its number), or null.</summary>
    public static int? ExitCode => Received == 0 ? null : 128 + Received;

    public static string? ReceivedName => Received switch
    {
        0 => null,
        1 => "SIGHUP",
        2 => "SIGINT",
        15 => "SIGTERM",
        var n => $"signal {n}",
    };

    /// <summary>Starts listening; once per process. Where the system has no such signals, nothing happens.</summary>
    public static void Watch()
    {
        lock (gate)
        {
            if (registrations.Count > 0) return;
            foreach (var (signal, number) in new[] { (PosixSignal.SIGTERM, 15), (PosixSignal.SIGINT, 2), (PosixSignal.SIGHUP, 1) })
            {
                try
                {
                    registrations.Add(PosixSignalRegistration.Create(signal, context => OnSignal(context, number)));
                }
                catch (Exception ex) when (ex is PlatformNotSupportedException or IOException)
                {
                    // Not on this system (or no console to listen to): the default stays.
                }
            }
        }
    }

    private static void OnSignal(PosixSignalContext context, int number)
    {
        // The first one asks for the quit; a repeat falls through to the default termination.
        if (Interlocked.CompareExchange(ref received, number, 0) == 0) context.Cancel = true;
    }

    /// <summary>Forgets a received signal (tests).</summary>
    internal static void Clear() => Volatile.Write(ref received, 0);
}
