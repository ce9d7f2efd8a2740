using System.Collections;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>The single-app view in its own place in a layout, with its own descriptor and files.</summary>
public sealed class NativeAdsHandler : Component
{
    public const string Prefix = "NativeAds: ";

    private static bool _updatesChecked;

    static NativeAdsHandler() => ClassWideState.Register(() => _updatesChecked = false);

    public bool logOn;
    public string configFileUrl = "";
    public Image? PromoImage;
    public Button? PlayBtn;
    public Label? PromoTitle;
    public SceneObject? ViewRoot;

    [NotCopied] private SingleAppPromo? promo;

    private SingleAppPromo Promo => promo ??= new SingleAppPromo(this, NativeAdsUtils.Files, Prefix, () => logOn, () => configFileUrl,
        () => _updatesChecked, () => _updatesChecked = true, NativeAdsUtils.GetSprite)
    {
        PromoImage = PromoImage, PlayBtn = PlayBtn, PromoTitle = PromoTitle, ViewRoot = ViewRoot,
    };

    public static bool UpdatesChecked => _updatesChecked;
    public CrossPromoDescriptor? _currentDesc => Promo.Sync.Current;
    public int randomNumberofApps => Promo.randomNumberofApps;
    public string? id => Promo.id;

    protected override void BeforeFirstFrame() => StartRoutine(Promo.Sync.Start());

    public void checkForUpdates() => Promo.Sync.checkForUpdates();
    public IEnumerator DownloadJsonDescriptor() => Promo.Sync.DownloadJsonDescriptor();
    public CrossPromoDescriptor? parseResponse(string json) => Promo.Sync.parseResponse(json);
    public IEnumerator loadConfig() => Promo.Sync.loadConfig();
    public IEnumerator updateNativeAds(string responseJson) => Promo.Sync.updateMoreAppsPage(responseJson);
    public IEnumerator updateUI(bool forceReplace) => Promo.UpdateUI(forceReplace);
    public IEnumerator downloadImage(int index) => Promo.downloadImage(index);
    public Action? getBtnAction(string id) => StoreLinks.For(id, Prefix);
}
