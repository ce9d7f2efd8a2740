using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The garage on the keyboard and gamepad: back closes the top panel or goes back one screen,
/// and on the main screen opens the quit prompt; Q and E (or the shoulder buttons) step through
/// the showroom. Moving between buttons and pressing them is the focus navigator's job.
/// </summary>
public sealed class GarageKeys : Component
{
    public VX_MainMenuHandler? handler;

    /// <summary>Panels over the screens, top first: back closes the first one shown.</summary>
    public SceneObject? popupPanel;

    /// <summary>Panels opened over the others (the full settings panel over the options): back closes these first.</summary>
    public List<SceneObject> overPanels = new();

    protected override void EveryFrame()
    {
        var h = handler;
        if (h == null || h.ScreenName != VX_MainMenuHandler.CarSelectionName || AnyPanelOpen(h)) return;
        ref readonly var input = ref PlayerInputs.Slot(0);
        if (input.NextItem) h.PositiveCarIndex();
        if (input.PreviousItem) h.NegativeCarIndex();
    }

    private bool AnyPanelOpen(VX_MainMenuHandler h) =>
        FocusScope.Top() is { Back: not null } ||
        overPanels.Exists(p => p.ActiveSelf) || popupPanel is { ActiveSelf: true } || h.QuitPopup is { ActiveSelf: true } || h.MoreGames is { ActiveSelf: true }
        || h.PricacyScreen is { ActiveSelf: true } || h.optionsMenu is { ActiveSelf: true } || h.loadingScreen is { ActiveSelf: true };

    /// <summary>One step back: the top panel first, then the screens toward the main screen.</summary>
    public void Back()
    {
        var h = handler;
        if (h == null || h.loadingScreen is { ActiveSelf: true }) return;
        // The panel in front (leaderboards, daily rewards, rate us...) closes first.
        if (FocusScope.BackOnTop()) return;
        var over = overPanels.Find(p => p.IsAlive && p.ActiveSelf);
        if (over != null) over.SetActive(false);
        else if (popupPanel is { ActiveSelf: true }) h.ClosePopup();
        else if (h.QuitPopup is { ActiveSelf: true }) h.ShowQuitPopup(false);
        else if (h.MoreGames is { ActiveSelf: true }) h.OpenMoreGames(false);
        else if (h.PricacyScreen is { ActiveSelf: true }) h.PrivacyScreen(false);
        else if (h.optionsMenu is { ActiveSelf: true }) h.CloseOptions();
        else
            switch (h.ScreenName)
            {
                case VX_MainMenuHandler.SceneSelectionName: h.CloseSceneSelection(); break;
                case VX_MainMenuHandler.ModeSelectionName: h.CloseModeSelection(); break;
                case VX_MainMenuHandler.CarSelectionName: h.CloseCarSelection(); break;
                default: h.ShowQuitPopup(true); break;
            }
    }
}
