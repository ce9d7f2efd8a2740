using System.Collections;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The single-app view inside a full-screen window that the ad orchestration opens. The view is
/// built when the handler starts; opening the window does not rebuild it. The handler sits
/// outside the window so hiding the window does not stop its downloads.
/// </summary>
public sealed class FullscreenCrossPromotionHandler : Component
{
    public const string Prefix = "SelfCrossPromo: ";
    public const float CloseDelay = 0.55f;

    private static bool _updatesChecked;

    static FullscreenCrossPromotionHandler() => ClassWideState.Register(() => _updatesChecked = false);

    public bool logOn;
    public string configFileUrl = "";
    public Image? PromoImage;
    public Button? PlayBtn;
    public Label? PromoTitle;
    public SceneObject? PromoWindow;

    [NotCopied] private SingleAppPromo? promo;

    private SingleAppPromo Promo => promo ??= new SingleAppPromo(this, FullscreenCrossPromoUtils.Files, Prefix, () => logOn, () => configFileUrl,
        () => _updatesChecked, () => _updatesChecked = true, FullscreenCrossPromoUtils.GetSprite)
    {
        PromoImage = PromoImage, PlayBtn = PlayBtn, PromoTitle = PromoTitle,
    };

    public static bool UpdatesChecked => _updatesChecked;
    public CrossPromoDescriptor? _currentDesc => Promo.Sync.Current;
    public int randomNumberofApps => Promo.randomNumberofApps;
    public string? id => Promo.id;

    /// <summary>True once the window has an app to show.</summary>
    public bool HasApp => Promo.HasApp;

    protected override void WhenCreated() => PromoWindow?.SetActive(false);

    protected override void BeforeFirstFrame() => StartRoutine(Promo.Sync.Start());

    /// <summary>
    /// Shows the window. Before any app has been built into it there is nothing to show, so it
    /// stays closed rather than opening an empty window over the game.
    /// </summary>
    public void OpenPromotion()
    {
        if (!Promo.HasApp)
        {
            Log.Info(Prefix + "No promotion to show yet");
            return;
        }
        CancelCalls(nameof(Close));
        PromoWindow?.SetActive(true);
    }

    /// <summary>The window's close button: the window goes 0.55 s later.</summary>
    public void CloseFullscreenCrosspormotion() => Call(nameof(Close), CloseDelay);

    public void Close() => PromoWindow?.SetActive(false);

    public void checkForUpdates() => Promo.Sync.checkForUpdates();
    public IEnumerator DownloadJsonDescriptor() => Promo.Sync.DownloadJsonDescriptor();
    public CrossPromoDescriptor? parseResponse(string json) => Promo.Sync.parseResponse(json);
    public IEnumerator loadConfig() => Promo.Sync.loadConfig();
    public IEnumerator updateMoreAppsPage(string responseJson) => Promo.Sync.updateMoreAppsPage(responseJson);
    public IEnumerator updateUI(bool forceReplace) => Promo.UpdateUI(forceReplace);
    public IEnumerator downloadImage(int index) => Promo.downloadImage(index);
    public Action? getBtnAction(string id) => StoreLinks.For(id, Prefix);
}
