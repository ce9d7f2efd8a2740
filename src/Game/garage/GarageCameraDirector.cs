using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// Keeps the garage's cameras with the screens: the customisation camera while the garage is
/// open (orbiting the car until a tab takes it to a view point), the cinematic camera on the
/// other screens. Keyboard, pad and mouse all go through the screens, so this
/// follows them rather than each button.
/// </summary>
public sealed class GarageCameraDirector : Component
{
    public VX_MainMenuHandler? handler;
    public changeCam? cams;
    public TuningTabs? tabs;

    [NotCopied] private bool inGarage;

    protected override void BeforeFirstFrame()
    {
        if (handler == null) return;
        handler.ScreensChanged += Follow;
        handler.CarShown += CarChanged;
        Follow();
    }

    protected override void WhenDestroyed()
    {
        if (handler == null) return;
        handler.ScreensChanged -= Follow;
        handler.CarShown -= CarChanged;
    }

    private bool GarageOpen => handler != null && (handler.ScreenName == VX_MainMenuHandler.CarSelectionName
        || handler.ScreenName == VX_MainMenuHandler.OptionsName && handler.tempname == VX_MainMenuHandler.CarSelectionName);

    private void Follow()
    {
        if (cams == null) return;
        var open = GarageOpen;
        if (open == inGarage) return;
        inGarage = open;
        // Coming into the garage the camera circles the car; a tab pressed takes it to its view.
        if (!open) cams.BackToCenMaticCamera();
        else cams.ChangeCamForCarSelect();
    }

    // A car that is not owned has no pages: the camera circles it for the buyer to look at.
    private void CarChanged()
    {
        if (cams == null || !inGarage || handler == null) return;
        if (!handler.IsOwned(handler.carIndex)) cams.ChangeCamForCarSelect();
    }
}
