using System.Collections;
using System.Text.Json;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// Promotes the maker's other apps with videos: a small video that plays as soon as its media
/// are at hand, and on request from the ad orchestration a full-screen video with a skip button
/// after <see cref="TimeToShowSkip"/> seconds and a close button once it ends or is skipped.
/// A tap on either surface opens the store page of the app shown. Without the ffmpeg programs
/// the full-screen promotion goes straight to the app's still image with its close button.
/// </summary>
public sealed class VideoCrossPromotionHandler : Component
{
    public const string Prefix = "SelfCrossPromo: ";
    public const string DisabledLine = "VideoCrossPromotion Disabled.";
    public const string NoDecoderLine = Prefix + "ffmpeg is not installed: promotion videos show their still image instead";

    /// <summary>One promoted app as the video promotion reads it. A missing key is null.</summary>
    public sealed class AppItem
    {
        public string? AppTitle;
        public string? VideoURL;
        public string? ImageURL;
        public string? Id;
        public string? IsFullScreen;

        /// <summary>Anything but "Yes" may play in the small promotion.</summary>
        public bool ForSmall => IsFullScreen != "Yes";

        /// <summary>Anything but "No" may play full screen.</summary>
        public bool ForFullScreen => IsFullScreen != "No";
    }

    public enum ShowingState { Idle, Playing, Skippable, Ended }

    private static readonly RunLocal<bool> _updatesCheckedRun = new();
    private static ref bool _updatesChecked => ref _updatesCheckedRun.Value;
    private static readonly RunLocal<bool> noDecoderReportedRun = new();
    private static ref bool noDecoderReported => ref noDecoderReportedRun.Value;

    static VideoCrossPromotionHandler() => ClassWideState.Register(() =>
    {
        _updatesChecked = false;
        noDecoderReported = false;
    });

    public bool logOn;
    public string configFileUrl = "";
    public VideoPlayer? CrossPromoVideoPlayer;
    public RawImage? PromoVideoImage;
    public VideoPlayer? FullScreenPromoPlayer;
    public RawImage? FullScreenVideoPromoImage;
    public Button? FullScreenPromoSkipButton;
    public Button? FullScreenAdCloseButton;

    /// <summary>Keeps the keys on the full-screen video's buttons while it shows.</summary>
    public FocusScope? FullScreenKeys;
    public float TimeToShowSkip = 5.0f;

    /// <summary>Sort order of the handler's canvas while a full-screen showing is up, so it covers every window.</summary>
    public int FullScreenSortOrder = 60;

    public int randomNumberofApps = -1;
    public string? id;
    public bool isFullScreenPlaying;
    public bool isSkipEnable;
    public Texture? FullScreenTexture;

    /// <summary>Index of the app in the full-screen promotion, -1 before the first showing.</summary>
    public int FullScreenApp { get; private set; } = -1;

    [NotCopied] private PromoSync<VideoCrossPromoDescriptor, AppItem>? sync;
    [NotCopied] private Action? smallLink;
    [NotCopied] private Action? fullScreenLink;
    [NotCopied] private int showing;
    [NotCopied] private int? restingSortOrder;
    [NotCopied] private PictureHolder? pictures;

    /// <summary>The still image fills the window: a full-HD picture is all it needs.</summary>
    public static readonly (int Width, int Height) StillBox = (1920, 1080);

    private static readonly object StillSlot = new();

    /// <summary>The still image's share of the promotion pictures' budget.</summary>
    public PictureHolder Pictures => pictures ??= new();

    private PromoSync<VideoCrossPromoDescriptor, AppItem> Sync => sync ??= new(this, VideoCrossPromoUtils.Files, Prefix, () => logOn, () => configFileUrl,
        parseItem, updateUI, () => _updatesChecked, () => _updatesChecked = true)
    {
        SkipEmptyAddress = true,
    };

    public static bool UpdatesChecked => _updatesChecked;
    public VideoCrossPromoDescriptor? _currentDesc => Sync.Current;

