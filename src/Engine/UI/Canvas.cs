namespace Wreckfield.Engine;

/// <summary>
/// The root of a screen-space interface. Elements under it are laid out on a reference
/// resolution (1920×1080) that is scaled to the window: <see cref="MatchHeight"/> 0 keeps the
/// reference width across the window, 1 keeps the reference height, and values between blend
/// the two (geometrically, so 16:9 windows of every size give exactly the same layout).
/// Canvases draw in ascending <see cref="SortOrder"/>, then in creation order; inside a canvas
/// elements draw in hierarchy order, so later siblings cover earlier ones.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1920f;
    public const float ReferenceHeight = 1080f;

    public float MatchHeight { get; set; } = 0.5f;
    public int SortOrder { get; set; }

    /// <summary>Window pixels per canvas unit for a window of the given size.</summary>
    public static float ScaleFor(int screenWidth, int screenHeight, Canvas? canvas = null)
    {
        var w = MathF.Max(1, screenWidth) / ReferenceWidth;
        var h = MathF.Max(1, screenHeight) / ReferenceHeight;
        var m = Math.Clamp(canvas?.MatchHeight ?? 0.5f, 0f, 1f);
        return MathF.Exp(MathF.Log(w) * (1f - m) + MathF.Log(h) * m);
    }

    // Pointer events are delivered by whichever canvas runs first in a frame, so any scene with
    // an interface handles its pointer without a separate object, also in headless runs.
    protected override void EveryFrame() => UIPointer.Process();

    private static readonly List<Canvas> canvasScratch = new();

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
