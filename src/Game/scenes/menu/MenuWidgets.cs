using System.Numerics;
using Wreckfield.Engine;
using static Wreckfield.Game.FrontEndLook;

namespace Wreckfield.Game;

/// <summary>
/// The garage's building blocks in the house style: chunky rounded buttons with a light rim
/// that brighten on hover and focus and sink when pressed, round icon buttons, cards, screen
/// headers with a back button, modal panels over a dimmed screen.
/// </summary>
public static class MenuWidgets
{
    public static readonly Color Card = new(0.07f, 0.09f, 0.18f, 0.9f);
    public static readonly Color Dim = new(0.02f, 0.03f, 0.08f, 0.7f);
    public static readonly Color Muted = Cloud.WithAlpha(0.72f);
    public static readonly Color Slate = Color.FromHex("#2C3A66");

    /// <summary>Gives a button the house's state colours (brighter on hover or focus, darker pressed) and the click sound.</summary>
    public static Button Style(Button b)
    {
        if (b.GetComponent<PlayClick>() == null) b.SceneObject.AddComponent<PlayClick>();
        b.NormalColor = Color.White;
        b.HoverColor = new Color(1.18f, 1.18f, 1.18f);
        b.PressedColor = new Color(0.78f, 0.78f, 0.8f);
        b.DisabledColor = new Color(0.55f, 0.57f, 0.62f, 0.55f);
        return b;
    }

    /// <summary>A big rounded button with a caption; the caption label is its child "Text".</summary>
    public static Button Big(Transform parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Color color, Action onClick, float fontSize = 56f)
    {
        var b = Style(UIFactory.Button(parent, name, caption, anchor, position, size, color, onClick, fontSize));
        var img = b.GetComponent<Image>()!;
        img.CornerRadius = MathF.Min(size.Y * 0.5f, 34f);
        img.BorderWidth = 4;
        img.BorderColor = Cloud.WithAlpha(0.8f);
        var text = b.Transform.Find("Text")!.SceneObject.GetComponent<Label>()!;
        text.Outline = true;
        text.OutlineColor = Ink.WithAlpha(0.45f);
        text.OutlineWidth = fontSize * 0.04f;
        text.Wrap = false;
        return b;
    }

    /// <summary>A round button showing a pictogram (its child "Icon").</summary>
    public static Button Icon(Transform parent, string name, Sprite sprite, Vector2 anchor, Vector2 position, float size, Color color, Action onClick)
    {
        var img = UIFactory.Image(parent, name, anchor, position, V(size, size), color, size * 0.5f);
        img.BorderWidth = 3;
        img.BorderColor = Cloud.WithAlpha(0.55f);
        var b = Style(img.SceneObject.AddComponent<Button>());
        b.ClickActions.Add(onClick);
        var icon = UIFactory.Image(img.Transform, "Icon", V(0.5f, 0.5f), V(0, 0), V(size * 0.56f, size * 0.56f), Cloud);
        icon.Sprite = sprite;
        icon.PreserveAspect = true;
        icon.BlocksPointer = false;
        return b;
    }

    /// <summary>A wide button with a pictogram on the left of its caption.</summary>
    public static Button IconCaption(Transform parent, string name, Sprite sprite, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Color color, Action onClick, float fontSize = 40f)
    {
        var b = Big(parent, name, caption, anchor, position, size, color, onClick, fontSize);
        var text = b.Transform.Find("Text")!.SceneObject.GetComponent<Label>()!;
        text.Align = HorizontalAlign.Left;
        text.Rect.Stretch();
        text.Rect.AnchoredPosition = V(size.Y * 0.5f + 10, 0);
        text.Rect.Size = V(-(size.Y * 0.5f + 20), 0);
        var icon = UIFactory.Image(b.Transform, "Icon", V(0, 0.5f), V(size.Y * 0.22f, 0), V(size.Y * 0.56f, size.Y * 0.56f), Cloud);
        icon.Sprite = sprite;
        icon.PreserveAspect = true;
        icon.BlocksPointer = false;
        return b;
    }

