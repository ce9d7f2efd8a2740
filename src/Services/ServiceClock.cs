using Wreckfield.Engine;

namespace Wreckfield.Services;

/// <summary>Something a service stand-in moves on at the start of every frame, on real time.</summary>
public interface IServiceTick
{
    /// <param name="now">Real seconds since the run started.</param>
    /// <param name="delta">Real seconds since the last frame.</param>
    void Tick(double now, float delta);
}

/// <summary>
/// The services' heartbeat. Ad loads, sign-ins and batched writes are the outside world's
/// business and run on real time: they go on while the game is paused. Everything is driven
/// from the start of the engine's frame, on the main thread, so their callbacks arrive where
/// every other call of the game does.
/// </summary>
public static class ServiceClock
{
    private static readonly RunLocal<List<IServiceTick>> tickingRun = new(() => new());
    private static List<IServiceTick> ticking => tickingRun.Value;
    private static readonly RunLocal<Runtime?> attachedRun = new();
    private static ref Runtime? attached => ref attachedRun.Value;

    static ServiceClock() => ClassWideState.Register(() =>
    {
        ticking.Clear();
        attached = null;
    });

    /// <summary>Real seconds since the run started.</summary>
    public static double Now => Time.UnscaledElapsed;

    public static void Add(IServiceTick service)
    {
        Attach();
        if (!ticking.Contains(service)) ticking.Add(service);
    }

    public static void Remove(IServiceTick service) => ticking.Remove(service);

    private static void Attach()
    {
        var rt = Runtime.Current;
        if (rt == null || rt == attached) return;
        attached = rt;
        rt.FrameStarting += OnFrame;
    }

    private static void OnFrame(float realDelta)
    {
        // A run that has ended keeps its subscription; only the current one ticks.
        if (Runtime.Current != attached) return;
        var now = Now;
        for (var i = 0; i < ticking.Count; i++)
        {
            try
            {
                ticking[i].Tick(now, realDelta);
            }
            catch (Exception e)
            {
                // A faulty stand-in must not take the frame with it.
                Log.Error($"Service {ticking[i].GetType().Name} failed: {e}");
            }
        }
    }
}
