using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The HUD of a split window. A half is far from the reference's shape (stacked, far wider than
/// tall; side by side, taller than wide), so a half's canvas fitted by its shorter side would draw
/// its gauges and radar at a third (stacked) or half (side by side) of their size at 1280x720,
/// while the whole window's panels (the first player's numbers, the clock, the coins, the pause
/// button, the board) stay full size and, stacked, cover the first player's car. So a half's
/// canvas is scaled between its width and its height; the whole window's panels shrink to the
/// halves' size, so both players' numbers read alike; and stacked, the board moves off the
/// middle, where the first player's car is, to the right edge across the split line, and the
/// first player's gauges move left to make room for it (side by side it stays under the clock).
/// </summary>
public sealed class SplitHud
{
    /// <summary>A half's canvas scale: this blend of its width's and its height's.</summary>
    public const float ShortHalfBlend = 0.5f;

    /// <summary>Canvas units between the board and the window's right edge, and between it and the gauges.</summary>
    public const float BoardMargin = 24f;
    public const float Gap = 16f;

    /// <summary>The first half's HUD canvas, whose scale the window's panels follow.</summary>
    public Canvas? FirstHud;

    /// <summary>Every canvas drawn in a half (HUDs, tags, the flag's marks, the wreck banners): all scale alike.</summary>
    public List<Canvas> InHalves = new();
    public UIRect? FirstGauges;
    public UIRect? Stats;
    public UIRect? Clock;
    public UIRect? LevelInfo;
    public UIRect? Coins;
    public UIRect? Pause;
    public UIRect? Board;

    // As built: where each whole-window panel and the gauges stand side by side.
    private Vector2 coinsAt, levelInfoAt, gaugesAt;
    private bool kept;
    private bool? stackedNow;
    private float shownScale = float.NaN;

    // Where the board sits side by side: in the middle under the clock.
    private static readonly Vector2 BoardMiddle = new(0f, 200f);

    /// <summary>How much the whole window's panels are shrunk now.</summary>
    public float PanelScale { get; private set; } = 1f;

    /// <summary>Lays the HUD out for stacked or side-by-side halves; only a change of layout or size moves anything.</summary>
    public void Apply(bool stacked)
    {
        Keep();
        if (stackedNow != stacked)
        {
            if (stackedNow == null)
                foreach (var c in InHalves) c.MatchHeight = ShortHalfBlend;
            stackedNow = stacked;
            shownScale = float.NaN;
        }
        // The halves' scale against the window's: a resize keeps it, but the first frames may see none.
        var whole = CanvasProjection.ScaleOf(Stats?.Canvas);
        var k = FirstHud != null ? Math.Clamp(CanvasProjection.ScaleOf(FirstHud) / whole, 0.3f, 1f) : 1f;
        if (k == shownScale) return;
        shownScale = k;
        PanelScale = k;

        var scale = new Vector3(k, k, 1f);
        foreach (var r in new[] { Stats, Clock, LevelInfo, Coins, Pause, Board })
            if (r != null) r.Transform.LocalScale = scale;
        // The coins keep their gap to the pause button, the line under the clock its gap to it.
        if (Coins != null) Coins.AnchoredPosition = new Vector2(Pause != null ? Pause.AnchoredPosition.X - (Pause.Size.X + 32f) * k : coinsAt.X, coinsAt.Y);
        if (LevelInfo != null && Clock != null)
            LevelInfo.AnchoredPosition = levelInfoAt with { Y = Clock.AnchoredPosition.Y + (levelInfoAt.Y - Clock.AnchoredPosition.Y) * k };

        if (Board != null)
        {
            var anchor = stacked ? new Vector2(1f, 0.5f) : new Vector2(0.5f, 0f);
            Board.AnchorMin = Board.AnchorMax = Board.Pivot = anchor;
            Board.AnchoredPosition = stacked ? new Vector2(-BoardMargin, 0f) : BoardMiddle;
        }
        if (FirstGauges != null)
        {
            // The board's width in the first half's units, and the gap, to the gauges' left.
            var halfPerWhole = FirstHud != null ? whole / MathF.Max(1e-4f, CanvasProjection.ScaleOf(FirstHud)) : 1f;
            var clear = Board != null && stacked ? (BoardMargin + Board.Size.X * k + Gap) * halfPerWhole : 0f;
            FirstGauges.AnchoredPosition = gaugesAt with { X = gaugesAt.X - clear };
        }
    }

    /// <summary>The bottom of the first player's numbers, in the whole window's units, once shrunk.</summary>
    public float StatsBottom(float asBuilt) => Stats == null ? asBuilt : Stats.AnchoredPosition.Y + (asBuilt - Stats.AnchoredPosition.Y) * PanelScale;

    /// <summary>The bottom of the pause button, in the whole window's units, once shrunk.</summary>
    public float PauseBottom(float asBuilt) => Pause == null ? asBuilt : Pause.AnchoredPosition.Y + (asBuilt - Pause.AnchoredPosition.Y) * PanelScale;

    private void Keep()
    {
        if (kept) return;
        kept = true;
        if (Coins != null) coinsAt = Coins.AnchoredPosition;
        if (LevelInfo != null) levelInfoAt = LevelInfo.AnchoredPosition;
        if (FirstGauges != null) gaugesAt = FirstGauges.AnchoredPosition;
    }
}
