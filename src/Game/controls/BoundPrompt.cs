using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// A prompt that names the key or button bound to what it asks for, on the device the player
/// used last (a pad's buttons as its family marks them); it is written again whenever the
/// bindings, the device or the pad change.
/// </summary>
public sealed class BoundPrompt : Component
{
    public Label? Label;

    /// <summary>Makes the text: given whether to name the pad's inputs and the pad's family.</summary>
    public Func<bool, PadFamily, string>? Compose;

    [NotCopied] private int namedFor = -1;
    [NotCopied] private bool namedPad;
    [NotCopied] private string? namedPadName;

    /// <summary>Whether prompts name the pad: it is connected and was the last device touched.</summary>
    public static bool PadLast => Input.GamepadConnected && Input.LastDevice == InputDevice.Pad;

    /// <summary>The main key or button of <paramref name="action"/> for the device last used.</summary>
    public static string KeyOf(InputAction action) => BindingNames.For(action, PadLast, 1, BindingNames.FamilyOf(Input.PadName(0)));

    public static BoundPrompt On(Label label, Func<bool, PadFamily, string> compose)
    {
        var p = label.SceneObject.AddComponent<BoundPrompt>();
        p.Label = label;
        p.Compose = compose;
        p.Refresh();
        return p;
    }

    protected override void WhenEnabled() => Refresh();

    protected override void EveryFrame() => Refresh();

    public void Refresh()
    {
        if (Label == null || Compose == null) return;
        var pad = PadLast;
        var padName = Input.PadName(0);
        if (namedFor == InputBindings.Version && namedPad == pad && ReferenceEquals(namedPadName, padName)) return;
        namedFor = InputBindings.Version;
        namedPad = pad;
        namedPadName = padName;
        var text = Compose(pad, BindingNames.FamilyOf(padName));
        if (Label.Text != text) Label.Text = text;
    }
}
