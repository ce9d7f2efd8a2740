using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// White arrowheads pointing every way round the clock, drawn once into one small texture: the
/// canvas draws no rotated pictures, so a pointer turns by picking the arrow nearest its angle.
/// </summary>
public static class ArrowSprites
{
    public const int Count = 24;
    private const int Cell = 64;

    private static readonly RunLocal<Sprite[]?> spritesRun = new();
    private static ref Sprite[]? sprites => ref spritesRun.Value;

    static ArrowSprites() => ClassWideState.Register(() => sprites = null);

    /// <summary>The arrow for a screen direction: 0 points up, angles grow clockwise, in degrees.</summary>
    public static Sprite For(float degrees)
    {
        var all = sprites ??= Draw();
        var step = 360f / Count;
        var k = (int)MathF.Round(MathUtil.Wrap360(degrees) / step) % Count;
        return all[k];
    }

    /// <summary>The screen angle (0 up, clockwise) of a direction in canvas units (y down).</summary>
    public static float AngleOf(Vector2 direction) => MathF.Atan2(direction.X, -direction.Y) * MathUtil.Rad2Deg;

    private static Sprite[] Draw()
    {
        var texture = new Texture(Cell * Count, Cell, "Arrows");
        var result = new Sprite[Count];
        for (var k = 0; k < Count; k++)
        {
            var a = k * MathF.Tau / Count;
            var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            var side = new Vector2(-dir.Y, dir.X);
            var centre = new Vector2(k * Cell + Cell * 0.5f, Cell * 0.5f);
            // An arrowhead with a notched back: tip, two barbs and the notch.
            var tip = centre + dir * 27f;
            var left = centre - dir * 18f + side * 21f;
            var right = centre - dir * 18f - side * 21f;
            var notch = centre - dir * 7f;
            for (var y = 0; y < Cell; y++)
            {
                for (var x = k * Cell; x < (k + 1) * Cell; x++)
                {
                    // Four samples a pixel for soft edges.
                    var covered = 0;
                    for (var s = 0; s < 4; s++)
                    {
                        var p = new Vector2(x + 0.25f + 0.5f * (s & 1), y + 0.25f + 0.5f * (s >> 1));
                        if (InTriangle(p, tip, left, notch) || InTriangle(p, tip, notch, right)) covered++;
                    }
                    if (covered > 0) texture.SetPixel(x, y, new Color(1f, 1f, 1f, covered / 4f));
                }
            }
            result[k] = new Sprite(texture, new Rect(k * Cell, 0, Cell, Cell), "Arrow" + k);
        }
        texture.MarkChanged();
        return result;
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Cross(Vector2 o, Vector2 u, Vector2 v) => (u.X - o.X) * (v.Y - o.Y) - (u.Y - o.Y) * (v.X - o.X);
        var d1 = Cross(a, b, p);
        var d2 = Cross(b, c, p);
        var d3 = Cross(c, a, p);
        var neg = d1 < 0 || d2 < 0 || d3 < 0;
        var pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }
}
