using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// Keeps the opponents' name tags readable when their cars pile up: a farther tag that would
/// cover a nearer one is lifted above it, and one that would have to climb too far for that
/// fades instead, and so does a tag mostly under one of the HUD's panels. Tags hang above their point
/// (their pivot is at the bottom).
/// </summary>
public sealed class TagSpacer : Component
{
    /// <summary>Canvas units between a lifted tag and the one under it.</summary>
    public float Gap = 4f;

    /// <summary>How far a tag may be lifted off its car, in canvas units, before it fades instead.</summary>
    public float MaxLift = 140f;

    /// <summary>The opacity of a tag that could not be given a clear place, or sits under a panel.</summary>
    public float FadedAlpha = 0.25f;

    /// <summary>The HUD's panels: a tag under one fades, as the panel would cover it anyway.</summary>
    public UIRect[] Panels = Array.Empty<UIRect>();

    [NotCopied] private readonly List<ScreenFollower> tags = new();
    [NotCopied] private ScreenFollower[] order = Array.Empty<ScreenFollower>();
    [NotCopied] private Vector2[] placed = Array.Empty<Vector2>();
    [NotCopied] private float[] halves = Array.Empty<float>();
    [NotCopied] private bool[] solid = Array.Empty<bool>();
    [NotCopied] private PlacedAheadOfTicks ahead;

    public void Add(ScreenFollower tag)
    {
        tag.Spacer = this;
        tags.Add(tag);
        if (order.Length >= tags.Count) return;
        order = new ScreenFollower[tags.Count];
        placed = new Vector2[tags.Count];
        halves = new float[tags.Count];
        solid = new bool[tags.Count];
    }

    // The tags are spaced again for a display frame drawn between ticks, from where it draws the cars.
    protected override void WhenEnabled() => ahead.Join(AfterEveryFrame);

    protected override void WhenDisabled() => ahead.Leave();

    protected override void AfterEveryFrame()
    {
        var n = 0;
        foreach (var tag in tags)
        {
            if (!tag.IsAlive) continue;
            tag.Follow();
            if (tag.Shown) order[n++] = tag;
        }
        // Nearest first: the nearer car's tag keeps its place.
        for (var i = 1; i < n; i++)
        {
            var t = order[i];
            var j = i - 1;
            for (; j >= 0 && order[j].Depth > t.Depth; j--) order[j + 1] = order[j];
            order[j + 1] = t;
        }
        for (var i = 0; i < n; i++)
        {
            var tag = order[i];
            var height = tag.Rect?.Size.Y ?? 0f;
            var half = tag.TextHalfWidth();
            var at = tag.At;
            // Each pass lifts it over the tags it covers; a lift can land it on another, so go again.
            for (var pass = 0; pass <= i; pass++)
            {
                var moved = false;
                for (var j = 0; j < i; j++)
                {
                    if (!solid[j] || !Overlaps(at, half, height, placed[j], halves[j], order[j].Rect?.Size.Y ?? 0f)) continue;
                    at.Y = placed[j].Y - (order[j].Rect?.Size.Y ?? 0f) - Gap;
                    moved = true;
                }
                if (!moved) break;
            }
            var clear = tag.At.Y - at.Y <= MaxLift && !StillCovers(i, at, half, height);
            if (!clear) at = tag.At;
            placed[i] = at;
            halves[i] = half;
            solid[i] = clear;
            tag.Put(at, clear && !UnderPanel(tag, at, half, height) ? 1f : FadedAlpha);
        }
        for (var i = 0; i < n; i++) order[i] = null!;
    }

    private bool StillCovers(int i, Vector2 at, float half, float height)
    {
        for (var j = 0; j < i; j++)
            if (solid[j] && Overlaps(at, half, height, placed[j], halves[j], order[j].Rect?.Size.Y ?? 0f)) return true;
        return false;
    }

    private static bool Overlaps(Vector2 a, float aHalf, float aHeight, Vector2 b, float bHalf, float bHeight) =>
        MathF.Abs(a.X - b.X) < aHalf + bHalf && a.Y - aHeight < b.Y && b.Y - bHeight < a.Y;

    private bool UnderPanel(ScreenFollower tag, Vector2 at, float half, float height)
    {
        if (Panels.Length == 0) return false;
        var box = CanvasProjection.ToWindow(new Rect(at.X - half, at.Y - height, 2f * half, height), tag.Rect?.Canvas);
        return PanelCover.Covers(Panels, box);
    }
}