    /// <summary>Where the full-screen promotion stands.</summary>
    public ShowingState State =>
        FullScreenVideoPromoImage == null || !FullScreenVideoPromoImage.SceneObject.ActiveSelf ? ShowingState.Idle
        : isFullScreenPlaying ? (isSkipEnable ? ShowingState.Skippable : ShowingState.Playing)
        : ShowingState.Ended;

    protected override void WhenDestroyed() => pictures?.Close();

    protected override void WhenCreated()
    {
        PromoVideoImage?.SceneObject.SetActive(false);
        FullScreenVideoPromoImage?.SceneObject.SetActive(false);
        FullScreenPromoSkipButton?.SceneObject.SetActive(false);
        FullScreenAdCloseButton?.SceneObject.SetActive(false);
    }

    protected override void BeforeFirstFrame()
    {
        if (configFileUrl == "")
        {
            Transform.Root.SceneObject.SetActive(false);
            Log.Info(DisabledLine);
            return;
        }
        StartRoutine(Sync.Start());
    }

    public AppItem parseItem(JsonElement node) => new()
    {
        AppTitle = PromoJson.ReadString(node, "AppTitle"),
        VideoURL = PromoJson.ReadString(node, "VideoURL"),
        ImageURL = PromoJson.ReadString(node, "ImageURL"),
        Id = PromoJson.ReadString(node, "Id"),
        IsFullScreen = PromoJson.ReadString(node, "IsFullScreen"),
    };

    public void checkForUpdates() => Sync.checkForUpdates();
    public IEnumerator DownloadJsonDescriptor() => Sync.DownloadJsonDescriptor();
    public VideoCrossPromoDescriptor? parseResponse(string json) => Sync.parseResponse(json);
    public IEnumerator loadConfig() => Sync.loadConfig();
    public IEnumerator updateMoreAppsPage(string responseJson) => Sync.updateMoreAppsPage(responseJson);
    public Action? getBtnAction(string? id) => StoreLinks.For(id, Prefix);

    /// <summary>
    /// Fetches video <paramref name="index"/> within what the other videos leave of the videos'
    /// disk budget: a server offering many large videos fills at most that much of the disk.
    /// </summary>
    public IEnumerator DownloadVideo(int index)
    {
        string path = VideoCrossPromoUtils.GetVideoPath(index);
        var others = PersistentData.SizeOfAsync(VideoFilePattern, except: path);
        yield return others;
        long room = PromoLimits.MaxVideoDiskBytes - others.Result;
        if (others.Error != null || room <= 0)
        {
            Sync.Error($"Video {index} is not fetched: the videos' disk budget of {PromoLimits.MaxVideoDiskBytes} bytes is used up");
            yield return false;
            yield break;
        }
        string? note = room < PromoLimits.MaxVideoBytes ? $"Video {index} does not fit in the {room} bytes left of the videos' disk budget" : null;
        var download = Sync.DownloadFile(Sync.Current!.Items[index].VideoURL, path, Math.Min(PromoLimits.MaxVideoBytes, room), logAddress: true, capNote: note);
        while (download.MoveNext()) yield return download.Current;
    }

    private const string VideoFilePattern = "VideoCrossPromo_*.mp4";

    public IEnumerator DownloadImage(int index) =>
        Sync.DownloadFile(Sync.Current!.Items[index].ImageURL, VideoCrossPromoUtils.GetImagePath(index), PromoLimits.MaxImageBytes);

