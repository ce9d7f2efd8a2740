using System.Numerics;

namespace Wreckfield.Engine;

/// <summary>
/// A vertically scrolling area: its element is the viewport, which clips what lies under it,
/// and <see cref="Content"/> (anchored to the viewport's top) moves up and down inside it. The
/// mouse wheel over the viewport scrolls; so does dragging anywhere in it, with the mouse on the
/// desktop or a finger on the phone (a press that moves past the drag threshold stops being a
/// tap on the row under it).
/// </summary>
public sealed class ScrollView : Component, IDragTarget
{
    public UIRect? Content;

    /// <summary>Canvas units per notch of the wheel.</summary>
    public float WheelStep { get; set; } = 120f;

    private float dragStartOffset;
    private Vector2 dragStart;

    /// <summary>How far the content is scrolled down, in canvas units (0 at the top).</summary>
    public float Offset { get; private set; }

    public float MaxOffset
    {
        get
        {
            if (Content == null) return 0f;
            var view = SceneObject.GetComponent<UIRect>();
            if (view == null) return 0f;
            var viewHeight = view.ScreenRectFor(Screen.Width, Screen.Height).Height / MathF.Max(1e-3f, view.PixelScale.Y);
            return MathF.Max(0f, Content.Size.Y - viewHeight);
        }
    }

    public void ScrollTo(float offset)
    {
        Offset = Math.Clamp(offset, 0f, MaxOffset);
        if (Content != null) Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, -Offset);
    }

    protected override void WhenCreated()
    {
        var rect = SceneObject.GetComponent<UIRect>() ?? SceneObject.AddComponent<UIRect>();
        rect.ClipsChildren = true;
    }

    protected override void EveryFrame()
    {
        // Content that shrank (a list cleared) must not stay scrolled past its end.
        if (Offset > MaxOffset) ScrollTo(Offset);
        var wheel = Input.ScrollDelta;
        if (wheel == 0f || !IsUnderPointer()) return;
        ScrollTo(Offset - wheel * WheelStep);
    }

    private bool IsUnderPointer()
    {
        for (var t = UIPointer.HoveredVisual?.Transform; t != null; t = t.Parent)
            if (t == Transform) return true;
        return false;
    }

    void IDragTarget.DragBegan(Vector2 start, Vector2 position)
    {
        dragStart = start;
        dragStartOffset = Offset;
        ((IDragTarget)this).Dragged(position);
    }

    void IDragTarget.Dragged(Vector2 position)
    {
        var rect = SceneObject.GetComponent<UIRect>();
        var scale = rect == null ? 1f : MathF.Max(1e-3f, rect.PixelScale.Y);
        ScrollTo(dragStartOffset - (position.Y - dragStart.Y) / scale);
    }

    void IDragTarget.DragEnded(Vector2 position) { }
}