    public static Image CardPanel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var card = UIFactory.Image(parent, name, anchor, position, size, Card, 30);
        card.BorderWidth = 3;
        card.BorderColor = Cloud.WithAlpha(0.2f);
        return card;
    }

    public static Label Text(Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize, Color color, HorizontalAlign align = HorizontalAlign.Center, bool shadow = true)
    {
        var l = UIFactory.Label(parent, name, text, anchor, position, size, fontSize, color, align);
        l.Shadow = shadow;
        return l;
    }

    public static Label Title(Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize = 64f)
    {
        var l = UIFactory.Label(parent, name, text, anchor, position, size, fontSize, Cloud, HorizontalAlign.Left);
        l.Outline = true;
        l.OutlineColor = Ink.WithAlpha(0.8f);
        l.OutlineWidth = fontSize * 0.045f;
        l.ShadowColor = OrangeDeep;
        l.ShadowOffset = V(0, fontSize * 0.07f);
        l.Wrap = false;
        return l;
    }

    /// <summary>A full-screen group for one menu screen; its focus scope keeps the keyboard on the screen that is open.</summary>
    public static UIRect Screen(Transform parent, string name)
    {
        var screen = UIFactory.Element(parent, name, V(0, 0), V(0, 0), V(0, 0)).Stretch();
        screen.SceneObject.AddComponent<FocusScope>();
        return screen;
    }

    /// <summary>The button the keyboard starts on when a screen or panel opens.</summary>
    public static void FirstFocus(Transform screen, Button button)
    {
        var scope = screen.SceneObject.GetComponent<FocusScope>();
        if (scope != null) scope.FirstFocus = button;
    }

    /// <summary>The top row of a screen: a back button and a title on the left; returns the back button.</summary>
    public static Button Header(Transform screen, string title, Action back)
    {
        var b = Icon(screen, "Back", IconArt.ArrowLeft, V(0, 0), V(44, 40), 110, Slate, back);
        Title(screen, "Title", title, V(0, 0), V(180, 46), V(1000, 100), 68);
        return b;
    }

    /// <summary>
    /// A modal panel: a dim backdrop that swallows the pointer, a centred card, and a focus scope
    /// so the keyboard stays inside it. The panel starts hidden.
    /// </summary>
    public static (SceneObject Panel, Image Card) Modal(Transform parent, string name, Vector2 size, int priority = 10)
    {
        var dim = UIFactory.Image(parent, name, V(0, 0), V(0, 0), V(0, 0), Dim);
        dim.Rect.Stretch();
        var scope = dim.SceneObject.AddComponent<FocusScope>();
        scope.Priority = priority;
        var card = CardPanel(dim.Transform, "Card", V(0.5f, 0.5f), V(0, 0), size);
        card.Color = new Color(0.08f, 0.1f, 0.2f, 0.97f);
        card.BorderColor = Sun.WithAlpha(0.55f);
        card.BorderWidth = 4;
        PanelEntrance.Add(dim, card.Rect);
        dim.SceneObject.SetActive(false);
        return (dim.SceneObject, card);
    }

    /// <summary>
    /// An outline without a fill: four edge bars that follow the element's size (the focus ring,
    /// a selection marker). Returns the element that holds them.
    /// </summary>
    public static UIRect Frame(Transform parent, string name, float thickness, Color color)
    {
        var frame = UIFactory.Element(parent, name, V(0, 0), V(0, 0), V(0, 0)).Stretch();
        Bar("Top", V(0, 0), V(1, 0), V(0.5f, 0), V(0, thickness));
        Bar("Bottom", V(0, 1), V(1, 1), V(0.5f, 1), V(0, thickness));
        Bar("Left", V(0, 0), V(0, 1), V(0, 0.5f), V(thickness, 0));
        Bar("Right", V(1, 0), V(1, 1), V(1, 0.5f), V(thickness, 0));
        return frame;

        void Bar(string side, Vector2 min, Vector2 max, Vector2 pivot, Vector2 size)
        {
            var bar = UIFactory.Image(frame.Transform, side, V(0, 0), V(0, 0), size, color, thickness * 0.5f);
            bar.Rect.AnchorMin = min;
            bar.Rect.AnchorMax = max;
            bar.Rect.Pivot = pivot;
            bar.Rect.AnchoredPosition = Vector2.Zero;
            bar.Rect.Size = size;
            bar.BlocksPointer = false;
        }
    }

    /// <summary>
    /// A list that scrolls: a rounded "Viewport" that clips, with a "Content" element pinned to its
    /// top across its width (less a margin each side), which the rows go into and which the caller sizes to them.
    /// </summary>
    public static UIRect ScrollList(Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color, float radius, out ScrollView scroll)
    {
        var viewport = UIFactory.Image(parent, "Viewport", anchor, position, size, color, radius);
        var content = UIFactory.Element(viewport.Transform, "Content", V(0.5f, 0), V(0, 0), V(0, 0));
        content.AnchorMin = V(0, 0);
        content.AnchorMax = V(1, 0);
        content.Pivot = V(0.5f, 0);
        content.Size = V(-40, 0);
        content.AnchoredPosition = V(0, 0);
        scroll = viewport.SceneObject.AddComponent<ScrollView>();
        scroll.Content = content;
        return content;
    }

    /// <summary>A coin balance pill; its label is returned for the handler's coin labels.</summary>
    public static Label Coins(Transform parent, Vector2 anchor, Vector2 position) => CoinPill(parent, anchor, position);
}
