using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The menu's banner. Only the garage has room for one, at the top between its title and the
/// coin balance (the main screen's edges hold the settings, the play button and the promotion
/// strip; the mode and arena screens' titles run across the top), so the banner comes when the
/// garage opens from the main screen and goes when the garage is left for another screen.
/// The menu's own hides (closing the arena screen, choosing the flag arena) keep their effect.
/// </summary>
public sealed class MenuAdRequests : Component
{
    [NotCopied] private string? shown;

    protected override void EveryFrame()
    {
        var menu = VX_MainMenuHandler.Instance;
        var ads = AdsLoader.instance;
        if (menu == null || ads == null) return;
        var screen = menu.ScreenName;
        if (ReferenceEquals(screen, shown)) return;
        var from = shown;
        shown = screen;
        if (screen == VX_MainMenuHandler.CarSelectionName)
        {
            if (from == VX_MainMenuHandler.MainScreenName) ads.ShowBanner_Top();
        }
        else if (from == VX_MainMenuHandler.CarSelectionName || from == null) ads.HideBanner();
    }
}

/// <summary>A screen with free room along its bottom shows the banner there while it is up.</summary>
public sealed class BottomBanner : Component
{
    protected override void BeforeFirstFrame() => AdsLoader.instance?.ShowBanner_Bottom();
}
