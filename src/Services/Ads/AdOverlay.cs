/*
 * Draws one full-screen ad at a time plus a banner strip per network, and reports what the player
 * does back to the network that asked. Open records the network as owner, fills the prebuilt card,
 * suspends the platform and calls Refresh. From then on Tick adds to elapsed, and Refresh derives
 * the countdown, the cross and the moving shapes from elapsed and length. Close clears owner,
 * lifts the suspension and tells the network whether the ad ran its full length. Banners are
 * separate: SetBanner builds, shows, hides and moves them without touching owner or the
 * suspension.
 */
using System.Globalization;
using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Services;

/// <summary>
/// Where the simulated networks draw their ads on a phone platform: a canvas above every
/// other, kept across scene loads. A full-screen ad is a card in its network's colours with a
/// countdown and a close button; while it shows, the game is suspended (no game time, no
/// sound, no keys) and the card swallows the pointer. A rewarded video counts its seconds
/// down and pays only when watched to the end. Banners are strips at the edge of the window
/// that take the taps that land on them. One overlay per run.
/// </summary>
public sealed class AdOverlay : IServiceTick
{
    public const int SortOrder = 30000;

    /// <summary>A banner's size in canvas units: a strip that leaves the corners of a screen free.</summary>
    public const float BannerWidth = 860f;
    public const float BannerHeight = 116f;

    /// <summary>Fictional advertisers the networks rotate through.</summary>
    private static readonly (string Name, string Pitch, string Action, Color Color)[] products =
    [
        ("Pocket Dragons", "Hatch, feed and race tiny dragons.", "PLAY FREE", Color.FromHex("#FF6F59")),
        ("Noodle Rush", "Hot noodles at your door in twenty minutes.", "ORDER NOW", Color.FromHex("#F7B32B")),
        ("Cloud Garden", "Grow a sky island, one seed at a time.", "INSTALL", Color.FromHex("#43AA8B")),
        ("Tidy Town", "A calm puzzle of little streets.", "INSTALL", Color.FromHex("#4D9DE0")),
        ("Jetpack Jules", "One tap to fly. Mind the birds.", "PLAY", Color.FromHex("#9B5DE5")),
    ];

    /// <summary>
    /// Held per run and exposed as a ref property, so assigning to current writes straight into the
    /// run's slot.
    /// </summary>
    private static readonly RunLocal<AdOverlay?> currentRun = new();
    private static ref AdOverlay? current => ref currentRun.Value;

    /// <summary>
    /// The reset only drops the reference; the next read of Current then builds a new overlay with
    /// no owner and no banners.
    /// </summary>
    static AdOverlay() => ClassWideState.Register(() => current = null);

    /// <summary>The overlay of this run, built on first use.</summary>
    public static AdOverlay Current
    {
        get
        {
            // A destroyed root counts as no overlay, so callers don't get an object whose elements
            // are gone.
            if (current == null || !current.root.IsAlive) current = new AdOverlay();
            return current;
        }
    }

    /// <summary>
    /// Asks without building anything, whereas reading Current would create the canvas.
    /// </summary>
    public static bool Exists => current != null && current.root.IsAlive;

    private readonly SceneObject root;
    private readonly SceneObject fullScreen;
    private readonly Transform bannerLayer;
    private readonly Image header;
    private readonly Image headerFoot;
    private readonly Image card;
    private readonly Label brand;
    private readonly Label adTag;
    private readonly Image icon;
    private readonly Label iconText;
    private readonly Label title;
    private readonly Label pitch;
    private readonly Image cta;
    private readonly Label ctaText;
    private readonly Image chip;
    private readonly Label chipText;
    private readonly Label status;
    private readonly Image track;
    private readonly Image progress;
    private readonly Image stage;
    private readonly Image[] dots = new Image[3];
    /// <summary>
    /// One entry per network, added the first time its banner is made visible. Hiding only
    /// deactivates the strip, so the entry is reused when the banner comes back.
    /// </summary>
    private readonly Dictionary<AdNetworkCore, Banner> banners = new();
    /// <summary>
    /// The three text caches have 301 slots, for 0 to 300 seconds, and fill up as values are
    /// needed. Longer countdowns still work, but Cached formats their text anew.
    /// </summary>
    private readonly string[] secondsText = new string[301];
    private readonly string[] rewardInText = new string[301];
    private readonly string[] closeInText = new string[301];

