using System.Collections;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The single-app view shared by the self, in-layout and full-screen handlers: after the image
/// loop, one app drawn at random is shown as its image with a play button that opens its store
/// page. A newer build (a newer descriptor accepted in the same run) supersedes one still
/// loading its image, and replaces the store link the earlier build installed.
/// </summary>
public sealed class SingleAppPromo
{
    private static readonly object PictureSlot = new();

    private Action? installedLink;
    private int generation;

    public SingleAppPromo(Component owner, PromoFiles files, string prefix, Func<bool> logOn, Func<string?> configUrl,
        Func<bool> isChecked, Action markChecked)
    {
        Sync = new PromoSync<CrossPromoDescriptor, AppItem>(owner, files, prefix, logOn, configUrl, PromoJson.ParseAppItem, UpdateUI, isChecked, markChecked);
    }

    public PromoSync<CrossPromoDescriptor, AppItem> Sync { get; }

    /// <summary>The shown picture's share of the promotion pictures' budget; closed when the handler goes.</summary>
    public PictureHolder Pictures { get; } = new();

    public Image? PromoImage;
    public Button? PlayBtn;

    /// <summary>Shows the chosen app's title (also where its image is missing).</summary>
    public Label? PromoTitle;

    /// <summary>Hidden while there is no app to show.</summary>
    public SceneObject? ViewRoot;

    public int randomNumberofApps = -1;
    public string? id;

    /// <summary>True once a build has put an app in the view.</summary>
    public bool HasApp { get; private set; }

    public IEnumerator downloadImage(int index)
    {
        var item = Sync.Current!.Items[index];
        return Sync.DownloadFile(item.IconUrl, Sync.Files.ImagePath(index), PromoLimits.MaxImageBytes);
    }

    public IEnumerator UpdateUI(bool forceReplace)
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
            if (!forceReplace && PersistentData.Exists(Sync.Files.ImagePath(i))) continue;
            bool ok = false;
            yield return Sync.Run(downloadImage(i), r => ok = r);
            if (!ok)
            {
                Sync.Error("Failded to load image");
                all = false;
            }
        }
        yield return BuildView(d);
        Sync.Finish(forceReplace, all);
    }

    private IEnumerator BuildView(CrossPromoDescriptor d)
    {
        int build = ++generation;
        if (d.AppsCount == 0)
        {
            // Nothing to promote: the slot stays empty rather than showing a dead button.
            HasApp = false;
            Pictures.Release(PictureSlot);
            InstallLink(null);
            ViewRoot?.SetActive(false);
            yield break;
        }
        int r = GameRandom.Range(0, d.AppsCount);
        randomNumberofApps = r;
        id = d.Items[r].Id;
        if (PromoTitle != null) PromoTitle.Text = d.Items[r].AppTitle ?? "";

        if (PromoImage != null)
        {
            if (id == Platform.PackageId)
            {
                PromoImage.SceneObject.SetActive(false);
                PromoImage.Sprite = null;
                Pictures.Release(PictureSlot);
            }
            else
            {
                var sprite = PromoPictures.LoadSprite(Sync.Files.ImagePath(r), PromoPictures.BoxFor(PromoImage.Rect), Pictures, PictureSlot, Sync.Prefix);
                yield return sprite;
                if (build != generation) yield break;
                if (sprite.Error != null) Sync.Error($"Image {r} could not be shown: {sprite.Error}");
                PromoImage.Sprite = sprite.Result;
                // An app whose picture never arrived shows its name and button, not a blank square.
                PromoImage.SceneObject.SetActive(sprite.Result != null);
            }
        }
        InstallLink(StoreLinks.For(id, Sync.Prefix));
        HasApp = true;
        ViewRoot?.SetActive(true);
    }

    private void InstallLink(Action? link)
    {
        if (PlayBtn == null) return;
        if (installedLink != null) PlayBtn.ClickActions.Remove(installedLink);
        installedLink = link;
        if (link != null) PlayBtn.ClickActions.Add(link);
    }
}
