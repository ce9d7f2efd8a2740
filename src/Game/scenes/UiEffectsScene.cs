using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// A viewing scene for the interface effects, on the menu's backdrop: the message popup as the
/// garage shows it when coins run short. Open it with <c>--scene "UI Effects"</c>.
/// </summary>
public static class UiEffectsScene
{
    public const string Name = "UI Effects";

    public static void Build(Scene scene)
    {
        MenuBackdrop.Build(startAngle: 20f, cameraSide: 3.6f);
        GameAudio.AddSoundManager(isMainMenu: true);
        var popup = PopupView.Build();
        new SceneObject("Show").AddComponent<ShowPopupAtStart>().Popup = popup;
    }

    private sealed class ShowPopupAtStart : Component
    {
        public Popup? Popup;

        protected override void BeforeFirstFrame() => Popup?.ShowPopup("Insufficient coins",
            "Insufficient coins; play game or watch rewarded video to earn more coins or go to shop to buy coins.", true);
    }
}