    /// <summary>
    /// Non-null exactly while a full-screen ad is up: Open sets it and Close clears it. The fields
    /// below keep the last ad's values after closing, so test owner before trusting them.
    /// </summary>
    private AdNetworkCore? owner;
    private AdKind kind;
    private float length;
    private float elapsed;
    /// <summary>
    /// The second last written to the labels. SecondsLeft is not negative, so -1 can't match it and
    /// forces the next Refresh to write the texts.
    /// </summary>
    private int shownSecond = -1;
    private int productIndex;

    private sealed class Banner
    {
        public required SceneObject Root;
        public required Label Title;
        public required Label IconText;
        public required Image Icon;
    }

    /// <summary>
    /// Builds every element once and leaves the colours and texts that vary by ad to Open. Creation
    /// order matters, because later siblings are drawn over earlier ones.
    /// </summary>
    private AdOverlay()
    {
        var canvas = UIFactory.Canvas("AdOverlay", SortOrder);
        root = canvas.SceneObject;
        root.KeepAcrossLoads();
        var t = root.Transform;
        // Banners first: a full-screen ad covers them too.
        bannerLayer = UIFactory.Element(t, "Banners", Vector2.Zero, Vector2.Zero, Vector2.Zero).Stretch().Transform;

        fullScreen = UIFactory.Element(t, "FullScreenAd", Vector2.Zero, Vector2.Zero, Vector2.Zero).Stretch().SceneObject;
        var f = fullScreen.Transform;
        // The backdrop takes every tap that misses the card: nothing reaches the game under it.
        var backdrop = UIFactory.Image(f, "Backdrop", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Color(0.02f, 0.02f, 0.04f, 0.9f));
        backdrop.Rect.Stretch();

        card = UIFactory.Image(f, "Card", new Vector2(0.5f), Vector2.Zero, new Vector2(1440, 840), Color.White, 36);
        var c = card.Transform;
        header = UIFactory.Image(c, "Header", new Vector2(0.5f, 0), Vector2.Zero, new Vector2(1440, 120), Color.White, 36);
        // Square the header's lower corners where it meets the card.
        headerFoot = UIFactory.Image(c, "HeaderFoot", new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(1440, 50), Color.White);
        headerFoot.BlocksPointer = false;
        // The strip was created after the header and would cover the lower part of the brand and
        // tag text, so the header is moved back on top.
        header.Transform.SetAsLastSibling();
        brand = UIFactory.Label(header.Transform, "Brand", "", new Vector2(0, 0.5f), new Vector2(48, 0), new Vector2(700, 90), 54, Color.White, HorizontalAlign.Left);
        brand.Wrap = false;
        var tagPill = UIFactory.Image(header.Transform, "AdTag", new Vector2(1, 0.5f), new Vector2(-180, 0), new Vector2(300, 64), new Color(0, 0, 0, 0.22f), 32);
        tagPill.BlocksPointer = false;
        adTag = UIFactory.Label(tagPill.Transform, "Text", "Advertisement", Vector2.Zero, Vector2.Zero, Vector2.Zero, 32, Color.White);
        adTag.Rect.Stretch();
        adTag.Shadow = false;

        // Sits in the same place as the close button. For an interstitial one replaces the other;
        // for a rewarded video both show, and Refresh moves the chip aside.
        chip = UIFactory.Image(c, "Countdown", new Vector2(1, 0), new Vector2(-34, 150), new Vector2(110, 110), new Color(0, 0, 0, 0.7f), 55);
        chipText = UIFactory.Label(chip.Transform, "Seconds", "", Vector2.Zero, Vector2.Zero, Vector2.Zero, 56, Color.White);
        chipText.Rect.Stretch();
        // The button, like the Back key, runs Close, which checks for itself whether closing is
        // allowed.
        CloseButton = UIFactory.Button(c, "Close", "\u00D7", new Vector2(1, 0), new Vector2(-34, 150), new Vector2(110, 110), new Color(0.1f, 0.1f, 0.12f, 0.92f), Close, 80);

        icon = UIFactory.Image(c, "Icon", new Vector2(0, 0), new Vector2(80, 190), new Vector2(300, 300), Color.White, 64);
        icon.BlocksPointer = false;
        iconText = UIFactory.Label(icon.Transform, "Initials", "", Vector2.Zero, Vector2.Zero, Vector2.Zero, 130, Color.White);
        iconText.Rect.Stretch();
        iconText.Outline = true;
        title = UIFactory.Label(c, "Title", "", new Vector2(0, 0), new Vector2(430, 200), new Vector2(820, 110), 84, Color.Black, HorizontalAlign.Left);
        title.Wrap = false;
        title.Shadow = false;
        pitch = UIFactory.Label(c, "Pitch", "", new Vector2(0, 0), new Vector2(430, 320), new Vector2(820, 130), 44, Color.Black, HorizontalAlign.Left);
        pitch.Shadow = false;

        // A strip where the "video" plays: a few shapes that keep moving while it runs.
        stage = UIFactory.Image(c, "Stage", new Vector2(0.5f, 0), new Vector2(0, 520), new Vector2(1280, 120), new Color(0, 0, 0, 0.12f), 24);
        stage.BlocksPointer = false;
        for (var i = 0; i < dots.Length; i++)
        {
            dots[i] = UIFactory.Image(stage.Transform, "Dot" + i, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(70, 70), Color.White, 35);
            dots[i].BlocksPointer = false;
        }

        status = UIFactory.Label(c, "Status", "", new Vector2(0, 1), new Vector2(80, -150), new Vector2(860, 70), 38, Color.Black, HorizontalAlign.Left);
        status.Shadow = false;
        status.Wrap = false;
        track = UIFactory.Image(c, "Track", new Vector2(0, 1), new Vector2(80, -100), new Vector2(860, 26), new Color(0, 0, 0, 0.15f), 13);
        track.BlocksPointer = false;
        progress = UIFactory.Image(track.Transform, "Progress", Vector2.Zero, Vector2.Zero, Vector2.Zero, Color.White, 13);
        // Stretched over the whole track; the bar grows through FillAmount, not through its size.
        progress.Rect.Stretch();
        progress.FillMethod = FillMethod.Horizontal;
        progress.BlocksPointer = false;

        var ctaButton = UIFactory.Button(c, "Action", "", new Vector2(1, 1), new Vector2(-60, -60), new Vector2(420, 120), Color.White, Clicked, 46);
        // The button's own image and label are looked up once here so that Open can recolour and
        // rename them for each ad.
        cta = ctaButton.SceneObject.GetComponent<Image>()!;
        ctaText = ctaButton.SceneObject.GetComponentInChildren<Label>(includeInactive: true)!;

        fullScreen.SetActive(false);
        // From here Tick is called by the clock; it returns at once while no full-screen ad is up.
        ServiceClock.Add(this);
    }

