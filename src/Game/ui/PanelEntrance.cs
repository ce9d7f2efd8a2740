using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// How the game's panels come on screen, built from <see cref="UIAnimator"/>s: each time a
/// panel is shown its dim backdrop fades in while the card rises a little, grows to full size
/// and fades in with everything on it. All on real time, so the pause panel moves in too.
/// </summary>
public static class PanelEntrance
{
    public const float Seconds = 0.35f;
    public const float Rise = 90f;
    public const float StartScale = 0.92f;

    /// <summary>Animates a panel: <paramref name="backdrop"/> (optional) fades in, <paramref name="card"/> rises, grows and fades in.</summary>
    public static void Add(Image? backdrop, UIRect card)
    {
        if (backdrop != null)
        {
            var dim = Quiet(backdrop.SceneObject.AddComponent<UIAnimator>());
            dim.DoColorTween = true;
            dim.StartColor = backdrop.Color.WithAlpha(0f);
            dim.EndColor = backdrop.Color;
            dim.DoColorTime = Seconds * 0.8f;
            dim.ColorEase = Ease.OutQuad;
        }
        var a = Quiet(card.SceneObject.AddComponent<UIAnimator>());
        a.isImage = false;
        a.MoveInY = true;
        a.StartY = card.AnchoredPosition.Y + Rise;
        a.EndY = card.AnchoredPosition.Y;
        a.time = Seconds;
        a.ScaleXY = true;
        a.StartScale = StartScale;
        a.EndScale = 1f;
        a.ScaleTime = Seconds;
        a.FadeGroup = true;
        a.StartAlpha = 0f;
    }

    /// <summary>A card that slides in from <paramref name="offsetX"/> to its place and fades in, <paramref name="delay"/> seconds after it is shown (for cards entering one after another).</summary>
    public static UIAnimator SlideIn(UIRect card, float offsetX, float delay)
    {
        var a = Quiet(card.SceneObject.AddComponent<UIAnimator>());
        a.isImage = false;
        a.MoveInX = true;
        a.StartX = card.AnchoredPosition.X + offsetX;
        a.EndX = card.AnchoredPosition.X;
        a.time = Seconds + 0.1f;
        a.delay = delay;
        a.FadeGroup = true;
        a.StartAlpha = 0f;
        return a;
    }

    private static UIAnimator Quiet(UIAnimator a)
    {
        a.MoveInX = false;
        a.DoFade = false;
        a.Repeating = false;
        a.delay = 0f;
        a.IgnoreTimescale = true;
        return a;
    }
}
