using System.Collections;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The single-app view inside a full-screen window that the ad orchestration opens. The view is
/// built when the handler starts; opening the window does not rebuild it. The handler sits
/// outside the window so hiding the window does not stop its downloads.
/// </summary>
public sealed class FullscreenCrossPromotionHandler : SingleAppHandler<FullscreenCrossPromotionHandler>
{
    public const string Prefix = "SelfCrossPromo: ";
    public const float CloseDelay = 0.55f;

    public SceneObject? PromoWindow;

    protected override string LogPrefix => Prefix;
    protected override PromoFiles Files => FullscreenCrossPromoUtils.Files;

    /// <summary>True once the window has an app to show.</summary>
    public bool HasApp => Promo.HasApp;

    protected override void WhenCreated() => PromoWindow?.SetActive(false);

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

    public IEnumerator updateMoreAppsPage(string responseJson) => Promo.Sync.updateMoreAppsPage(responseJson);
}
