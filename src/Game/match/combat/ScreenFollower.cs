using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// Keeps a HUD element over a point above a scene object, as the main camera sees it, and hides
/// it while the object is switched off or behind the camera. Used for the opponents' names and
/// scores, which read better as flat type than as text in the world.
/// </summary>
public sealed class ScreenFollower : Component
{
    public Transform? Target;
    public Vector3 Offset = new(0f, 2.6f, 0f);

    /// <summary>Beyond this distance the element is hidden, so far cars don't clutter the view.</summary>
    public float MaxDistance = 70f;

    [NotCopied] private UIRect? rect;
    [NotCopied] private UIVisual[]? visuals;
    [NotCopied] private Camera? cam;
    [NotCopied] private Canvas? canvas;

    protected override void BeforeFirstFrame()
    {
        rect = GetComponent<UIRect>();
        visuals = GetComponentsInChildren<UIVisual>(includeInactive: true);
        canvas = rect?.Canvas;
    }

    protected override void AfterEveryFrame()
    {
        if (rect == null) return;
        var shown = Place(rect);
        if (visuals == null) return;
        for (var i = 0; i < visuals.Length; i++)
            if (visuals[i].Enabled != shown) visuals[i].Enabled = shown;
    }

    private bool Place(UIRect rect)
    {
        if (Target == null || !Target.SceneObject.IsAlive || !Target.SceneObject.ActiveInHierarchy) return false;
        if (cam is not { IsAlive: true, Enabled: true } || !cam.SceneObject.ActiveInHierarchy) cam = Camera.Main;
        if (cam == null) return false;

        if (!WorldToCanvas.Project(cam, Target.Position + Offset, canvas, out var at, out var depth)) return false;
        if (depth < 0.5f || Vector3.Distance(cam.Transform.Position, Target.Position + Offset) > MaxDistance) return false;
        rect.AnchoredPosition = at;
        var scale = Canvas.ScaleFor(Screen.Width, Screen.Height, canvas);
        var px = at.X * scale;
        var py = at.Y * scale;
        var w = Screen.Width;
        var h = Screen.Height;
        return px > -200 && px < w + 200 && py > -100 && py < h + 100;
    }
}
