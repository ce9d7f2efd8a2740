using Wreckfield.Engine;
using static Wreckfield.Game.FrontEndLook;

namespace Wreckfield.Game;

/// <summary>
/// The briefing of a two-player match names each player's own controls: the first player's keys
/// (those the keyboard's split leaves them) or pad under "PLAYER 1", and the second player's half
/// of the keyboard or pad under "PLAYER 2", each following its own bindings and the device that
/// player reached for last.
/// </summary>
public sealed class TwoPlayerKeys : Component
{
    /// <summary>How much taller the briefing's card grows for the second player's row.</summary>
    public const float ExtraHeight = 180f;

    protected override void BeforeFirstFrame()
    {
        if (Platform.IsPhone || gameHandler.Instance?.ObjectivePannel is not { } screen) return;
        var card = screen.Transform.Find("ObjectiveCard");
        var first = card?.Find("Keys")?.SceneObject.GetComponent<UIRect>();
        if (card == null || first == null || card.Find("Keys2") != null) return;
        var rect = card.SceneObject.GetComponent<UIRect>()!;
        rect.Size += FrontEndLook.V(0, ExtraHeight);
        var top = first.AnchoredPosition.Y;
        first.AnchoredPosition += FrontEndLook.V(0, 30);
        PanelKit.Caption(card, "FirstPlayerKeys", "PLAYER 1", FrontEndLook.V(0.5f, 0), FrontEndLook.V(0, top - 4), FrontEndLook.V(600, 36), Sky, 28, HorizontalAlign.Center);
        PanelKit.Caption(card, "SecondPlayerKeys", "PLAYER 2", FrontEndLook.V(0.5f, 0), FrontEndLook.V(0, top + 176), FrontEndLook.V(600, 36), Sky, 28, HorizontalAlign.Center);
        KeysPanel.Build(card, FrontEndLook.V(0, top + 210), first.Size.X, slot: KeyboardHalves.SecondSlot);
    }
}
