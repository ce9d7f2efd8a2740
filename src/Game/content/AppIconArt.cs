using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The program's own icon, for the desktop's launcher and the window: the front end's orange
/// car, side on, on a night-blue tile with a gold burst where it has just rammed something.
/// Drawn at the size asked for, in a 0..1 frame, so every size is sharp rather than scaled.
/// </summary>
public static class AppIconArt
{
    /// <summary>The sizes the desktop packages carry, in pixels a side.</summary>
    public static readonly int[] PackageSizes = [64, 128, 256];

    public static Texture Draw(int size)
    {
        if (size < 16) throw new ArgumentOutOfRangeException(nameof(size), "An icon needs at least 16 pixels a side.");
        var t = Painter.New(size, size, $"App icon {size}");
        var p = new Painter(t);
        float U(float v) => v * size;

        // The tile, with a soft light from above.
        var tile = Painter.New(size, size, "tile");
        new Painter(tile).Shade((_, y) => Color.Lerp(Palette.NightLight, Palette.Night, y));
        var r = U(0.2f);
        Tint(t, tile, (x, y) => Painter.RoundBox(x - U(0.5f), y - U(0.5f), U(0.47f), U(0.47f), r));
        p.Shape(0, 0, size, size, (x, y) => MathF.Abs(Painter.RoundBox(x - U(0.5f), y - U(0.5f), U(0.455f), U(0.455f), r * 0.93f)) - U(0.012f), Palette.Orange.WithAlpha(0.85f));

        // The burst, behind the car's nose.
        p.Star(U(0.76f), U(0.36f), U(0.2f), U(0.09f), 8, Palette.Gold, 11f);
        p.Star(U(0.76f), U(0.36f), U(0.1f), U(0.05f), 8, Palette.PaleGold, 33f);

        // The car: body, cabin, window, a white stripe, wheels with hubs.
        p.Box(U(0.13f), U(0.5f), U(0.7f), U(0.19f), U(0.05f), Palette.OrangeDeep);
        p.Box(U(0.13f), U(0.48f), U(0.7f), U(0.16f), U(0.05f), Palette.Orange);
        Span<Vector2> cabin = [new(U(0.27f), U(0.49f)), new(U(0.34f), U(0.31f)), new(U(0.6f), U(0.31f)), new(U(0.7f), U(0.49f))];
        p.Polygon(cabin, Palette.Orange);
        Span<Vector2> window = [new(U(0.33f), U(0.47f)), new(U(0.375f), U(0.35f)), new(U(0.58f), U(0.35f)), new(U(0.645f), U(0.47f))];
        p.Polygon(window, Palette.Ink);
        p.Box(U(0.16f), U(0.545f), U(0.64f), U(0.035f), U(0.017f), Palette.Cloud);
        p.Box(U(0.79f), U(0.5f), U(0.05f), U(0.045f), U(0.015f), Palette.Gold);
        foreach (var cx in new[] { 0.3f, 0.67f })
        {
            p.Disc(U(cx), U(0.7f), U(0.105f), Palette.Ink);
            p.Disc(U(cx), U(0.7f), U(0.045f), Palette.Cloud.WithAlpha(0.8f));
        }
        return p.Done();
    }

    // Copies the shade of one texture onto another where a shape covers it.
    private static void Tint(Texture onto, Texture shade, Painter.Distance inside)
    {
        var p = new Painter(onto);
        for (var y = 0; y < onto.Height; y++)
            for (var x = 0; x < onto.Width; x++)
            {
                var cover = Math.Clamp(0.5f - inside(x + 0.5f, y + 0.5f), 0f, 1f);
                if (cover > 0f) p.Blend(x, y, shade.GetPixel(x, y), cover);
            }
    }
}
