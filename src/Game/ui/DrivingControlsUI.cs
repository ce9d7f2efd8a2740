using System.Numerics;
using Wreckfield.Engine;
using Wreckfield.Vehicles;
using static Wreckfield.Game.FrontEndLook;
using static Wreckfield.Game.PanelKit;

namespace Wreckfield.Game;

/// <summary>
/// The phone's driving controls as the arena and the road show them: a right-hand set and its
/// mirror image for the left hand, each with the pedals and action buttons on one side and the
/// steering (two buttons and a wheel) on the other, under a group that shows only the set and
/// the steering the settings choose.
/// </summary>
public static class DrivingControlsUI
{
    /// <summary>Where a widget of one set goes: anchors and positions mirror for the left hand.</summary>
    public readonly record struct Side(bool Mirrored)
    {
        public Vector2 Anchor(float x, float y) => Mirrored ? V(1f - x, y) : V(x, y);
        public Vector2 At(float x, float y) => Mirrored ? V(-x, y) : V(x, y);
    }

    /// <summary>
    /// Builds both sets under one "DrivingControls" group of <paramref name="root"/>. The handbrake
    /// sits where <paramref name="handbrakeAt"/> says (right-hand coordinates); the nitro button
    /// holds the controls' own nitro unless the caller drives it; whatever
    /// <paramref name="actionButtons"/> adds comes after the nitro button, on the pedal side.
    /// </summary>
    public static (SceneObject Group, TouchControls Touch) Build(Transform root, Vector2 handbrakeAt, Vector2 handbrakeSize,
        Action? nitroDown = null, Action? nitroUp = null, Action<Transform, Side>? actionButtons = null)
    {
        var group = UIFactory.Element(root, "DrivingControls", V(0, 0), V(0, 0), V(0, 0)).Stretch();
        var touch = group.SceneObject.AddComponent<TouchControls>();
        group.SceneObject.AddComponent<OnScreenControls>();
        nitroDown ??= () => touch.NitroPressed = true;
        nitroUp ??= () => touch.NitroPressed = false;
        touch.RightHandSet = ControlSet(group.Transform, "RightHand", touch, new Side(false), nitroDown, nitroUp, handbrakeAt, handbrakeSize, actionButtons);
        touch.LeftHandSet = ControlSet(group.Transform, "LeftHand", touch, new Side(true), nitroDown, nitroUp, handbrakeAt, handbrakeSize, actionButtons);
        return (group.SceneObject, touch);
    }

    private static TouchControlSet ControlSet(Transform parent, string name, TouchControls touch, Side side, Action nitroDown, Action nitroUp,
        Vector2 handbrakeAt, Vector2 handbrakeSize, Action<Transform, Side>? actionButtons)
    {
        var set = UIFactory.Element(parent, name, V(0, 0), V(0, 0), V(0, 0)).Stretch();
        var t = set.Transform;
        bool mirrored = side.Mirrored;

        // Everything on the pedal side stays low, clear of the boards and readouts above it.
        var gas = Pedal(t, "Gas", "GAS", side.Anchor(1, 1), side.At(-56, -56), V(200, 230), Mint, touch.GasDown, touch.GasUp);
        var brake = Pedal(t, "Brake", "BRAKE", side.Anchor(1, 1), side.At(-276, -56), V(190, 170), Palette.Danger, touch.BrakeDown, touch.BrakeUp);
        Pedal(t, "NitroButton", "NITRO", side.Anchor(1, 1), side.At(-486, -56), V(180, 170), Sky, nitroDown, nitroUp);
        actionButtons?.Invoke(t, side);
        var handbrake = Pedal(t, "Handbrake", "DRIFT", side.Anchor(1, 1), side.At(handbrakeAt.X, handbrakeAt.Y), handbrakeSize, Glass, touch.HandbrakeDown, touch.HandbrakeUp);

        // Mirrored, the steer buttons swap places too: left still sits left of right. Their arrows
        // are pictures (the interface font has no arrowheads).
        var left = Pedal(t, "Left", "", side.Anchor(0, 1), side.At(mirrored ? 270 : 56, -56), V(190, 190), Glass, touch.LeftDown, touch.LeftUp);
        var right = Pedal(t, "Right", "", side.Anchor(0, 1), side.At(mirrored ? 56 : 270, -56), V(190, 190), Glass, touch.RightDown, touch.RightUp);
        SettingsPanelUI.ArrowFace(left.GetComponent<Button>()!, 270f);
        SettingsPanelUI.ArrowFace(right.GetComponent<Button>()!, 90f);

        // The steering wheel: a ring with a knob that slides with the turn.
        var wheel = UIFactory.Image(t, "SteeringWheel", side.Anchor(0, 1), side.At(56, -56), V(330, 330), Glass, 165);
        wheel.BorderWidth = 22;
        wheel.BorderColor = Cloud.WithAlpha(0.55f);
        var hub = UIFactory.Image(wheel.Transform, "Hub", V(0.5f, 0.5f), V(0, 0), V(120, 120), Cloud.WithAlpha(0.35f), 60);
        hub.BlocksPointer = false;
        var knob = UIFactory.Image(wheel.Transform, "Knob", V(0.5f, 0.5f), V(0, -118), V(60, 60), Sun, 30);
        knob.BlocksPointer = false;
        var control = wheel.SceneObject.AddComponent<SteeringWheelControl>();
        control.Controls = touch;
        control.Knob = knob.Rect;

        var anchor = UIFactory.Element(t, "BrakeAnchor", side.Anchor(1, 1), side.At(-276, -56), V(10, 10));
        return new TouchControlSet
        {
            Root = set.SceneObject,
            Gas = gas,
            Brake = brake,
            Handbrake = handbrake,
            Left = left,
            Right = right,
            SteeringWheel = wheel.SceneObject,
            BrakeAnchorRight = mirrored ? null : anchor.Transform,
            BrakeAnchorLeft = mirrored ? anchor.Transform : null,
        };
    }

    /// <summary>A rimmed, see-through button that acts while it is held: <paramref name="down"/> on press, <paramref name="up"/> on release.</summary>
    public static SceneObject Pedal(Transform parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Color color, Action? down, Action? up)
    {
        var button = UIFactory.Button(parent, name, caption, anchor, position, size, color.WithAlpha(MathF.Min(color.A, 0.82f)), null, 40);
        Rim(button.GetComponent<Image>()!);
        if (down != null) button.PointerDownActions.Add(down);
        if (up != null) button.PointerUpActions.Add(up);
        return button.SceneObject;
    }
}
