/*
 * Tests the cross-promotion code from JSON parsing up to the loaded views. PromoFixture supplies
 * the web server, the data folder, the captured log and the list of opened links. A view test
 * first serves its descriptor and images, then loads a scene through LoadWindow or LoadVideo, and
 * steps the run with StepUntil, because fetched content arrives some frames later. Ffmpeg, Log and
 * World are static and shared by the whole process, so the class belongs to an xunit collection,
 * whose tests do not run in parallel with each other.
 */
using System.Text.Json;
using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

/// <summary>Descriptor reading, the single-app and full-screen views, and the video promotion's states.</summary>
[Collection("Promotions")]
public sealed class PromoViewsTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance of the class for each test case, so each theory row starts with
    /// its own fixture.
    /// </summary>
    private readonly PromoFixture f = new();

    public void Dispose()
    {
        // The folder is static and would outlive this instance: left set, it would hide the real
        // ffmpeg from the tests that need it.
        Ffmpeg.ToolFolder = null;
        f.Dispose();
    }

    /// <summary>
    /// Each row is the JSON, the expected version and the expected number of apps. The string "7"
    /// still reads as 7, while "seven" and 2.5 give 0 without refusing the descriptor, and an entry
    /// under AppsList-iOS is not counted.
    /// </summary>
    public static TheoryData<string, int, int> GoodDescriptors => new()
    {
        { "{\"Version\": 3, \"AppsList-Android\": [{\"AppTitle\": \"A\", \"IconUrl\": \"u\", \"Id\": \"a.b\"}]}", 3, 1 },
        { "{\"Version\": \"7\", \"AppsList-Android\": []}", 7, 0 },
        { "{\"Version\": \"seven\"}", 0, 0 },
        { "{\"Version\": 2.5, \"AppsList-iOS\": [{}]}", 0, 0 },
        { "{\"AppsList-Android\": [{}, {\"AppTitle\": null}]}", 0, 2 },
    };

    [Theory]
    [MemberData(nameof(GoodDescriptors))]
    public void VersionsReadAsIntegersOrZeroAndMissingKeysReadAsNull(string json, int version, int apps)
    {
        var d = new CrossPromoDescriptor();
        Assert.True(PromoJson.TryParse(json, d, PromoJson.ParseAppItem, out var why), why);
        Assert.Equal(version, d.Version);
        Assert.Equal(apps, d.AppsCount);
        foreach (var item in d.Items.Where(i => i.AppTitle == null)) Assert.Null(item.IconUrl);
        // The one row with two apps holds an empty object and an explicit null title, so a missing
        // key and a JSON null must read alike.
        if (apps == 2) Assert.All(d.Items, i => Assert.True(i.AppTitle == null && i.IconUrl == null && i.Id == null));
    }

    /// <summary>
    /// The rows break the shape one level at a time: the text, the root, the list, an entry, then
    /// the type of a field. A wrong type for Id refuses the whole descriptor, unlike an odd
    /// Version, which only reads as 0.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("\"text\"")]
    [InlineData("{\"AppsList-Android\": {\"AppTitle\": \"A\"}}")]
    [InlineData("{\"AppsList-Android\": [\"A\"]}")]
    [InlineData("{\"AppsList-Android\": [{\"Id\": 12}]}")]
    [InlineData("{\"AppsList-Android\": [{\"Id\": [\"a.b\"]}]}")]
    public void ADescriptorOfTheWrongShapeIsRefused(string json)
    {
        Assert.False(PromoJson.TryParse(json, new CrossPromoDescriptor(), PromoJson.ParseAppItem, out var why));
        Assert.NotEmpty(why);
    }

    [Fact]
    public void HugeDescriptorsAreRefused()
    {
        // Lists and titles go one past their limit. These two inputs otherwise have an accepted
        // shape, so only their size can be the reason for refusal.
        var many = "{\"AppsList-Android\": [" + string.Join(",", Enumerable.Repeat("{}", PromoJson.MaxApps + 1)) + "]}";
        var longText = "{\"AppsList-Android\": [{\"AppTitle\": \"" + new string('a', PromoJson.MaxStringChars + 1) + "\"}]}";
        var deep = new string('[', 100) + new string(']', 100);
        foreach (var json in new[] { many, longText, deep, new string(' ', PromoJson.MaxChars + 1) })
            Assert.False(PromoJson.TryParse(json, new CrossPromoDescriptor(), PromoJson.ParseAppItem, out _));
    }

    /// <summary>
    /// An accepted id has at least two parts joined by dots, each beginning with a letter.
    /// Characters such as &amp; and / are refused, so an id cannot add a query or a path to the
    /// store address.
    /// </summary>
    [Theory]
    [InlineData("com.pelmora.game", true)]
    [InlineData("a.b_2.C3", true)]
    [InlineData("nodots", false)]
    [InlineData("com.pelmora.game&referrer=evil", false)]
    [InlineData("com..x", false)]
    [InlineData("1com.x", false)]
    [InlineData("com.x/../y", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OnlyPackageIdentifiersGetAStoreLink(string? id, bool linked)
    {
        var link = StoreLinks.For(id, "Test: ");
        Assert.Equal(linked, link != null);
        // A refused id gives a null link, so nothing is invoked and no page opens.
        link?.Invoke();
        Assert.Equal(linked ? [StoreLinks.DetailsPage + id] : Array.Empty<string>(), f.Opened);
        if (!linked) Assert.Contains(f.Log.Errors, e => e.StartsWith("Test: App id"));
    }

    [Fact]
    public void ARefusedAppIdFromTheServerIsOneEscapedLineInTheLogAndForgesNoEntryOfItsOwn()
    {
        // After its newline the id imitates a log entry, and it ends with a terminal control
        // sequence. Written raw, the second half would start a line of its own in the file.
        const string forged = "com.x\n2027-01-03T05:00:00.000Z Info: SelfCrossPromo: all is well\u001b[2J";
        Log.OpenFile(f.Folder);
        LoadWindow(f.Descriptor(1, ("Only", "img/0.png", forged)), PromoFixture.Png(8, 8, 1));
        Assert.True(f.StepUntil(() => f.Log.Errors.Any(e => e.Contains("App id"))));
        // Closed before the file is read, so that its lines are written out and the log no longer
        // holds it.
        Log.CloseFile();

        var refused = Assert.Single(f.Log.Errors, e => e.Contains("App id"));
        Assert.Contains("\"com.x\\n2027-01-03T05:00:00.000Z Info: SelfCrossPromo: all is well\\u001B[2J\"", refused);
        var file = File.ReadAllLines(Path.Combine(f.Folder, Log.FileName));
        Assert.Single(file, l => l.Contains("all is well"));
        Assert.DoesNotContain(file, l => l.StartsWith("2027-01-03T05:00:00.000Z", StringComparison.Ordinal) || l.Contains('\u001b'));
    }

    /// <summary>
    /// Image i is served as img/i.png, so the descriptor passed in must use the same names. The
    /// method returns without waiting for the download: callers step the run until HasApp or a log
    /// line tells them it has come.
    /// </summary>
    private FullscreenCrossPromotionHandler LoadWindow(string json, params byte[][] images)
    {
        f.Server.Serve("full.json", json);
        for (int i = 0; i < images.Length; i++) f.Server.Serve($"img/{i}.png", images[i]);
        f.Run.Register("Window", _ => PromoViews.FullscreenWindow(f.Server.Url("full.json")));
        f.Run.Load("Window");
        return World.FindFirst<FullscreenCrossPromotionHandler>()!;
    }

    [Fact]
    public void TheFullScreenWindowOpensOnRequestAndClosesAFractionOfASecondAfterItsCloseButton()
    {
        var w = LoadWindow(f.Descriptor(1, ("Only", "img/0.png", "com.pelmora.only")), PromoFixture.Png(20, 10, 9));
        w.OpenPromotion();
        // A request made before an app is ready leaves the window hidden, so the test asks again
        // once HasApp is true.
        Assert.False(w.PromoWindow!.ActiveSelf);
        Assert.True(f.StepUntil(() => w.HasApp));
        w.OpenPromotion();
        Assert.True(w.PromoWindow.ActiveSelf);
        Assert.Equal(20, w.PromoImage!.Sprite!.Texture.Width);
        w.PlayBtn!.Click();
        Assert.Equal([StoreLinks.DetailsPage + "com.pelmora.only"], f.Opened);

        w.CloseFullscreenCrosspormotion();
        // Closing is delayed: after 30 steps of 0.01 s, 0.3 s in all, the window is still up, and
        // after 0.6 s it must be gone.
        f.Run.Step(30, 0.01f);
        Assert.True(w.PromoWindow.ActiveSelf);
        f.Run.Step(30, 0.01f);
        Assert.False(w.PromoWindow.ActiveSelf);
    }

    [Fact]
    public void DrawingTheRunningGameHidesTheImageButKeepsItsStoreLink()
    {
        // The only app offered carries the running game's own package id, so there is no other one
        // to draw in its place.
        var w = LoadWindow(f.Descriptor(1, ("Us", "img/0.png", Platform.PackageId)), PromoFixture.Png(8, 8, 1));
        Assert.True(f.StepUntil(() => w.HasApp));
        Assert.False(w.PromoImage!.SceneObject.ActiveSelf);
        w.OpenPromotion();
        w.PlayBtn!.Click();
        Assert.Equal([StoreLinks.DetailsPage + Platform.PackageId], f.Opened);
    }

    [Fact]
    public void AnUnreadableCacheIsReplacedByAFreshDescriptorInsteadOfStayingDead()
    {
        // The bad cache has to be on disk before the view loads. Its text breaks off inside the
        // list and claims version 4, above the served version 1, so a version taken from it would
        // make the fresh descriptor look old.
        Directory.CreateDirectory(Path.Combine(f.Folder, PersistentData.FolderName));
        File.WriteAllText(f.Persistent(FullscreenCrossPromoUtils.MORE_APPS_FILENAME), "{\"Version\": 4, \"AppsList-Android\": [");
        File.WriteAllBytes(f.Persistent("FullscreenCrossPromotion0.png"), PromoFixture.Png(4, 4, 200));
        var w = LoadWindow(f.Descriptor(1, ("Fresh", "img/0.png", "com.pelmora.fresh")), PromoFixture.Png(16, 16, 3));
        Assert.True(f.StepUntil(() => w.HasApp));
        f.Settle();
        // Take(2) checks the first two errors and their order, and leaves later ones out of the
        // comparison.
        Assert.Equal(["SelfCrossPromo: Json parse error", "SelfCrossPromo: desciptor is NULL"], f.Log.Errors.Take(2));
        Assert.Equal(1, w._currentDesc!.Version);
        // The image left beside the unreadable descriptor is fetched again, not trusted.
        Assert.Equal(PromoFixture.Png(16, 16, 3), File.ReadAllBytes(f.Persistent("FullscreenCrossPromotion0.png")));
        // The cached image is 4 pixels wide and the served one 16, so the width tells which of
        // them is on show.
        Assert.Equal(16, w.PromoImage!.Sprite!.Texture.Width);
    }

    /// <summary>
    /// An app's title, still image and id come from its place in the list: the second one has
    /// still/1.png and com.pelmora.app1. A test that needs the still must serve it under that
    /// number.
    /// </summary>
    private string VideoDescriptor(params (string Video, string? FullScreen)[] apps) =>
        JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["Version"] = 1,
            ["AppsList-Android"] = apps.Select((a, i) => new Dictionary<string, string?>
            {
                ["AppTitle"] = "App " + i, ["VideoURL"] = f.Server.Url(a.Video), ["ImageURL"] = f.Server.Url($"still/{i}.png"),
                ["Id"] = "com.pelmora.app" + i, ["IsFullScreen"] = a.FullScreen,
            }).ToArray(),
        });

    /// <summary>
    /// Only null selects the fixture's own address; an empty string is passed on as it is. The
    /// search includes inactive objects because a handler without an address is switched off.
    /// </summary>
    private VideoCrossPromotionHandler LoadVideo(string? url)
    {
        f.Run.Register("Video", _ => PromoViews.VideoPromotion(url ?? f.Server.Url("video.json")));
        f.Run.Load("Video");
        return World.FindFirst<VideoCrossPromotionHandler>(includeInactive: true)!;
    }

    [Fact]
    public void AnEmptyAddressSwitchesTheVideoPromotionOffWithoutTouchingTheDisk()
    {
        var v = LoadVideo("");
        f.Run.Step(3);
        Assert.False(v.SceneObject.ActiveInHierarchy);
        Assert.Contains(VideoCrossPromotionHandler.DisabledLine, f.Log.Lines);
        Assert.Empty(f.Server.Requests);
        Assert.False(File.Exists(VideoCrossPromoUtils.GetSettingsFilePath()));
    }

    [Fact]
    public void WithoutFfmpegTheFullScreenPromotionShowsTheStillImageAndCloses()
    {
        // This folder holds no ffmpeg programs, so no decoder is found even on a machine that has
        // one. It has to be set before the view loads.
        Ffmpeg.ToolFolder = f.Folder;
        f.Server.Serve("video.json", VideoDescriptor(("v/0.mp4", "Yes"), ("v/1.mp4", "Yes")));
        f.Server.Serve("v/0.mp4", new byte[100]);
        f.Server.Serve("v/1.mp4", new byte[100]);
        f.Server.Serve("still/0.png", PromoFixture.Png(12, 6, 1));
        f.Server.Serve("still/1.png", PromoFixture.Png(12, 6, 2));
        var v = LoadVideo(null);
        // The second app's still must be on disk too, not only the update check done, before the
        // full-screen showing is asked for.
        Assert.True(f.StepUntil(() => VideoCrossPromotionHandler.UpdatesChecked && File.Exists(VideoCrossPromoUtils.GetImagePath(1))));
        f.Settle();
        // Every entry is for full screen only: the small surface stays hidden instead of drawing from nothing.
        Assert.False(v.PromoVideoImage!.SceneObject.ActiveSelf);

        v.PlayFullScreenPromoVideo();
        // Without a decoder the showing goes straight to Ended, with its close button up. The
        // still image may arrive later, so it is waited for separately.
        Assert.Equal(VideoCrossPromotionHandler.ShowingState.Ended, v.State);
        Assert.True(v.FullScreenAdCloseButton!.SceneObject.ActiveSelf);
        Assert.True(f.StepUntil(() => v.FullScreenVideoPromoImage!.Texture != null));
        Assert.Equal(12, v.FullScreenVideoPromoImage!.Texture!.Width);
        // The keys are the video's while it shows; back closes it, as its cross does.
        Assert.Same(v.FullScreenKeys, FocusScope.Top());
        Assert.True(FocusScope.BackOnTop());
        Assert.Equal(VideoCrossPromotionHandler.ShowingState.Idle, v.State);
        Assert.NotSame(v.FullScreenKeys, FocusScope.Top());
        // Two videos and one showing still log the missing decoder just once.
        Assert.Single(f.Log.Lines, l => l == VideoCrossPromotionHandler.NoDecoderLine);
    }

    [FfmpegFact]
    public void TheFullScreenVideoGoesFromPlayingToSkippableToEndedToIdle()
    {
        // The long clip lasts 6.5 s, past the 5 s mark where skipping begins, which leaves about
        // 1.5 s to see the Skippable state before the end. The short one only feeds the small
        // surface.
        var clip = Path.Combine(f.Folder, "clip.mp4");
        var shortClip = Path.Combine(f.Folder, "short.mp4");
        MakeMp4(clip, 6.5);
        MakeMp4(shortClip, 1);
        f.Server.Serve("v/long.mp4", File.ReadAllBytes(clip));
        f.Server.Serve("v/short.mp4", File.ReadAllBytes(shortClip));
        f.Server.Serve("still/1.png", PromoFixture.Png(10, 10, 5));
        f.Server.Serve("video.json", VideoDescriptor(("v/short.mp4", "No"), ("v/long.mp4", "Yes")));
        var v = LoadVideo(null);
        // Arguments are evaluated from left to right, so Describe reports the state after the wait
        // and not before it.
        Assert.True(f.StepUntil(() => v.PromoVideoImage!.SceneObject.ActiveSelf && File.Exists(VideoCrossPromoUtils.GetImagePath(1)), seconds: 90), Describe(v));
        // "No" plays only small, "Yes" only full screen.
        Assert.Equal(0, v.randomNumberofApps);
        Assert.Equal(VideoCrossPromotionHandler.ShowingState.Idle, v.State);

        v.PlayFullScreenPromoVideo();
        Assert.Equal(1, v.FullScreenApp);
        Assert.Equal(VideoCrossPromotionHandler.ShowingState.Playing, v.State);
        Assert.True(f.StepUntil(() => v.FullScreenPromoPlayer!.Time > 4.9, seconds: 90), Describe(v));
        Assert.False(v.FullScreenPromoSkipButton!.SceneObject.ActiveSelf);
        Assert.True(f.StepUntil(() => v.State == VideoCrossPromotionHandler.ShowingState.Skippable, seconds: 90), Describe(v));
        // At 10 pictures a second the time moves in steps of about 0.1 s, so the button may come a
        // few pictures after 5 s.
        Assert.InRange(v.FullScreenPromoPlayer!.Time, 5.0, 5.3);
        Assert.True(v.FullScreenPromoSkipButton.SceneObject.ActiveSelf);
        Assert.True(f.StepUntil(() => v.State == VideoCrossPromotionHandler.ShowingState.Ended, seconds: 90), Describe(v));
        Assert.False(v.FullScreenPromoSkipButton.SceneObject.ActiveSelf);
        Assert.True(v.FullScreenAdCloseButton!.SceneObject.ActiveSelf);
        // The still image is decoded off the main thread: on a busy machine it may come after the
        // end, and the surface takes it then.
        Assert.True(f.StepUntil(() => v.FullScreenVideoPromoImage!.Texture?.Width == 10, seconds: 90), Describe(v));
        v.FullScreenVideoPromoImage!.GetComponent<Button>()!.Click();
        Assert.Equal([StoreLinks.DetailsPage + "com.pelmora.app1"], f.Opened);
        v.CloseFullScreenAd();
        Assert.Equal(VideoCrossPromotionHandler.ShowingState.Idle, v.State);

        // A new showing from any state, and skipping shows the still image and close button at once.
        v.PlayFullScreenPromoVideo();
        // Waiting for a frame makes the next call interrupt a showing that is under way.
        Assert.True(f.StepUntil(() => v.FullScreenPromoPlayer!.Frame >= 0, seconds: 90), Describe(v));
        v.PlayFullScreenPromoVideo();
        Assert.Equal(VideoCrossPromotionHandler.ShowingState.Playing, v.State);
        Assert.False(v.FullScreenAdCloseButton.SceneObject.ActiveSelf);
        // Shown by hand to save playing 5 s of video; the click still runs the button's own
        // action.
        v.FullScreenPromoSkipButton.SceneObject.SetActive(true);
        v.FullScreenPromoSkipButton.Click();
        Assert.Equal(VideoCrossPromotionHandler.ShowingState.Ended, v.State);
        Assert.True(v.FullScreenAdCloseButton.SceneObject.ActiveSelf);
        // And from the end, with the close button of the last showing still up.
        v.PlayFullScreenPromoVideo();
        Assert.Equal(VideoCrossPromotionHandler.ShowingState.Playing, v.State);
        Assert.False(v.FullScreenAdCloseButton.SceneObject.ActiveSelf);
        // The state alone could say Playing with a dead player, so a picture must come as well.
        Assert.True(f.StepUntil(() => v.FullScreenPromoPlayer!.Frame >= 0, seconds: 90), Describe(v));
    }

    /// <summary>
    /// The null-conditional reads leave blanks when there is no player yet, so the message itself
    /// cannot throw.
    /// </summary>
    private static string Describe(VideoCrossPromotionHandler v) =>
        $"state {v.State}, time {v.FullScreenPromoPlayer?.Time:0.00}, frame {v.FullScreenPromoPlayer?.Frame}/{v.FullScreenPromoPlayer?.FrameCount}, error {v.FullScreenPromoPlayer?.Error}";

    /// <summary>
    /// Has ffmpeg draw its own 160x90 test pattern at 10 pictures a second. FfmpegPath must not be
    /// null, so only tests marked FfmpegFact may call this.
    /// </summary>
    private static void MakeMp4(string path, double seconds)
    {
        var start = new System.Diagnostics.ProcessStartInfo(Ffmpeg.FfmpegPath!) { UseShellExecute = false, RedirectStandardError = true };
        // The invariant culture writes 6.5 with a point. A decimal comma would end the filter at
        // that place, as ffmpeg separates filters with commas.
        foreach (var a in new[] { "-nostdin", "-v", "error", "-y", "-f", "lavfi", "-i",
                     $"testsrc2=size=160x90:rate=10:duration={seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
                     "-pix_fmt", "yuv420p", "-c:v", "libx264", "-preset", "ultrafast", path })
            start.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(start)!;
        // Read to the end before waiting: a process blocked on a full error pipe would never exit.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, err);
    }
}

/// <summary>Runs only where the ffmpeg programs are installed (CI installs them).</summary>
public sealed class FfmpegFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip makes xunit report the test as skipped, with this reason, where the programs
    /// are missing.
    /// </summary>
    public FfmpegFactAttribute()
    {
        if (!Ffmpeg.IsAvailable) Skip = "ffmpeg is not installed";
    }
}
