using System.Numerics;

namespace Wreckfield.Engine;

/// <summary>
/// A pressable element. Its target visual (by default the first one on the same object) is
/// tinted by the state colours; a click (pointer down and up on the button) runs the click
/// actions, while a non-interactable button shows the disabled colour and runs nothing.
/// </summary>
public sealed class Button : Component, IPointerListener
{
    private UIVisual? target;

    public bool Interactable { get; set; } = true;

    public Color NormalColor { get; set; } = Color.White;
    public Color HoverColor { get; set; } = new(0.95f, 0.95f, 0.95f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.7f, 0.7f, 0.7f, 0.5f);

    public UIEvent ClickActions { get; private set; } = new();
    public UIEvent PointerDownActions { get; private set; } = new();
    public UIEvent PointerUpActions { get; private set; } = new();

    /// <summary>The visual tinted by the state colours; null tints the first visual on this object.</summary>
    public UIVisual? Target
    {
        get => target;
        set
        {
            target = value;
            if (value != null) value.tintedBy = this;
        }
    }

    internal UIVisual? DefaultTarget
    {
        get
        {
            var comps = SceneObject.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is UIVisual v && v.IsAlive) return v;
            return null;
        }
    }

    /// <summary>Held down with the pointer still over it.</summary>
    public bool IsPressed => Interactable && UIPointer.PressedObject == SceneObject && UIPointer.HoveredObject == SceneObject;

    public bool IsHovered => UIPointer.HoveredObject == SceneObject;

    /// <summary>Focused from the keyboard or a gamepad; it then looks hovered.</summary>
    public bool IsFocused => UIFocus.Highlighted == this;

    public Color CurrentTint =>
        !Interactable ? DisabledColor : IsPressed ? PressedColor : IsHovered || IsFocused ? HoverColor : NormalColor;

    /// <summary>Clicks the button from code, as a tap would.</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled) ClickActions.Invoke();
    }

    void IPointerListener.PointerDown(Vector2 position)
    {
        if (Interactable) PointerDownActions.Invoke();
    }

    void IPointerListener.PointerUp(Vector2 position)
    {
        if (Interactable) PointerUpActions.Invoke();
    }

    void IPointerListener.PointerClicked() => Click();
}
