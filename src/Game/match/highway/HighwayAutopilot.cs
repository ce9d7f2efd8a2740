using System.Globalization;
using Wreckfield.Engine;
using Wreckfield.Vehicles;

namespace Wreckfield.Game;

/// <summary>
/// The unattended drive on the highway (<see cref="GameOptions.Autopilot"/>): the computer holds
/// the player's car on the hard shoulder at a steady speed, pulling out past anything in its way,
/// and every minute of game time a line starting with "highway:" tells how the traffic and the
/// process's memory stand (the live managed heap after a full collection, and the resident set),
/// so a long drive can be watched from outside.
/// </summary>
public sealed class HighwayAutopilot : Component
{
    public HighwayRun? Run;

    /// <summary>Speed the car holds, km/h.</summary>
    public float CruiseSpeed = 130f;

    public float ReportInterval = 60f;

    /// <summary>Where the report goes; the console unless a test listens.</summary>
    private static readonly RunLocal<Action<string>> OutputRun = new(() => Console.WriteLine);
    public static ref Action<string> Output => ref OutputRun.Value;

    static HighwayAutopilot() => ClassWideState.Register(() => Output = Console.WriteLine);

    [NotCopied] private bool driving;

    public string? LastReport { get; private set; }

    protected override void BeforeFirstFrame() => CallRepeating(nameof(Report), ReportInterval, ReportInterval);

    protected override void EveryFrame()
    {
        if (driving) return;
        var car = Run?.Car;
        if (car == null) return;
        var driver = car.GetComponent<LaneDriver>() ?? car.SceneObject.AddComponent<LaneDriver>();
        driver.CruiseSpeed = CruiseSpeed;
        driver.PassOffset = -HighwayRoad.LaneWidth;
        driver.FollowLane(new System.Numerics.Vector3(HighwayRoad.ShoulderX, 0f, 0f), System.Numerics.Vector3.UnitZ);
        driving = true;
    }

    public void Report()
    {
        if (Run == null) return;
        var inv = CultureInfo.InvariantCulture;
        var traffic = Run.Traffic;
        var removed = 0;
        foreach (var sweeper in World.FindAll<DestroyByDistance>()) removed += sweeper.Removed;
        LastReport = string.Create(inv,
            $"highway: t={Time.Elapsed:0} s traffic={traffic?.Vehicles.Count ?? 0} most={Run.MostTraffic} spawned={traffic?.Spawned ?? 0} removed={removed} " +
            $"distance={Run.Distance / 1000f:0.0} km crashes={Run.Crashes} objects={Runtime.Current?.LiveObjectCount ?? 0} " +
            $"live={GC.GetTotalMemory(forceFullCollection: true) / 1048576.0:0.0} MB rss={Environment.WorkingSet / 1048576.0:0.0} MB");
        Output(LastReport);
    }
}