    /// <summary>The button that closes the full-screen ad (shown once closing is allowed).</summary>
    public Button CloseButton { get; }

    public bool IsShowingFullScreen => owner != null;

    /// <summary>The network whose ad is on the screen, or null.</summary>
    public AdNetworkCore? ShowingNetwork => owner;
    /// <summary>
    /// Means something only while IsShowingFullScreen is true; after closing it still holds the
    /// last ad's kind.
    /// </summary>
    public AdKind ShowingKind => kind;

    /// <summary>Whole seconds left of the countdown (0 once the ad may be closed or the video is done).</summary>
    public int SecondsLeft => owner == null ? 0 : (int)MathF.Ceiling(MathF.Max(0f, length - elapsed));

    /// <summary>
    /// Goes back to false as soon as the ad closes, since owner is then null.
    /// </summary>
    public bool WatchedToEnd => owner != null && elapsed >= length;

    public string StatusText => status.Text;

    /// <summary>The banner element of a network, while one exists (for looking at and tapping).</summary>
    public UIRect? BannerOf(AdNetworkCore network) =>
        banners.TryGetValue(network, out var b) && b.Root.ActiveSelf ? b.Root.GetComponent<UIRect>() : null;

    internal void Open(AdNetworkCore network, AdKind adKind, float seconds, string placement)
    {
        owner = network;
        kind = adKind;
        // A negative duration becomes 0, which makes the ad complete and closable in the Refresh
        // at the end of this method.
        length = MathF.Max(0f, seconds);
        elapsed = 0f;
        shownSecond = -1;
        var style = network.Style;
        // Takes the next advertiser in turn: the first five ads use entries 0 to 4 and the sixth
        // starts again at 0. Every network shares this one rotation.
        var product = products[productIndex++ % products.Length];

        card.Color = style.Card;
        header.Color = style.Main;
        headerFoot.Color = style.Main;
        brand.Text = style.Brand.ToUpperInvariant();
        // The placement is looked at only for ads that are not rewarded, and only "video" changes
        // the wording.
        adTag.Text = adKind == AdKind.Rewarded ? "Rewarded video" : placement == "video" ? "Video ad" : "Advertisement";
        icon.Color = product.Color;
        iconText.Text = Initials(product.Name);
        title.Text = product.Name;
        title.Color = style.Ink;
        pitch.Text = product.Pitch;
        pitch.Color = style.Ink.WithAlpha(0.8f);
        status.Color = style.Ink;
        cta.Color = style.Accent;
        ctaText.Text = product.Action;
        progress.Color = style.Main;
        for (var i = 0; i < dots.Length; i++) dots[i].Color = i == 1 ? product.Color : style.Main;
        stage.SceneObject.SetActive(true);
        // Only a rewarded video has a progress bar; an interstitial shows its wait through the
        // chip and the status line.
        track.SceneObject.SetActive(adKind == AdKind.Rewarded);

        fullScreen.SetActive(true);
        // Close sets this back to false, so any new way of taking the ad down has to go through
        // Close or the game stays suspended.
        Platform.Suspended = true;
        // Updates the countdown, the cross and the shapes at once, so the card doesn't show the
        // previous ad's state until the next tick.
        Refresh();
    }

