using System.Numerics;
using Wreckfield.Engine;
using static Wreckfield.Game.FrontEndLook;

namespace Wreckfield.Game;

/// <summary>
/// The house look of the in-game panels (the road's HUD, its pause and game-over screens, the
/// settings screens): glassy rounded cards with a thin rim, large outlined titles, captions and
/// rimmed buttons, sized for the 1920x1080 reference.
/// </summary>
public static class PanelKit
{
    public static readonly Color Glass = new(0.07f, 0.09f, 0.18f, 0.66f);
    public static readonly Color Dim = new(0.02f, 0.03f, 0.08f, 0.72f);
    public static readonly Color Card = new(0.07f, 0.09f, 0.18f, 0.94f);
    public static readonly Color Well = new(0.04f, 0.05f, 0.11f, 0.6f);

    /// <summary>A full-screen dim layer: the parent of a modal card.</summary>
    public static Image Backdrop(Transform root, string name)
    {
        var dim = UIFactory.Image(root, name, V(0, 0), V(0, 0), V(0, 0), Dim);
        dim.Rect.Stretch();
        return dim;
    }

    /// <summary>A card on a backdrop that rises and fades in whenever the backdrop is shown.</summary>
    public static Image ModalCard(Image backdrop, string name, Vector2 size)
    {
        var card = Glassy(backdrop.Transform, name, V(0.5f, 0.5f), V(0, 0), size);
        card.Color = Card;
        PanelEntrance.Add(backdrop, card.Rect);
        return card;
    }

    public static Image Glassy(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var img = UIFactory.Image(parent, name, anchor, position, size, Glass, 28);
        Rim(img);
        return img;
    }

    public static void Rim(Image img)
    {
        img.BorderWidth = 3;
        img.BorderColor = Cloud.WithAlpha(0.28f);
    }

    public static Label Title(Transform parent, string text, float y, Color color, float size = 76f, float width = 900f)
    {
        var title = UIFactory.Label(parent, "Title", text, V(0.5f, 0), V(0, y), V(width, size * 1.2f), size, color);
        title.Outline = true;
        title.OutlineColor = Ink.WithAlpha(0.7f);
        title.OutlineWidth = 3;
        title.Wrap = false;
        return title;
    }

    public static Label Caption(Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, Color color,
        float fontSize = 30f, HorizontalAlign align = HorizontalAlign.Left)
    {
        var l = UIFactory.Label(parent, name, text, anchor, position, size, fontSize, color, align);
        l.Shadow = false;
        l.Wrap = false;
        return l;
    }

    /// <summary>A figure (a score, a speed, a clock) on one line.</summary>
    public static Label Number(Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize,
        Color? color = null, HorizontalAlign align = HorizontalAlign.Left)
    {
        var l = UIFactory.Label(parent, name, text, anchor, position, size, fontSize, color ?? Cloud, align);
        l.Wrap = false;
        return l;
    }

    public static Button Button(Transform parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Color color,
        Action click, float fontSize = 48f)
    {
        var b = UIFactory.Button(parent, name, caption, anchor, position, size, color, click, fontSize);
        Rim(b.GetComponent<Image>()!);
        return b;
    }
}
