using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Wreckfield.Engine.Tests;

/// <summary>
/// A process killed at any instant of a save must leave a whole file behind: the torture
/// child rewrites the store in a loop and is killed at random moments, over and over.
/// </summary>
[Collection("ClassWideState")]
public sealed class StorageDurabilityTests : IDisposable
{
    // WRECKFIELD_TORTURE_KILLS=1000 runs the long form before a change to the store lands.
    private static readonly int Kills =
        int.TryParse(Environment.GetEnvironmentVariable("WRECKFIELD_TORTURE_KILLS"), out int n) && n > 0 ? n : 20;
    private readonly StorageTempFolder folder = new();

    public void Dispose() => folder.Dispose();

    // Must match the child's Blob.
    private static string Blob(int counter) => string.Concat(Enumerable.Repeat(counter.ToString(CultureInfo.InvariantCulture) + ";", 20000));

    [Fact]
    public async Task KillingAWriterAtRandomNeverLeavesATornFile()
    {
        string child = ChildPath();
        Assert.True(File.Exists(child), $"torture child not built at {child}");
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var random = new Random(20261223);
        string prefs = folder.File(PreferenceStore.FileName);
        int lastCounter = 0;

        for (int round = 0; round < Kills; round++)
        {
            var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, UseShellExecute = false };
            start.ArgumentList.Add(child);
            start.ArgumentList.Add(folder.Path);
            using var process = Process.Start(start)!;
            try
            {
                string? line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(15));
                Assert.Equal("ready", line);
                await Task.Delay(random.Next(0, 40));
            }
            finally
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }

            // Whole, of the right shape, one consistent pass, and never older than before.
            var onDisk = StorageFileShape.Read(prefs);
            int counter = onDisk["Counter"].Value.GetInt32();
            Assert.True(counter > lastCounter, $"round {round}: counter went from {lastCounter} to {counter}");
            Assert.Equal(Blob(counter), onDisk["Blob"].Value.GetString());
            Assert.Equal(counter * 0.5f, onDisk["Half"].Value.GetSingle());
            Assert.Equal(counter + 63, onDisk["Key63"].Value.GetInt32());
            Assert.Empty(folder.Matching("prefs.json.corrupt-*"));
            lastCounter = counter;
        }

        using var log = new DiagnosticsLogCapture();
        Assert.Equal(lastCounter, new PreferenceStore(folder.Path).GetInt("Counter"));
        Assert.Empty(folder.Matching("prefs.json.corrupt-*"));
    }

    // Every purchase of the garage, and the rewards that pay coins together with a flag.
    private static readonly string[] Purchases = ["car", "upgrade", "paint", "pattern", "decal", "front-bumper", "back-bumper", "free-cash", "daily"];
    private const int SeedCoins = 100000;

    /// <summary>
    /// The child makes one purchase on a fresh folder and stops right before each of its writes
    /// in turn, then right after it, then somewhere in the full write that follows; each time it
    /// is killed there. A start after the kill must see the coins moved exactly when the item (or
    /// the reward's flag) moved: never the coins spent and the car not owned, never the prize
    /// paid and the day still open.
    /// </summary>
    [Fact]
    public async Task KillsAimedAtEveryWriteOfAPurchaseNeverPartTheCoinsFromWhatTheyBought()
    {
        string child = ChildPath();
        Assert.True(File.Exists(child), $"torture child not built at {child}");
        int inTheFullWrite = Math.Max(2, Kills / 10);
        var problems = await Task.WhenAll(Purchases.Select(kind => Task.Run(() => Torture(child, kind, inTheFullWrite))));
        var all = problems.SelectMany(p => p).ToList();
        Assert.True(all.Count == 0, string.Join(Environment.NewLine, all));
    }

    private async Task<List<string>> Torture(string child, string kind, int inTheFullWrite)
    {
        var problems = new List<string>();
        var random = new Random(kind.GetHashCode(StringComparison.Ordinal));
        bool stoppedAtTheItem = false;
        int round = 0;
        for (int stop = 1; ; stop++)
        {
            var (key, where, ok) = await KillAt(child, kind, stop, $"{kind}-{round++}", 0, problems);
            if (!ok) return problems;
            stoppedAtTheItem |= where == "stop at " + key;
            if (where == "stop after") break;
            if (stop == 20)
            {
                problems.Add($"{kind}: the purchase never returned within 20 writes");
                return problems;
            }
        }
        // The aim is real only if the purchase's own item write was one of the stops.
        if (!stoppedAtTheItem) problems.Add($"{kind}: no stop came at the write of the item itself");
        for (int k = 0; k < inTheFullWrite; k++)
            await KillAt(child, kind, int.MaxValue, $"{kind}-{round++}", random.Next(0, 30), problems);
        return problems;
    }

    /// <summary>Runs the child to its stop, kills it there and checks what a new start finds.</summary>
    private async Task<(string Key, string Where, bool Ok)> KillAt(string child, string kind, int stop, string name, int delayMs, List<string> problems)
    {
        string dir = folder.File(name);
        Directory.CreateDirectory(dir);
        File.WriteAllText(System.IO.Path.Combine(dir, PreferenceStore.FileName),
            $$$"""{"Currency":{"int":{{{SeedCoins}}}},"FirstRun":{"int":0}}""");
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { child, dir, "purchase", kind, stop.ToString(CultureInfo.InvariantCulture) }) start.ArgumentList.Add(a);
        string? key = null, where = null;
        int before = 0;
        using (var process = Process.Start(start)!)
        {
            _ = process.StandardError.ReadToEndAsync();
            try
            {
                while (where is null)
                {
                    string? line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
                    if (line is null) break;
                    if (line.StartsWith("watch ", StringComparison.Ordinal))
                    {
                        int space = line.LastIndexOf(' ');
                        key = line[6..space];
                        before = int.Parse(line[(space + 1)..], CultureInfo.InvariantCulture);
                    }
                    else if (line.StartsWith("stop", StringComparison.Ordinal) || line == "writing") where = line;
                }
                if (delayMs > 0) await Task.Delay(delayMs);
            }
            catch (TimeoutException)
            {
            }
            finally
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }
        }
        if (key is null || where is null)
        {
            problems.Add($"{kind}, stop {stop}: the child ended before its stop (watch {key ?? "none"})");
            return ("", "", false);
        }

        var seen = new PreferenceStore(dir);
        int coins = seen.GetInt("Currency");
        int item = seen.GetInt(key, before);
        bool coinsMoved = coins != SeedCoins, itemMoved = item != before;
        if (coinsMoved != itemMoved)
            problems.Add($"{kind}, killed at \"{where}\": Currency {SeedCoins} -> {coins} but {key} {before} -> {item}");
        else if (where is "stop after" or "writing" && !coinsMoved)
            problems.Add($"{kind}, killed at \"{where}\": the purchase that had returned is not on the disk");
        if (Directory.GetFiles(dir, "prefs.json.corrupt-*").Length != 0) problems.Add($"{kind}, killed at \"{where}\": the store was set aside");
        return (key, where, true);
    }

    private static string ChildPath() =>
        typeof(StorageDurabilityTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "PrefsTortureChild").Value!;
}
