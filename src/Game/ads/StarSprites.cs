/*
 * Draws both rating stars in code, on the first read of either sprite, and keeps the pair so that
 * later reads share one texture. Draw builds two concentric outlines with Star, tests sample
 * points against them with Inside, and turns the counts into alpha. The registered reset drops the
 * pair, and the next read draws it again.
 */
using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>The rating stars, drawn once into a small texture: an empty star (an outline) and a filled one.</summary>
public static class StarSprites
{
    private const int Cell = 96;

    private static readonly RunLocal<(Sprite Empty, Sprite Filled)?> spritesRun = new();
    private static ref (Sprite Empty, Sprite Filled)? sprites => ref spritesRun.Value;

    static StarSprites() => ClassWideState.Register(() => sprites = null);

    public static Sprite Empty => (sprites ??= Draw()).Empty;
    public static Sprite Filled => (sprites ??= Draw()).Filled;

    private static (Sprite, Sprite) Draw()
    {
        // Two 96-pixel cells side by side: the empty star on the left, the filled one on the
        // right.
        var texture = new Texture(Cell * 2, Cell, "Stars");
        var outer = Star(new Vector2(Cell * 0.5f, Cell * 0.53f), Cell * 0.47f);
        var inner = Star(new Vector2(Cell * 0.5f, Cell * 0.53f), Cell * 0.47f - 9f);
        for (var y = 0; y < Cell; y++)
        {
            for (var x = 0; x < Cell; x++)
            {
                int inOuter = 0, inInner = 0;
                for (var s = 0; s < 4; s++)
                {
                    // Four samples a pixel, at offsets 0.25 and 0.75 on each axis, smooth the
                    // edges.
                    var p = new Vector2(x + 0.25f + 0.5f * (s & 1), y + 0.25f + 0.5f * (s >> 1));
                    if (Inside(p, outer)) inOuter++;
                    if (Inside(p, inner)) inInner++;
                }
                if (inOuter == 0) continue;
                // Filled: the whole star. Empty: a solid rim round a faint middle.
                texture.SetPixel(Cell + x, y, new Color(1f, 1f, 1f, inOuter / 4f));
                // With 4 samples in the outer star and 2 in the inner, rim is 0.5 and alpha 0.5 +
                // 0.5 * 0.18 = 0.59.
                var rim = (inOuter - inInner) / 4f;
                texture.SetPixel(x, y, new Color(1f, 1f, 1f, rim + inInner / 4f * 0.18f));
            }
        }
        texture.MarkChanged();
        return (new Sprite(texture, new Rect(0, 0, Cell, Cell), "StarEmpty"), new Sprite(texture, new Rect(Cell, 0, Cell, Cell), "StarFilled"));
    }

    private static Vector2[] Star(Vector2 centre, float radius)
    {
        var points = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Even points are tips, odd ones notches, 36 degrees apart.
            var r = i % 2 == 0 ? radius : radius * 0.45f;
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            points[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return points;
    }

    // Even-odd crossing test; the star's outline never crosses itself.
    private static bool Inside(Vector2 p, Vector2[] poly)
    {
        var inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            // The first test passes only when the ends' Y values differ, so the division never
            // meets zero.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}
