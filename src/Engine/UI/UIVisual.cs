namespace Wreckfield.Engine;

/// <summary>Something a canvas draws in its element's rectangle: a label, an image, a slider.</summary>
public abstract class UIVisual : Component
{
    [NotCopied] private UIRect? rect;
    [NotCopied] internal Button? tintedBy;

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the element takes the pointer; elements under it then get nothing.</summary>
    public bool BlocksPointer { get; set; } = true;

    /// <summary>The element's rectangle component, added when missing.</summary>
    public UIRect Rect
    {
        get
        {
            if (rect is { IsAlive: true } && rect.SceneObject == SceneObject) return rect;
            rect = SceneObject.GetComponent<UIRect>() ?? SceneObject.AddComponent<UIRect>();
            return rect;
        }
    }

    /// <summary>The colour to draw with: own colour, tinted by a button's state, faded by the element alphas.</summary>
    public Color DrawColor
    {
        get
        {
            var c = Color;
            var b = TintingButton;
            if (b != null) c *= b.CurrentTint;
            return c with { A = c.A * Rect.EffectiveAlpha };
        }
    }

    private Button? TintingButton
    {
        get
        {
            if (tintedBy is { IsAlive: true } t && t.Target == this) return t.Enabled ? t : null;
            var comps = SceneObject.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Button b && b.IsAlive && b.Enabled && (b.Target ?? b.DefaultTarget) == this) return b;
            return null;
        }
    }
}
