using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>When a HUD panel hides something drawn in the world's place on screen (a tag, a marker).</summary>
public static class PanelCover
{
    /// <summary>
    /// Whether any shown panel covers at least a quarter of <paramref name="thing"/> (screen
    /// pixels): that hides enough of it to matter; a corner's graze does not.
    /// </summary>
    public static bool Covers(UIRect?[] panels, Rect thing)
    {
        foreach (var p in panels)
        {
            if (p == null || !p.SceneObject.ActiveInHierarchy) continue;
            var r = p.ScreenRect;
            var w = MathF.Min(thing.Right, r.Right) - MathF.Max(thing.X, r.X);
            var h = MathF.Min(thing.Bottom, r.Bottom) - MathF.Max(thing.Y, r.Y);
            if (w > 0f && h > 0f && w * h >= 0.25f * thing.Width * thing.Height) return true;
        }
        return false;
    }
}
