using System.Collections;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The scrolling list of all promoted apps. It starts with the entries built into the scene and
/// switches to the descriptor's apps as their images become available; the button leading to
/// the list shows once the list has a row.
/// </summary>
public sealed class MoreAppsHandler : Component
{
    public const string Prefix = "MoreAppsPage: ";
    public const float ItemLoaderRemovalDelay = 0.1f;

    private static readonly RunLocal<bool> _updatesCheckedRun = new();
    private static ref bool _updatesChecked => ref _updatesCheckedRun.Value;

    static MoreAppsHandler() => ClassWideState.Register(() => _updatesChecked = false);

    public bool logOn;
    public string configFileUrl = "";
    public Button? _moreAppsBtn;

    [NotCopied] private PromoSync<MoreAppsDescriptor, AppItem>? sync;
    [NotCopied] private int generation;
    [NotCopied] private PictureHolder? pictures;

    /// <summary>The rows' pictures' share of the promotion pictures' budget.</summary>
    public PictureHolder Pictures => pictures ??= new();

    private PromoSync<MoreAppsDescriptor, AppItem> Sync => sync ??= new(this, MoreAppsPage.Utils.Files, Prefix, () => logOn, () => configFileUrl,
        PromoJson.ParseAppItem, updateUI, () => _updatesChecked, () => _updatesChecked = true)
    {
        LogParseFailureText = true,
    };

    public static bool UpdatesChecked => _updatesChecked;
    public MoreAppsDescriptor? _currentDesc => Sync.Current;

    private MoreAppsScrollController? List => GetComponent<MoreAppsScrollController>();

    protected override void BeforeFirstFrame()
    {
        _moreAppsBtn?.SceneObject.SetActive(false);
        loadStaticItems();
        StartRoutine(Sync.Start());
    }

    public void loadStaticItems()
    {
        var loader = GetComponent<ItemLoader>();
        var list = List;
        if (loader == null || list == null) return;
        foreach (var app in loader.AndroidApps)
        {
            if (app.AppId == Platform.PackageId) continue;
            list.AddItem(new ItemContainer { sprite = app.AppIcon, appName = app.AppName, btnAction = getBtnAction(app.AppId) });
        }
        if (list.ItemCount > 0) ShowButton();
        Call(nameof(RemoveItemLoader), ItemLoaderRemovalDelay);
    }

    public void RemoveItemLoader() => GetComponent<ItemLoader>()?.DestroyComponent();

    protected override void WhenDestroyed() => pictures?.Close();

    public void checkForUpdates() => Sync.checkForUpdates();
    public IEnumerator DownloadJsonDescriptor() => Sync.DownloadJsonDescriptor();
    public MoreAppsDescriptor? parseResponse(string json) => Sync.parseResponse(json);
    public IEnumerator loadConfig() => Sync.loadConfig();
    public IEnumerator updateMoreAppsPage(string responseJson) => Sync.updateMoreAppsPage(responseJson);

    public IEnumerator downloadImage(int index)
    {
        var item = Sync.Current!.Items[index];
        return Sync.DownloadFile(item.IconUrl, MoreAppsPage.Utils.GetImagePath(index), PromoLimits.MaxImageBytes);
    }

    /// <summary>
    /// Fetches the missing images one after another and puts each app in the list as soon as its
    /// image is at hand; the old rows stay until the first app of this descriptor is ready. A newer
    /// descriptor accepted meanwhile takes over the list.
    /// </summary>
    public IEnumerator updateUI(bool forceReplace)
    {
        var d = Sync.Current;
        if (d == null)
        {
            Sync.Error("desciptor is NULL");
            yield break;
        }
        int build = ++generation;
        var list = List;
        var iconBox = PromoPictures.BoxFor(list?._itemPrefab?.GetComponent<ItemView>()?.icon?.Rect, fallback: 512);
        bool cleared = false, all = true;
        for (int i = 0; i < d.AppsCount; i++)
        {
            if (forceReplace || !PersistentData.Exists(MoreAppsPage.Utils.GetImagePath(i)))
            {
                bool ok = false;
                yield return Sync.Run(downloadImage(i), r => ok = r);
                if (!ok)
                {
                    Sync.Error("Failded to load image");
                    all = false;
                    continue;
                }
            }
            if (build != generation) yield break;
            if (!cleared)
            {
                list?.ClearList();
                Pictures.ReleaseAll();
                cleared = true;
            }
            var item = d.Items[i];
            if (item.Id == Platform.PackageId) continue;
            var sprite = PromoPictures.LoadSprite(MoreAppsPage.Utils.GetImagePath(i), iconBox, Pictures, i, Prefix);
            yield return sprite;
            if (build != generation) yield break;
            if (sprite.Error != null) Sync.Error($"Image {i} could not be shown: {sprite.Error}");
            list?.AddItem(new ItemContainer { appName = item.AppTitle, btnAction = getBtnAction(item.Id), sprite = sprite.Result });
        }
        if (list is { ItemCount: > 0 }) ShowButton();
        Sync.Finish(forceReplace, all);
    }

    public Action? getBtnAction(string? id) => StoreLinks.For(id, Prefix);

    private void ShowButton() => _moreAppsBtn?.SceneObject.SetActive(true);
}
