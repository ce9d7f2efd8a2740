using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The loading screen's play button for the desktop: confirm (or a gamepad's pause) presses
/// it, and so does a click on its ready prompt. It presses only what a tap could: the
/// button, while its screen is up and it is ready.
/// </summary>
public sealed class PlayButtonShortcuts : Component, IPointerListener
{
    public Button? PlayButton;

    protected override void EveryFrame()
    {
        if (PlayButton is not { Interactable: true } || !PlayButton.IsActiveAndEnabled) return;
        // The pad's pause button (Start) plays too, as a pad's start does.
        if (PlayerInputs.Slot(0).Confirm || InputBindings.WasPressed(InputAction.Pause, 0, InputDevice.Pad)) PlayButton.Click();
    }

    void IPointerListener.PointerClicked() => PlayButton?.Click();
}
