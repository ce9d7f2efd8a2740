using System.Numerics;
using Wreckfield.Engine;
using static Wreckfield.Game.FrontEndLook;

namespace Wreckfield.Game;

/// <summary>
/// The controls, as the objective panel shows them before the match: the keyboard's keys on
/// the desktop, the gamepad's buttons while a gamepad is connected and was used last, nothing on a phone (its
/// on-screen controls show themselves). The chips name what the bindings table holds.
/// </summary>
public sealed class KeysPanel : Component
{
    /// <summary>What each control does and the key that does it as the bindings stand, in reading order.</summary>
    public static (string Key, string Does)[] KeyboardKeys =>
    [
        (Main(InputAction.Throttle) + " " + Main(InputAction.SteerLeft) + " " + Main(InputAction.Brake) + " " + Main(InputAction.SteerRight), "DRIVE"),
        (BindingNames.For(InputAction.Handbrake, pad: false), "HANDBRAKE"),
        (BindingNames.For(InputAction.Nitro, pad: false), "NITRO"),
        (BindingNames.For(InputAction.Fire, pad: false), "FIRE"),
        // The chip has room for the main pause key only.
        (BindingNames.For(InputAction.Pause, pad: false, most: 1), "PAUSE"),
        (BindingNames.For(InputAction.Confirm, pad: false, most: 1), "START"),
    ];

    /// <summary>The same for the pad, named after the family of <paramref name="family"/>'s buttons.</summary>
    public static (string Key, string Does)[] GamepadButtonsOf(PadFamily family) =>
    [
        (BindingNames.Steering(family), "STEER"),
        (Pad(InputAction.Throttle, family) + " / " + Pad(InputAction.Brake, family), "GAS / BRAKE"),
        (Pad(InputAction.Handbrake, family), "HANDBRAKE"),
        (Pad(InputAction.Nitro, family), "NITRO"),
        (Pad(InputAction.Fire, family), "FIRE"),
        (Pad(InputAction.Pause, family), "PAUSE"),
    ];

    public static (string Key, string Does)[] GamepadButtons => GamepadButtonsOf(PadFamily.Letters);

    /// <summary>The second player's half of the keyboard, as it is bound.</summary>
    public static (string Key, string Does)[] SecondKeyboardKeys =>
    [
        (Second(InputAction.Throttle) + " " + Second(InputAction.SteerLeft) + " " + Second(InputAction.Brake) + " " + Second(InputAction.SteerRight), "DRIVE"),
        (Second(InputAction.Handbrake), "HANDBRAKE"),
        (Second(InputAction.Nitro), "NITRO"),
        (Second(InputAction.Fire), "FIRE"),
        (Second(InputAction.Pause), "PAUSE"),
        (Second(InputAction.LookBack), "LOOK BACK"),
    ];

    private static string Second(InputAction a) => BindingNames.OfSecond(KeyboardHalves.KeyOf(a));

    /// <summary>Whose keys the panel shows: slot 0 the first player's, slot 1 the second player's half and pad.</summary>
    public int Slot;

    private static string Main(InputAction a) => BindingNames.For(a, pad: false, most: 1);

    private static string Pad(InputAction a, PadFamily family) => BindingNames.For(a, pad: true, most: 1, family);

    public SceneObject? Keyboard;
    public SceneObject? Gamepad;

    [NotCopied] private int namedFor = -1;
    [NotCopied] private string? namedPad;

    protected override void EveryFrame()
    {
        var phone = Platform.IsPhone;
        var pad = Slot == 0 ? BoundPrompt.PadLast : KeyboardHalves.SecondUsesPad;
        Show(Keyboard, !phone && !pad);
        Show(Gamepad, !phone && pad);
        var padName = Input.PadName(Slot);
        if (namedFor == InputBindings.Version && ReferenceEquals(namedPad, padName)) return;
        var family = BindingNames.FamilyOf(padName);
        namedFor = InputBindings.Version;
        namedPad = padName;
        Relabel(Keyboard, Slot == 0 ? KeyboardKeys : SecondKeyboardKeys);
        Relabel(Gamepad, GamepadButtonsOf(family));
    }

    // The chips follow the bindings: a rebound key shows on its chip.
    private static void Relabel(SceneObject? row, (string Key, string Does)[] keys)
    {
        if (row == null) return;
        for (var i = 0; i < keys.Length; i++)
            if (row.Transform.Find("Key" + i)?.Find("Key")?.SceneObject.GetComponent<Label>() is { } label && label.Text != keys[i].Key)
                label.Text = keys[i].Key;
    }

    private static void Show(SceneObject? o, bool shown)
    {
        if (o != null && o.ActiveSelf != shown) o.SetActive(shown);
    }

    /// <summary>Both sets of key chips in a strip of the given width, under <paramref name="parent"/>.</summary>
    public static KeysPanel Build(Transform parent, Vector2 position, float width, int slot = 0)
    {
        var strip = UIFactory.Element(parent, slot == 0 ? "Keys" : "Keys" + (slot + 1), new Vector2(0.5f, 0f), position, new Vector2(width, 150f));
        var panel = strip.SceneObject.AddComponent<KeysPanel>();
        panel.Slot = slot;
        panel.Keyboard = Row(strip.Transform, "KeyboardKeys", slot == 0 ? KeyboardKeys : SecondKeyboardKeys, width);
        panel.Gamepad = Row(strip.Transform, "GamepadButtons", GamepadButtons, width);
        panel.Gamepad.SetActive(false);
        return panel;
    }

    private static SceneObject Row(Transform parent, string name, (string Key, string Does)[] keys, float width)
    {
        var row = UIFactory.Element(parent, name, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(width, 150f));
        var cell = width / keys.Length;
        for (var i = 0; i < keys.Length; i++)
        {
            var x = -width * 0.5f + cell * (i + 0.5f);
            var chip = UIFactory.Image(row.Transform, "Key" + i, new Vector2(0.5f, 0f), new Vector2(x, 10f), new Vector2(cell - 18f, 64f),
                Cloud.WithAlpha(0.14f), 14f);
            chip.BorderWidth = 3f;
            chip.BorderColor = Cloud.WithAlpha(0.55f);
            chip.BlocksPointer = false;
            var key = UIFactory.Label(chip.Transform, "Key", keys[i].Key, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(cell - 24f, 56f), 30f, Cloud);
            key.Wrap = false;
            var does = UIFactory.Label(row.Transform, "Does" + i, keys[i].Does, new Vector2(0.5f, 0f), new Vector2(x, 86f), new Vector2(cell, 40f), 26f, Sun);
            does.Wrap = false;
            does.Shadow = false;
        }
        return row.SceneObject;
    }
}
