using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// Gives an element the click sound: when the player clicks or taps it, the scene's sound
/// manager plays its click. On a button it listens to the button's own press, so a press by
/// keyboard or gamepad clicks too and a button that cannot be pressed stays quiet; on any other
/// element it listens to the pointer.
/// </summary>
public sealed class PlayClick : Component, IPointerListener
{
    [NotCopied] private Button? button;
    [NotCopied] private Action? onPress;

    protected override void WhenEnabled()
    {
        button = GetComponent<Button>();
        if (button == null) return;
        onPress ??= Play;
        button.ClickActions.Add(onPress);
    }

    protected override void WhenDisabled()
    {
        if (button != null && onPress != null) button.ClickActions.Remove(onPress);
        button = null;
    }

    void IPointerListener.PointerClicked()
    {
        if (button == null) Play();
    }

    private static void Play() => SoundManager.instance?.PlayClickSound();
}
