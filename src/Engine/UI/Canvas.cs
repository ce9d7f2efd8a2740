using System.Numerics;

namespace Wreckfield.Engine;

/// <summary>
/// The root of a screen-space interface. Elements under it are laid out on a reference
/// resolution (1920×1080) that is scaled to fit the canvas's view by its shorter side: the
/// whole reference always fits, and a window wider or taller than 16:9 gives the layout more
/// room along that axis, so edge-anchored elements move apart instead of onto each other (a
/// 3840×1080 window lays out on 3840×1080 units, a 1280×800 one on 1920×1200). The view is the
/// whole window, or a camera's viewport when the canvas is bound to that camera (split screen:
/// each player's HUD in their half).
/// Canvases draw in ascending <see cref="SortOrder"/>, then in creation order; inside a canvas
/// elements draw in hierarchy order, so later siblings cover earlier ones.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1920f;
    public const float ReferenceHeight = 1080f;
    public static readonly Vector2 ReferenceSize = new(ReferenceWidth, ReferenceHeight);

    /// <summary>The player's interface scale (0.8 to 1.5 in the settings) that every canvas is multiplied by.</summary>
    private static readonly RunLocal<float> interfaceScaleRun = new(() => 1f);
    private static ref float interfaceScale => ref interfaceScaleRun.Value;

    static Canvas() => ClassWideState.Register(() => interfaceScale = 1f);

    private Camera? view;
    private Vector2 safeSize = ReferenceSize;
    private float? matchHeight;

    /// <summary>
    /// The player's interface scale, multiplying every canvas's fit. A canvas never grows past
    /// the point where its <see cref="SafeSize"/> would leave the window, so a screen laid out
    /// for the whole reference stays whole at any scale.
    /// </summary>
    public static float InterfaceScale
    {
        get => interfaceScale;
        set
        {
            var v = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : 1f;
            if (v == interfaceScale) return;
            interfaceScale = v;
            UIRect.LayoutChanged();
        }
    }

    /// <summary>
    /// When set, the old fixed blend of the two axes instead of the fit: 0 keeps the reference
    /// width across the view, 1 the reference height.
    /// </summary>
    public float? MatchHeight
    {
        get => matchHeight;
        set { matchHeight = value; UIRect.LayoutChanged(); }
    }

    /// <summary>
    /// The canvas units its layout needs whole: the interface scale enlarges the canvas only as
    /// far as this box still fits the view. The reference by default; a HUD that keeps to the
    /// corners needs less.
    /// </summary>
    public Vector2 SafeSize
    {
        get => safeSize;
        set
        {
            var v = new Vector2(MathF.Max(1f, value.X), MathF.Max(1f, value.Y));
            if (v == safeSize) return;
            safeSize = v;
            UIRect.LayoutChanged();
        }
    }

    /// <summary>
    /// The camera whose viewport this canvas lays out in and takes the pointer in; null (the
    /// default) for the whole window.
    /// </summary>
    public Camera? View
    {
        get => view;
        set { view = value; UIRect.LayoutChanged(); }
    }

    public int SortOrder { get; set; }

    /// <summary>The window-pixel rectangle the canvas covers in a window of the given size.</summary>
    public Rect ViewRectFor(int screenWidth, int screenHeight) =>
        view is { IsAlive: true } cam ? cam.PixelViewport(screenWidth, screenHeight) : new Rect(0f, 0f, screenWidth, screenHeight);

    /// <summary>Window pixels per canvas unit for a view of the given size.</summary>
    public static float ScaleFor(float viewWidth, float viewHeight, Canvas? canvas = null)
    {
        var w = MathF.Max(1f, viewWidth);
        var h = MathF.Max(1f, viewHeight);
        if (canvas?.matchHeight is { } match)
        {
            var m = Math.Clamp(match, 0f, 1f);
            return MathF.Exp(MathF.Log(w / ReferenceWidth) * (1f - m) + MathF.Log(h / ReferenceHeight) * m);
        }
        return ScaleFor(w, h, canvas?.safeSize ?? ReferenceSize);
    }

    /// <summary>Window pixels per canvas unit for a view of the given size, for a canvas needing <paramref name="safe"/> whole.</summary>
    public static float ScaleFor(float viewWidth, float viewHeight, Vector2 safe)
    {
        var w = MathF.Max(1f, viewWidth);
        var h = MathF.Max(1f, viewHeight);
        var fit = MathF.Min(w / ReferenceWidth, h / ReferenceHeight);
        var most = MathF.Min(w / MathF.Max(1f, safe.X), h / MathF.Max(1f, safe.Y));
        return MathF.Min(fit * interfaceScale, most);
    }

    // Pointer events are delivered by whichever canvas runs first in a frame, so any scene with
    // an interface handles its pointer without a separate object, also in headless runs.
    protected override void EveryFrame() => UIPointer.Process();

    private static readonly RunLocal<List<Canvas>> canvasScratchRun = new(() => new());
    private static List<Canvas> canvasScratch => canvasScratchRun.Value;

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with every visible element of the loaded
    /// scenes in drawing order, without allocating.
    /// </summary>
    public static void CollectDrawOrder(List<UIVisual> into)
    {
        into.Clear();
        World.CollectAll(canvasScratch);
        // Stable insertion sort by sort order: creation order breaks ties.
        for (var i = 1; i < canvasScratch.Count; i++)
        {
            var c = canvasScratch[i];
            var j = i - 1;
            while (j >= 0 && canvasScratch[j].SortOrder > c.SortOrder)
            {
                canvasScratch[j + 1] = canvasScratch[j];
                j--;
            }
            canvasScratch[j + 1] = c;
        }
        foreach (var c in canvasScratch)
        {
            if (!c.Enabled || IsNested(c)) continue;
            Visit(c.Transform, into);
        }
        canvasScratch.Clear();
    }

    private static bool IsNested(Canvas c)
    {
        for (var t = c.Transform.Parent; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() != null) return true;
        return false;
    }

    private static void Visit(Transform t, List<UIVisual> into)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy || !o.IsAlive) return;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is UIVisual v && v.IsAlive && v.Enabled) into.Add(v);
        for (var i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i), into);
    }
}
