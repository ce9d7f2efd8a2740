using System.Collections;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>The single-app view in its own place in a layout, with its own descriptor and files.</summary>
public sealed class NativeAdsHandler : SingleAppHandler<NativeAdsHandler>
{
    public const string Prefix = "NativeAds: ";

    public SceneObject? ViewRoot;

    protected override string LogPrefix => Prefix;
    protected override PromoFiles Files => NativeAdsUtils.Files;
    protected override SceneObject? ViewRootObject => ViewRoot;

    public IEnumerator updateNativeAds(string responseJson) => Promo.Sync.updateMoreAppsPage(responseJson);
}
