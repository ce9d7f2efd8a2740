using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The loading screen's play button for the desktop: Enter (or a gamepad's A or Start) presses
/// it, and so does a click on its ready prompt. It presses only what a tap could: the
/// button, while its screen is up and it is ready.
/// </summary>
public sealed class PlayButtonShortcuts : Component, IPointerListener
{
    public Button? PlayButton;

    protected override void EveryFrame()
    {
        if (PlayButton is not { Interactable: true } || !PlayButton.IsActiveAndEnabled) return;
        if (Input.WasPressed(Key.Enter) || Input.WasPressed(PadButton.South) || Input.WasPressed(PadButton.Start)) PlayButton.Click();
    }

    void IPointerListener.PointerClicked() => PlayButton?.Click();
}
