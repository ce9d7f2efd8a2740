/*
 * Checks how the self-promotion card and the more-apps list fetch, cache and show their
 * descriptors and pictures, judged by request counts, files on disk, log lines and visible rows. A
 * test sets up the fixture's server first, then calls Load, which builds a scene with both
 * handlers, and steps frames until a condition holds. Where a test needs a second start it calls
 * f.Restart between two Loads: the cached files stay, but the handlers check for updates again.
 * Those checks are remembered in static members, and the shared xUnit collection keeps its tests
 * from running beside one another.
 */
using System.Diagnostics;
using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

/// <summary>The descriptor and image pipeline against a real server on the loopback interface.</summary>
[Collection("Promotions")]
public sealed class PromoCacheTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each theory row also gets its
    /// own server, folder and log, and Dispose ends them after that case.
    /// </summary>
    private readonly PromoFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Title, image path and store id. The position matters: app 1 is served from img/1.png, cached
    /// under a name ending in _1.png, and picked by index when a test works out which store page
    /// should open.
    /// </summary>
    private static readonly (string, string, string)[] ThreeApps =
    [
        ("Alpha Racer", "img/0.png", "com.pelmora.alpha"),
        ("Beta Trucks", "img/1.png", "com.pelmora.beta"),
        ("Gamma Drift", "img/2.png", "com.pelmora.gamma"),
    ];

    /// <summary>
    /// Even indices get a 32x16 PNG and odd ones a 24x24 JPEG, both under a .png path and an
    /// image/png type. A count of 3 therefore gives PNG, JPEG, PNG. The shade changes the bytes, so
    /// a test can serve a second set and tell from a cached file which set it came from.
    /// </summary>
    private void ServeImages(int count, byte shade = 10)
    {
        for (int i = 0; i < count; i++) f.Server.Serve($"img/{i}.png", i % 2 == 0 ? PromoFixture.Png(32, 16, (byte)(shade + i)) : PromoFixture.Jpeg(24, 24, (byte)(shade + i)), "image/png");
    }

    /// <summary>A menu-like scene with one self-promotion card and the more-apps list.</summary>
    private (SelfCrossPromotionHandler Self, MoreAppsHandler More, MoreAppsScrollController List) Load(IEnumerable<StaticApp>? builtIn = null)
    {
        // Registered on each call because the scene's builder captures this call's builtIn list
        // and reads the server's addresses when it runs.
        f.Run.Register("PromoTest", _ =>
        {
            var canvas = UIFactory.Canvas("C");
            var btn = UIFactory.Button(canvas.Transform, "More", "MORE", V(0, 0), V(0, 0), V(100, 50), Color.White);
            PromoViews.SingleApp<SelfCrossPromotionHandler>(canvas.Transform, "Self", V(0, 1), V(0, 0), V(300, 400), f.Server.Url("self.json"));
            PromoViews.MoreAppsPage(canvas.Transform, btn, f.Server.Url("more.json"), builtIn);
        });
        f.Run.Load("PromoTest");
        // Looked up afresh after the load. A test that loads twice must take the returned handlers
        // again, as the old ones belong to the scene that was replaced.
        var self = World.FindFirst<SelfCrossPromotionHandler>()!;
        var more = World.FindFirst<MoreAppsHandler>()!;
        return (self, more, more.GetComponent<MoreAppsScrollController>()!);
    }

    private static System.Numerics.Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Directory.GetFiles promises no order, so the names are sorted before a test compares them as
    /// a list.
    /// </summary>
    private string[] ImageFiles(string prefix) =>
        Directory.GetFiles(Path.Combine(f.Folder, PersistentData.FolderName), prefix + "*").Select(Path.GetFileName).Order().ToArray()!;

    [Fact]
    public void FirstRunFetchesTheDescriptorThenEveryImageOnceAndBuildsTheView()
    {
        f.Server.Serve("self.json", f.Descriptor(1, ThreeApps));
        f.Server.Serve("more.json", f.Descriptor(1, ThreeApps));
        ServeImages(3);
        var (self, more, list) = Load();

        // randomNumberofApps is -1 until the card has drawn an app, so zero or more means the card
        // is built. The two handlers work independently, and both have to be waited for.
        Assert.True(f.StepUntil(() => list.ItemCount == 3 && self._currentDesc != null && self.randomNumberofApps >= 0));
        f.Settle();
        // The total checked below is these two descriptors plus three images for each of two
        // handlers: 2 + 3 * 2 = 8.
        Assert.Equal(1, f.Server.CountOf("self.json"));
        Assert.Equal(1, f.Server.CountOf("more.json"));
        // Each handler asks for the descriptor, then each of its images once, in order.
        Assert.Equal(2, f.Server.CountOf("img/0.png"));
        Assert.Equal(2, f.Server.CountOf("img/2.png"));
        Assert.Equal(["SelfCrossPromo_0.png", "SelfCrossPromo_1.png", "SelfCrossPromo_2.png"], ImageFiles("SelfCrossPromo_"));
        // The JPEG is kept byte for byte under its .png name, and still shown.
        Assert.Equal(8, f.Server.Requests.Length);
        // FF D8 FF is how a JPEG begins. App 1 has an odd index, so its picture was served as one.
        Assert.Equal(new byte[] { 0xFF, 0xD8, 0xFF }, File.ReadAllBytes(f.Persistent("MoreAppIcon_1.png"))[..3]);
        var row1 = list._fitter!.Transform.GetChild(1).SceneObject.GetComponent<ItemView>()!;
        Assert.Equal("Beta Trucks", row1.appName!.Text);
        // A width of 24 can only be the JPEG's; the PNGs beside it are 32 wide.
        Assert.Equal(24, row1.icon!.Sprite!.Texture.Width);
        Assert.True(more._moreAppsBtn!.SceneObject.ActiveSelf);

        // The play button opens the drawn app's store page, once.
        self.GetComponentInChildren<Button>()!.Click();
        // The draw is random, so the expected id is looked up by the index drawn. Comparing the
        // whole list also proves that one click opened one page.
        Assert.Equal([StoreLinks.DetailsPage + ThreeApps[self.randomNumberofApps].Item3], f.Opened);
        Assert.True(SelfCrossPromotionHandler.UpdatesChecked);
    }

    [Fact]
    public void TheSelfCardStaysHiddenUntilItHasAnAppAndAnAppWithoutItsPictureShowsNoBlankSquare()
    {
        // Nothing served: the descriptor cannot be had, there is no cache, and no card shows.
        var (self, _, _) = Load();
        // The logged error is the sign that the request has ended; checking the hidden card
        // earlier would pass merely because nothing had happened yet.
        Assert.True(f.StepUntil(() => f.Log.Errors.Any(e => e.StartsWith(SelfCrossPromotionHandler.Prefix + "WWW error"))));
        f.Settle();
        Assert.False(self.ViewRoot!.ActiveSelf);
        Assert.Equal(-1, self.randomNumberofApps);

        // Next start: a descriptor arrives but its only picture does not; the card shows the name and button.
        f.Server.Serve("self.json", f.Descriptor(1, ("Alpha Racer", "img/missing.png", "com.pelmora.alpha")));
        // The restart lets the card ask for its descriptor again. With a single app in the list
        // the draw can only be index 0, which makes the title below certain.
        f.Restart();
        (self, _, _) = Load();
        Assert.True(f.StepUntil(() => self.ViewRoot!.ActiveSelf));
        Assert.False(self.PromoImage!.SceneObject.ActiveSelf);
        Assert.Equal("Alpha Racer", self.PromoTitle!.Text);
        self.PlayBtn!.Click();
        Assert.Equal([StoreLinks.DetailsPage + "com.pelmora.alpha"], f.Opened);
    }

    /// <summary>
    /// The cache holds version 1 in each case. Only version 2 is higher, and its list is cut to two
    /// apps, hence two images instead of three.
    /// </summary>
    public static TheoryData<string, int, int> Versions => new()
    {
        // served version, images expected afterwards
        { "equal", 1, 3 },
        { "lower", 0, 3 },
        { "higher, fewer apps", 2, 2 },
    };

    [Theory]
    [MemberData(nameof(Versions))]
    public void ACachedStartShowsTheCacheAndOnlyAHigherVersionReplacesIt(string what, int version, int expectedImages)
    {
        f.Server.Serve("self.json", f.Descriptor(1, ThreeApps));
        f.Server.Serve("more.json", f.Descriptor(1, ThreeApps));
        ServeImages(3);
        var (self, _, _) = Load();
        Assert.True(f.StepUntil(() => self.randomNumberofApps >= 0));
        f.Settle();
        // Write times of the whole folder, the more-apps files included, so that a rewrite with
        // identical content would still be noticed.
        var before = Directory.GetFiles(Path.Combine(f.Folder, PersistentData.FolderName)).ToDictionary(p => p, File.GetLastWriteTimeUtc);

        f.Restart();
        // Cleared after the restart, so the counts below belong to the second start alone.
        f.Server.ClearRequests();
        var apps = version == 2 ? ThreeApps[..2] : ThreeApps;
        // The titles gain a suffix such as " v2", which shows later whose descriptor is on disk.
        f.Server.Serve("self.json", f.Descriptor(version, apps.Select(a => (a.Item1 + " v" + version, a.Item2, a.Item3)).ToArray()));
        ServeImages(3, shade: 100);
        (self, _, _) = Load();
        // The cached view is built before any request goes out. The request follows in the frame
        // that finishes the view (a picture decoded by then lets the view's routine run on to it),
        // so what counts is what the server saw before that frame.
        var askedBeforeView = 0;
        Assert.True(f.StepUntil(() =>
        {
            // Returning before the count is read leaves askedBeforeView at the figure from the
            // last check that found no view.
            if (self.randomNumberofApps >= 0) return true;
            askedBeforeView = f.Server.CountOf("self.json");
            return false;
        }));
        Assert.True(askedBeforeView == 0, "requests: " + string.Join(" ", f.Server.Requests) + "; log: " + string.Join(" | ", f.Log.Lines));
        Assert.Equal(1, self._currentDesc!.Version);
        Assert.True(f.StepUntil(() => f.Server.CountOf("self.json") == 1));
        // A newer descriptor is in place once its media have all arrived and its marker is gone,
        // however long the machine takes; an older one changes nothing, which a while shows.
        var marker = f.Persistent(SelfCrossPromoUtils.MORE_APPS_FILENAME + PromoFiles.ReplacingSuffix);
        if (version > 1) Assert.True(f.StepUntil(() => self._currentDesc!.Version == version && !File.Exists(marker)), string.Join(" | ", f.Log.Lines));
        f.Settle(0.6);

        Assert.Equal(expectedImages, ImageFiles("SelfCrossPromo_").Length);
        if (version <= 1)
        {
            Assert.Equal(1, self._currentDesc!.Version);
            // The server now offers other pictures under the same paths, yet neither handler asks
            // for them, because the descriptor's version decides and not the images.
            Assert.DoesNotContain(f.Server.Requests, r => r.StartsWith("img"));
            foreach (var (path, stamp) in before) Assert.Equal(stamp, File.GetLastWriteTimeUtc(path));
        }
        else
        {
            Assert.Equal(2, self._currentDesc!.Version);
            // One request and not two: more.json is still at version 1, so only the card's handler
            // fetches images again.
            Assert.Equal(1, f.Server.CountOf("img/0.png"));
            Assert.Equal(1, f.Server.CountOf("img/1.png"));
            Assert.Equal(0, f.Server.CountOf("img/2.png"));
            // Image 0 of the second set has shade 100 + 0, while the first set's had 10, so equal
            // bytes mean the cached file was replaced.
            Assert.Equal(File.ReadAllBytes(f.Persistent("SelfCrossPromo_0.png")), PromoFixture.Png(32, 16, 100));
            Assert.False(File.Exists(f.Persistent("SelfCrossPromo_2.png")));
            Assert.Contains("v2", File.ReadAllText(f.Persistent(SelfCrossPromoUtils.MORE_APPS_FILENAME)));
            Assert.False(File.Exists(marker));
        }
        Assert.Equal(1, f.Server.CountOf("self.json"));
        // The first theory value only labels the case in the test list; this reads it so that the
        // parameter is used.
        Assert.NotNull(what);
    }

    /// <summary>
    /// There is no restart between the two loads, and that is the whole difference from the cached
    /// start above, where the descriptor is requested again.
    /// </summary>
    [Fact]
    public void LoadingTheSceneAgainInTheSameRunRequestsNothing()
    {
        f.Server.Serve("self.json", f.Descriptor(1, ThreeApps));
        f.Server.Serve("more.json", f.Descriptor(1, ThreeApps));
        ServeImages(3);
        var (self, _, _) = Load();
        Assert.True(f.StepUntil(() => self.randomNumberofApps >= 0));
        f.Settle();
        f.Server.ClearRequests();
        (self, _, _) = Load();
        Assert.True(f.StepUntil(() => self.randomNumberofApps >= 0));
        f.Settle();
        Assert.Empty(f.Server.Requests);
    }

    /// <summary>
    /// Each name selects a branch of the switch below, except "huge", which falls to the default. A
    /// name added here without a branch of its own would be served the oversized body.
    /// </summary>
    public static TheoryData<string> DescriptorFailures => new() { "404", "dropped", "redirected to a file", "malformed", "not an object", "wrong kinds", "huge" };

    [Theory]
    [MemberData(nameof(DescriptorFailures))]
    public void AFailedDescriptorLeavesTheCacheAndTheViewAlone(string failure)
    {
        f.Server.Serve("self.json", f.Descriptor(1, ThreeApps));
        f.Server.Serve("more.json", f.Descriptor(1, ThreeApps));
        ServeImages(3);
        var (self, _, _) = Load();
        Assert.True(f.StepUntil(() => self.randomNumberofApps >= 0));
        f.Settle();
        // The text of the good version 1 descriptor, which must survive the failure unchanged.
        var cached = File.ReadAllText(f.Persistent(SelfCrossPromoUtils.MORE_APPS_FILENAME));

        f.Restart();
        switch (failure)
        {
            case "404": f.Server.Remove("self.json"); break;
            case "dropped": f.Server.Drop("self.json"); break;
            case "redirected to a file": f.Server.Redirect("self.json", "file:///etc/passwd"); break;
            // The broken bodies claim version 9, above the cached 1, so the version check alone
            // would not keep them out.
            case "malformed": f.Server.Serve("self.json", "{\"Version\": 9, \"AppsList-Android\": [ {\"AppTitle\": "); break;
            case "not an object": f.Server.Serve("self.json", "[{\"Version\": 9}]"); break;
            case "wrong kinds": f.Server.Serve("self.json", "{\"Version\": 9, \"AppsList-Android\": [ {\"AppTitle\": 5} ]}"); break;
            // The padding alone is as long as the limit, so the JSON around it takes the body
            // over. It is well formed, which leaves size as the only ground for refusal.
            default: f.Server.Serve("self.json", "{\"Version\": 9, \"Pad\": \"" + new string('x', (int)PromoLimits.MaxDescriptorBytes) + "\"}"); break;
        }
        // Emptied before the load, so that the wait below can only be met by an error from this
        // start.
        f.Log.Clear();
        (self, _, _) = Load();
        // Every failure is told well within the descriptor's time limit; none leaves the request hanging.
        Assert.True(f.StepUntil(() => f.Log.Errors.Any(e => e.StartsWith("SelfCrossPromo: WWW error: ") || e == "SelfCrossPromo: Error parsing downloaded descriptor file"),
            seconds: PromoLimits.DescriptorTimeout.TotalSeconds / 2));
        f.Settle();
        Assert.Equal(cached, File.ReadAllText(f.Persistent(SelfCrossPromoUtils.MORE_APPS_FILENAME)));
        Assert.Equal(1, self._currentDesc!.Version);
        Assert.True(self.randomNumberofApps >= 0);
        if (failure == "huge") Assert.Contains(f.Log.Errors, e => e.StartsWith("SelfCrossPromo: WWW error: Response too large"));
        else if (failure == "redirected to a file") Assert.Contains(f.Log.Errors, e => e.StartsWith("SelfCrossPromo: WWW error: Redirect to an unsupported address refused"));
        else if (failure is "404" or "dropped") Assert.Contains(f.Log.Errors, e => e.StartsWith("SelfCrossPromo: WWW error: "));
        else Assert.Equal(["SelfCrossPromo: Json parse error", "SelfCrossPromo: Error parsing downloaded descriptor file"], f.Log.Errors.Where(e => e.StartsWith("SelfCrossPromo")));
    }

    [Theory]
    [InlineData("404")]
    [InlineData("dropped")]
    public void AFailedImageSkipsThatAppAndTheRestIsStillBuilt(string failure)
    {
        f.Server.Serve("more.json", f.Descriptor(1, ThreeApps));
        // The card gets only the first app and never asks for img/1.png, so the failing request
        // comes from the more-apps handler alone.
        f.Server.Serve("self.json", f.Descriptor(1, ThreeApps[..1]));
        ServeImages(3);
        if (failure == "404") f.Server.Remove("img/1.png");
        else f.Server.Drop("img/1.png");
        var (_, more, list) = Load([new StaticApp { AppName = "Built in", AppId = "com.pelmora.builtin" }]);
        // The built-in row alone makes a count of 1, so 2 is reached only with both surviving apps
        // in the list.
        Assert.True(f.StepUntil(() => MoreAppsHandler.UpdatesChecked && list.ItemCount == 2));
        f.Settle();
        var names = Enumerable.Range(0, list._fitter!.Transform.ChildCount).Select(i => list._fitter.Transform.GetChild(i).SceneObject)
            .Where(o => o.IsAlive).Select(o => o.GetComponent<ItemView>()!.appName!.Text).ToArray();
        Assert.Equal(["Alpha Racer", "Gamma Drift"], names);
        // The number is the app's place in the descriptor, so the absent file is that of Beta
        // Trucks.
        Assert.False(File.Exists(f.Persistent("MoreAppIcon_1.png")));
        var lines = f.Log.Errors.Where(e => e.StartsWith("MoreAppsPage: ")).ToArray();
        Assert.StartsWith("MoreAppsPage: WWW error: ", lines[0]);
        Assert.Equal("MoreAppsPage: Failded to load image", lines[1]);
    }

    [Fact]
    public void TheListKeepsItsBuiltInRowsUntilTheFirstAppIsReadyThenFillsAsImagesArrive()
    {
        // Carries the running game's own package id, as does the "Us" entry in the descriptor.
        // Both must be left out, so two built-in apps give one row and four served apps give
        // three.
        var own = new StaticApp { AppName = "This game", AppId = Platform.PackageId };
        var other = new StaticApp { AppName = "Built in", AppId = "com.pelmora.builtin" };
        f.Server.Serve("self.json", f.Descriptor(1, ThreeApps[..1]));
        f.Server.Serve("more.json", f.Descriptor(1, [.. ThreeApps, ("Us", "img/3.png", Platform.PackageId)]));
        ServeImages(4);
        // Held after ServeImages has served the same paths, so these two answers wait for Set
        // while img/1.png and img/3.png are answered at once.
        using var hold0 = f.Server.Hold("img/0.png", PromoFixture.Png(8, 8, 1));
        using var hold2 = f.Server.Hold("img/2.png", PromoFixture.Png(8, 8, 2));
        var (_, more, list) = Load([own, other]);

        f.Run.Step();
        // The running game itself never gets a row.
        Assert.Equal(1, list.ItemCount);
        Assert.True(more._moreAppsBtn!.SceneObject.ActiveSelf);
        // At least one, not exactly one: the card's only app uses the same picture, so both
        // handlers ask for it.
        Assert.True(f.StepUntil(() => f.Server.CountOf("img/0.png") >= 1));
        f.Settle(0.3);
        Assert.Equal(1, list.ItemCount);
        Assert.Equal("Built in", Row(list, 0));

        hold0.Set();
        // The second app's row appears while the third's picture is still held, which shows that
        // rows are added one by one. Only the more-apps handler wants img/2.png, so its count is
        // exactly 1.
        Assert.True(f.StepUntil(() => list.ItemCount == 2 && f.Server.CountOf("img/2.png") == 1), $"{list.ItemCount} rows; requests {string.Join(", ", f.Server.Requests)}; {string.Join(" | ", f.Log.Lines)}");
        f.Settle(0.3);
        Assert.Equal(["Alpha Racer", "Beta Trucks"], new[] { Row(list, 0), Row(list, 1) });
        hold2.Set();
        Assert.True(f.StepUntil(() => list.ItemCount == 3));
        f.Settle();
        Assert.Equal(3, list.ItemCount);
        Assert.Null(more.GetComponent<ItemLoader>());
    }

    /// <summary>
    /// Counts live rows only, so i is a place in the visible list and not a child index. ElementAt
    /// throws when there are fewer rows than that.
    /// </summary>
    private static string Row(MoreAppsScrollController list, int i) =>
        Enumerable.Range(0, list._fitter!.Transform.ChildCount).Select(k => list._fitter.Transform.GetChild(k).SceneObject)
            .Where(o => o.IsAlive).ElementAt(i).GetComponent<ItemView>()!.appName!.Text;

    [Fact]
    public void FramesKeepTheirPaceWhileTheServerHoldsTheDescriptor()
    {
        // The answer is withheld until gate.Set, so the frames below run with the request still
        // open.
        using var gate = f.Server.Hold("self.json", System.Text.Encoding.UTF8.GetBytes(f.Descriptor(1, ThreeApps)));
        f.Server.Serve("more.json", "{}");
        ServeImages(3);
        var (self, _, _) = Load();
        var worst = TimeSpan.Zero;
        var clock = Stopwatch.StartNew();
        int frames = 0;
        while (clock.Elapsed < TimeSpan.FromSeconds(1.5))
        {
            var t = Stopwatch.StartNew();
            f.Run.Step();
            // Read before the sleep, so only the step itself is timed. A step that waited for the
            // server would show here as one very long frame.
            if (t.Elapsed > worst) worst = t.Elapsed;
            frames++;
            Thread.Sleep(16);
        }
        Assert.Null(self._currentDesc);
        Assert.True(worst < TimeSpan.FromMilliseconds(250), $"worst frame {worst.TotalMilliseconds:0} ms");
        // With 16 ms of sleep per turn, 1.5 s has room for about 93 frames at best; asking for
        // more than 30 leaves slack for a slow machine.
        Assert.True(frames > 30);
        gate.Set();
        // Once released, the same request must still complete and build the card, so the wait did
        // not cost the handler its answer.
        Assert.True(f.StepUntil(() => self.randomNumberofApps >= 0));
    }
}