    public IEnumerator updateUI(bool forceReplace)
    {
        var d = Sync.Current;
        if (d == null)
        {
            Sync.Error("desciptor is NULL");
            yield break;
        }
        bool all = true;
        for (int i = 0; i < d.AppsCount; i++)
        {
            if (!forceReplace && PersistentData.Exists(VideoCrossPromoUtils.GetVideoPath(i))) continue;
            bool ok = false;
            yield return Sync.Run(DownloadVideo(i), r => ok = r);
            if (!ok)
            {
                Sync.Error("Failded to load videos");
                all = false;
            }
        }
        for (int i = 0; i < d.AppsCount; i++)
        {
            if (d.Items[i].IsFullScreen != "Yes") continue;
            if (!forceReplace && PersistentData.Exists(VideoCrossPromoUtils.GetImagePath(i))) continue;
            bool ok = false;
            yield return Sync.Run(DownloadImage(i), r => ok = r);
            if (!ok)
            {
                Sync.Error("Failded to load image");
                all = false;
            }
        }
        StartSmallPromotion(d);
        Sync.Finish(forceReplace, all);
    }

    private void StartSmallPromotion(VideoCrossPromoDescriptor d)
    {
        int r = Draw(d, small: true);
        if (r < 0)
        {
            // Every entry is marked for full screen only: the small surface has nothing to play.
            Sync.Info("No app for the small video promotion");
            CrossPromoVideoPlayer?.Stop();
            PromoVideoImage?.SceneObject.SetActive(false);
            return;
        }
        randomNumberofApps = r;
        id = d.Items[r].Id;
        if (PromoVideoImage != null) smallLink = Replace(PromoVideoImage.GetComponent<Button>(), smallLink, getBtnAction(id));
        if (CrossPromoVideoPlayer == null) return;
        CrossPromoVideoPlayer.Url = VideoCrossPromoUtils.GetVideoPath(r);
        CrossPromoVideoPlayer.Play();
        if (CrossPromoVideoPlayer.Error != null)
        {
            NoteUnplayable(CrossPromoVideoPlayer);
            PromoVideoImage?.SceneObject.SetActive(false);
            return;
        }
        PromoVideoImage?.SceneObject.SetActive(true);
    }

    /// <summary>
    /// Starts a full-screen showing of an app drawn anew, from whatever state the promotion is in.
    /// Before any descriptor has been loaded, or when no entry may play full screen, nothing opens.
    /// </summary>
    public void PlayFullScreenPromoVideo()
    {
        var d = Sync.Current;
        int r = d == null ? -1 : Draw(d, small: false);
        if (d == null || r < 0)
        {
            Log.Info(Prefix + "No app for the full-screen video promotion");
            return;
        }
        int show = ++showing;
        FullScreenApp = r;
        if (FullScreenVideoPromoImage != null)
        {
            fullScreenLink = Replace(FullScreenVideoPromoImage.GetComponent<Button>(), fullScreenLink, getBtnAction(d.Items[r].Id));
            FullScreenVideoPromoImage.Texture = null;
            FullScreenVideoPromoImage.SceneObject.SetActive(true);
        }
        RaiseCanvas(true);
        FullScreenPromoSkipButton?.SceneObject.SetActive(false);
        FullScreenAdCloseButton?.SceneObject.SetActive(false);
        FullScreenTexture = null;
        StartRoutine(LoadStill(r, show));

        isSkipEnable = false;
        isFullScreenPlaying = true;
        if (FullScreenPromoPlayer == null)
        {
            StopFullScreenVideoPromo();
            return;
        }
        FullScreenPromoPlayer.Url = VideoCrossPromoUtils.GetVideoPath(r);
        FullScreenPromoPlayer.Play();
        if (FullScreenPromoPlayer.Error != null)
        {
            // No decoder, or the video never arrived: the still image and the close button at once.
            NoteUnplayable(FullScreenPromoPlayer);
            StopFullScreenVideoPromo();
        }
    }

    private IEnumerator LoadStill(int index, int show)
    {
        var load = PromoPictures.Load(VideoCrossPromoUtils.GetImagePath(index), StillBox, Pictures, StillSlot, Prefix);
        yield return load;
        if (show != showing) yield break;
        if (load.Error != null) Sync.Error($"Still image {index} could not be shown: {load.Error}");
        FullScreenTexture = load.Result;
        // Arrived after the video ended: the surface shows it now.
        if (!isFullScreenPlaying && FullScreenVideoPromoImage != null && FullScreenVideoPromoImage.SceneObject.ActiveSelf)
            FullScreenVideoPromoImage.Texture = FullScreenTexture;
    }

