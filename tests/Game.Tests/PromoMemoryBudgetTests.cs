using System.IO.Compression;
using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

/// <summary>
/// A promotion server can send small files that are huge once decoded or inflated. Whatever it
/// sends, the promotion views' memory stays within their budget and the videos' disk use within
/// its cap.
/// </summary>
[Collection("Alone")]
public sealed class PromoMemoryBudgetTests : IDisposable
{
    private const int Apps = 30;
    private const int Side = 4096;
    private readonly PromoFixture f = new();

    public void Dispose() => f.Dispose();

    private static readonly Lazy<byte[]> HugePicture = new(() => PromoFixture.SolidPng(Side, Side, (255, 122, 26)));

    /// <summary>256 MiB of zeros in about a quarter of a mebibyte: well past every cap once inflated.</summary>
    private static readonly Lazy<byte[]> Bomb = new(() =>
    {
        using var output = new MemoryStream();
        using (var z = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            var zeros = new byte[1024 * 1024];
            for (int i = 0; i < 256; i++) z.Write(zeros);
        }
        return output.ToArray();
    });

    private void ServeHostile()
    {
        var apps = Enumerable.Range(0, Apps).Select(i => ($"App {i}", $"img/{i}.png", $"com.pelmora.app{i}")).ToArray();
        foreach (var d in new[] { "self.json", "native.json", "fullscreen.json", "more.json" }) f.Server.Serve(d, f.Descriptor(1, apps));
        for (int i = 0; i < Apps; i++) f.Server.Serve($"img/{i}.png", HugePicture.Value, "image/png");
        // Every third app is for the full-screen video only, so it has a still image too.
        f.Server.Serve("video.json", f.VideoDescriptor(Enumerable.Range(0, Apps).Select(i => ($"vid/{i}.mp4", $"img/{i}.png", $"com.pelmora.app{i}", i % 3 == 0 ? "Yes" : "No")).ToArray()));
        for (int i = 0; i < Apps; i++)
            f.Server.On($"vid/{i}.mp4", async ctx =>
            {
                ctx.Response.Headers["Content-Encoding"] = "gzip";
                ctx.Response.ContentLength64 = Bomb.Value.Length;
                await ctx.Response.OutputStream.WriteAsync(Bomb.Value);
                ctx.Response.Close();
            });
    }

    /// <summary>The highest managed heap seen while <paramref name="work"/> runs, sampled every millisecond or two.</summary>
    private static long PeakHeapDuring(Action work)
    {
        long peak = 0;
        using var stop = new ManualResetEventSlim(false);
        var sampler = new Thread(() =>
        {
            while (!stop.Wait(1)) peak = Math.Max(peak, GC.GetTotalMemory(forceFullCollection: false));
        }) { IsBackground = true };
        sampler.Start();
        try { work(); }
        finally
        {
            stop.Set();
            sampler.Join();
        }
        return peak;
    }

    [Fact]
    public void ThirtyHugePicturesAndAGzipBombStayWithinTheBudgets()
    {
        ServeHostile();
        _ = HugePicture.Value;
        _ = Bomb.Value;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long before = GC.GetTotalMemory(forceFullCollection: true);

        SelfCrossPromotionHandler? self = null;
        MoreAppsScrollController? list = null;
        VideoCrossPromotionHandler? video = null;
        long peak = PeakHeapDuring(() =>
        {
            (self, list, video) = f.LoadAllFive();
            Assert.True(f.StepUntil(() => list.ItemCount == Apps && self.PromoImage!.Sprite != null && VideoCrossPromotionHandler.UpdatesChecked
                && video._currentDesc != null && f.Log.Errors.Count(e => e == "SelfCrossPromo: Failded to load videos") == Apps, seconds: 60),
                $"the views never settled: {list!.ItemCount} rows; " + string.Join(" | ", f.Log.Errors.TakeLast(5)));
            video!.PlayFullScreenPromoVideo();
            Assert.True(f.StepUntil(() => video.FullScreenTexture != null));
        });

        // Decoded whole, the thirty rows alone would hold 30 x 64 MiB. Held: the budget at most,
        // and while they arrive one picture's rows at a time.
        long budgetBytes = PromoPictures.TotalPixels * 4;
        Assert.True(peak - before < budgetBytes + 64L * 1024 * 1024, $"the heap grew by {(peak - before) / 1024 / 1024} MiB (budget {budgetBytes / 1024 / 1024} MiB)");
        Assert.InRange(PromoPictures.Used, 1, PromoPictures.TotalPixels);

        // Every row has its picture, no larger than the row's icon needs.
        var icons = Enumerable.Range(0, list!._fitter!.Transform.ChildCount).Select(i => list._fitter.Transform.GetChild(i).SceneObject)
            .Where(o => o.IsAlive).Select(o => o.GetComponent<ItemView>()!.icon!.Sprite).ToArray();
        Assert.Equal(Apps, icons.Length);
        var (boxW, boxH) = PromoPictures.BoxFor(icons.Length > 0 ? list._itemPrefab!.GetComponent<ItemView>()!.icon!.Rect : null);
        Assert.All(icons, s => Assert.True(s != null && s.Texture.Width <= boxW && s.Texture.Height <= boxH));
        Assert.Equal(new byte[] { 255, 122, 26, 255 }, icons[0]!.Texture.Pixels[..4]);
        Assert.True(video!.FullScreenTexture!.Width <= VideoCrossPromotionHandler.StillBox.Width);

        // The bombs were cut at the cap: none left a file, whole or partial.
        Assert.All(f.Log.Errors.Where(e => e.StartsWith("SelfCrossPromo: WWW error: ")), e => Assert.Contains("too large once inflated", e));
        Assert.Empty(Directory.GetFiles(Path.Combine(f.Folder, PersistentData.FolderName), "VideoCrossPromo_*"));
    }

    [Fact]
    public void PastTheBudgetPicturesComeSmallerThenNotAtAllAndAViewThatGoesGivesItsShareBack()
    {
        ServeHostile();
        f.Server.Remove("video.json");
        // Room for about four of the list's icons, nothing more.
        var (iconW, iconH) = PromoPictures.BoxFor(null, fallback: 280);
        PromoPictures.TotalPixels = 4L * iconW * iconH + iconW * iconH / 2;

        var (self, list, _) = f.LoadAllFive();
        Assert.True(f.StepUntil(() => list.ItemCount == Apps && MoreAppsHandler.UpdatesChecked && SelfCrossPromotionHandler.UpdatesChecked, seconds: 60));
        f.Settle(1.0);
        Assert.InRange(PromoPictures.Used, 1, PromoPictures.TotalPixels);
        Assert.Contains(f.Log.Errors, e => e.Contains("is not shown: the promotion pictures' budget of " + PromoPictures.TotalPixels + " pixels is used up"));
        Assert.Contains(f.Log.Lines, e => e.Contains("only: the promotion pictures' budget"));
        // Refused pictures leave their rows in the list, with a name and no picture.
        Assert.Equal(Apps, list.ItemCount);

        // Leaving the scene gives every view's pixels back; the next scene starts with the whole budget.
        f.Run.Register("Empty", _ => { });
        f.Run.Load("Empty");
        f.Run.Step(2, 0.01f);
        Assert.Equal(0, PromoPictures.Used);
    }
}
