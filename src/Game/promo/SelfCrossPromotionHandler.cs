using System.Collections;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>One promoted app as an image with a play button, from its own descriptor.</summary>
public sealed class SelfCrossPromotionHandler : SingleAppHandler<SelfCrossPromotionHandler>
{
    public const string Prefix = "SelfCrossPromo: ";

    public SceneObject? ViewRoot;

    protected override string LogPrefix => Prefix;
    protected override PromoFiles Files => SelfCrossPromoUtils.Files;
    protected override SceneObject? ViewRootObject => ViewRoot;

    public IEnumerator updateMoreAppsPage(string responseJson) => Promo.Sync.updateMoreAppsPage(responseJson);
}