    /// <summary>The player closes the ad: an interstitial once its countdown is over, a video at any time.</summary>
    public void Close()
    {
        // A repeated close does nothing, so the network hears of each closing once.
        if (owner == null) return;
        // Needed although the cross is hidden during the countdown, because the Back key calls
        // this method whatever the cross's state.
        if (kind != AdKind.Rewarded && elapsed < length) return;
        // Owner and result are copied before the state is cleared, and the network is called last.
        // If its handler opened another ad from inside that call, clearing afterwards would hide
        // the new ad and resume the game under it.
        var network = owner;
        var watched = elapsed >= length;
        owner = null;
        fullScreen.SetActive(false);
        Platform.Suspended = false;
        network.OverlayClosed(kind, watched);
    }

    private void Clicked()
    {
        // A tap on the action button is only reported; the ad stays up and its countdown goes on.
        owner?.OverlayClicked(kind);
    }

    public void Tick(double now, float delta)
    {
        if (owner == null) return;
        // One tick counts for at most 0.25 s, so a 3-second stall moves the countdown by a quarter
        // second rather than skipping it. Zero, negative, NaN and infinite deltas are ignored.
        if (delta > 0f && float.IsFinite(delta)) elapsed += MathF.Min(delta, 0.25f);
        // Back (Escape, the pad's east button) is the cross: it closes what the cross would close
        // then, and nothing under the ad.
        var back = InputBindings.TakePress(InputAction.Back);
        if (back) Close();
        // Checked again because Close may just have cleared owner; if Close refused, the ad is
        // still up and needs its update.
        if (owner == null) return;
        Refresh();
    }

