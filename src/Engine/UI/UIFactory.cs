using System.Numerics;

namespace Wreckfield.Engine;

/// <summary>
/// Short-hands for scene builders composing an interface. Positions and sizes are canvas units
/// on the 1920×1080 reference; an anchor such as (0.5, 1) means "bottom centre of the parent",
/// and the element's pivot is put on the same point, so the position is an offset from there.
/// </summary>
public static class UIFactory
{
    /// <summary>The art direction's panel look: rounded, slightly translucent, dark.</summary>
    public static readonly Color PanelColor = new(0.08f, 0.1f, 0.16f, 0.72f);
    public const float PanelRadius = 24f;

    static UIFactory() => ClassWideState.Register(() => ButtonMade = null);

    /// <summary>
    /// Called for every button <see cref="Button(Transform, string, string, Vector2, Vector2, Vector2, Color, Action?, float)"/>
    /// makes with a click action, so the game can give all its pressable buttons the same
    /// feedback (its click sound) in one place. Hold-style controls made without a click action
    /// (pedals) are left alone.
    /// </summary>
    private static readonly RunLocal<Action<Button>?> ButtonMadeRun = new();
    public static Action<Button>? ButtonMade { get => ButtonMadeRun.Value; set => ButtonMadeRun.Value = value; }

    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var o = new SceneObject(name);
        o.AddComponent<UIRect>();
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>An empty element (a group to move, fade or scale together).</summary>
    public static UIRect Element(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, keepWorldPose: false);
        return o.AddComponent<UIRect>().Anchor(anchor, position, size);
    }

    public static Image Panel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        Image(parent, name, anchor, position, size, PanelColor, PanelRadius);

    public static Image Image(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float cornerRadius = 0f)
    {
        var img = Element(parent, name, anchor, position, size).SceneObject.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = cornerRadius;
        return img;
    }

    public static Label Label(Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize = 40f, Color? color = null, HorizontalAlign align = HorizontalAlign.Center)
    {
        var label = Element(parent, name, anchor, position, size).SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color ?? Color.White;
        label.Align = align;
        label.Shadow = true;
        return label;
    }

    /// <summary>A rounded button with a centred caption (the caption is a child named "Text").</summary>
    public static Button Button(Transform parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Color color, Action? onClick = null, float fontSize = 44f)
    {
        var img = Image(parent, name, anchor, position, size, color, MathF.Min(size.Y * 0.3f, 28f));
        var button = img.SceneObject.AddComponent<Button>();
        if (onClick != null) button.ClickActions.Add(onClick);
        var text = Label(img.Transform, "Text", caption, Vector2.Zero, Vector2.Zero, Vector2.Zero, fontSize);
        text.Rect.Stretch();
        if (onClick != null) ButtonMade?.Invoke(button);
        return button;
    }

    public static Slider Slider(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        float min = 0f, float max = 1f, float value = 0f)
    {
        var s = Element(parent, name, anchor, position, size).SceneObject.AddComponent<Slider>();
        s.MinValue = min;
        s.MaxValue = max;
        s.SetValueWithoutNotify(value);
        return s;
    }
}