    protected override void EveryFrame()
    {
        if (PromoVideoImage != null && CrossPromoVideoPlayer != null) PromoVideoImage.Texture = CrossPromoVideoPlayer.Texture;
        if (!isFullScreenPlaying || FullScreenPromoPlayer == null) return;
        if (FullScreenVideoPromoImage != null) FullScreenVideoPromoImage.Texture = FullScreenPromoPlayer.Texture;
        if (FullScreenPromoPlayer.Time > TimeToShowSkip && !isSkipEnable)
        {
            isSkipEnable = true;
            FullScreenPromoSkipButton?.SceneObject.SetActive(true);
        }
        // The last frame's index is the count less one, so "past the count" never comes: the
        // player's own end (or its failure part-way) ends the showing.
        if (FullScreenPromoPlayer.ReachedEnd || !FullScreenPromoPlayer.IsPlaying) VideoCompleted();
    }

    public void VideoCompleted()
    {
        isSkipEnable = false;
        isFullScreenPlaying = false;
        FullScreenPromoSkipButton?.SceneObject.SetActive(false);
        FullScreenAdCloseButton?.SceneObject.SetActive(true);
        StopFullScreenVideoPromo();
    }

    public void StopFullScreenVideoPromo()
    {
        FullScreenPromoPlayer?.Stop();
        isFullScreenPlaying = false;
        FullScreenPromoSkipButton?.SceneObject.SetActive(false);
        FullScreenAdCloseButton?.SceneObject.SetActive(true);
        if (FullScreenVideoPromoImage != null) FullScreenVideoPromoImage.Texture = FullScreenTexture;
    }

    public void CloseFullScreenAd()
    {
        RaiseCanvas(false);
        FullScreenPromoPlayer?.Stop();
        isFullScreenPlaying = false;
        FullScreenVideoPromoImage?.SceneObject.SetActive(false);
        FullScreenAdCloseButton?.SceneObject.SetActive(false);
    }

    /// <summary>Back while the full-screen video shows: its skip, once it may be skipped, or its close once it has ended.</summary>
    public void Back()
    {
        switch (State)
        {
            case ShowingState.Skippable: StopFullScreenVideoPromo(); break;
            case ShowingState.Ended: CloseFullScreenAd(); break;
        }
    }

    private void RaiseCanvas(bool up)
    {
        if (FullScreenKeys != null) FullScreenKeys.Enabled = up;
        var canvas = GetComponent<Canvas>();
        if (canvas == null) return;
        restingSortOrder ??= canvas.SortOrder;
        canvas.SortOrder = up ? Math.Max(FullScreenSortOrder, restingSortOrder.Value) : restingSortOrder.Value;
    }

    /// <summary>An index drawn uniformly among the eligible entries; -1 when none is.</summary>
    private static int Draw(VideoCrossPromoDescriptor d, bool small)
    {
        int eligible = 0;
        foreach (var item in d.Items) if (small ? item.ForSmall : item.ForFullScreen) eligible++;
        if (eligible == 0) return -1;
        int pick = GameRandom.Range(0, eligible);
        for (int i = 0; i < d.Items.Count; i++)
        {
            if (!(small ? d.Items[i].ForSmall : d.Items[i].ForFullScreen)) continue;
            if (pick-- == 0) return i;
        }
        return -1;
    }

    private static Action? Replace(Button? button, Action? old, Action? link)
    {
        if (button == null) return null;
        if (old != null) button.ClickActions.Remove(old);
        if (link != null) button.ClickActions.Add(link);
        return link;
    }

    private void NoteUnplayable(VideoPlayer player)
    {
        if (!Ffmpeg.IsAvailable)
        {
            if (noDecoderReported) return;
            noDecoderReported = true;
            Log.Info(NoDecoderLine);
            return;
        }
        Sync.Error($"Video could not be played: {player.Error}");
    }
}
