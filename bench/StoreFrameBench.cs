using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using Wreckfield.Engine;
using Wreckfield.Game;

namespace Wreckfield.Bench;

/// <summary>
/// A frame of the real "DeathMatch" (as in <see cref="DeathMatchBench"/>) in which "Currency"
/// changes, against the same frame with no change, on a store kept on the disk: the payout is
/// journaled and handed to the background writer, so its frame should stay within the spread of
/// an ordinary one. The third case waits for the disk the way a synchronous save would, for scale.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(SpreadColumns))]
public class StoreFrameBench
{
    private sealed class SpreadColumns : ManualConfig
    {
        public SpreadColumns()
        {
            AddColumn(StatisticColumn.Median, StatisticColumn.P95, StatisticColumn.Max);
        }
    }

    /// <summary>Pays one coin a frame through the game's own operation, as the result screen does once.</summary>
    private sealed class Payer : Component
    {
        public static bool Paying;
        public static bool WaitForDisk;

        protected override void EveryFrame()
        {
            if (!Paying) return;
            GameManager.Instance.SetCoins(1);
            if (WaitForDisk) Prefs.Store.Flush();
        }
    }

    private Runtime runtime = null!;
    private gameHandler handler = null!;
    private string folder = null!;

    private void Start(bool paying, bool waitForDisk)
    {
        folder = Path.Combine(Path.GetTempPath(), "wreckfield-bench-" + Guid.NewGuid().ToString("N"));
        runtime = Boot.Start(new BootOptions { DataFolder = folder, WriteLogFile = false, Seed = 7 });
        Log.ConsoleEnabled = false;
        GameSetup.RegisterAll(new GameOptions { Autopilot = true });
        // A store of the size a player's has after a while: cars, items, levels, settings.
        for (var i = 0; i < 120; i++) Prefs.SetInt("Car" + i + "Owned", i % 2);
        Prefs.Store.Flush();
        Scenes.Load(DeathMatchScene.Name);
        for (var i = 0; i < 60 * 20; i++) runtime.Frame(1f / 60f);
        handler = gameHandler.Instance ?? throw new InvalidOperationException("No match controller in the arena.");
        new SceneObject("payer").AddComponent<Payer>();
        Payer.Paying = paying;
        Payer.WaitForDisk = waitForDisk;
        runtime.Frame(1f / 60f);
    }

    [GlobalSetup(Target = nameof(FrameWithoutAChange))]
    public void SetupQuiet() => Start(paying: false, waitForDisk: false);

    [GlobalSetup(Target = nameof(FrameInWhichCurrencyChanges))]
    public void SetupPaying() => Start(paying: true, waitForDisk: false);

    [GlobalSetup(Target = nameof(FrameThatWaitsForTheDisk))]
    public void SetupWaiting() => Start(paying: true, waitForDisk: true);

    [GlobalCleanup]
    public void Cleanup()
    {
        Boot.Shutdown();
        Runtime.Discard();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    private void Frame()
    {
        if (handler.Totalime < 20f) handler.Totalime = 170f; // never reach the result screen
        runtime.Frame(1f / 60f);
    }

    [Benchmark(Baseline = true)]
    public void FrameWithoutAChange() => Frame();

    [Benchmark]
    public void FrameInWhichCurrencyChanges() => Frame();

    [Benchmark]
    public void FrameThatWaitsForTheDisk() => Frame();
}