    /// <summary>
    /// Brings the card in line with elapsed and length. Open calls it once and Tick on each update,
    /// so it must give the right picture from any state.
    /// </summary>
    private void Refresh()
    {
        var left = SecondsLeft;
        var done = elapsed >= length;
        // Texts are rewritten only when the whole second changes. That also catches the finished
        // wording, because left becomes 0 at the same moment as done becomes true.
        if (left != shownSecond)
        {
            shownSecond = left;
            chipText.Text = Cached(secondsText, left, n => n.ToString(CultureInfo.InvariantCulture));
            if (kind == AdKind.Rewarded)
                status.Text = done ? "Reward earned! Close the video to collect it." : Cached(rewardInText, left, n => $"Reward in {n} s \u00B7 closing now forfeits it");
            else
                status.Text = done ? "" : Cached(closeInText, left, n => $"You can close this ad in {n} s");
        }
        // A video can be closed at any time (and then pays nothing); an interstitial after its countdown.
        var closable = kind == AdKind.Rewarded || done;
        CloseButton.SceneObject.SetActive(closable);
        // When an interstitial finishes, the chip disappears and the cross appears in its place in
        // the same update.
        chip.SceneObject.SetActive(!done);
        if (kind == AdKind.Rewarded)
        {
            // Moves the chip 130 units left of the cross: its own width of 110 plus a gap of 20.
            chip.Rect.AnchoredPosition = new Vector2(-164, 150);
            // A zero length gives a full bar instead of a division by zero. A 30-second video at
            // 12 s fills 0.4.
            progress.FillAmount = length <= 0f ? 1f : Math.Clamp(elapsed / length, 0f, 1f);
        }
        else chip.Rect.AnchoredPosition = new Vector2(-34, 150);

        if (stage.SceneObject.ActiveSelf)
        {
            for (var i = 0; i < dots.Length; i++)
            {
                // The shapes run 0.9 radians apart. When the ad is done all phases are 0, so they
                // come to rest together at x = 605, y = 0.
                var phase = done ? 0f : elapsed * 1.6f + i * 0.9f;
                // The sine is mapped to 0..1, so x runs from 60 to 1150. With a dot 70 wide that
                // leaves 60 units free at either end of the 1280 stage.
                var x = 60f + (1280f - 190f) * (0.5f + 0.5f * MathF.Sin(phase));
                // The absolute value turns the wave into hops, and negative y is up, so a dot
                // rises at most 28 units and does not sink below its line.
                var y = -28f * MathF.Abs(MathF.Sin(phase * 2.3f));
                dots[i].Rect.AnchoredPosition = new Vector2(x, y);
            }
        }
    }

    /// <summary>
    /// Keeps the first text made for each number, so a given array must be used with one wording
    /// only.
    /// </summary>
    private static string Cached(string[] cache, int n, Func<int, string> make)
    {
        if (n < 0 || n >= cache.Length) return make(n);
        return cache[n] ??= make(n);
    }

    /// <summary>
    /// Takes the first letters of the first two words, so "Pocket Dragons" gives "PD". A single
    /// word gives its first two characters, or fewer if it is shorter.
    /// </summary>
    private static string Initials(string name)
    {
        var parts = name.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length >= 2 ? $"{parts[0][0]}{parts[1][0]}" : name[..Math.Min(2, name.Length)];
    }

