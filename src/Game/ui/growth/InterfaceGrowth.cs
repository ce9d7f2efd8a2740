using System.Globalization;
using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// How far an interface scale above 100 % can take effect. A screen laid out over the whole
/// 1920x1080 reference already fills the window at 100 %, so it stays there; the canvases that
/// need less of it say how much (their safe size), and grow until that much no longer fits:
/// the match's HUD in its corners, and the message card over every screen. At 100 % and below
/// nothing changes, as every safe size here is within the reference.
/// </summary>
public static class InterfaceGrowth
{
    /// <summary>
    /// The match's HUD: the stats panel (to 636 from the left), the clock in the middle (340 wide)
    /// and the coins and pause button on the right keep apart down to this width; the ranking
    /// under the coins (to about 575 down) and the gauges (266 up) down to this height.
    /// </summary>
    public static readonly Vector2 Hud = new(1680f, 945f);

    /// <summary>The message card (1040x600, its badge 70 above it) with a margin all round.</summary>
    public static readonly Vector2 Card = new(1200f, 800f);

    /// <summary>Lets <paramref name="canvas"/> grow with the interface scale as far as <paramref name="safe"/> fits the window.</summary>
    public static Canvas Grow(Canvas canvas, Vector2 safe)
    {
        // A phone offers no interface scale, and its on-screen pedals and the radar placed above
        // them sit on two canvases that would not grow alike.
        if (Platform.IsPhone) return canvas;
        canvas.SafeSize = safe;
        return canvas;
    }

    /// <summary>The share of the chosen scale a canvas needing <paramref name="safe"/> shows at, in a window of the given size, in per cent.</summary>
    public static int ShownPercent(Vector2 safe, int width, int height)
    {
        var fit = MathF.Min(MathF.Max(1, width) / Canvas.ReferenceWidth, MathF.Max(1, height) / Canvas.ReferenceHeight);
        return (int)MathF.Round(Canvas.ScaleFor(width, height, safe) / fit * 100f);
    }

    /// <summary>
    /// What the DISPLAY page says under a scale above 100 %: how large the growing parts show in
    /// this window, and that the full screens keep to the window. Null at 100 % and below.
    /// </summary>
    public static string? Note(int percent, int width, int height)
    {
        if (percent <= 100) return null;
        var hud = ShownPercent(Hud, width, height);
        var card = ShownPercent(Card, width, height);
        string P(int v) => v.ToString(CultureInfo.InvariantCulture) + " %";
        return $"In this window: match HUD {P(hud)}, messages {P(card)}; full screens keep to the window at 100 %.";
    }
}
