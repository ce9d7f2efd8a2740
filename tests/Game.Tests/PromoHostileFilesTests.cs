using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

/// <summary>
/// What stands in the persistent folder is not always what the promotion caches put there: the
/// folder itself may be a file, and a cache file may be a FIFO. Neither may hang a thread, fill
/// the log with stack traces or stop the game.
/// </summary>
[Collection("Promotions")]
public sealed class PromoHostileFilesTests : IDisposable
{
    private readonly PromoFixture f = new();

    public void Dispose() => f.Dispose();

    private string PersistentFolder => Path.Combine(f.Folder, PersistentData.FolderName);

    private void ServeEverything()
    {
        var one = f.Descriptor(1, ("Alpha Racer", "img/0.png", "com.pelmora.alpha"));
        foreach (var d in new[] { "self.json", "native.json", "fullscreen.json", "more.json" }) f.Server.Serve(d, one);
        f.Server.Serve("img/0.png", PromoFixture.Png(32, 16, 40), "image/png");
        f.Server.Serve("video.json", f.VideoDescriptor(("vid/0.mp4", "img/0.png", "com.pelmora.alpha", "Yes")));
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

        var (self, list, _) = f.LoadAllFive();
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

        var (self, list, video) = f.LoadAllFive();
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