    // ----- banners -----

    internal void SetBanner(AdNetworkCore network, bool visible, BannerSpot spot)
    {
        if (!banners.TryGetValue(network, out var b))
        {
            // Hiding a banner that was never shown builds nothing.
            if (!visible) return;
            b = BuildBanner(network);
            banners[network] = b;
        }
        b.Root.SetActive(visible);
        if (!visible) return;
        // Offsets point inwards from the anchored edge, with y growing downwards: 12 at the top,
        // -12 at the bottom. Any spot not listed lands at the bottom centre.
        var (anchor, offset) = spot switch
        {
            BannerSpot.Top => (new Vector2(0.5f, 0f), new Vector2(0, 12)),
            BannerSpot.TopLeft => (new Vector2(0f, 0f), new Vector2(12, 12)),
            BannerSpot.TopRight => (new Vector2(1f, 0f), new Vector2(-12, 12)),
            BannerSpot.BottomLeft => (new Vector2(0f, 1f), new Vector2(12, -12)),
            BannerSpot.BottomRight => (new Vector2(1f, 1f), new Vector2(-12, -12)),
            BannerSpot.Center => (new Vector2(0.5f, 0.5f), Vector2.Zero),
            _ => (new Vector2(0.5f, 1f), new Vector2(0, -12)),
        };
        // Set on each visible call, so moving a banner is simply showing it again with another
        // spot.
        b.Root.GetComponent<UIRect>()!.Anchor(anchor, offset, new Vector2(BannerWidth, BannerHeight));
    }

    private Banner BuildBanner(AdNetworkCore network)
    {
        var style = network.Style;
        // Chosen by the network's role and not by the rotation, so a network's strip always
        // advertises the same product and banners don't advance the full-screen sequence.
        var product = products[(int)network.Role % products.Length];
        var strip = UIFactory.Image(bannerLayer, "Banner " + style.Brand, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(BannerWidth, BannerHeight), style.Main, 18);
        strip.BorderWidth = 3;
        strip.BorderColor = style.Ink.WithAlpha(0.35f);
        // The whole strip is the button; the icon and the "GET" pill let the pointer through so
        // that taps on them reach it.
        var tap = strip.SceneObject.AddComponent<Button>();
        // Calls the network directly, because Clicked reports to the owner of the full-screen ad,
        // which may be null or another network.
        tap.ClickActions.Add(() => network.OverlayClicked(AdKind.Banner));
        var s = strip.Transform;
        var ic = UIFactory.Image(s, "Icon", new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(92, 92), product.Color, 22);
        ic.BlocksPointer = false;
        var it = UIFactory.Label(ic.Transform, "Initials", Initials(product.Name), Vector2.Zero, Vector2.Zero, Vector2.Zero, 44, Color.White);
        it.Rect.Stretch();
        var name = UIFactory.Label(s, "Title", product.Name + " \u2014 " + product.Pitch, new Vector2(0, 0.5f), new Vector2(124, 0), new Vector2(540, 100), 28, Color.White, HorizontalAlign.Left);
        name.Shadow = false;
        var tag = UIFactory.Label(s, "Ad", "Ad \u00B7 " + style.Brand, new Vector2(0, 0), new Vector2(124, 6), new Vector2(400, 28), 20, Color.White.WithAlpha(0.85f), HorizontalAlign.Left);
        tag.Shadow = false;
        var get = UIFactory.Image(s, "Get", new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(150, 76), style.Accent, 38);
        get.BlocksPointer = false;
        var gt = UIFactory.Label(get.Transform, "Text", "GET", Vector2.Zero, Vector2.Zero, Vector2.Zero, 36, Color.White);
        gt.Rect.Stretch();
        return new Banner { Root = strip.SceneObject, Title = name, IconText = it, Icon = ic };
    }
}
