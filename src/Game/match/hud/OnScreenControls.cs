using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>The device the player last drove with.</summary>
public enum DrivingDevice { Keyboard, Gamepad, Pointer }

/// <summary>
/// Whether the on-screen driving controls (wheel, gas, brake, nitro, fire, drift) show. The
/// rule: on a phone they always show; on the desktop they show while the player drives with the
/// pointer, and stay out of the way while the keyboard or a gamepad drives (the desktop starts
/// on the keyboard). Hidden controls still sit where they are, so the first pointer press on one
/// of them presses it and brings them all back. The match controller's own showing and hiding
/// of the controls (the wreck, the result) stays on top of this: the rule only fades them.
/// </summary>
public sealed class OnScreenControls : Component
{
    /// <summary>The rule itself, in one place.</summary>
    public static bool Shown(PlatformKind platform, DrivingDevice lastUsed) =>
        platform != PlatformKind.Desktop || lastUsed == DrivingDevice.Pointer;

    /// <summary>Seconds the controls take to fade out once the keyboard or a gamepad takes over.</summary>
    public float FadeOutTime = 0.25f;

    public DrivingDevice LastUsed { get; private set; } = DrivingDevice.Keyboard;

    public bool Showing => Shown(Platform.Kind, LastUsed);

    [NotCopied] private UIRect? rect;
    [NotCopied] private bool placed;

    protected override void EveryFrame()
    {
        rect ??= GetComponent<UIRect>();
        if (rect == null) return;

        var used = Sense();
        if (used is { } device) LastUsed = device;

        var target = Showing ? 1f : 0f;
        if (!placed || target > rect.Alpha) rect.Alpha = target;
        else if (target < rect.Alpha) rect.Alpha = MathF.Max(target, rect.Alpha - Time.UnscaledDelta / MathF.Max(0.01f, FadeOutTime));
        placed = true;
    }

    // This frame's driving device, if the player used one: a pointer press on the controls
    // themselves, a driving key, or a stick, trigger or button of the gamepad.
    private DrivingDevice? Sense()
    {
        if (Input.PointerPressed && PressedOnControls()) return DrivingDevice.Pointer;
        return InputBindings.DrivingDeviceHeld(axisLean: 0.2f, Input.GamepadConnected) switch
        {
            InputDevice.Keyboard => DrivingDevice.Keyboard,
            InputDevice.Pad => DrivingDevice.Gamepad,
            _ => null,
        };
    }

    private bool PressedOnControls()
    {
        var hit = UIPointer.HitTest(Input.PointerPosition);
        return hit != null && (hit.SceneObject == SceneObject || hit.Transform.IsChildOf(Transform));
    }
}
