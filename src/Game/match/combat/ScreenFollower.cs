using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// Keeps a HUD element over a point above a scene object, as its canvas's camera sees it, and hides
/// it while the object is switched off or behind the camera. Used for the opponents' names and
/// scores, which read better as flat type than as text in the world. A <see cref="TagSpacer"/>
/// may take over the last step, to keep it clear of the others.
/// </summary>
public sealed class ScreenFollower : Component
{
    public Transform? Target;
    public Vector3 Offset = new(0f, 2.6f, 0f);

    /// <summary>Beyond this distance the element is hidden, so far cars don't clutter the view.</summary>
    public float MaxDistance = 70f;

    /// <summary>The spacer that places this element among the others, or null to place it alone.</summary>
    [NotCopied] public TagSpacer? Spacer;

    [NotCopied] private UIRect? rect;
    [NotCopied] private UIVisual[]? visuals;
    [NotCopied] private Camera? cam;
    [NotCopied] private Canvas? canvas;
    [NotCopied] private DrawnPlaces drawn;
    [NotCopied] private PlacedAheadOfTicks ahead;

    /// <summary>Whether the element showed at the last <see cref="Follow"/>.</summary>
    public bool Shown { get; private set; }

    /// <summary>Where the element would stand over its target, in its canvas's units.</summary>
    public Vector2 At { get; private set; }

    /// <summary>The target's distance in front of the camera.</summary>
    public float Depth { get; private set; }

    public UIRect? Rect => rect ??= GetComponent<UIRect>();

    protected override void BeforeFirstFrame() => Prepare();

    private void Prepare()
    {
        rect ??= GetComponent<UIRect>();
        visuals ??= GetComponentsInChildren<UIVisual>(includeInactive: true);
        canvas ??= rect?.Canvas;
    }

    // A display frame between ticks draws the car ahead of the tick: the element goes with it.
    protected override void WhenEnabled() => ahead.Join(AfterEveryFrame);

    protected override void WhenDisabled() => ahead.Leave();

    protected override void AfterEveryFrame()
    {
        if (Spacer is { IsAlive: true, Enabled: true }) return;
        Follow();
        if (Shown) Put(At, 1f);
    }

    /// <summary>Works out where the element stands and shows or hides it; <see cref="Put"/> places it.</summary>
    public void Follow()
    {
        Prepare();
        if (rect == null) { Shown = false; return; }
        Shown = Place(out var at, out var depth);
        At = at;
        Depth = depth;
        if (visuals == null) return;
        for (var i = 0; i < visuals.Length; i++)
            if (visuals[i].Enabled != Shown) visuals[i].Enabled = Shown;
    }

    public void Put(Vector2 at, float alpha)
    {
        if (rect == null) return;
        rect.AnchoredPosition = at;
        rect.Alpha = alpha;
    }

    /// <summary>Half the width of the element's widest line of text, in canvas units (roughly: no font is at hand here).</summary>
    public float TextHalfWidth()
    {
        var half = 0f;
        if (visuals == null) return half;
        foreach (var v in visuals)
            if (v is Label l) half = MathF.Max(half, l.Text.Length * l.FontSize * 0.3f);
        return half;
    }

    private bool Place(out Vector2 at, out float depth)
    {
        at = default;
        depth = 0f;
        if (Target == null || !Target.SceneObject.IsAlive || !Target.SceneObject.ActiveInHierarchy) return false;
        var cam = CanvasProjection.CameraFor(canvas, ref this.cam);
        if (cam == null) return false;

        if (!CanvasProjection.Project(cam, drawn.Point(Target, Target.Position + Offset), canvas, out at, out depth)) return false;
        if (depth < 0.5f || Vector3.Distance(cam.Transform.Position, Target.Position + Offset) > MaxDistance) return false;
        // A margin round the view, so a tag half out at the edge still shows its inner half.
        var p = CanvasProjection.ToWindow(at, canvas);
        var view = CanvasProjection.ViewOf(canvas);
        return p.X > view.X - 200 && p.X < view.Right + 200 && p.Y > view.Y - 100 && p.Y < view.Bottom + 100;
    }
}
