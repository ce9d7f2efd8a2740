using System.Numerics;

namespace Wreckfield.Engine;

/// <summary>
/// Where a canvas element sits, relative to its parent element. Coordinates are canvas units
/// (the canvas's 1920×1080 reference, scaled to the window), origin top-left, y downwards.
/// Anchors are fractions of the parent rectangle; when the two anchors meet, <see cref="Size"/>
/// is the element's size, and when they are apart it is added to the span between them (a
/// stretched element with Size zero exactly fills its anchor box). The anchored position is
/// the offset of the pivot from the anchor point and lives in the transform's local position,
/// so position tweens move elements; the transform's local scale scales an element and its
/// children about the pivot (pulsing buttons).
/// </summary>
public sealed class UIRect : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 size = new(100f, 100f);
    private bool clipsChildren;

    // What the last resolve found, and for which window and layout. Every change that can move
    // an element (its own fields, a move or scale of a transform a resolve went through, a
    // change of parent, the canvas's view or scale) bumps the layout version; a new frame
    // starts afresh anyway, so nothing missed here outlives the frame it happened in.
    [NotCopied] private int cachedFrame = -1;
    [NotCopied] private int cachedVersion;
    [NotCopied] private int cachedHierarchy;
    [NotCopied] private int cachedWidth, cachedHeight;
    [NotCopied] private Rect cachedLayout;
    [NotCopied] private Vector2 cachedScale, cachedOffset;
    [NotCopied] private bool clipKnown;
    [NotCopied] private Rect? cachedClip;

    private static int layoutVersion = 1;

    /// <summary>Makes every cached rectangle stale; anything that moves canvas elements calls it.</summary>
    // Two runs on two threads may move it at once: neither move may be lost.
    internal static void LayoutChanged() => Interlocked.Increment(ref layoutVersion);

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set { anchorMin = value; LayoutChanged(); }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set { anchorMax = value; LayoutChanged(); }
    }

    /// <summary>The point of the element that the anchored position places, as a fraction of its size.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set { pivot = value; LayoutChanged(); }
    }

    public Vector2 Size
    {
        get => size;
        set { size = value; LayoutChanged(); }
    }

    /// <summary>Nothing under this element is drawn, or takes the pointer, outside its rectangle (scrolling lists).</summary>
    public bool ClipsChildren
    {
        get => clipsChildren;
        set { clipsChildren = value; LayoutChanged(); }
    }

    /// <summary>
    /// The window-pixel rectangle that the clipping elements above this one, and the view of a
    /// canvas bound to a camera, leave visible; null when nothing clips it.
    /// </summary>
    public Rect? ClipRectFor(int screenWidth, int screenHeight)
    {
        Resolve(screenWidth, screenHeight, out _, out _, out _);
        if (clipKnown) return cachedClip;
        Rect? clip = null;
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var r = t.SceneObject.GetComponent<UIRect>();
            if (r != null && r.ClipsChildren)
            {
                var s = r.ScreenRectFor(screenWidth, screenHeight);
                clip = clip is { } c ? Intersect(c, s) : s;
            }
            var canvas = t.SceneObject.GetComponent<Canvas>();
            if (canvas != null)
            {
                if (canvas.View is { IsAlive: true })
                {
                    var v = canvas.ViewRectFor(screenWidth, screenHeight);
                    clip = clip is { } c ? Intersect(c, v) : v;
                }
                break;
            }
        }
        cachedClip = clip;
        clipKnown = true;
        return clip;
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.X, b.X);
        var y0 = MathF.Max(a.Y, b.Y);
        var x1 = MathF.Min(a.Right, b.Right);
        var y1 = MathF.Min(a.Bottom, b.Bottom);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>Multiplies the alpha of this element and everything under it (fades).</summary>
    public float Alpha { get; set; } = 1f;

    public Vector2 AnchoredPosition
    {
        get
        {
            var p = Transform.LocalPosition;
            return new Vector2(p.X, p.Y);
        }
        set => Transform.LocalPosition = new Vector3(value.X, value.Y, Transform.LocalPosition.Z);
    }

    /// <summary>Puts both anchors (and the pivot) on one point of the parent: (0,0) top-left, (1,1) bottom-right.</summary>
    public UIRect Anchor(Vector2 point, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = Pivot = point;
        AnchoredPosition = position;
        Size = size;
        return this;
    }

    /// <summary>Fills the parent, inset by a margin on every side.</summary>
    public UIRect Stretch(float margin = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f);
        AnchoredPosition = Vector2.Zero;
        Size = new Vector2(-2f * margin);
        return this;
    }

    /// <summary>The element's rectangle in window pixels for the current <see cref="Screen"/> size.</summary>
    public Rect ScreenRect => ScreenRectFor(Screen.Width, Screen.Height);

    public Rect ScreenRectFor(int screenWidth, int screenHeight)
    {
        Resolve(screenWidth, screenHeight, out var layout, out var scale, out var offset);
        return new Rect(offset.X + scale.X * layout.X, offset.Y + scale.Y * layout.Y, scale.X * layout.Width, scale.Y * layout.Height);
    }

    /// <summary>Window pixels per canvas unit along each axis, including the scale of this element and its parents.</summary>
    public Vector2 PixelScale
    {
        get
        {
            Resolve(Screen.Width, Screen.Height, out _, out var scale, out _);
            return scale;
        }
    }

    /// <summary>Product of the alphas from the canvas down to this element.</summary>
    public float EffectiveAlpha
    {
        get
        {
            var a = 1f;
            for (var t = Transform; t != null; t = t.Parent)
            {
                var r = t.SceneObject.GetComponent<UIRect>();
                if (r != null) a *= Math.Clamp(r.Alpha, 0f, 1f);
                if (t.SceneObject.GetComponent<Canvas>() != null) break;
            }
            return a;
        }
    }

    /// <summary>The canvas this element is drawn on, or null when it sits under none.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c != null) return c;
            }
            return null;
        }
    }

    public bool ContainsScreenPoint(Vector2 point) => ScreenRect.Contains(point);

    /// <summary>
    /// The element's layout box in its parent's canvas units, and the mapping from those units
    /// to window pixels (per-axis scale and offset) that already includes this element's own scale.
    /// </summary>
    internal void Resolve(int screenWidth, int screenHeight, out Rect layout, out Vector2 scale, out Vector2 offset)
    {
        var frame = Time.FrameCount;
        if (cachedFrame == frame && cachedVersion == layoutVersion && cachedHierarchy == Transform.HierarchyVersion
            && cachedWidth == screenWidth && cachedHeight == screenHeight)
        {
            layout = cachedLayout;
            scale = cachedScale;
            offset = cachedOffset;
            return;
        }
        Transform.ShapesLayout = true;
        Compute(screenWidth, screenHeight, out layout, out scale, out offset);
        cachedFrame = frame;
        cachedVersion = layoutVersion;
        cachedHierarchy = Transform.HierarchyVersion;
        cachedWidth = screenWidth;
        cachedHeight = screenHeight;
        cachedLayout = layout;
        cachedScale = scale;
        cachedOffset = offset;
        clipKnown = false;
    }

    private void Compute(int screenWidth, int screenHeight, out Rect layout, out Vector2 scale, out Vector2 offset)
    {
        var canvas = SceneObject.GetComponent<Canvas>();
        var parent = canvas == null ? Transform.Parent?.SceneObject.GetComponent<UIRect>() : null;
        if (parent == null)
        {
            // A canvas covers its view (the whole window unless bound to a camera); a stray
            // element without one covers the window.
            var view = canvas?.ViewRectFor(screenWidth, screenHeight) ?? new Rect(0f, 0f, screenWidth, screenHeight);
            var s = Canvas.ScaleFor(view.Width, view.Height, canvas);
            layout = new Rect(0, 0, view.Width / s, view.Height / s);
            scale = new Vector2(s);
            offset = view.Position;
            return;
        }

        parent.Resolve(screenWidth, screenHeight, out var pl, out var ps, out var po);
        var ax0 = pl.X + pl.Width * AnchorMin.X;
        var ax1 = pl.X + pl.Width * AnchorMax.X;
        var ay0 = pl.Y + pl.Height * AnchorMin.Y;
        var ay1 = pl.Y + pl.Height * AnchorMax.Y;
        var w = MathF.Max(0f, ax1 - ax0 + Size.X);
        var h = MathF.Max(0f, ay1 - ay0 + Size.Y);
        var pos = AnchoredPosition;
        var pivotX = ax0 + (ax1 - ax0) * Pivot.X + pos.X;
        var pivotY = ay0 + (ay1 - ay0) * Pivot.Y + pos.Y;
        layout = new Rect(pivotX - w * Pivot.X, pivotY - h * Pivot.Y, w, h);

        // Own scale about the pivot: p -> pivot + k (p - pivot), then the parent's mapping.
        var k = Transform.LocalScale;
        scale = new Vector2(ps.X * k.X, ps.Y * k.Y);
        offset = new Vector2(po.X + ps.X * pivotX * (1f - k.X), po.Y + ps.Y * pivotY * (1f - k.Y));
    }
}
