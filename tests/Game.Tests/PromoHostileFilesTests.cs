using System.Text.Json;
using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

/// <summary>
/// What stands in the persistent folder is not always what the promotion caches put there: the
/// folder itself may be a file, and a cache file may be a FIFO. Neither may hang a thread, fill
/// the log with stack traces or stop the game.
/// </summary>
public sealed class PromoHostileFilesTests : IDisposable
{
    private readonly PromoFixture f = new();

    public void Dispose() => f.Dispose();

    private static System.Numerics.Vector2 V(float x, float y) => new(x, y);

    private string PersistentFolder => Path.Combine(f.Folder, PersistentData.FolderName);

    private string VideoDescriptor(params (string Video, string Image, string Id, string FullScreen)[] apps) =>
        JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["Version"] = 1,
            ["AppsList-Android"] = apps.Select(a => new Dictionary<string, string>
            {
                ["AppTitle"] = a.Id, ["VideoURL"] = f.Server.Url(a.Video), ["ImageURL"] = f.Server.Url(a.Image), ["Id"] = a.Id, ["IsFullScreen"] = a.FullScreen,
            }).ToArray(),
        });

    /// <summary>All five handlers in one scene, as the menu has them.</summary>
    private (SelfCrossPromotionHandler Self, MoreAppsScrollController List, VideoCrossPromotionHandler Video) LoadAllFive()
    {
        f.Run.Register("PromoFiles", _ =>
        {
            var canvas = UIFactory.Canvas("C");
            var btn = UIFactory.Button(canvas.Transform, "More", "MORE", V(0, 0), V(0, 0), V(100, 50), Color.White);
            PromoViews.SingleApp<SelfCrossPromotionHandler>(canvas.Transform, "Self", V(0, 1), V(0, 0), V(300, 400), f.Server.Url("self.json"));
            PromoViews.SingleApp<NativeAdsHandler>(canvas.Transform, "Native", V(1, 1), V(0, 0), V(600, 200), f.Server.Url("native.json"));
            PromoViews.FullscreenWindow(f.Server.Url("fullscreen.json"));
            PromoViews.MoreAppsPage(canvas.Transform, btn, f.Server.Url("more.json"), PromoViews.BuiltInApps());
            PromoViews.VideoPromotion(f.Server.Url("video.json"));
        });
        f.Run.Load("PromoFiles");
        return (World.FindFirst<SelfCrossPromotionHandler>()!, World.FindFirst<MoreAppsScrollController>()!, World.FindFirst<VideoCrossPromotionHandler>()!);
    }

    private void ServeEverything()
    {
        var one = f.Descriptor(1, ("Alpha Racer", "img/0.png", "com.pelmora.alpha"));
        foreach (var d in new[] { "self.json", "native.json", "fullscreen.json", "more.json" }) f.Server.Serve(d, one);
        f.Server.Serve("img/0.png", PromoFixture.Png(32, 16, 40), "image/png");
        f.Server.Serve("video.json", VideoDescriptor(("vid/0.mp4", "img/0.png", "com.pelmora.alpha", "Yes")));
        f.Server.Serve("vid/0.mp4", "not really a video"u8.ToArray(), "video/mp4");
    }

    [Theory]
    [InlineData("file")]
    [InlineData("fifo")]
    public void APersistentFolderThatIsNotOneTurnsThePromotionsOffWithOneLogLine(string what)
    {
        ServeEverything();
        if (Directory.Exists(PersistentFolder)) Directory.Delete(PersistentFolder, recursive: true);
        if (what == "file") File.WriteAllText(PersistentFolder, "someone's notes");
        else TestLibc.MakeFifo(PersistentFolder);

        var (self, list, _) = LoadAllFive();
        f.Settle(1.0);

        var mentions = f.Log.Lines.Where(l => l.Contains(PersistentFolder)).ToArray();
        var line = Assert.Single(mentions);
        Assert.StartsWith(PromoFolder.OffLine, line);
        Assert.DoesNotContain(f.Log.Lines, l => l.Contains("Exception") || l.Contains("   at "));
        // Off means off: nothing is asked of the server, and the views show nothing downloaded.
        Assert.Empty(f.Server.Requests);
        Assert.False(self.ViewRoot!.ActiveSelf);
        Assert.Equal(PromoViews.BuiltInApps().Length, list.ItemCount);
        // What stood there is not ours to remove.
        if (what == "file") Assert.Equal("someone's notes", File.ReadAllText(PersistentFolder));
        Assert.True(PersistentData.Drain(TimeSpan.FromSeconds(2)));
    }

    [Fact]
    public void FifosAmongTheCacheFilesAreRefusedWithALogLineAndReplacedByTheDownloads()
    {
        ServeEverything();
        Directory.CreateDirectory(PersistentFolder);
        string[] fifos = [SelfCrossPromoUtils.MORE_APPS_FILENAME, "MoreAppIcon_0.png", "VideoCrossPromo_0.mp4"];
        foreach (var name in fifos) TestLibc.MakeFifo(f.Persistent(name));

        var (self, list, video) = LoadAllFive();
        Assert.True(f.StepUntil(() => self.randomNumberofApps == 0 && list.ItemCount == 1 && video._currentDesc != null && File.Exists(f.Persistent("ImageCrossPromo_0.png")), seconds: 15),
            "the handlers never got past their FIFOs: " + string.Join(" | ", f.Log.Errors));
        // The file thread was never held up by a FIFO.
        Assert.True(PersistentData.Drain(TimeSpan.FromSeconds(2)));
        foreach (var name in fifos)
        {
            Assert.Contains(f.Log.Errors, l => l.Contains(f.Persistent(name)) && l.Contains("not a regular file"));
            Assert.Equal(FileReadStatus.Read, RegularFile.Probe(f.Persistent(name)));
        }
        Assert.Equal(PromoFixture.Png(32, 16, 40), File.ReadAllBytes(f.Persistent("MoreAppIcon_0.png")));
        Assert.Equal("not really a video"u8.ToArray(), File.ReadAllBytes(f.Persistent("VideoCrossPromo_0.mp4")));
    }
}
