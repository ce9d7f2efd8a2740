using System.Collections;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// What the three single-app handlers (the promoted app card, the in-layout strip and the
/// full-screen window) share: the view's fields, the once-a-run update check of their class, and
/// the operations that hand over to <see cref="SingleAppPromo"/>. Each handler names its log
/// prefix, its cache files and its images.
/// </summary>
public abstract class SingleAppHandler<TSelf> : Component where TSelf : SingleAppHandler<TSelf>
{
    private static readonly RunLocal<bool> _updatesCheckedRun = new();
    private static ref bool _updatesChecked => ref _updatesCheckedRun.Value;

    static SingleAppHandler() => ClassWideState.Register(() => _updatesChecked = false);

    public bool logOn;
    public string configFileUrl = "";
    public Image? PromoImage;
    public Button? PlayBtn;
    public Label? PromoTitle;

    [NotCopied] private SingleAppPromo? promo;

    /// <summary>The start of every line this handler logs.</summary>
    protected abstract string LogPrefix { get; }

    protected abstract PromoFiles Files { get; }

    /// <summary>What the view hides while there is no app to show; null for none.</summary>
    protected virtual SceneObject? ViewRootObject => null;

    private protected SingleAppPromo Promo => promo ??= new SingleAppPromo(this, Files, LogPrefix, () => logOn, () => configFileUrl,
        () => _updatesChecked, () => _updatesChecked = true)
    {
        PromoImage = PromoImage, PlayBtn = PlayBtn, PromoTitle = PromoTitle, ViewRoot = ViewRootObject,
    };

    public static bool UpdatesChecked => _updatesChecked;
    public CrossPromoDescriptor? _currentDesc => Promo.Sync.Current;
    public int randomNumberofApps => Promo.randomNumberofApps;
    public string? id => Promo.id;

    protected override void BeforeFirstFrame() => StartRoutine(Promo.Sync.Start());

    protected override void WhenDestroyed() => promo?.Pictures.Close();

    public void checkForUpdates() => Promo.Sync.checkForUpdates();
    public IEnumerator DownloadJsonDescriptor() => Promo.Sync.DownloadJsonDescriptor();
    public CrossPromoDescriptor? parseResponse(string json) => Promo.Sync.parseResponse(json);
    public IEnumerator loadConfig() => Promo.Sync.loadConfig();
    public IEnumerator updateUI(bool forceReplace) => Promo.UpdateUI(forceReplace);
    public IEnumerator downloadImage(int index) => Promo.downloadImage(index);
    public Action? getBtnAction(string id) => StoreLinks.For(id, LogPrefix);
}
