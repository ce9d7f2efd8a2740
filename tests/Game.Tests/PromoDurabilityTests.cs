using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using StbImageWriteSharp;
using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

/// <summary>
/// A process killed at any instant while it replaces the promotion cache must never leave a cache
/// that the next start takes for good: the child rewrites the descriptor and all its images in a
/// loop and is killed at random moments; after each kill a normal start on the same folder, with
/// the server offering nothing newer, must end up with exactly the images of the cached descriptor.
/// </summary>
[Collection("Promotions")]
public sealed class PromoDurabilityTests : IDisposable
{
    private const int Kills = 20;
    private readonly LoopbackServer server = new();
    private readonly string folder = Path.Combine(Path.GetTempPath(), "wreckfield-promo-kill-" + Guid.NewGuid().ToString("N"));
    private int offered;
    private volatile int frozenAt = -1;

    public void Dispose()
    {
        server.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    private static int Apps(int version) => 2 + version % 3;

    /// <summary>Incompressible, so each file takes a while to write; tied to version and index.</summary>
    private static byte[] Image(int version, int index)
    {
        const int w = 160, h = 120;
        var px = new byte[w * h * 4];
        new Random(version * 1000 + index).NextBytes(px);
        for (int i = 3; i < px.Length; i += 4) px[i] = 255;
        using var s = new MemoryStream();
        new ImageWriter().WritePng(px, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, s);
        return s.ToArray();
    }

    private string Descriptor(int version)
    {
        var apps = Enumerable.Range(0, Apps(version)).Select(i =>
            $"{{\"AppTitle\":\"App {i} of {version}\",\"IconUrl\":\"{server.Url($"img/{version}/{i}.png")}\",\"Id\":\"com.pelmora.app{i}\"}}");
        return $"{{\"Version\":{version},\"AppsList-Android\":[{string.Join(",", apps)}]}}";
    }

    private void ServeAll()
    {
        server.On("self.json", async ctx =>
        {
            int v = frozenAt >= 0 ? frozenAt : Interlocked.Increment(ref offered);
            var body = System.Text.Encoding.UTF8.GetBytes(Descriptor(v));
            ctx.Response.ContentLength64 = body.Length;
            await ctx.Response.OutputStream.WriteAsync(body);
            ctx.Response.Close();
        });
        for (int v = 1; v <= 400; v++)
            for (int i = 0; i < Apps(v); i++)
            {
                int vv = v, ii = i;
                server.On($"img/{v}/{i}.png", async ctx =>
                {
                    var body = Image(vv, ii);
                    ctx.Response.ContentLength64 = body.Length;
                    await ctx.Response.OutputStream.WriteAsync(body);
                    ctx.Response.Close();
                });
            }
    }

    private string Persistent(string name) => Path.Combine(folder, PersistentData.FolderName, name);

    [Fact]
    public async Task KillingTheGameWhileItReplacesTheCacheNeverLeavesAStaleCache()
    {
        string child = typeof(PromoDurabilityTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "PromoTortureChild").Value!;
        Assert.True(File.Exists(child), $"torture child not built at {child}");
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        ServeAll();
        var random = new Random(20261224);
        int lastVersion = 0, replacementsCaught = 0;

        for (int round = 0; round < Kills; round++)
        {
            frozenAt = -1;
            var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, UseShellExecute = false };
            start.ArgumentList.Add(child);
            start.ArgumentList.Add(folder);
            start.ArgumentList.Add(server.Url("self.json"));
            using (var process = Process.Start(start)!)
            {
                try
                {
                    string? line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
                    Assert.Equal("ready", line);
                    await Task.Delay(random.Next(0, 250));
                }
                finally
                {
                    process.Kill(entireProcessTree: true);
                    process.WaitForExit();
                }
            }

            // Whatever was left: the descriptor is whole and never older than before.
            var text = File.ReadAllText(Persistent(SelfCrossPromoUtils.MORE_APPS_FILENAME));
            var cached = new CrossPromoDescriptor();
            Assert.True(PromoJson.TryParse(text, cached, PromoJson.ParseAppItem, out var why), why);
            Assert.True(cached.Version >= lastVersion, $"round {round}: version went from {lastVersion} to {cached.Version}");
            lastVersion = cached.Version;
            if (File.Exists(Persistent(SelfCrossPromoUtils.MORE_APPS_FILENAME + PromoFiles.ReplacingSuffix))) replacementsCaught++;

            // The next start, offered nothing newer, ends with exactly the cached descriptor's images.
            frozenAt = cached.Version;
            using (var run = HeadlessRun.Start(folder, rethrow: false))
            {
                Log.ConsoleEnabled = false;
                Consent.Accept();
                run.Register("Next", _ =>
                {
                    var canvas = UIFactory.Canvas("C");
                    PromoViews.SingleApp<SelfCrossPromotionHandler>(canvas.Transform, "Self", Vector2.Zero, Vector2.Zero, new Vector2(300, 400), server.Url("self.json"));
                });
                run.Load("Next");
                var clock = Stopwatch.StartNew();
                bool Settled() => SelfCrossPromotionHandler.UpdatesChecked && run.Runtime.RunningRoutines == 0 && WebRequest.InFlight == 0;
                // A wait for the machine, not a bound on the game: a crowded machine may take long
                // over the downloads, and a start that never settles must say so, not pass as a stale image.
                while (!Settled() && clock.Elapsed < TimeSpan.FromSeconds(120))
                {
                    run.Step(1, 0.01f);
                    Thread.Sleep(2);
                }
                Assert.True(Settled(), $"round {round}: the start had not settled after {clock.Elapsed.TotalSeconds:F0} s");
                Assert.True(PersistentData.Drain(TimeSpan.FromSeconds(30)), $"round {round}: the cache writes had not drained");
            }
            for (int i = 0; i < cached.AppsCount; i++)
                Assert.True(Image(cached.Version, i).AsSpan().SequenceEqual(File.ReadAllBytes(Persistent($"SelfCrossPromo_{i}.png"))),
                    $"round {round}: image {i} is not version {cached.Version}'s");
            Assert.False(File.Exists(Persistent(SelfCrossPromoUtils.MORE_APPS_FILENAME + PromoFiles.ReplacingSuffix)));
            var own = ".tmp-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-";
            Assert.DoesNotContain(Directory.GetFiles(Path.Combine(folder, PersistentData.FolderName), "*.tmp-*"), p => !p.Contains(own));
        }
        Assert.True(lastVersion > Kills, $"only reached version {lastVersion}");
        // The kills must have caught replacements half-done, or the test proves nothing.
        Assert.True(replacementsCaught >= 3, $"only {replacementsCaught} kills landed inside a replacement");
    }
}
