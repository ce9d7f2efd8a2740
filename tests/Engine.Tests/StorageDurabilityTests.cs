using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Wreckfield.Engine.Tests;

/// <summary>
/// A process killed at any instant of a save must leave a whole file behind: the torture
/// child rewrites the store in a loop and is killed at random moments, over and over.
/// </summary>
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

    private static string ChildPath() =>
        typeof(StorageDurabilityTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "PrefsTortureChild").Value!;
}
