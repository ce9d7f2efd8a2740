using Wreckfield.Engine;
using static Wreckfield.Game.FrontEndLook;

namespace Wreckfield.Game;

/// <summary>
/// A viewing scene for the interface effects, on the menu's backdrop: a row of buttons with the
/// pulses (the three fast ones and the slow bubble), a card that slides in, and the message
/// popup as the garage shows it when coins run short, one second after the start so its
/// entrance can be seen. Open it with <c>--scene "UI Effects"</c>; every button clicks.
/// </summary>
public static class UiEffectsScene
{
    public const string Name = "UI Effects";

    public static void Build(Scene scene)
    {
        MenuBackdrop.Build(startAngle: 20f, cameraSide: 3.6f);
        GameAudio.AddSoundManager(isMainMenu: true);
        var canvas = UIFactory.Canvas("EffectsCanvas");
        var root = canvas.Transform;

        var card = UIFactory.Image(root, "SlideCard", V(0, 0), V(60, 60), V(620, 140), Panel, 28);
        card.BorderWidth = 3;
        card.BorderColor = Cloud.WithAlpha(0.3f);
        var caption = UIFactory.Label(card.Transform, "Caption", "UI EFFECTS", V(0.5f, 0.5f), V(0, 0), V(560, 100), 64, Sun);
        caption.Wrap = false;
        PanelEntrance.SlideIn(card.Rect, -200f, 0.2f);

        var popup = PopupView.Build();
        var x = -630f;
        foreach (var (label, color, add) in new (string, Color, Action<SceneObject>)[]
        {
            ("BubbleFast", Orange, o => o.AddComponent<BubbleFast>()),
            ("BubbleFast1", Sky, o => o.AddComponent<BubbleFast1>()),
            ("BubbleFast2", Mint, o => o.AddComponent<BubbleFast2>()),
            ("UIBubbleEffect", Sun, o =>
            {
                var b = o.AddComponent<UIBubbleEffect>();
                (b.StartScale, b.EndScale, b.ScaleTime) = (1f, 1.12f, 1.2f);
                o.AddComponent<StartBubbleAtStart>().Bubble = b;
            }),
        })
        {
            var button = UIFactory.Button(root, label, label, V(0.5f, 1), V(x, -70), V(380, 110), color,
                () => popup.ShowPopup("Insufficient coins", "Insufficient coins; play game or watch rewarded video to earn more coins or go to shop to buy coins.", true), 40);
            add(button.SceneObject);
            x += 420f;
        }
        new SceneObject("Show").AddComponent<ShowPopupLater>().Popup = popup;
    }

    private sealed class ShowPopupLater : Component
    {
        public Popup? Popup;

        protected override void BeforeFirstFrame() => Call(nameof(Show), 1f);

        public void Show() => Popup?.ShowPopup("Insufficient coins",
            "Insufficient coins; play game or watch rewarded video to earn more coins or go to shop to buy coins.", true);
    }

    private sealed class StartBubbleAtStart : Component
    {
        public UIBubbleEffect? Bubble;

        protected override void BeforeFirstFrame() => Bubble?.StartBubbleEffect();
    }
}
